using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>
/// Where the launcher meets the SDK layer: the game-facing SDK object's operations the boot windows and steps call
/// (clear cache, restart, exit, update information), the mini-game bus (<see cref="Bus"/>) and its file module
/// (<see cref="FileSystem"/>). The SDK layer points them at its own when it starts; until then restart and exit quit
/// the application, clear cache clears the launcher's caches, the bus and file module are the stand-ins, and there is
/// no SDK logger to switch.
/// </summary>
internal static class LaunchSdkHooks
{
    /// <summary>Clears the SDK's cache.</summary>
    internal static Action ClearCache;

    /// <summary>Restarts the game through the SDK; restarting quits in this system.</summary>
    internal static Action ReStartGame;

    /// <summary>Exits the game through the SDK.</summary>
    internal static Action Exit;

    /// <summary>The SDK's update information, its "app_url" and "res_version"; null when there is none.</summary>
    internal static Func<(string? AppUrl, string? ResVersion)?> UpdateInfo;

    /// <summary>Switches the SDK's logger on or off.</summary>
    internal static Action<bool> SwitchSdkLog;

    /// <summary>The mini-game bus and the game-facing SDK object.</summary>
    internal static ILaunchSdkBus Bus;

    /// <summary>The mini-game SDK's file module.</summary>
    internal static ILaunchFileSystem FileSystem;

    static LaunchSdkHooks() => Defaults();

    /// <summary>Back to the defaults, and the boot's failure dialogs with them.</summary>
    internal static void Reset()
    {
        Defaults();
        BootFailure.Reset();
        PackageFailureDialog.Reset();
    }

    // The launcher's own actions and stand-ins, until the SDK sets its own.
    [MemberNotNull(nameof(ClearCache), nameof(ReStartGame), nameof(Exit), nameof(UpdateInfo), nameof(SwitchSdkLog), nameof(Bus), nameof(FileSystem))]
    private static void Defaults()
    {
        ClearCache = LaunchCaches.Clear;
        ReStartGame = Quit;
        Exit = Quit;
        UpdateInfo = NoUpdateInfo;
        SwitchSdkLog = NoSdkLog;
        Bus = new UnconnectedSdkBus();
        FileSystem = new EngineFileSystem();
    }

    private static void Quit() => Application.Quit();

    private static (string? AppUrl, string? ResVersion)? NoUpdateInfo() => null;

    private static void NoSdkLog(bool on)
    {
    }
}
