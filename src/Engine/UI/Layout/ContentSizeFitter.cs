/*
 * Waits for the layout pass to size the rectangle: a changed setting, a change of dimensions or
 * enabling only marks it for a rebuild. The pass then calls SetLayoutHorizontal and
 * SetLayoutVertical, and Fit reads the wanted size for that axis from LayoutUtility. Widths come
 * first, so content whose height depends on its width is measured at the final width.
 */
namespace Engine;

/// <summary>Sizes its own rectangle to what its content asks for: the minimum or the preferred size, per axis.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField] protected FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField] protected FitMode m_VerticalFit = FitMode.Unconstrained;

    private RectTransform? rectCache;

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set => Set(ref m_HorizontalFit, value);
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set => Set(ref m_VerticalFit, value);
    }

    private RectTransform rectTransform => rectCache ??= (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => Fit(0);

    public virtual void SetLayoutVertical() => Fit(1);

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Skips SetDirty, whose active check would drop the mark for an inactive component.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    private void Fit(int axis)
    {
        var fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        // An unconstrained axis keeps whatever size it has.
        if (fit == FitMode.Unconstrained)
            return;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        // The cast relies on RectTransform.Axis numbering horizontal 0 and vertical 1, as the axis
        // parameter does.
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected void SetDirty()
    {
        if (IsActive())
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    private void Set(ref FitMode field, FitMode value)
    {
        if (field == value)
            return;
        field = value;
        SetDirty();
    }
}
