namespace Engine;

/// <summary>
/// A text graphic: its string (with the engine's rich-text tags when <see cref="supportRichText"/> is on) is laid
/// out by a <see cref="TextGenerator"/> in its rectangle and drawn from the font atlas, one quad per character.
/// The text is generated in pixels (<see cref="pixelsPerUnit"/> follows the canvas scale) and scaled back to local
/// units. As a layout element it asks for the width of its longest line and the height of its lines wrapped to its
/// width. When the font atlas is rebuilt every text builds its mesh again.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private static Font? builtinFont;

    [SerializeField] private Font? m_Font = BuiltinFont;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private bool m_BestFit;
    [SerializeField] private int m_MinSize = 10;
    [SerializeField] private int m_MaxSize = 40;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] protected string m_Text = string.Empty;

    private TextGenerator? textCache;
    private TextGenerator? textCacheForLayout;

    /// <summary>Set while this text fills its own mesh: an atlas rebuilt by its own request must not rebuild it again.</summary>
    [NonSerialized] protected bool m_DisableFontTextureRebuiltCallback;

    /// <summary>The four vertices of the quad being copied into the mesh.</summary>
    protected readonly UIVertex[] m_TempVerts = new UIVertex[4];

    // What a text made in code draws with until it is given a font: the back end's default face.
    private static Font BuiltinFont => builtinFont is { } f && f ? f : builtinFont = new Font("Default");

    /// <summary>Forgets the default face: an object of the stopped engine.</summary>
    internal static void ResetBuiltinFont() => builtinFont = null;

    /// <summary>The generator that makes the mesh (its lines and characters are those drawn).</summary>
    public TextGenerator cachedTextGenerator => textCache ??= new TextGenerator(m_Text.Length);

    /// <summary>The generator that measures preferred sizes.</summary>
    public TextGenerator cachedTextGeneratorForLayout => textCacheForLayout ??= new TextGenerator();

    public override Texture mainTexture
    {
        get
        {
            if (m_Material != null && m_Material.mainTexture != null)
                return m_Material.mainTexture;
            return font != null ? FontServices.Current.GetAtlas(font) : base.mainTexture;
        }
    }

    /// <summary>The font; none draws nothing.</summary>
    public Font? font
    {
        get => m_Font;
        set
        {
            if (ReferenceEquals(m_Font, value))
                return;
            m_Font = value;
            SetAllDirty();
        }
    }

    /// <summary>The string shown, tags included.</summary>
    public virtual string text
    {
        get => m_Text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(m_Text))
                    return;
                m_Text = string.Empty;
                SetVerticesDirty();
            }
            else if (m_Text != value)
            {
                m_Text = value;
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    public bool supportRichText
    {
        get => m_RichText;
        set => Set(ref m_RichText, value);
    }

    /// <summary>Sizes the text to the largest size between the limits at which it fits its rectangle.</summary>
    public bool resizeTextForBestFit
    {
        get => m_BestFit;
        set => Set(ref m_BestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_MinSize;
        set => Set(ref m_MinSize, value);
    }

    public int resizeTextMaxSize
    {
        get => m_MaxSize;
        set => Set(ref m_MaxSize, value);
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => Set(ref m_Alignment, value);
    }

    public int fontSize
    {
        get => m_FontSize;
        set => Set(ref m_FontSize, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => Set(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => Set(ref m_VerticalOverflow, value);
    }

    /// <summary>Line height multiplier.</summary>
    public float lineSpacing
    {
        get => m_LineSpacing;
        set => Set(ref m_LineSpacing, value);
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => Set(ref m_FontStyle, value);
    }

    /// <summary>Pixels per local unit: the canvas scale factor, so text is sharp at any scale.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c == null || c.scaleFactor <= 0f ? 1f : c.scaleFactor;
        }
    }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.x, 0f))) / pixelsPerUnit;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The settings the text is generated with, for a rectangle of <paramref name="extents"/> (local units).</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        generationExtents = extents,
        font = m_Font,
        fontSize = m_FontSize,
        resizeTextMinSize = m_MinSize,
        resizeTextMaxSize = m_MaxSize,
        textAnchor = m_Alignment,
        scaleFactor = pixelsPerUnit,
        color = color,
        pivot = rectTransform.pivot,
        richText = m_RichText,
        lineSpacing = m_LineSpacing,
        fontStyle = m_FontStyle,
        resizeTextForBestFit = m_BestFit,
        updateBounds = false,
        horizontalOverflow = m_HorizontalOverflow,
        verticalOverflow = m_VerticalOverflow,
    };

    /// <summary>The point of the rectangle (0..1 each way) an anchor refers to.</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) =>
        new(TextGenerator.GetAnchorX(anchor), 1f - TextGenerator.GetAnchorY(anchor));

    /// <summary>The font atlas was rebuilt: glyph coordinates moved, so the mesh is built again at once.</summary>
    public void FontTextureChanged()
    {
        if (destroyed)
        {
            FontUpdateTracker.UntrackText(this);
            return;
        }
        if (m_DisableFontTextureRebuiltCallback)
            return;
        cachedTextGenerator.Invalidate();
        cachedTextGeneratorForLayout.Invalidate();
        if (!IsActive())
            return;
        // The kept mesh holds the old coordinates and would be drawn this frame: build it now, not next frame.
        if (canvasRenderer.cull)
            SetVerticesDirty();
        else
            UpdateGeometry();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        cachedTextGenerator.Invalidate();
        FontUpdateTracker.TrackText(this);
    }

    protected override void OnDisable()
    {
        FontUpdateTracker.UntrackText(this);
        base.OnDisable();
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        if (font == null)
            return;
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var generator = cachedTextGenerator;
            generator.PopulateWithErrors(m_Text, GetGenerationSettings(rectTransform.rect.size), gameObject);
            AddGlyphQuads(toFill, generator, m_TempVerts);
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>
    /// Walks the glyph quads <paramref name="generator"/> made for this text (empty ones included, so a quad's first
    /// vertex stays 4 × its character's index), each copied into <paramref name="quad"/> in local units and moved onto
    /// the pixel grid, and hands each to <see cref="OnGlyphQuad"/>.
    /// </summary>
    protected void AddGlyphQuads(VertexHelper toFill, TextGenerator generator, UIVertex[] quad)
    {
        var glyphs = new GlyphQuads(generator.Vertices, 1f / pixelsPerUnit, skipEmpty: false);
        if (glyphs.Count <= 0)
            return;
        var first = glyphs.At(0).Position(0);
        var offset = PixelAdjustPoint(first) - first;
        bool shift = offset.sqrMagnitude >= 1e-10f;
        foreach (var glyph in glyphs)
        {
            for (int k = 0; k < 4; k++)
            {
                quad[k] = glyph.Scaled(k);
                if (shift)
                {
                    quad[k].position.x += offset.x;
                    quad[k].position.y += offset.y;
                }
            }
            OnGlyphQuad(toFill, quad, glyph.FirstVertex + 3);
        }
    }

    /// <summary>
    /// One glyph quad of the mesh fill, in <paramref name="quad"/>; <paramref name="lastVertex"/> is the index of its
    /// last vertex in the generator's output. Adds it to the mesh.
    /// </summary>
    protected virtual void OnGlyphQuad(VertexHelper toFill, UIVertex[] quad, int lastVertex) => toFill.AddUIVertexQuad(quad);

    private void Set<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
