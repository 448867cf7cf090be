using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevServer;

/// <summary>
/// "server.json" in the run folder while a development server runs: the process ids and addresses, so that a later
/// command can stop exactly these processes.
/// </summary>
public sealed record RunState
{
    public const string FileName = "server.json";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    [JsonPropertyName("serverPid")] public required int ServerPid { get; init; }
    [JsonPropertyName("nginxPid")] public required int NginxPid { get; init; }
    [JsonPropertyName("nginxPort")] public required int NginxPort { get; init; }
    [JsonPropertyName("nginxConfig")] public required string NginxConfig { get; init; }
    [JsonPropertyName("nginxAccessLog")] public required string NginxAccessLog { get; init; }
    [JsonPropertyName("sdkPort")] public required int SdkPort { get; init; }
    [JsonPropertyName("cdn")] public required string Cdn { get; init; }
    [JsonPropertyName("sdk")] public required string Sdk { get; init; }
    [JsonPropertyName("settings")] public required string Settings { get; init; }

    public static string PathIn(string runFolder) => Path.Combine(runFolder, FileName);

    /// <summary>The state in <paramref name="runFolder"/>, or null when no server has left one.</summary>
    public static RunState? Read(string runFolder)
    {
        string path = PathIn(runFolder);
        if (!File.Exists(path))
            return null;
        try
        {
            return JsonSerializer.Deserialize<RunState>(File.ReadAllText(path), Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"'{path}' is no server state: {e.Message}", e);
        }
    }

    /// <summary>Written beside and moved into place: a reader sees the whole state or none.</summary>
    public void Write(string runFolder)
    {
        string path = PathIn(runFolder);
        string temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, Options));
        File.Move(temp, path, overwrite: true);
    }

    public static void Delete(string runFolder) => File.Delete(PathIn(runFolder));
}
