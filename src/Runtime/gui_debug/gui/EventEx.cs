namespace Engine.Orin.GUIExtensions;

/// <summary>Event utilities of the GUI kit.</summary>
public static class EventEx
{
    /// <summary>
    /// The pointer's movement in the GUI's units, y down. Touch screens of mobile devices report it y up, so there
    /// y is turned round; the editor and desktop players report it as it is.
    /// </summary>
    public static Vector2 GetDelta(Event e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var delta = e.delta;
        return IsDevice ? new Vector2(delta.x, -delta.y) : delta;
    }

    /// <summary>Takes the event, then lets go of the hot and the keyboard control.</summary>
    public static void UseAndResetControlId(Event e)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.Use();
        GUIUtility.hotControl = 0;
        GUIUtility.keyboardControl = 0;
    }

    /// <summary>Running on a mobile device outside the editor.</summary>
    internal static bool IsDevice => !Application.isEditor && Application.isMobilePlatform;
}
