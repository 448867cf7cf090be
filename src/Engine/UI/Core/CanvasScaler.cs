/*
 * Works out a root canvas's scale factor and reference pixels per unit and writes both to the
 * Canvas found on the same object. Enabled scalers keep themselves in a static list; HandleAll
 * walks it and calls Handle, which picks the values by render mode and scale mode and passes them
 * through the two protected setters. The public properties only store settings, so a change
 * reaches the canvas at the next Handle. Disabling a scaler takes it off the list and puts the
 * canvas back to 1 and 100.
 */
namespace Engine;

/// <summary>
/// Sets a root canvas's scale factor once a frame: a constant factor, one that follows the screen's size against a
/// reference resolution, or one that keeps physical sizes.
/// </summary>
[RequireComponent(typeof(Canvas))]
public class CanvasScaler : UIBehaviour
{
    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable, so HandleAll reaches enabled scalers without
    /// searching the scene.
    /// </summary>
    private static readonly List<CanvasScaler> Enabled = new();

    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        /// <summary>Between matching the width (0) and the height (1), by <see cref="matchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight = 0,

        /// <summary>The whole reference area stays visible.</summary>
        Expand = 1,

        /// <summary>The reference area fills the screen, cropped on one axis.</summary>
        Shrink = 2,
    }

    /// <summary>
    /// Handle turns each unit into its count per inch, which ties the canvas unit to a physical
    /// length.
    /// </summary>
    public enum Unit
    {
        Centimeters = 0,
        Millimeters = 1,
        Inches = 2,
        Points = 3,
        Picas = 4,
    }

    [SerializeField] protected ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] protected float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] protected float m_ScaleFactor = 1f;
    [SerializeField] protected Vector2 m_ReferenceResolution = new(800f, 600f);
    [SerializeField] protected ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] protected float m_MatchWidthOrHeight;
    [SerializeField] protected Unit m_PhysicalUnit = Unit.Points;
    [SerializeField] protected float m_FallbackScreenDPI = 96f;
    [SerializeField] protected float m_DefaultSpriteDPI = 96f;
    [SerializeField] protected float m_DynamicPixelsPerUnit = 1f;

    private Canvas? canvasCache;

    public ScaleMode uiScaleMode { get => m_UiScaleMode; set => m_UiScaleMode = value; }
    public float referencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = value; }
    /// <summary>
    /// The floor of 0.01 keeps a zero or negative factor set here from collapsing or mirroring the
    /// canvas.
    /// </summary>
    public float scaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = Math.Max(0.01f, value); }

    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set
        {
            // A zero side would divide by zero: keep a tiny positive size instead.
            const float min = 0.00001f;
            m_ReferenceResolution = new Vector2(Math.Max(min, value.x), Math.Max(min, value.y));
        }
    }

    public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }
    public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = value; }
    public Unit physicalUnit { get => m_PhysicalUnit; set => m_PhysicalUnit = value; }
    public float fallbackScreenDPI { get => m_FallbackScreenDPI; set => m_FallbackScreenDPI = value; }
    public float defaultSpriteDPI { get => m_DefaultSpriteDPI; set => m_DefaultSpriteDPI = Math.Max(1f, value); }
    public float dynamicPixelsPerUnit { get => m_DynamicPixelsPerUnit; set => m_DynamicPixelsPerUnit = value; }

    /// <summary>
    /// Looks the canvas up again for as long as the cache compares equal to null, so a search that
    /// found nothing is retried on the next use.
    /// </summary>
    private Canvas? TargetCanvas => canvasCache != null ? canvasCache : canvasCache = GetComponent<Canvas>();

    /// <summary>Applies the scale to the canvas (run by the canvas update before canvases follow the screen).</summary>
    protected virtual void Handle()
    {
        // Nested canvases are left alone; only a root canvas takes its scale from here.
        var c = TargetCanvas;
        if (c == null || !c.isRootCanvas)
            return;
        if (c.renderMode == RenderMode.WorldSpace)
        {
            // A world-space canvas ignores the scale mode: the dynamic pixels per unit become its
            // factor.
            SetScaleFactor(m_DynamicPixelsPerUnit);
            SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
            return;
        }
        switch (m_UiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                SetScaleFactor(m_ScaleFactor);
                SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
                break;
            case ScaleMode.ScaleWithScreenSize:
                SetScaleFactor(ScreenSizeFactor(c.pixelRect.size));
                SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
                break;
            case ScaleMode.ConstantPhysicalSize:
                // A platform that reports no density gives 0 or less, and the fallback stands in
                // for it.
                float dpi = Screen.dpi > 0f ? Screen.dpi : m_FallbackScreenDPI;
                // Units per inch; the last arm covers picas, 6 to the inch.
                float target = m_PhysicalUnit switch
                {
                    Unit.Centimeters => 2.54f,
                    Unit.Millimeters => 25.4f,
                    Unit.Inches => 1f,
                    Unit.Points => 72f,
                    _ => 6f,
                };
                // Pixels per inch over units per inch gives pixels per unit: at 96 dpi in points,
                // 96 / 72 = 1.33, so 72 units span one inch.
                SetScaleFactor(dpi / target);
                // With the defaults and points this is 100 * 72 / 96 = 75.
                SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit * target / m_DefaultSpriteDPI);
                break;
        }
    }

    /// <summary>The factor for a screen of <paramref name="screen"/> pixels against the reference resolution.</summary>
    public float ScreenSizeFactor(Vector2 screen)
    {
        var reference = m_ReferenceResolution;
        // A ratio needs four positive sides; otherwise the division or the logarithm below would
        // give infinity or NaN, so the scale stays neutral.
        if (reference.x <= 0f || reference.y <= 0f || screen.x <= 0f || screen.y <= 0f)
            return 1f;
        switch (m_ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                // For a 1600x900 screen against 800x600 the ratios are 2 and 1.5; taking 1.5
                // leaves about 1067x600 units, which hold the whole reference area.
                return Math.Min(screen.x / reference.x, screen.y / reference.y);
            case ScreenMatchMode.Shrink:
                // The same screen takes 2 here and leaves 800x450 units, so 150 units of the
                // reference height are cut.
                return Math.Max(screen.x / reference.x, screen.y / reference.y);
            default:
                // Blend in log space so that matching halfway treats doubling and halving alike.
                float logWidth = MathF.Log2(screen.x / reference.x);
                float logHeight = MathF.Log2(screen.y / reference.y);
                // With the ratios 2 and 1.5 and a match of 0.5, the logs 1 and 0.585 average 0.79,
                // and 2^0.79 is about 1.73, the geometric mean.
                return MathF.Pow(2f, Mathf.Lerp(logWidth, logHeight, m_MatchWidthOrHeight));
        }
    }

    protected void SetScaleFactor(float value)
    {
        var c = TargetCanvas;
        // An unchanged factor is not written, so the canvas's setter runs only for a real change.
        if (c != null && c.scaleFactor != value)
            c.scaleFactor = value;
    }

    protected void SetReferencePixelsPerUnit(float value)
    {
        var c = TargetCanvas;
        if (c != null)
            c.referencePixelsPerUnit = value;
    }

    protected override void OnEnable()
    {
        Enabled.Add(this);
        // Scaling comes before DriveRoot so that the root is driven with the new factor, not the
        // one it had before.
        Handle();
        if (TargetCanvas is { } c)
            UIRenderer.DriveRoot(c);
    }

    protected override void OnDisable()
    {
        // Leaves the list first, so HandleAll no longer overwrites the neutral values set next.
        Enabled.Remove(this);
        SetScaleFactor(1f);
        SetReferencePixelsPerUnit(100f);
    }

    internal static void HandleAll()
    {
        // Indexing lets a scaler be enabled from within Handle; a foreach would throw once the
        // list changed.
        for (int i = 0; i < Enabled.Count; i++)
        {
            // Caught per scaler, so one failure does not stop the rest from being scaled.
            try
            {
                Enabled[i].Handle();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetAll() => Enabled.Clear();
}
