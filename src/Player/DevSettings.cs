using System.Text.Json;
using System.Text.Json.Nodes;

namespace Player;

/// <summary>
/// A development run's settings, written by the development server and given with <c>--dev-settings FILE</c>:
/// <code>
/// { "components": { "Launch": { "isSDK": true, "RemoteLoad": true, "CodeSignPublicKey": "...", ... } },
///   "sdk": { "domain": "http://127.0.0.1:port", "channelId": "1", "initUrl": "..." },
///   "content": { "cdn": "http://127.0.0.1:port/", "version": "0.0.1", "codeZip": "...", "accessLog": "..." } }
/// </code>
/// "components" holds saved fields by component type, laid over the scene's components of that type before they
/// wake (<see cref="SceneFile.Build(string, DevSettings?)"/>). "sdk" and "content" name the local servers.
/// </summary>
public sealed class DevSettings
{
    private DevSettings(string path, Dictionary<string, JsonObject> components, JsonObject sdk, JsonObject content)
    {
        Path = path;
        Components = components;
        Sdk = sdk;
        Content = content;
    }

    public string Path { get; }

    /// <summary>Saved fields by component type (full name).</summary>
    public IReadOnlyDictionary<string, JsonObject> Components { get; }

    /// <summary>
    /// The SDK backend: "domain" (the SDK settings asset's domain), "channelId", "initUrl"; and the analytics
    /// collector: "analyticsAppId", "analyticsUrl".
    /// </summary>
    public JsonObject Sdk { get; }

    /// <summary>The content server: "cdn", "version", "codeZip", "accessLog".</summary>
    public JsonObject Content { get; }

    /// <summary>The SDK backend's address, or null.</summary>
    public string? SdkDomain => Text(Sdk, DevSettingsKeys.SdkDomain);

    /// <summary>The SDK backend's channel id, or null.</summary>
    public string? SdkChannelId => Text(Sdk, DevSettingsKeys.SdkChannelId);

    /// <summary>The analytics project id, or null.</summary>
    public string? AnalyticsAppId => Text(Sdk, DevSettingsKeys.AnalyticsAppId);

    /// <summary>The analytics collector's address, or null.</summary>
    public string? AnalyticsUrl => Text(Sdk, DevSettingsKeys.AnalyticsUrl);

    /// <summary>The content root, or null.</summary>
    public string? Cdn => Text(Content, DevSettingsKeys.ContentCdn);

    /// <summary>Reads the file; throws <see cref="ArgumentException"/> for one that is missing or malformed.</summary>
    public static DevSettings Load(string path)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ArgumentException($"--dev-settings: '{path}' cannot be read: {e.Message}", e);
        }
        if (root is not JsonObject file)
            throw new ArgumentException($"--dev-settings: '{path}' is not a JSON object.");
        var components = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        if (file[DevSettingsKeys.Components] is { } section)
        {
            if (section is not JsonObject byType)
                throw new ArgumentException($"--dev-settings: \"{DevSettingsKeys.Components}\" of '{path}' is not an object.");
            foreach (var (type, fields) in byType)
                components[type] = fields as JsonObject ?? throw new ArgumentException($"--dev-settings: the fields of '{type}' in '{path}' are not an object.");
        }
        return new DevSettings(path, components, Section(file, DevSettingsKeys.Sdk, path), Section(file, DevSettingsKeys.Content, path));
    }

    /// <summary>Lays the fields of <see cref="Components"/> over a component description's "fields" when its type is listed.</summary>
    internal void Apply(JsonObject component)
    {
        if (component["type"] is not JsonValue t || !t.TryGetValue(out string? type) || !Components.TryGetValue(type, out var overlay))
            return;
        if (component["fields"] is not JsonObject fields)
            component["fields"] = fields = new JsonObject();
        foreach (var (name, value) in overlay)
            fields[name] = value?.DeepClone();
    }

    private static JsonObject Section(JsonObject file, string name, string path) => file[name] switch
    {
        null => new JsonObject(),
        JsonObject o => o,
        _ => throw new ArgumentException($"--dev-settings: \"{name}\" of '{path}' is not an object."),
    };

    internal static string? Text(JsonObject section, string key) =>
        section[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
