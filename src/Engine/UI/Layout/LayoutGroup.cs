namespace Engine;

/// <summary>
/// Base of the layout groups: places the active children (those not ignoring layout) inside its rectangle less the
/// padding, aligned by <see cref="childAlignment"/>, and asks its own parent for the sizes its children add up to.
/// Children are anchored at the group's top-left corner and positioned from there.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] protected RectOffset m_Padding = new();
    [SerializeField] protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> children = new();
    private Vector2 totalMinSize;
    private Vector2 totalPreferredSize;
    private Vector2 totalFlexibleSize;
    private RectTransform? rectCache;

    public RectOffset padding
    {
        get => m_Padding;
        set
        {
            if (ReferenceEquals(m_Padding, value))
                return;
            m_Padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set => SetProperty(ref m_ChildAlignment, value);
    }

    protected RectTransform rectTransform => rectCache ??= (RectTransform)transform;

    /// <summary>The children this group places, in order, as found by the last horizontal calculation.</summary>
    protected List<RectTransform> rectChildren => children;

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    public virtual int layoutPriority => 0;

    /// <summary>Finds the children to place; derived groups then add up their sizes across.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        children.Clear();
        var all = rectTransform.ChildrenInternal;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is RectTransform child && child.gameObject.activeInHierarchy && !IgnoresLayout(child))
                children.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMinSize.x : totalMinSize.y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferredSize.x : totalPreferredSize.y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexibleSize.x : totalFlexibleSize.y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            totalMinSize.x = totalMin;
            totalPreferredSize.x = totalPreferred;
            totalFlexibleSize.x = totalFlexible;
        }
        else
        {
            totalMinSize.y = totalMin;
            totalPreferredSize.y = totalPreferred;
            totalFlexibleSize.y = totalFlexible;
        }
    }

    /// <summary>Where a block of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0, 0.5 or 1: the child alignment's column (axis 0) or row (axis 1).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> from the group's left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect == null)
            return;
        AnchorTopLeft(rect);
        var p = rect.anchoredPosition;
        p[axis] = axis == 0
            ? pos + rect.sizeDelta[axis] * rect.pivot[axis] * scaleFactor
            : -pos - rect.sizeDelta[axis] * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = p;
    }

    /// <summary>Places a child and gives it <paramref name="size"/> along the axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect == null)
            return;
        AnchorTopLeft(rect);
        var s = rect.sizeDelta;
        s[axis] = size;
        rect.sizeDelta = s;
        var p = rect.anchoredPosition;
        p[axis] = axis == 0
            ? pos + size * rect.pivot[axis] * scaleFactor
            : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = p;
    }

    private static void AnchorTopLeft(RectTransform rect)
    {
        rect.anchorMin = Vector2.up;
        rect.anchorMax = Vector2.up;
    }

    /// <summary>Whether no layout group above this one lays it out (then this one follows its own size changes).</summary>
    protected bool isRootLayoutGroup
    {
        get
        {
            var parent = transform.parent;
            if (parent == null)
                return true;
            var components = parent.gameObject.ComponentsInternal;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutGroup && components[i] is Behaviour { isActiveAndEnabled: true })
                    return false;
            }
            return true;
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnDidApplyAnimationProperties() => SetDirty();

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (isRootLayoutGroup)
            SetDirty();
    }

    protected internal override void OnTransformChildrenChanged() => SetDirty();

    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
            return;
        currentValue = newValue;
        SetDirty();
    }

    /// <summary>Lays the group out again: this frame, or the next when this frame's layout is already running.</summary>
    protected void SetDirty()
    {
        if (!IsActive())
            return;
        if (CanvasUpdateRegistry.IsRebuildingLayout())
            LayoutRebuilder.MarkLayoutForRebuildNextFrame(rectTransform);
        else
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    private static bool IgnoresLayout(RectTransform child)
    {
        var components = child.gameObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { ignoreLayout: true } && components[i] is not Behaviour { isActiveAndEnabled: false })
                return true;
        }
        return false;
    }
}
