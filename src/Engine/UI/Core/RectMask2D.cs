namespace Engine;

/// <summary>
/// A rectangular mask: the maskable graphics below it draw only inside its rectangle (a scissor) and are hit only
/// there; those wholly outside are culled. Nested masks clip to the intersection. Computed once a frame after layout.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    private static readonly IndexedSet<RectMask2D> Enabled = new();

    [SerializeField] private Vector4 m_Padding;
    [SerializeField] private Vector2 m_Softness;

    private readonly IndexedSet<IClippable> clippables = new();
    private RectTransform? rectTransformCache;

    /// <summary>Insets of the clip from the rectangle: left, bottom, right, top.</summary>
    public Vector4 padding
    {
        get => m_Padding;
        set => m_Padding = value;
    }

    /// <summary>Softness of the edges for soft-clip shaders (the scissor itself is hard).</summary>
    public Vector2 softness
    {
        get => m_Softness;
        set => m_Softness = new Vector2(Math.Max(0f, value.x), Math.Max(0f, value.y));
    }

    public RectTransform rectTransform => rectTransformCache ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The clip computed last frame, in the root canvas's space.</summary>
    public Rect canvasRect { get; private set; }

    public void AddClippable(IClippable clippable)
    {
        if (clippable != null)
            clippables.AddUnique(clippable);
    }

    public void RemoveClippable(IClippable clippable)
    {
        if (clippable == null || !clippables.Remove(clippable))
            return;
        Release(clippable);
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled)
            return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, m_Padding);
    }

    public virtual void PerformClipping()
    {
        var canvas = Canvas.FindFor(transform);
        if (canvas == null)
            return;
        var root = canvas.rootCanvas.transform;
        var clip = ClipIn(root);
        // Masks above clip too: the visible area is the intersection.
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var outer = t.gameObject.GetComponent<RectMask2D>();
            if (outer != null && outer.isActiveAndEnabled)
                clip = Rect.Intersect(clip, outer.ClipIn(root));
        }
        canvasRect = clip;
        bool valid = clip.width > 0f && clip.height > 0f;
        for (int i = clippables.Count - 1; i >= 0; i--)
        {
            var c = clippables[i];
            if (c is EngineObject { destroyed: true })
            {
                clippables.RemoveAt(i);
                continue;
            }
            c.SetClipRect(clip, valid);
            c.SetClipSoftness(m_Softness);
            c.Cull(clip, valid);
        }
    }

    /// <summary>The nearest enabled mask at or above <paramref name="t"/>.</summary>
    internal static RectMask2D? FindFor(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var components = p.gameObject.ComponentsInternal;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RectMask2D m && m.isActiveAndEnabled)
                    return m;
            }
        }
        return null;
    }

    internal static void PerformAll()
    {
        for (int i = 0; i < Enabled.Count; i++)
        {
            try
            {
                Enabled[i].PerformClipping();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetAll() => Enabled.Clear();

    protected override void OnEnable()
    {
        Enabled.AddUnique(this);
        NotifyBelow();
    }

    protected override void OnDisable()
    {
        Enabled.Remove(this);
        for (int i = clippables.Count - 1; i >= 0; i--)
            Release(clippables[i]);
        clippables.Clear();
        NotifyBelow();
    }

    protected internal override void OnTransformParentChanged() => NotifyBelow();

    protected internal override void OnCanvasHierarchyChanged() => NotifyBelow();

    // A graphic no longer under this mask shows unclipped until another mask takes it.
    private static void Release(IClippable clippable)
    {
        if (clippable is MaskableGraphic g)
        {
            if (!g.IsDestroyed())
                g.ClearClip();
        }
        else
        {
            clippable.SetClipRect(default, false);
        }
    }

    private Rect ClipIn(Transform root)
    {
        var r = RectTransformUtility.BoundsIn(rectTransform, root);
        return Rect.MinMaxRect(r.xMin + m_Padding.x, r.yMin + m_Padding.y, r.xMax - m_Padding.z, r.yMax - m_Padding.w);
    }

    // Maskable graphics below pick their nearest mask again.
    private void NotifyBelow()
    {
        if (gameObject.activeInHierarchy)
            Recalculate(transform);
    }

    private static void Recalculate(Transform t)
    {
        var components = t.gameObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IClippable c && components[i] is Behaviour { enabledInternal: true })
                c.RecalculateClipping();
        }
        var children = t.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
            Recalculate(children[i]);
    }
}
