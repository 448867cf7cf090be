using System.Text.Json;
using System.Text.Json.Nodes;
using SampleContent;

namespace DevServer;

/// <summary>
/// The player's development settings, "dev-settings.json" in the run folder, read through the player's
/// <c>--dev-settings</c> option:
/// <code>
/// { "components": { "Launch": { "isSDK": true, "DEBUG": false, "RemoteLoad": true, "RemoteURLRoot": "...",
///                               "AssetVersion": "0.0.1", "CodeSignPublicKey": "-----BEGIN PUBLIC KEY-----..." } },
///   "sdk": { "domain": "http://127.0.0.1:port", "channelId": "1", "initUrl": "...",
///            "analyticsAppId": "...", "analyticsUrl": "http://127.0.0.1:port" },
///   "content": { "cdn": "...", "version": "0.0.1", "codeZip": "...", "accessLog": "..." } }
/// </code>
/// "components" holds saved fields by component type, laid over the boot scene's components of that type before
/// they wake; "sdk" is what the SDK settings asset must name for this backend; "content" describes the content server.
/// </summary>
public static class DevSettingsFile
{
    public const string FileName = "dev-settings.json";

    /// <summary>The analytics project id a development run reports under; the local collector takes any.</summary>
    public const string AnalyticsAppId = "gameclient-dev";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static string PathIn(string runFolder) => Path.Combine(runFolder, FileName);

    public static JsonObject Build(DevServerHost host, ContentInfo content)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(content);
        return new JsonObject
        {
            ["components"] = new JsonObject
            {
                ["Launch"] = new JsonObject
                {
                    ["isSDK"] = true,
                    ["DEBUG"] = false,
                    ["RemoteLoad"] = true,
                    ["RemoteURLRoot"] = host.CdnRoot,
                    ["AssetVersion"] = content.Version,
                    ["CodeSignPublicKey"] = content.PublicKeyPem,
                },
            },
            ["sdk"] = new JsonObject
            {
                ["domain"] = host.SdkBaseUrl,
                ["channelId"] = SdkRoutes.ChannelId,
                ["initUrl"] = host.InitUrl,
                ["analyticsAppId"] = AnalyticsAppId,
                ["analyticsUrl"] = host.AnalyticsUrl,
            },
            ["content"] = new JsonObject
            {
                ["cdn"] = host.CdnRoot,
                ["version"] = content.Version,
                ["codeZip"] = host.CdnRoot + content.CodeZip,
                ["accessLog"] = host.Nginx.AccessLogPath,
            },
        };
    }

    public static string Write(string runFolder, DevServerHost host, ContentInfo content)
    {
        string path = PathIn(runFolder);
        string temp = path + ".tmp";
        File.WriteAllText(temp, Build(host, content).ToJsonString(Indented));
        File.Move(temp, path, overwrite: true);
        return path;
    }
}
