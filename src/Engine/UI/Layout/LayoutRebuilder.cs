namespace Engine;

/// <summary>
/// Queues layout work for the canvas update. Marking a rectangle for rebuild finds the topmost layout root above it
/// (the highest ancestor reached through enabled layout groups) and queues that root once; the canvas update's layout
/// step then lays it out: sizes are calculated bottom-up and set top-down, widths first, then heights (which may
/// depend on the widths, as wrapped text does).
/// </summary>
public class LayoutRebuilder : ICanvasElement
{
    private static readonly Stack<LayoutRebuilder> Pool = new();
    private static readonly HashSet<RectTransform> Queued = new(ReferenceEqualityComparer.Instance);
    private static readonly List<RectTransform> Deferred = new();
    private static readonly Stack<List<Component>> Lists = new();

    private RectTransform? root;

    static LayoutRebuilder() => Canvas.preWillRenderCanvases += FlushDeferred;

    public Transform transform => root!;

    public bool IsDestroyed() => root == null;

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Layout && root != null)
            Layout(root);
    }

    public void LayoutComplete()
    {
        if (root is not null)
            Queued.Remove(root);
        root = null;
        Pool.Push(this);
    }

    public void GraphicUpdateComplete()
    {
    }

    public override string ToString() => "(Layout Rebuilder for) " + root;

    /// <summary>Queues the layout that <paramref name="rect"/> takes part in for this frame's layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null)
            return;
        var layoutRoot = rect;
        for (var parent = rect.parent as RectTransform; parent != null && HasEnabled<ILayoutGroup>(parent); parent = parent.parent as RectTransform)
            layoutRoot = parent;
        if (ReferenceEquals(layoutRoot, rect) && !HasEnabled<ILayoutController>(layoutRoot))
            return;
        MarkLayoutRootForRebuild(layoutRoot);
    }

    /// <summary>Runs the layout of <paramref name="layoutRoot"/> now, outside the frame's update.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot != null)
            Layout(layoutRoot);
    }

    /// <summary>
    /// Queues a layout for the next frame's pass: what changes while this frame's layout runs (a controller's
    /// setting changed by another's callback) cannot join the pass under way.
    /// </summary>
    internal static void MarkLayoutForRebuildNextFrame(RectTransform rect)
    {
        if (!Deferred.Contains(rect))
            Deferred.Add(rect);
    }

    internal static void ResetAll()
    {
        Queued.Clear();
        Deferred.Clear();
    }

    private static void FlushDeferred()
    {
        for (int i = 0; i < Deferred.Count; i++)
        {
            if (Deferred[i] != null)
                MarkLayoutForRebuild(Deferred[i]);
        }
        Deferred.Clear();
    }

    private static void MarkLayoutRootForRebuild(RectTransform layoutRoot)
    {
        if (Queued.Contains(layoutRoot))
            return;
        var rebuilder = Pool.Count > 0 ? Pool.Pop() : new LayoutRebuilder();
        rebuilder.root = layoutRoot;
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rebuilder))
        {
            Queued.Add(layoutRoot);
            return;
        }
        rebuilder.root = null;
        Pool.Push(rebuilder);
    }

    private static void Layout(RectTransform layoutRoot)
    {
        Calculate(layoutRoot, horizontal: true);
        Control(layoutRoot, horizontal: true);
        Calculate(layoutRoot, horizontal: false);
        Control(layoutRoot, horizontal: false);
    }

    // Sizes are asked for bottom-up: a group's input depends on its children's.
    private static void Calculate(RectTransform rect, bool horizontal)
    {
        var list = Rent();
        try
        {
            Collect<ILayoutElement>(rect, list);
            if (list.Count == 0)
                return;
            bool group = false;
            for (int i = 0; i < list.Count; i++)
                group |= list[i] is ILayoutGroup;
            if (group)
            {
                var children = rect.ChildrenInternal;
                for (int i = 0; i < children.Count; i++)
                {
                    if (children[i] is RectTransform child)
                        Calculate(child, horizontal);
                }
            }
            for (int i = 0; i < list.Count; i++)
            {
                var e = (ILayoutElement)list[i];
                if (horizontal)
                    e.CalculateLayoutInputHorizontal();
                else
                    e.CalculateLayoutInputVertical();
            }
        }
        finally
        {
            Return(list);
        }
    }

    // Sizes are set top-down: a rectangle sizes itself first, then its groups place its children, then those lay out.
    private static void Control(RectTransform rect, bool horizontal)
    {
        var list = Rent();
        try
        {
            Collect<ILayoutController>(rect, list);
            if (list.Count == 0)
                return;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is ILayoutSelfController self)
                    Set(self, horizontal);
            }
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ILayoutSelfController)
                    Set((ILayoutController)list[i], horizontal);
            }
            var children = rect.ChildrenInternal;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform child)
                    Control(child, horizontal);
            }
        }
        finally
        {
            Return(list);
        }
    }

    private static void Set(ILayoutController controller, bool horizontal)
    {
        try
        {
            if (horizontal)
                controller.SetLayoutHorizontal();
            else
                controller.SetLayoutVertical();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>The enabled components of <paramref name="rect"/> that are <typeparamref name="T"/>.</summary>
    internal static void Collect<T>(RectTransform rect, List<Component> into) where T : class
    {
        into.Clear();
        var components = rect.gameObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled))
                into.Add(c);
        }
    }

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var components = rect.gameObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled))
                return true;
        }
        return false;
    }

    private static List<Component> Rent() => Lists.Count > 0 ? Lists.Pop() : new List<Component>(4);

    private static void Return(List<Component> list)
    {
        list.Clear();
        Lists.Push(list);
    }
}
