using VAzir.Event;

namespace XOrinCore;

/// <summary>The id of the orientation-change event raised on <see cref="UIScreenOrientationChecker"/>.</summary>
public static class ScreenOrientationUtils
{
    /// <summary>Its one argument: 0 when the notch is now on the landscape-left side, 1 on the landscape-right side.</summary>
    public static readonly int OrientationChange = GlobalEvent.NewEventId;
}
