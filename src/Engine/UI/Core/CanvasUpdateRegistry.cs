/*
 * Gathers elements that need a layout or graphic rebuild in two sets, which PerformUpdate cleans,
 * runs step by step and empties. Each pass raises its own flag, which refuses additions to that
 * pass's queue, while either flag blocks removals. Layout runs first and clipping second, so
 * graphics queued by either are still rebuilt in the same update.
 */
namespace Engine;

/// <summary>
/// The once-a-frame update of the retained UI, run after the scene's late update and before drawing:
/// the layout queue (pre-layout, layout, post-layout; parents before children), then clipping, then the graphic
/// queue (pre-render, late pre-render), then every canvas builds its draw list. An element queued again while its
/// queue runs is refused; it waits for the next frame's update.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly IndexedSet<ICanvasElement> LayoutQueue = new();
    private static readonly IndexedSet<ICanvasElement> GraphicQueue = new();
    /// <summary>
    /// Held once so that each sort reuses the same delegate.
    /// </summary>
    private static readonly Comparison<ICanvasElement> ByParentCount = CompareParentCount;
    private static bool performingLayout;
    private static bool performingGraphics;

    public static bool IsRebuildingLayout() => performingLayout;

    public static bool IsRebuildingGraphics() => performingGraphics;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        // Only the layout flag is tested: a request made during the graphic pass is accepted and
        // waits for the next PerformUpdate.
        if (element == null || performingLayout)
            return false;
        return LayoutQueue.AddUnique(element);
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        // A layout rebuild may still queue graphics, since their pass comes later in the same
        // update.
        if (element == null || performingGraphics)
            return false;
        return GraphicQueue.AddUnique(element);
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        // Removing during a pass would shift elements under the index loops, so the call does
        // nothing then; SafeRebuild skips the destroyed ones.
        if (performingLayout || performingGraphics)
            return;
        LayoutQueue.Remove(element);
        GraphicQueue.Remove(element);
    }

    /// <summary>Runs the update now (what <see cref="Canvas.ForceUpdateCanvases"/> calls).</summary>
    internal static void PerformUpdate()
    {
        // Must precede the sort, which reads each element's transform.
        CleanInvalid(LayoutQueue);
        performingLayout = true;
        try
        {
            // Fewer ancestors come first: a root counts 0, its child 1, a grandchild 2.
            LayoutQueue.Sort(ByParentCount);
            // The step is the outer loop, so the whole queue finishes one step before any element
            // starts the next.
            for (int step = (int)CanvasUpdate.Prelayout; step <= (int)CanvasUpdate.PostLayout; step++)
            {
                for (int i = 0; i < LayoutQueue.Count; i++)
                    SafeRebuild(LayoutQueue[i], (CanvasUpdate)step);
            }
            for (int i = 0; i < LayoutQueue.Count; i++)
                LayoutQueue[i].LayoutComplete();
        }
        finally
        {
            // In a finally block because a flag left raised would refuse later registrations.
            LayoutQueue.Clear();
            performingLayout = false;
        }

        // Clips follow the final layout; graphics a mask uncovers rebuild below.
        RectMask2D.PerformAll();

        // Cleaned only now, as layout and clipping may have queued or destroyed graphics.
        CleanInvalid(GraphicQueue);
        performingGraphics = true;
        try
        {
            // The upper bound is exclusive here, unlike the layout loop's.
            for (int step = (int)CanvasUpdate.PreRender; step < (int)CanvasUpdate.MaxUpdateValue; step++)
            {
                for (int i = 0; i < GraphicQueue.Count; i++)
                    SafeRebuild(GraphicQueue[i], (CanvasUpdate)step);
            }
            for (int i = 0; i < GraphicQueue.Count; i++)
                GraphicQueue[i].GraphicUpdateComplete();
        }
        finally
        {
            GraphicQueue.Clear();
            performingGraphics = false;
        }
    }

    internal static void Reset()
    {
        LayoutQueue.Clear();
        GraphicQueue.Clear();
        performingLayout = performingGraphics = false;
    }

    private static void SafeRebuild(ICanvasElement element, CanvasUpdate step)
    {
        // Checked at each step, since an earlier rebuild in the pass can destroy a queued element.
        if (element.IsDestroyed())
            return;
        try
        {
            element.Rebuild(step);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void CleanInvalid(IndexedSet<ICanvasElement> queue)
    {
        // Runs from the end, so a removal can only move elements already checked.
        for (int i = queue.Count - 1; i >= 0; i--)
        {
            var element = queue[i];
            if (element == null || element.IsDestroyed())
                queue.RemoveAt(i);
        }
    }

    /// <summary>
    /// Counts the ancestors up to the scene root; a null transform gives 0.
    /// </summary>
    private static int ParentCount(Transform? t)
    {
        int count = 0;
        for (var p = t?.parent; p != null; p = p.parent)
            count++;
        return count;
    }

    private static int CompareParentCount(ICanvasElement a, ICanvasElement b) =>
        ParentCount(a.transform).CompareTo(ParentCount(b.transform));
}
