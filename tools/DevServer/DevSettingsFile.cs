using System.Text.Json;
using System.Text.Json.Nodes;
using Player;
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
            [DevSettingsKeys.Components] = new JsonObject
            {
                [typeof(Launch).FullName!] = new JsonObject
                {
                    [nameof(Launch.isSDK)] = true,
                    [nameof(Launch.DEBUG)] = false,
                    [nameof(Launch.RemoteLoad)] = true,
                    [nameof(Launch.RemoteURLRoot)] = host.CdnRoot,
                    [nameof(Launch.AssetVersion)] = content.Version,
                    [nameof(Launch.CodeSignPublicKey)] = content.PublicKeyPem,
                },
            },
            [DevSettingsKeys.Sdk] = new JsonObject
            {
                [DevSettingsKeys.SdkDomain] = host.SdkBaseUrl,
                [DevSettingsKeys.SdkChannelId] = SdkRoutes.ChannelId,
                [DevSettingsKeys.SdkInitUrl] = host.InitUrl,
                [DevSettingsKeys.AnalyticsAppId] = AnalyticsAppId,
                [DevSettingsKeys.AnalyticsUrl] = host.AnalyticsUrl,
            },
            [DevSettingsKeys.Content] = new JsonObject
            {
                [DevSettingsKeys.ContentCdn] = host.CdnRoot,
                [DevSettingsKeys.ContentVersion] = content.Version,
                [DevSettingsKeys.ContentCodeZip] = host.CdnRoot + content.CodeZip,
                [DevSettingsKeys.ContentAccessLog] = host.Nginx.AccessLogPath,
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
