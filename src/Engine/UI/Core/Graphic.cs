namespace Engine;

/// <summary>
/// Base of the retained UI's drawn elements. A graphic builds its mesh in local space in <see cref="OnPopulateMesh"/>
/// only when it is marked dirty; the canvas keeps that mesh, transforms it to the screen and draws it every frame.
/// Colour and alpha fades change the renderer's colour, which multiplies the mesh without rebuilding it.
/// </summary>
[RequireComponent(typeof(RectTransform), typeof(CanvasRenderer))]
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static Material? defaultUi;
    private static Texture2D? whiteTexture;
    private static readonly VertexHelper SharedVertexHelper = new();
    private static readonly List<IMeshModifier> MeshModifiers = new();
    private static readonly List<IMaterialModifier> MaterialModifiers = new();
    private static readonly List<Component> AncestorComponents = new();

    [SerializeField] protected Material? m_Material;
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_RaycastTarget = true;
    [SerializeField] private Vector4 m_RaycastPadding;

    private RectTransform? rectTransformCache;
    private CanvasRenderer? canvasRendererCache;
    private Canvas? canvasCache;
    private bool canvasKnown;
    private bool vertsDirty;
    private bool materialDirty;
    private ColorFade fade;

    /// <summary>Set while a subclass fills its mesh, so the layout is not marked dirty by its own changes.</summary>
    [NonSerialized] protected bool m_SkipLayoutUpdate;

    [NonSerialized] protected bool m_SkipMaterialUpdate;

    private Action? onDirtyLayout;
    private Action? onDirtyVertices;
    private Action? onDirtyMaterial;

    /// <summary>The material graphics use when they are given none.</summary>
    public static Material defaultGraphicMaterial => defaultUi ??= new Material(Shader.Find("UI/Default")!) { name = "Default UI Material" };

    /// <summary>One white texel: what a graphic without a texture draws with.</summary>
    public static Texture2D s_WhiteTexture
    {
        get
        {
            if (whiteTexture == null)
            {
                whiteTexture = new Texture2D(1, 1, TextureFormat.RGBA32, false) { name = "White Texture" };
                whiteTexture.SetPixel(0, 0, Color.white);
                whiteTexture.Apply();
            }
            return whiteTexture;
        }
    }

    /// <summary>The base colour of the graphic's vertices.</summary>
    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (m_Color.Equals(value))
                return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether ray casts (pointer events) can hit this graphic.</summary>
    public virtual bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>Insets of the ray-cast area from the rectangle: left, bottom, right, top (negative grows it).</summary>
    public Vector4 raycastPadding
    {
        get => m_RaycastPadding;
        set => m_RaycastPadding = value;
    }

    /// <summary>The place in its canvas's draw list (higher is nearer the front); -1 when not drawn.</summary>
    public int depth => canvasRenderer.absoluteDepth;

    public RectTransform rectTransform
    {
        get
        {
            if (rectTransformCache == null)
                rectTransformCache = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rectTransformCache;
        }
    }

    /// <summary>The nearest enabled canvas at or above this object; none when the graphic is not under a canvas.</summary>
    public Canvas? canvas
    {
        get
        {
            if (!canvasKnown || (canvasCache is not null && canvasCache == null))
            {
                canvasCache = Canvas.FindFor(transform);
                canvasKnown = true;
            }
            return canvasCache;
        }
    }

    public CanvasRenderer canvasRenderer
    {
        get
        {
            if (canvasRendererCache == null)
                canvasRendererCache = gameObject.GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();
            return canvasRendererCache;
        }
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public virtual Material material
    {
        get => m_Material != null ? m_Material : defaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value))
                return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after the modifiers on this object (masks) had their say.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var current = material;
            gameObject.GetComponents(MaterialModifiers);
            for (int i = 0; i < MaterialModifiers.Count; i++)
            {
                if (MaterialModifiers[i] is Behaviour { enabled: false })
                    continue;
                current = MaterialModifiers[i].GetModifiedMaterial(current);
            }
            MaterialModifiers.Clear();
            return current;
        }
    }

    /// <summary>The texture the mesh samples: the material's main texture, else one white texel.</summary>
    public virtual Texture mainTexture => material.mainTexture ?? s_WhiteTexture;

    /// <summary>Whether the mesh waits to be built again.</summary>
    protected bool verticesDirty => vertsDirty;

    public virtual void SetAllDirty()
    {
        if (m_SkipLayoutUpdate)
            m_SkipLayoutUpdate = false;
        else
            SetLayoutDirty();
        if (m_SkipMaterialUpdate)
            m_SkipMaterialUpdate = false;
        else
            SetMaterialDirty();
        SetVerticesDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive())
            return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        onDirtyLayout?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive())
            return;
        vertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        onDirtyVertices?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive())
            return;
        materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        onDirtyMaterial?.Invoke();
    }

    public void RegisterDirtyLayoutCallback(Action action) => onDirtyLayout += action;

    public void UnregisterDirtyLayoutCallback(Action action) => onDirtyLayout -= action;

    public void RegisterDirtyVerticesCallback(Action action) => onDirtyVertices += action;

    public void UnregisterDirtyVerticesCallback(Action action) => onDirtyVertices -= action;

    public void RegisterDirtyMaterialCallback(Action action) => onDirtyMaterial += action;

    public void UnregisterDirtyMaterialCallback(Action action) => onDirtyMaterial -= action;

    /// <summary>The canvas update's render step: builds what is dirty.</summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender || canvasRenderer.cull)
            return;
        if (vertsDirty)
        {
            UpdateGeometry();
            vertsDirty = false;
        }
        if (materialDirty)
        {
            UpdateMaterial();
            materialDirty = false;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Builds the mesh: the fill hook, then the mesh modifiers of this object; the renderer keeps the result.</summary>
    protected virtual void UpdateGeometry()
    {
        var vh = SharedVertexHelper;
        var r = rectTransform.rect;
        if (r.width >= 0f && r.height >= 0f)
            OnPopulateMesh(vh);
        else
            vh.Clear();
        gameObject.GetComponents(MeshModifiers);
        for (int i = 0; i < MeshModifiers.Count; i++)
        {
            if (MeshModifiers[i] is Behaviour { enabled: false })
                continue;
            try
            {
                MeshModifiers[i].ModifyMesh(vh);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        MeshModifiers.Clear();
        canvasRenderer.SetMesh(vh);
        vh.Clear();
    }

    protected virtual void UpdateMaterial()
    {
        if (!IsActive())
            return;
        canvasRenderer.SetMaterial(materialForRendering, mainTexture);
    }

    /// <summary>The mesh-fill hook: the default is one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector4(0f, 0f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector4(0f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector4(1f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector4(1f, 0f, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>A mask above culled or uncovered the graphic; a dirty one rebuilds when it shows again.</summary>
    public virtual void OnCullingChanged()
    {
        if (!canvasRenderer.cull && (vertsDirty || materialDirty))
            CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    /// <summary>The rectangle, snapped to screen pixels on a pixel-perfect canvas.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var c = canvas;
        if (c == null || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0f || !c.pixelPerfect)
            return rectTransform.rect;
        return RectTransformUtility.PixelAdjustRect(rectTransform, c);
    }

    /// <summary>A local point snapped to screen pixels on a pixel-perfect canvas.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var c = canvas;
        if (c == null || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0f || !c.pixelPerfect)
            return point;
        return RectTransformUtility.PixelAdjustPoint(point, transform, c);
    }

    /// <summary>
    /// Whether a screen point hits this graphic as far as the ray-cast filters on it and its ancestors allow
    /// (up to the first canvas that sorts on its own). The rectangle test is the ray caster's.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled)
            return false;
        for (var t = transform; t != null; t = t.parent)
        {
            bool stop = false;
            t.gameObject.GetComponents(AncestorComponents);
            try
            {
                for (int i = 0; i < AncestorComponents.Count; i++)
                {
                    var c = AncestorComponents[i];
                    if (c is Canvas cv && cv.isActiveAndEnabled && cv.overrideSorting)
                        stop = true;
                    if (c is not ICanvasRaycastFilter filter)
                        continue;
                    if (c is Behaviour b && !b.isActiveAndEnabled)
                        continue;
                    // A mask stops hits exactly where it stops drawing: only for graphics it clips.
                    if (c is RectMask2D && (this is not MaskableGraphic { maskable: true } || ReferenceEquals(t, transform)))
                        continue;
                    if (!filter.IsRaycastLocationValid(sp, eventCamera))
                        return false;
                }
            }
            finally
            {
                AncestorComponents.Clear();
            }
            if (stop)
                break;
        }
        return true;
    }

    /// <summary>Sizes the rectangle to the graphic's content (an image's sprite); nothing for a plain graphic.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Fades the renderer's colour (all channels) to <paramref name="targetColor"/>.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    /// <summary>
    /// Fades the renderer's colour to <paramref name="targetColor"/> over <paramref name="duration"/> seconds of
    /// unscaled time (<paramref name="ignoreTimeScale"/>) or game time, changing the colour channels, the alpha, or both.
    /// </summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha)
            return;
        var start = canvasRenderer.GetColor();
        var mode = useRGB && useAlpha ? ColorFade.Mode.All : useRGB ? ColorFade.Mode.Rgb : ColorFade.Mode.Alpha;
        fade = new ColorFade(start, targetColor, duration, ignoreTimeScale, mode);
        if (duration <= 0f || !isActiveAndEnabled || start.Equals(fade.Target))
        {
            canvasRenderer.SetColor(fade.Target);
            fade = default;
            Fades.Remove(this);
            return;
        }
        Fades.AddUnique(this);
    }

    /// <summary>Fades the renderer's alpha to <paramref name="alpha"/>.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    protected override void OnEnable()
    {
        canvasKnown = false;
        _ = canvasRenderer;
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        Fades.Remove(this);
        fade = default;
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        canvasRenderer.Clear();
        canvasRenderer.absoluteDepth = -1;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!gameObject.activeInHierarchy)
            return;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected internal override void OnBeforeTransformParentChanged() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnTransformParentChanged()
    {
        canvasKnown = false;
        if (!IsActive())
            return;
        SetAllDirty();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        canvasKnown = false;
        if (IsActive())
            SetAllDirty();
    }

    protected internal override void OnDidApplyAnimationProperties() => SetAllDirty();

    // ---- fades, advanced once a frame by the canvas update ----

    private static readonly IndexedSet<Graphic> Fades = new();

    internal static void AdvanceFades()
    {
        for (int i = Fades.Count - 1; i >= 0; i--)
        {
            var g = Fades[i];
            if (g.destroyed || !g.isActiveAndEnabled)
            {
                Fades.RemoveAt(i);
                continue;
            }
            float dt = g.fade.IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            if (g.fade.Advance(dt, out var value))
            {
                g.canvasRenderer.SetColor(value);
                g.fade = default;
                Fades.RemoveAt(i);
            }
            else
            {
                g.canvasRenderer.SetColor(value);
            }
        }
    }

    /// <summary>Forgets the fades, the default material and the white texture: objects of the stopped engine.</summary>
    internal static void ResetStatics()
    {
        Fades.Clear();
        defaultUi = null;
        whiteTexture = null;
    }

    /// <summary>A colour fade in progress: from a start colour to a target over a duration, on some channels.</summary>
    private struct ColorFade
    {
        private readonly Color start;
        private readonly float duration;
        private float elapsed;

        public ColorFade(Color start, Color target, float duration, bool ignoreTimeScale, Mode mode)
        {
            this.start = start;
            this.duration = duration;
            IgnoreTimeScale = ignoreTimeScale;
            Target = mode switch
            {
                Mode.Rgb => new Color(target.r, target.g, target.b, start.a),
                Mode.Alpha => new Color(start.r, start.g, start.b, target.a),
                _ => target,
            };
            elapsed = 0f;
        }

        public enum Mode
        {
            All,
            Rgb,
            Alpha,
        }

        public Color Target { get; }

        public bool IgnoreTimeScale { get; }

        /// <summary>Moves the fade on; true when it reached its target.</summary>
        public bool Advance(float dt, out Color value)
        {
            elapsed += dt;
            float t = duration > 0f ? Mathf.Clamp01(elapsed / duration) : 1f;
            value = Color.Lerp(start, Target, t);
            return t >= 1f;
        }
    }
}
