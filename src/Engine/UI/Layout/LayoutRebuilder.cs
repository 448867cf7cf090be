namespace Engine;

/// <summary>
/// Queues layout work for the canvas update. Marking a rectangle for rebuild finds the topmost layout root above it
/// and queues that root once; the update then runs the layout pass over it.
/// </summary>
public class LayoutRebuilder
{
    /// <summary>Queues the layout that <paramref name="rect"/> takes part in for this frame's layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        // Filled in by the layout system.
        _ = rect;
    }

    /// <summary>Runs the layout of <paramref name="layoutRoot"/> now, outside the frame's update.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        _ = layoutRoot;
    }
}
