namespace Engine;

/// <summary>
/// Events the analytics client can track by itself. Only <see cref="AppStart"/> and <see cref="AppEnd"/> are
/// produced on this desktop; the other bits are accepted so that a mask of all kinds can be passed, and track nothing.
/// </summary>
[Flags]
public enum AnalyticsAutoTrack
{
    None = 0,

    /// <summary>"ta_app_start" when tracking is enabled and whenever the application regains focus.</summary>
    AppStart = 1,

    /// <summary>"ta_app_end" when the application loses focus and when it quits.</summary>
    AppEnd = 2,

    AppCrash = 16,
    AppInstall = 32,
    SceneLoad = 64,
    SceneUnload = 128,
    All = AppStart | AppEnd | AppCrash | AppInstall | SceneLoad | SceneUnload,
}
