namespace Engine;

/// <summary>
/// A graphic that rectangular masks above it clip: a mask hands it its clip rectangle each frame and culls it when it
/// lies wholly outside (a culled graphic is neither drawn nor hit).
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable, IMaskable, IMaterialModifier
{
    [SerializeField] private bool m_Maskable = true;
    [SerializeField] private CullStateChangedEvent m_OnCullStateChanged = new();

    private RectMask2D? parentMask;
    private Vector2 clipSoftness;

    /// <summary>Raised with the new state when a mask culls or uncovers the graphic.</summary>
    public CullStateChangedEvent onCullStateChanged
    {
        get => m_OnCullStateChanged ??= new CullStateChangedEvent();
        set => m_OnCullStateChanged = value;
    }

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool maskable
    {
        get => m_Maskable;
        set
        {
            if (m_Maskable == value)
                return;
            m_Maskable = value;
            RecalculateClipping();
            SetMaterialDirty();
        }
    }

    /// <summary>Whether this graphic shapes a stencil mask; this UI has none, so it only marks the graphic.</summary>
    public bool isMaskingGraphic { get; set; }

    /// <summary>The softness a soft-clip shader would use at the mask's edges.</summary>
    public Vector2 clipSoftnessValue => clipSoftness;

    /// <summary>The rectangular mask that clips this graphic now, if any.</summary>
    internal RectMask2D? ParentMask => parentMask;

    public virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    public virtual void Cull(Rect clipRect, bool validRect)
    {
        bool cull = !validRect || !clipRect.Overlaps(RootCanvasRect());
        UpdateCull(cull);
    }

    public virtual void SetClipRect(Rect clipRect, bool validRect)
    {
        if (validRect)
            canvasRenderer.EnableRectClipping(clipRect);
        else
            canvasRenderer.DisableRectClipping();
    }

    public virtual void SetClipSoftness(Vector2 clipSoftness) => this.clipSoftness = clipSoftness;

    public virtual void RecalculateClipping() => UpdateClipParent();

    /// <summary>Stencil masks do not exist here; nothing to recalculate.</summary>
    public virtual void RecalculateMasking()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateClipParent();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SetParentMask(null);
        canvasRenderer.DisableRectClipping();
        UpdateCull(false);
    }

    protected internal override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (isActiveAndEnabled)
            UpdateClipParent();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (isActiveAndEnabled)
            UpdateClipParent();
    }

    internal void ClearClip()
    {
        canvasRenderer.DisableRectClipping();
        UpdateCull(false);
    }

    private void UpdateClipParent()
    {
        // A mask clips what lies below it, not the graphic on its own object (its background).
        var mask = maskable && IsActive() && transform.parent != null ? RectMask2D.FindFor(transform.parent) : null;
        SetParentMask(mask);
        if (mask == null)
        {
            canvasRenderer.DisableRectClipping();
            UpdateCull(false);
        }
    }

    private void SetParentMask(RectMask2D? mask)
    {
        if (ReferenceEquals(parentMask, mask))
            return;
        parentMask?.RemoveClippable(this);
        parentMask = mask;
        mask?.AddClippable(this);
    }

    private void UpdateCull(bool cull)
    {
        if (canvasRenderer.cull == cull)
            return;
        canvasRenderer.cull = cull;
        onCullStateChanged.Invoke(cull);
        OnCullingChanged();
    }

    // The rectangle's box in its root canvas's space, where masks compute their clip.
    private Rect RootCanvasRect()
    {
        var root = canvas?.rootCanvas;
        return root == null ? default : RectTransformUtility.BoundsIn(rectTransform, root.transform);
    }

    [Serializable]
    public class CullStateChangedEvent : UIEvent<bool>
    {
    }
}
