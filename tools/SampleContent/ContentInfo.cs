using System.Text.Json;
using System.Text.Json.Serialization;

namespace SampleContent;

/// <summary>
/// What a content build made, written as "content.json" beside the served folder "www": the resource version, the
/// public key the game code is signed for, the code zip and the bundles. The development server reads it.
/// </summary>
public sealed record ContentInfo
{
    public const string FileName = "content.json";
    public const string ServedFolderName = "www";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    [JsonPropertyName("version")] public required string Version { get; init; }

    /// <summary>PEM "PUBLIC KEY" (ECDSA P-256) the code manifest verifies with: the boot setting <c>CodeSignPublicKey</c>.</summary>
    [JsonPropertyName("publicKey")] public required string PublicKeyPem { get; init; }

    /// <summary>The code zip, relative to the served folder.</summary>
    [JsonPropertyName("codeZip")] public required string CodeZip { get; init; }

    /// <summary>The bundles (packages under "StreamingAssets/"), as the manifest names them.</summary>
    [JsonPropertyName("bundles")] public required IReadOnlyList<string> Bundles { get; init; }

    /// <summary>The folder a content build serves, inside <paramref name="contentFolder"/>.</summary>
    public static string ServedFolder(string contentFolder) => Path.Combine(contentFolder, ServedFolderName);

    public static ContentInfo Read(string contentFolder)
    {
        string path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"No content build in '{contentFolder}' ({FileName} is missing).", path);
        var info = JsonSerializer.Deserialize<ContentInfo>(File.ReadAllText(path), Options)
            ?? throw new FormatException($"'{path}' is empty.");
        SampleContentBuild.CheckVersion(info.Version);
        return info;
    }

    public void Write(string contentFolder) =>
        File.WriteAllText(Path.Combine(contentFolder, FileName), JsonSerializer.Serialize(this, Options));
}
