namespace Engine;

/// <summary>
/// Sends the tree notices to the components that follow them: size, parent-to-be and canvas changes to the retained
/// UI's components, parent and children changes to every behaviour.
/// </summary>
internal static class UINotices
{
    /// <summary>The rectangle of <paramref name="rt"/> changed: tell it and every descendant whose size follows its parent's.</summary>
    public static void DimensionsChanged(RectTransform rt)
    {
        Send(rt.gameObject, Notice.Dimensions);
        var children = rt.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && (child.anchorMin.x != child.anchorMax.x || child.anchorMin.y != child.anchorMax.y))
                DimensionsChanged(child);
        }
    }

    public static void BeforeParentChange(Transform t) => SendTree(t, Notice.BeforeParent);

    public static void ParentChanged(Transform t)
    {
        SendTree(t, Notice.Parent);
        if (t is RectTransform rt)
            DimensionsChanged(rt);
    }

    /// <summary>The children of <paramref name="parent"/> changed (set, order, activation or a destroyed child).</summary>
    public static void ChildrenChanged(Transform? parent)
    {
        if (parent != null && !parent.destroyed)
            Send(parent.gameObject, Notice.Children);
    }

    /// <summary>A canvas on <paramref name="t"/> appeared, went or changed its settings.</summary>
    public static void CanvasHierarchyChanged(Transform t) => SendTree(t, Notice.CanvasHierarchy);

    private static void SendTree(Transform t, Notice notice)
    {
        Send(t.gameObject, notice);
        var children = t.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
            SendTree(children[i], notice);
    }

    // Only awake, enabled components hear notices: the rest read fresh state when they are enabled.
    private static void Send(GameObject go, Notice notice)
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
                    case Notice.Parent: mb.OnTransformParentChanged(); break;
                    case Notice.Children: mb.OnTransformChildrenChanged(); break;
                    case Notice.Dimensions when mb is UIBehaviour ui: ui.OnRectTransformDimensionsChange(); break;
                    case Notice.BeforeParent when mb is UIBehaviour ui: ui.OnBeforeTransformParentChanged(); break;
                    case Notice.CanvasHierarchy when mb is UIBehaviour ui: ui.OnCanvasHierarchyChanged(); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private enum Notice
    {
        Dimensions,
        BeforeParent,
        Parent,
        CanvasHierarchy,
        Children,
    }
}
