namespace Engine.Orin.GUIExtensions;

/// <summary>Which pointer events a row of the debugger's lists takes.</summary>
internal static class ListRowPointerRule
{
    /// <summary>False for a press on the left 30% of the row: that part starts the list's drag scrolling instead.</summary>
    internal static bool RowTakes(Rect rect)
    {
        var e = Event.current;
        return !(e is { type: EventType.MouseDown } && new Rect(rect.x, rect.y, rect.width * 0.3f, rect.height).Contains(e.mousePosition));
    }
}
