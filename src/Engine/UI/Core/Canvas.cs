namespace Engine;

/// <summary>How a canvas is placed: over the screen, in front of a camera, or in the scene.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>Vertex data beyond position, colour and the first texture coordinate that a canvas's shaders may read.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>
/// The root of a retained UI tree. A root canvas, and a nested one that overrides sorting, is drawn as one unit in
/// the order of its sorting order (overlay canvases above camera canvases); a nested canvas without its own sorting
/// draws inline within its parent's. Each frame the canvas walks its tree depth first into a draw list: parents
/// before children, later siblings in front. Ray casts walk that list backwards.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> EnabledCanvases = new();
    private static int enableSequence;

    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? m_Camera;
    [SerializeField] private float m_PlaneDistance = 100f;
    [SerializeField] private bool m_PixelPerfect;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private int m_SortingLayerID;
    [SerializeField] private int m_TargetDisplay;
    [SerializeField] private AdditionalCanvasShaderChannels m_AdditionalShaderChannelsFlag;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private bool m_DrawOverToolkit;

    internal readonly CanvasDrawList DrawList;
    internal int EnableOrder;

    public Canvas() => DrawList = new CanvasDrawList(this);

    /// <summary>Raised once a frame before the canvases update (layout, rebuild) and draw.</summary>
    public static event Action? willRenderCanvases;

    /// <summary>Raised before <see cref="willRenderCanvases"/>.</summary>
    public static event Action? preWillRenderCanvases;

    public RenderMode renderMode
    {
        get => m_RenderMode;
        set
        {
            if (m_RenderMode == value)
                return;
            m_RenderMode = value;
            HierarchyChanged();
        }
    }

    /// <summary>The camera a camera canvas is drawn through, and that ray casts of camera and world canvases use.</summary>
    public Camera? worldCamera
    {
        get => m_Camera;
        set => m_Camera = value;
    }

    /// <summary>How far in front of its camera a camera canvas stands.</summary>
    public float planeDistance
    {
        get => m_PlaneDistance;
        set => m_PlaneDistance = value;
    }

    public bool pixelPerfect
    {
        get => m_PixelPerfect;
        set => m_PixelPerfect = value;
    }

    /// <summary>Whether a nested canvas draws and sorts on its own instead of inside its parent.</summary>
    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set
        {
            if (m_OverrideSorting == value)
                return;
            m_OverrideSorting = value;
            HierarchyChanged();
        }
    }

    /// <summary>The drawing order among canvases (higher in front); a nested canvas without override sorting takes its parent's.</summary>
    public int sortingOrder
    {
        get
        {
            if (m_OverrideSorting || isRootCanvas)
                return m_SortingOrder;
            var parent = ParentCanvas();
            return parent != null ? parent.sortingOrder : m_SortingOrder;
        }
        set => m_SortingOrder = value;
    }

    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set => m_SortingLayerID = value;
    }

    public string sortingLayerName
    {
        get => m_SortingLayerID == 0 ? "Default" : m_SortingLayerID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        set => m_SortingLayerID = value == "Default" || string.IsNullOrEmpty(value) ? 0 : m_SortingLayerID;
    }

    /// <summary>The sorting layer's place in the layer order (only the default layer exists).</summary>
    public int cachedSortingLayerValue => 0;

    public int targetDisplay
    {
        get => m_TargetDisplay;
        set => m_TargetDisplay = value;
    }

    public AdditionalCanvasShaderChannels additionalShaderChannels
    {
        get => m_AdditionalShaderChannelsFlag;
        set => m_AdditionalShaderChannelsFlag = value;
    }

    /// <summary>Screen pixels per canvas unit, set by a canvas scaler (root canvases only).</summary>
    public float scaleFactor
    {
        get
        {
            if (isRootCanvas)
                return m_ScaleFactor;
            return rootCanvas.scaleFactor;
        }
        set => m_ScaleFactor = value > 0f ? value : 0.0001f;
    }

    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    /// <summary>
    /// Whether this overlay canvas (as a root) draws over the retained-mode toolkit, and takes the pointer there,
    /// instead of beneath it: for views that must stand above a toolkit interface such as the boot windows (a
    /// publisher SDK's dialogs and tips). Canvases beneath the toolkit draw first, as before.
    /// </summary>
    public bool drawOverToolkit
    {
        get => m_DrawOverToolkit;
        set => m_DrawOverToolkit = value;
    }

    /// <summary>Whether this canvas's graphics draw over the toolkit: its root is an overlay canvas that asks to.</summary>
    internal bool DrawsOverToolkit
    {
        get
        {
            var root = rootCanvas;
            return root.m_RenderMode == RenderMode.ScreenSpaceOverlay && root.m_DrawOverToolkit;
        }
    }

    /// <summary>Whether no enabled canvas lies above this one.</summary>
    public bool isRootCanvas => ParentCanvas() == null;

    /// <summary>The topmost enabled canvas at or above this one.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas(); c != null; c = c.ParentCanvas())
                root = c;
            return root;
        }
    }

    /// <summary>The place of this canvas's draw unit among all canvases drawn this frame; -1 when it draws none.</summary>
    public int renderOrder { get; internal set; } = -1;

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var root = rootCanvas;
            if (root.m_RenderMode != RenderMode.ScreenSpaceOverlay && root.m_Camera != null)
                return root.m_Camera.pixelRect;
            return new Rect(0f, 0f, Screen.width, Screen.height);
        }
    }

    /// <summary>The sorting canvas whose draw list holds this canvas's graphics.</summary>
    internal Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.m_OverrideSorting && c.ParentCanvas() is { } p)
                c = p;
            return c;
        }
    }

    internal bool IsSortingCanvas => m_OverrideSorting || isRootCanvas;

    /// <summary>The camera the root canvas maps through: none for overlay canvases (and camera canvases without a camera).</summary>
    internal Camera? MappingCamera
    {
        get
        {
            var root = rootCanvas;
            if (root.m_RenderMode == RenderMode.ScreenSpaceOverlay)
                return null;
            if (root.m_Camera != null)
                return root.m_Camera;
            return root.m_RenderMode == RenderMode.WorldSpace ? Camera.main : null;
        }
    }

    public static Material GetDefaultCanvasMaterial() => Graphic.defaultGraphicMaterial;

    /// <summary>Runs the canvas update (layout, graphic rebuild, draw lists) now instead of before this frame's drawing.</summary>
    public static void ForceUpdateCanvases() => UIRenderer.Update();

    /// <summary>The nearest enabled canvas at or above <paramref name="t"/>.</summary>
    internal static Canvas? FindFor(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var components = t.gameObject.ComponentsInternal;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas c && c.isActiveAndEnabled)
                    return c;
            }
        }
        return null;
    }

    internal static List<Canvas> Enabled => EnabledCanvases;

    internal static void RaiseWillRender()
    {
        preWillRenderCanvases?.Invoke();
        willRenderCanvases?.Invoke();
    }

    internal static void ResetAll()
    {
        EnabledCanvases.Clear();
        enableSequence = 0;
    }

    // A canvas described without a rectangle still needs one: its tree is laid out in it.
    protected override void Awake()
    {
        if (transform is not RectTransform)
            gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        EnableOrder = ++enableSequence;
        EnabledCanvases.Add(this);
        UIRenderer.DriveRoot(this);
        HierarchyChanged();
    }

    protected override void OnDisable()
    {
        EnabledCanvases.Remove(this);
        DrawList.Clear();
        renderOrder = -1;
        HierarchyChanged();
    }

    protected internal override void OnTransformParentChanged() => DrawList.Clear();

    private Canvas? ParentCanvas() => FindFor(transform.parent);

    // Graphics below find their canvas again and rebuild.
    private void HierarchyChanged()
    {
        if (gameObject.activeInHierarchy)
            TreeNotices.CanvasHierarchyChanged(transform);
    }
}
