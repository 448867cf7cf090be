namespace Engine;

/// <summary>
/// The GUI's nested clip areas (groups and scroll views): each pushes a visible rectangle and moves the origin of
/// the coordinates drawn inside it. GUI units run from the top-left corner, y down; the GUI matrix then takes them
/// to surface pixels, for vertices and for the clip rectangles handed to the surface alike.
/// </summary>
internal static class GUIClip
{
    private static readonly Rect Unbounded = new(-1e7f, -1e7f, 2e7f, 2e7f);
    private static readonly List<Entry> Stack = new();
    private static int depth;
    // The innermost area's offset, kept apart: drawing reads it for every vertex.
    private static Vector2 current;

    /// <summary>Where the local origin lies in the GUI units of the whole surface.</summary>
    public static Vector2 offset => current;

    public static int Depth => depth;

    /// <summary>The visible area in local coordinates.</summary>
    public static Rect visibleRect
    {
        get
        {
            var clip = depth == 0 ? Unbounded : Stack[depth - 1].Clip;
            var o = offset;
            return new Rect(clip.x - o.x, clip.y - o.y, clip.width, clip.height);
        }
    }

    /// <summary>
    /// Clips to <paramref name="localRect"/>; inside, local (0, 0) is the rectangle's corner moved by
    /// <paramref name="scrollOffset"/>.
    /// </summary>
    public static void Push(Rect localRect, Vector2 scrollOffset)
    {
        var o = offset;
        var abs = new Rect(localRect.x + o.x, localRect.y + o.y, localRect.width, localRect.height);
        var clip = Rect.Intersect(depth == 0 ? Unbounded : Stack[depth - 1].Clip, abs);
        bool pushed = false;
        if (GUIDrawList.CanDraw)
        {
            GUIDrawList.surface!.PushClip(GUIDrawList.ToSurface(clip));
            pushed = true;
        }
        var entry = new Entry(clip, abs.position + scrollOffset, pushed);
        if (depth == Stack.Count)
            Stack.Add(entry);
        else
            Stack[depth] = entry;
        depth++;
        current = entry.Offset;
    }

    public static void Pop()
    {
        if (depth == 0)
        {
            Debug.LogError("GUI Error: more clip areas ended than begun.");
            return;
        }
        depth--;
        current = depth == 0 ? Vector2.zero : Stack[depth - 1].Offset;
        if (Stack[depth].SurfacePushed)
            GUIDrawList.surface?.PopClip();
    }

    /// <summary>Ends the areas a pass left open, so the surface's clip stack stays balanced.</summary>
    public static void Reset()
    {
        while (depth > 0)
        {
            depth--;
            if (Stack[depth].SurfacePushed)
                GUIDrawList.surface?.PopClip();
        }
        current = Vector2.zero;
    }

    /// <summary>A local point in GUI units of the whole surface (before the matrix).</summary>
    public static Vector2 ToAbsolute(Vector2 local) => local + current;

    /// <summary>Whether a local point lies inside every clip area around it.</summary>
    public static bool IsVisible(Vector2 local) => visibleRect.Contains(local);

    private readonly record struct Entry(Rect Clip, Vector2 Offset, bool SurfacePushed);
}
