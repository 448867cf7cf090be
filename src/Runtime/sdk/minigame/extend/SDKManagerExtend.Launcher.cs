using VoVi.Orin.SDK;
using SdkLog = ZarnSpace.Log;

// Where the launcher is connected to the SDK.
public partial class SDKManagerExtend
{
    /// <summary>
    /// Connects the launcher to the SDK: the boot component then starts the SDK and the mini-game bus, its steps reach
    /// the SDK, its restart, exit, clear cache and update information are the SDK's, and its log level switches the
    /// SDK's logger. Call before the boot scene opens.
    /// </summary>
    public static void ConnectLauncher()
    {
        LaunchSdkHooks.Bus = new MiniGameLaunchBus();
        // The bus's own handler has nothing to clear on this desktop: the launcher's caches are cleared first.
        LaunchSdkHooks.ClearCache = static () =>
        {
            LaunchCaches.Clear();
            Instance.ClearCache();
        };
        LaunchSdkHooks.ReStartGame = static () => Instance.ReStartGame();
        LaunchSdkHooks.Exit = static () => Instance.Exit();
        LaunchSdkHooks.UpdateInfo = static () => Instance.UpdateInfo is { } info ? (info.app_url, info.res_version) : null;
        LaunchSdkHooks.SwitchSdkLog = static on => SdkLog.enable = on;
    }
}
