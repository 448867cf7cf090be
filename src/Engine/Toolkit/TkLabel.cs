namespace Engine;

/// <summary>
/// A toolkit widget showing text, laid out by the engine's text generator (the one the retained UI's text uses) in
/// screen pixels and kept in the widget's units. The text is generated again only when it, its settings or the
/// screen scale change, or when the font atlas is rebuilt.
/// </summary>
public class TkLabel : TkWidget
{
    [SerializeField] private string m_Text = string.Empty;
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 20;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.MiddleCenter;
    [SerializeField] private TkOverflow m_Overflow = TkOverflow.ShrinkContent;
    [SerializeField] private bool m_MultiLine = true;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private float m_LineSpacing = 1f;

    private readonly TextGenerator generator = new(32);

    public string text
    {
        get => m_Text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(m_Text, value, StringComparison.Ordinal))
                return;
            m_Text = value;
            MarkChanged();
        }
    }

    /// <summary>The font; none is the back end's default font.</summary>
    public Font? font
    {
        get => m_Font;
        set
        {
            if (ReferenceEquals(m_Font, value))
                return;
            m_Font = value;
            MarkChanged();
        }
    }

    /// <summary>The size of the text in the widget's units.</summary>
    public int fontSize
    {
        get => m_FontSize;
        set
        {
            value = Math.Max(1, value);
            if (m_FontSize == value)
                return;
            m_FontSize = value;
            MarkChanged();
        }
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set
        {
            if (m_FontStyle == value)
                return;
            m_FontStyle = value;
            MarkChanged();
        }
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set
        {
            if (m_Alignment == value)
                return;
            m_Alignment = value;
            MarkChanged();
        }
    }

    public TkOverflow overflow
    {
        get => m_Overflow;
        set
        {
            if (m_Overflow == value)
                return;
            m_Overflow = value;
            MarkChanged();
        }
    }

    /// <summary>Whether long lines wrap at the widget's width (and line breaks are kept).</summary>
    public bool multiLine
    {
        get => m_MultiLine;
        set
        {
            if (m_MultiLine == value)
                return;
            m_MultiLine = value;
            MarkChanged();
        }
    }

    public bool supportRichText
    {
        get => m_RichText;
        set
        {
            if (m_RichText == value)
                return;
            m_RichText = value;
            MarkChanged();
        }
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set
        {
            if (m_LineSpacing == value)
                return;
            m_LineSpacing = value;
            MarkChanged();
        }
    }

    public override Texture? mainTexture => FontServices.Current.GetAtlas(m_Font);

    /// <summary>
    /// Where the caret stands before the unit <paramref name="index"/> of the shown text (the end when past it): the
    /// top of its line in the widget's units, and the line's height. As of the last time the mesh was built.
    /// </summary>
    public (Vector2 Top, float Height) GetCaret(int index)
    {
        float ppu = pixelsPerUnit;
        var chars = generator.characters;
        var lines = generator.lines;
        if (chars.Count == 0)
        {
            var r = localRect;
            float h = m_FontSize;
            float x = r.xMin + (r.width * TextGenerator.GetAnchorX(m_Alignment));
            float y = r.yMax - (r.height - h) * TextGenerator.GetAnchorY(m_Alignment);
            return (new Vector2(x, y), h);
        }
        index = Math.Clamp(index, 0, chars.Count - 1);
        var top = chars[index].cursorPos / ppu;
        float height = m_FontSize;
        for (int l = lines.Count - 1; l >= 0; l--)
        {
            if (lines[l].startCharIdx <= index)
            {
                height = lines[l].height / ppu;
                break;
            }
        }
        return (top, height);
    }

    // Text is laid out in screen pixels: a new screen scale lays it out again.
    protected override bool NeedsRebuild(float screenPixelsPerUnit) =>
        screenPixelsPerUnit > 0f && MathF.Abs(screenPixelsPerUnit - pixelsPerUnit) > pixelsPerUnit * 0.001f;

    internal override void OnFontAtlasRebuilt()
    {
        generator.Invalidate();
        MarkChanged();
    }

    protected override void OnFill(TkGeometry geometry)
    {
        float ppu = pixelsPerUnit;
        if (m_Overflow == TkOverflow.ResizeFreely || m_Overflow == TkOverflow.ResizeHeight)
            Resize(ppu);
        generator.Populate(m_Text, Settings(localSize, ppu));
        foreach (var quad in new GlyphQuads(generator.Vertices, 1f / ppu, skipEmpty: true))
        {
            // The generator works around the rectangle's pivot, as the widget's units do.
            geometry.AddQuad(quad.Position(0), quad.Position(1), quad.Position(2), quad.Position(3),
                quad.Uv(0), quad.Uv(1), quad.Uv(2), quad.Uv(3), quad[0].color, quad[1].color, quad[2].color, quad[3].color);
        }
    }

    private void Resize(float ppu)
    {
        if (m_Overflow == TkOverflow.ResizeFreely)
        {
            var s = Settings(Vector2.zero, ppu);
            width = (int)MathF.Ceiling(generator.GetPreferredWidth(m_Text, s) / ppu);
            height = (int)MathF.Ceiling(generator.GetPreferredHeight(m_Text, s) / ppu);
        }
        else
        {
            height = (int)MathF.Ceiling(generator.GetPreferredHeight(m_Text, Settings(new Vector2(width, 0f), ppu)) / ppu);
        }
        // Resizing marked the mesh changed; it is being built now.
        changed = false;
    }

    private TextGenerationSettings Settings(Vector2 extents, float ppu)
    {
        bool wrap = m_MultiLine && m_Overflow != TkOverflow.ResizeFreely;
        return new TextGenerationSettings
        {
            font = m_Font,
            color = color,
            fontSize = m_FontSize,
            fontStyle = m_FontStyle,
            lineSpacing = m_LineSpacing,
            richText = m_RichText,
            scaleFactor = ppu,
            textAnchor = m_Alignment,
            resizeTextForBestFit = m_Overflow == TkOverflow.ShrinkContent,
            resizeTextMinSize = 1,
            resizeTextMaxSize = m_FontSize,
            horizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            verticalOverflow = m_Overflow == TkOverflow.ClampContent ? VerticalWrapMode.Truncate : VerticalWrapMode.Overflow,
            generationExtents = extents,
            pivot = pivotOffset,
        };
    }
}
