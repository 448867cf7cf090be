/// <summary>
/// The game-facing SDK object's operations the boot windows call (clear cache, restart, update information). The SDK
/// layer points them at its own when it starts; until then each writes a line and does nothing.
/// </summary>
internal static class LaunchSdkHooks
{
    /// <summary>Clears the SDK's cache.</summary>
    internal static Action ClearCache = NoClearCache;

    /// <summary>Restarts the game through the SDK.</summary>
    internal static Action ReStartGame = NoRestart;

    /// <summary>The SDK's update information, its "app_url" and "res_version"; null when there is none.</summary>
    internal static Func<(string? AppUrl, string? ResVersion)?> UpdateInfo = NoUpdateInfo;

    /// <summary>Back to the defaults.</summary>
    internal static void Reset()
    {
        ClearCache = NoClearCache;
        ReStartGame = NoRestart;
        UpdateInfo = NoUpdateInfo;
    }

    private static void NoClearCache() => Log.warning("clear cache asked for, but no SDK layer is connected");

    private static void NoRestart() => Log.warning("restart asked for, but no SDK layer is connected");

    private static (string? AppUrl, string? ResVersion)? NoUpdateInfo() => null;
}
