/*
 * Recomputes the rectangle from the mode and ratio when its dimensions, its parent or a setting
 * changes, and in both steps of the layout pass. These routes all end in UpdateRect; the ones
 * through SetDirty also mark the layout for a rebuild. Setting a size can raise
 * OnRectTransformDimensionsChange again, so the updating flag makes the nested call return at
 * once.
 */
namespace Engine;

/// <summary>
/// Keeps its rectangle at an aspect ratio (width ÷ height): one side follows the other, or the rectangle fits inside
/// its parent or covers it, centred.
/// </summary>
public class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    public enum AspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInParent = 3,
        EnvelopeParent = 4,
    }

    [SerializeField] private AspectMode m_AspectMode = AspectMode.None;
    [SerializeField] private float m_AspectRatio = 1f;

    private RectTransform? rectCache;
    private bool updating;

    public AspectMode aspectMode
    {
        get => m_AspectMode;
        set
        {
            if (m_AspectMode == value)
                return;
            m_AspectMode = value;
            SetDirty();
        }
    }

    public float aspectRatio
    {
        get => m_AspectRatio;
        set
        {
            // Equals, unlike ==, treats NaN as equal to NaN, so setting NaN twice is no change.
            if (m_AspectRatio.Equals(value))
                return;
            m_AspectRatio = value;
            SetDirty();
        }
    }

    private RectTransform rectTransform => rectCache ??= (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => UpdateRect();

    public virtual void SetLayoutVertical() => UpdateRect();

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Marks directly, because SetDirty does nothing while the component is inactive.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnRectTransformDimensionsChange() => UpdateRect();

    protected internal override void OnTransformParentChanged() => SetDirty();

    protected void SetDirty()
    {
        if (!IsActive())
            return;
        UpdateRect();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    // Follows at once: the side it sets changes the rectangle again, which must not start over.
    private void UpdateRect()
    {
        // The negated comparison turns away NaN as well as zero and negative ratios, which could
        // not be divided by or would give negative sizes.
        if (!IsActive() || updating || !(m_AspectRatio > 0f))
            return;
        updating = true;
        try
        {
            var rt = rectTransform;
            switch (m_AspectMode)
            {
                case AspectMode.WidthControlsHeight:
                    // A width of 200 at ratio 2 gives a height of 100.
                    rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.width / m_AspectRatio);
                    break;
                case AspectMode.HeightControlsWidth:
                    rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * m_AspectRatio);
                    break;
                case AspectMode.FitInParent:
                case AspectMode.EnvelopeParent:
                    var parentSize = ParentSize();
                    rt.anchorMin = Vector2.zero;
                    rt.anchorMax = Vector2.one;
                    rt.anchoredPosition = Vector2.zero;
                    // A parent wider than the ratio: fitting keeps its height, enveloping its width (and the other way round).
                    bool keepWidth = (parentSize.y * m_AspectRatio < parentSize.x) ^ (m_AspectMode == AspectMode.FitInParent);
                    // With the anchors stretched over the parent, sizeDelta is the difference from
                    // the parent's size. In a 400 by 200 parent at ratio 1, fitting gives (-200,
                    // 0), a 200 by 200 rectangle, and enveloping gives (0, 200), which is 400 by
                    // 400.
                    rt.sizeDelta = keepWidth
                        ? new Vector2(0f, parentSize.x / m_AspectRatio - parentSize.y)
                        : new Vector2(parentSize.y * m_AspectRatio - parentSize.x, 0f);
                    break;
            }
        }
        finally
        {
            // Cleared even after an exception; left set, it would block every later update.
            updating = false;
        }
    }

    private Vector2 ParentSize() => rectTransform.parent is RectTransform p ? p.rect.size : new Vector2(Screen.width, Screen.height);
}
