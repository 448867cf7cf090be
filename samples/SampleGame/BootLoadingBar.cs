using System.Reflection;

namespace SampleGame;

/// <summary>
/// The boot scene's loading bar, reached by name: the game runs on players whose runtime may not carry the loading
/// window yet, and then there is no bar to move.
/// </summary>
internal static class BootLoadingBar
{
    private static readonly MethodInfo? SetTarget = typeof(Launch).Assembly.GetType("SimpleLoadingWindow")
        ?.GetMethod("SetTargetProgress", BindingFlags.Public | BindingFlags.Static, [typeof(float)]);

    /// <summary>Sets the bar's target in percent; 100 lets the window close once the bar has caught up.</summary>
    public static void SetTargetProgress(float percent) => SetTarget?.Invoke(null, [percent]);
}
