namespace Engine;

/// <summary>
/// Base of the toolkit's drawn pieces: a rectangle of <see cref="width"/> by <see cref="height"/> units around its
/// transform's position (placed by <see cref="pivot"/>), a colour and alpha, and a <see cref="depth"/> that orders it
/// among the widgets of its panel. Its mesh is built once in its own units and kept until something that shapes it
/// changes (<see cref="MarkChanged"/>); each frame the toolkit only moves the kept mesh to the screen. A widget with
/// <see cref="raycastTarget"/> on takes the UI camera's hits where it is drawn. Companion components hear its creation
/// and destruction (<see cref="onCreated"/>, <see cref="onDestroyed"/>).
/// </summary>
public abstract class TkWidget : MonoBehaviour
{
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private TkPivot m_Pivot = TkPivot.Center;
    [SerializeField] private int m_Width = 100;
    [SerializeField] private int m_Height = 100;
    [SerializeField] private int m_Depth;
    [SerializeField] private bool m_RaycastTarget;

    internal readonly TkGeometry geometry = new();
    internal bool changed = true;

    /// <summary>Order of enabling: among equal depths, the widget enabled first draws first.</summary>
    internal long enableOrder;

    public Color color
    {
        get => m_Color;
        set
        {
            if (m_Color == value)
                return;
            m_Color = value;
            changed = true;
        }
    }

    /// <summary>The colour's alpha; the widget's panels multiply it further when it is drawn.</summary>
    public float alpha
    {
        get => m_Color.a;
        set => color = new Color(m_Color.r, m_Color.g, m_Color.b, Mathf.Clamp01(value));
    }

    public TkPivot pivot
    {
        get => m_Pivot;
        set
        {
            if (m_Pivot == value)
                return;
            m_Pivot = value;
            changed = true;
        }
    }

    /// <summary>The pivot as a fraction of the size, (0, 0) the bottom-left corner.</summary>
    public Vector2 pivotOffset => TkPivots.ToOffset(m_Pivot);

    public int width
    {
        get => m_Width;
        set
        {
            value = Math.Max(0, value);
            if (m_Width == value)
                return;
            m_Width = value;
            changed = true;
        }
    }

    public int height
    {
        get => m_Height;
        set
        {
            value = Math.Max(0, value);
            if (m_Height == value)
                return;
            m_Height = value;
            changed = true;
        }
    }

    public Vector2 localSize => new(m_Width, m_Height);

    public int depth
    {
        get => m_Depth;
        set => m_Depth = value;
    }

    public bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>The widget's rectangle in its own units, relative to its transform's position.</summary>
    public Rect localRect
    {
        get
        {
            var p = pivotOffset;
            return new Rect(-p.x * m_Width, -p.y * m_Height, m_Width, m_Height);
        }
    }

    /// <summary>The texture the mesh samples; none draws plain colour.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>Whether the widget has been created (its object was active once, so its own creation step ran).</summary>
    public bool isCreated { get; private set; }

    /// <summary>Raised once, right after the widget's own creation step.</summary>
    public event Action<TkWidget>? onCreated;

    /// <summary>Raised once, when a created widget is destroyed (with its object or alone).</summary>
    public event Action<TkWidget>? onDestroyed;

    /// <summary>Whether the toolkit drew this widget in the last frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>Asks for the mesh to be built again before the next frame is drawn.</summary>
    public void MarkChanged() => changed = true;

    /// <summary>Sets the size to the picture's own size in pixels (sprites and textures); others keep theirs.</summary>
    public virtual void MakePixelPerfect()
    {
    }

    /// <summary>Builds the mesh in the widget's units into <paramref name="geometry"/> (already empty).</summary>
    protected abstract void OnFill(TkGeometry geometry);

    /// <summary>Whether the mesh must be built again now that one unit is <paramref name="screenPixelsPerUnit"/> screen pixels.</summary>
    protected virtual bool NeedsRebuild(float screenPixelsPerUnit) => false;

    /// <summary>The font atlas moved its glyphs: widgets that keep atlas coordinates build again.</summary>
    internal virtual void OnFontAtlasRebuilt()
    {
    }

    /// <summary>Screen pixels per unit of this widget as of its last build (1 before any).</summary>
    protected float pixelsPerUnit { get; private set; } = 1f;

    internal void UpdateGeometry(float screenPixelsPerUnit)
    {
        if (!changed && !NeedsRebuild(screenPixelsPerUnit))
            return;
        changed = false;
        pixelsPerUnit = screenPixelsPerUnit > 0f ? screenPixelsPerUnit : 1f;
        geometry.Clear();
        OnFill(geometry);
    }

    protected override void Awake()
    {
        isCreated = true;
        var handlers = onCreated;
        onCreated = null;
        Raise(handlers);
    }

    protected override void OnDestroy()
    {
        var handlers = onDestroyed;
        onDestroyed = null;
        Raise(handlers);
    }

    // Each companion hears the notice even when one before it fails.
    private void Raise(Action<TkWidget>? handlers)
    {
        if (handlers == null)
            return;
        foreach (Action<TkWidget> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected override void OnEnable()
    {
        changed = true;
        TkRenderer.Add(this);
    }

    protected override void OnDisable()
    {
        isVisible = false;
        TkRenderer.Remove(this);
    }
}
