using Engine;
using ZarnSpace;

namespace Player;

/// <summary>
/// Points the SDK settings asset that the boot component names at a development run's SDK backend, before the scene
/// opens and the SDK loads it: its domain and channel id, its analytics collector, and its switch on.
/// </summary>
internal static class SdkSettingsAsset
{
    public static void Point(DevSettings settings, string sceneJson)
    {
        string? domain = settings.SdkDomain;
        string? channelId = settings.SdkChannelId;
        if (domain == null && channelId == null)
            return;
        string? named = SceneFile.ComponentText(sceneJson, typeof(Launch).FullName!, nameof(Launch.zarnSDKConfig), settings);
        string name = string.IsNullOrEmpty(named) ? ZarnConfigManager.DefaultAssetName : named;
        // Built-in resources are loaded once and kept, so the SDK later reads this very object.
        var asset = Resources.Load<ZarnConfigScriptable>(name);
        if (asset == null)
        {
            Console.Error.WriteLine($"development settings: there is no SDK settings asset \"{name}\" to point at {domain}");
            return;
        }
        asset.isEnableScriptableObject = true;
        if (domain != null)
            asset.domain = domain;
        if (channelId != null)
            asset.channelId = channelId;
        var analytics = asset.miniGame.taConfig;
        if (settings.AnalyticsAppId != null && settings.AnalyticsUrl != null)
            (analytics.APP_ID, analytics.SERVER_URL) = (settings.AnalyticsAppId, settings.AnalyticsUrl);
    }
}
