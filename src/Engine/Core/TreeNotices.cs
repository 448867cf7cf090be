namespace Engine;

/// <summary>What changed in the tree of objects, as the components that follow it hear it.</summary>
internal enum TreeNotice
{
    Dimensions,
    BeforeParent,
    Parent,
    CanvasHierarchy,
    Children,
}

/// <summary>
/// Sends the tree notices to the components that follow them: parent and children changes to every behaviour; size,
/// parent-to-be and canvas changes to the retained UI's components, which hear them through
/// <see cref="MonoBehaviour.OnLayerNotice"/>.
/// </summary>
internal static class TreeNotices
{
    /// <summary>The rectangle of <paramref name="rt"/> changed: tell it and every descendant whose size follows its parent's.</summary>
    public static void DimensionsChanged(RectTransform rt)
    {
        Send(rt.gameObject, TreeNotice.Dimensions);
        var children = rt.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && (child.anchorMin.x != child.anchorMax.x || child.anchorMin.y != child.anchorMax.y))
                DimensionsChanged(child);
        }
    }

    public static void BeforeParentChange(Transform t) => SendTree(t, TreeNotice.BeforeParent);

    public static void ParentChanged(Transform t)
    {
        SendTree(t, TreeNotice.Parent);
        if (t is RectTransform rt)
            DimensionsChanged(rt);
    }

    /// <summary>The children of <paramref name="parent"/> changed (set, order, activation or a destroyed child).</summary>
    public static void ChildrenChanged(Transform? parent)
    {
        if (parent != null && !parent.destroyed)
            Send(parent.gameObject, TreeNotice.Children);
    }

    /// <summary>A canvas on <paramref name="t"/> appeared, went or changed its settings.</summary>
    public static void CanvasHierarchyChanged(Transform t) => SendTree(t, TreeNotice.CanvasHierarchy);

    private static void SendTree(Transform t, TreeNotice notice)
    {
        Send(t.gameObject, notice);
        var children = t.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
            SendTree(children[i], notice);
    }

    // Only awake, enabled components hear notices: the rest read fresh state when they are enabled.
    private static void Send(GameObject go, TreeNotice notice)
    {
        var components = go.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MonoBehaviour mb || !mb.enabledInWorld)
                continue;
            try
            {
                switch (notice)
                {
                    case TreeNotice.Parent: mb.OnTransformParentChanged(); break;
                    case TreeNotice.Children: mb.OnTransformChildrenChanged(); break;
                    default: mb.OnLayerNotice(notice); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
