namespace Engine;

/// <summary>
/// Where the immediate-mode GUI covers the screen: the rectangles its last repaint drew backgrounds and images into,
/// and those of its controls (where they take input), each as far as its clip areas let it show. A group, an area or
/// a scroll view covers nothing by itself, so a layout over the whole screen leaves free what it draws nothing on.
/// The GUI is drawn over the retained UI and the
/// toolkit, so a pointer there is the GUI's: their ray casts find nothing under it, and a press on an overlay's panel
/// or control reaches neither what lies below in the same frame nor later. The frame's snapshot of input is the one
/// every layer reads; the GUI runs last in the frame, so the rectangles are those of the frame before.
/// </summary>
internal static class GUIHitAreas
{
    private static List<Rect> shown = new();
    private static List<Rect> drawing = new();
    private static float shownHeight, drawingHeight;

    // Nothing is covered before the first repaint, which first uses this type.
    static GUIHitAreas() => PointerCovers.GuiCovers = Covers;

    /// <summary>Whether the GUI drew over a screen point (pixels, origin bottom-left, y up) at its last repaint.</summary>
    public static bool Covers(Vector2 screenPosition)
    {
        var p = new Vector2(screenPosition.x, shownHeight - screenPosition.y);
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i].Contains(p))
                return true;
        }
        return false;
    }

    /// <summary>A repaint begins on a surface <paramref name="height"/> pixels high.</summary>
    internal static void BeginRepaint(float height)
    {
        drawing.Clear();
        drawingHeight = height;
    }

    /// <summary>The repaint ended: its rectangles are the ones hits are tested against until the next.</summary>
    internal static void EndRepaint() => (shown, drawing, shownHeight) = (drawing, shown, drawingHeight);

    /// <summary>No GUI runs: nothing is covered.</summary>
    internal static void Clear()
    {
        shown.Clear();
        drawing.Clear();
    }

    /// <summary>A rectangle in local GUI units was drawn over; what the clip areas and the GUI matrix leave of it counts.</summary>
    internal static void Add(Rect local)
    {
        var visible = Rect.Intersect(local, GUIClip.visibleRect);
        if (visible.width <= 0f || visible.height <= 0f)
            return;
        var o = GUIClip.offset;
        drawing.Add(GUIDrawList.ToSurface(new Rect(visible.x + o.x, visible.y + o.y, visible.width, visible.height)));
    }
}
