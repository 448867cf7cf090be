namespace Engine;

/// <summary>
/// Lays text out in pixels and makes its mesh: one quad of four vertices (top-left, top-right, bottom-right,
/// bottom-left) per UTF-16 unit of the text, in text order, so vertex index = 4 × character index. Units that draw
/// nothing (spaces, line breaks, the low half of a surrogate pair, the units of rich-text tags) get a quad whose four
/// corners coincide at the pen. After the last character comes one more such quad, which is not meant to be drawn.
/// Lines record the index of their first character; characters record where the caret stands before them.
/// Positions are relative to the pivot of the generation rectangle, y up. Lines that do not fit a truncating
/// rectangle are left out with their characters. Results are kept until the text or the settings change.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>How far an italic glyph leans: x moves by this much per pixel above the baseline.</summary>
    public const float ItalicShear = 0.2f;

    private readonly List<UIVertex> vertexList;
    private readonly List<UICharInfo> characterList;
    private readonly List<UILineInfo> lineList;
    private readonly TextLayout layout = new();
    private string? lastText;
    private TextGenerationSettings lastSettings;
    private bool valid;
    private Query lastWidth;
    private Query lastHeight;

    public TextGenerator() : this(50)
    {
    }

    public TextGenerator(int initialCapacity)
    {
        initialCapacity = Math.Max(1, initialCapacity + 1);
        vertexList = new List<UIVertex>(initialCapacity * 4);
        characterList = new List<UICharInfo>(initialCapacity);
        lineList = new List<UILineInfo>(4);
        verts = vertexList.AsReadOnly();
        characters = characterList.AsReadOnly();
        lines = lineList.AsReadOnly();
    }

    /// <summary>The font service glyphs come from; the running back end's when not set.</summary>
    internal IFontService? fontService { get; set; }

    public IList<UIVertex> verts { get; }

    /// <summary>The vertices of <see cref="verts"/> without a copy each, for the engine's own drawing.</summary>
    internal ReadOnlySpan<UIVertex> Vertices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertexList);

    public IList<UICharInfo> characters { get; }

    public IList<UILineInfo> lines { get; }

    public int vertexCount => vertexList.Count;

    /// <summary>Characters with a caret position: the shown units and the place after the last one.</summary>
    public int characterCount => characterList.Count;

    /// <summary>Units of the text that were laid out (the rest was truncated).</summary>
    public int characterCountVisible { get; private set; }

    public int lineCount => lineList.Count;

    /// <summary>The generation rectangle in pixels, relative to its pivot.</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>The size best fit chose, in the settings' units.</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>Forgets the kept results (the font atlas changed): the next populate generates again.</summary>
    public void Invalidate()
    {
        valid = false;
        lastWidth = default;
        lastHeight = default;
    }

    public UIVertex[] GetVerticesArray() => vertexList.ToArray();

    public UICharInfo[] GetCharactersArray() => characterList.ToArray();

    public UILineInfo[] GetLinesArray() => lineList.ToArray();

    public void GetVertices(List<UIVertex> vertices)
    {
        vertices.Clear();
        vertices.AddRange(vertexList);
    }

    public void GetCharacters(List<UICharInfo> chars)
    {
        chars.Clear();
        chars.AddRange(characterList);
    }

    public void GetLines(List<UILineInfo> lineInfos)
    {
        lineInfos.Clear();
        lineInfos.AddRange(lineList);
    }

    /// <summary>Generates like <see cref="Populate"/>, logging against <paramref name="context"/> when it cannot.</summary>
    public bool PopulateWithErrors(string? str, TextGenerationSettings settings, GameObject? context)
    {
        if (Populate(str, settings))
            return true;
        Debug.LogError($"Text for '{context?.name}' could not be generated: its font size is not above 0.");
        return false;
    }

    /// <summary>Lays out and builds the mesh of <paramref name="str"/>; nothing is done when neither changed since the last call.</summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= string.Empty;
        if (valid && settings.Equals(lastSettings) && string.Equals(str, lastText, StringComparison.Ordinal))
            return true;
        lastText = str;
        lastSettings = settings;
        valid = true;
        Generate(str, settings);
        return settings.fontSize > 0 || settings.resizeTextForBestFit;
    }

    /// <summary>The width the text takes on one line per line break, in pixels.</summary>
    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        str ??= string.Empty;
        if (lastWidth.Matches(str, settings))
            return lastWidth.Result;
        var fonts = Fonts;
        float scale = Scale(settings);
        int size = PixelSize(settings.fontSize, scale);
        layout.Parse(str, settings.richText, settings.fontStyle, scale);
        layout.Measure(fonts, settings.font, size);
        layout.BreakLines(fonts, settings.font, size, false, 0f);
        float width = layout.MaxWidth();
        lastWidth = new Query(str, settings, width);
        return width;
    }

    /// <summary>The height the text takes wrapped to the settings' width (never truncated), in pixels.</summary>
    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        str ??= string.Empty;
        if (lastHeight.Matches(str, settings))
            return lastHeight.Result;
        var fonts = Fonts;
        float scale = Scale(settings);
        int size = PixelSize(settings.fontSize, scale);
        layout.Parse(str, settings.richText, settings.fontStyle, scale);
        layout.Measure(fonts, settings.font, size);
        layout.BreakLines(fonts, settings.font, size, settings.horizontalOverflow == HorizontalWrapMode.Wrap, settings.generationExtents.x * scale);
        float height = layout.Height(layout.LineCount, settings.lineSpacing);
        lastHeight = new Query(str, settings, height);
        return height;
    }

    private IFontService Fonts => fontService ?? FontServices.Current;

    private static float Scale(in TextGenerationSettings s) => s.scaleFactor > 0f ? s.scaleFactor : 1f;

    private static int PixelSize(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    private void Generate(string str, in TextGenerationSettings s)
    {
        var fonts = Fonts;
        float scale = Scale(s);
        float width = s.generationExtents.x * scale, height = s.generationExtents.y * scale;
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        bool truncate = s.verticalOverflow == VerticalWrapMode.Truncate;
        layout.Parse(str, s.richText, s.fontStyle, scale);
        int size = PixelSize(s.fontSize, scale);
        if (s.resizeTextForBestFit)
            size = BestFit(fonts, s, scale, width, height, wrap);
        else
            Lay(fonts, s.font, size, wrap, width);
        fontSizeUsedForBestFit = (int)MathF.Round(size / scale);

        int shown = layout.LineCount;
        if (truncate)
        {
            float used = 0f;
            shown = 0;
            while (shown < layout.LineCount && used + layout.Lines[shown].Height * s.lineSpacing <= height + 0.01f)
                used += layout.Lines[shown++].Height * s.lineSpacing;
        }
        Emit(s, width, height, shown);
    }

    private void Lay(IFontService fonts, Font? font, int size, bool wrap, float width)
    {
        layout.Measure(fonts, font, size);
        layout.BreakLines(fonts, font, size, wrap, width);
    }

    // The largest size in the limits at which the whole text fits the rectangle without cutting a word.
    private int BestFit(IFontService fonts, in TextGenerationSettings s, float scale, float width, float height, bool wrap)
    {
        int lo = PixelSize(s.resizeTextMinSize, scale);
        int hi = Math.Max(lo, PixelSize(s.resizeTextMaxSize, scale));
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            Lay(fonts, s.font, mid, wrap, width);
            if (Fits(s, width, height, wrap))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        Lay(fonts, s.font, best, wrap, width);
        return best;
    }

    private bool Fits(in TextGenerationSettings s, float width, float height, bool wrap)
    {
        if (layout.Height(layout.LineCount, s.lineSpacing) > height + 0.01f)
            return false;
        for (int l = 0; l < layout.LineCount; l++)
        {
            ref readonly var line = ref layout.Lines[l];
            if (line.CutWord || (!wrap && line.Width > width + 0.01f))
                return false;
        }
        return true;
    }

    private void Emit(in TextGenerationSettings s, float width, float height, int shown)
    {
        vertexList.Clear();
        characterList.Clear();
        lineList.Clear();
        characterCountVisible = 0;
        float xMin = -s.pivot.x * width, yMax = (1f - s.pivot.y) * height;
        rectExtents = new Rect(xMin, yMax - height, width, height);
        float h = GetAnchorX(s.textAnchor), v = GetAnchorY(s.textAnchor);
        float block = layout.Height(shown, s.lineSpacing);
        float top = yMax - Snap((height - block) * v);
        Color32 baseColor = s.color;

        float lineTop = top, penX = xMin, baseline = top;
        int lines = Math.Max(shown, 1);
        for (int l = 0; l < lines && l < layout.LineCount; l++)
        {
            ref readonly var line = ref layout.Lines[l];
            float x0 = xMin + Snap((width - line.Width) * h);
            baseline = lineTop - Snap(line.Ascent);
            lineList.Add(new UILineInfo
            {
                startCharIdx = line.Start,
                height = (int)MathF.Ceiling(line.Height),
                topY = lineTop,
                leading = line.Height - line.Ascent - line.Descent,
            });
            int pen = 0;
            if (l < shown)
            {
                for (int k = line.Start; k < line.End; k++)
                {
                    ref readonly var u = ref layout.Units[k];
                    characterList.Add(new UICharInfo { cursorPos = new Vector2(x0 + pen, lineTop), charWidth = u.Advance });
                    AddQuad(u, x0 + pen, baseline, baseColor);
                    pen += u.Advance;
                }
                characterCountVisible = line.End;
            }
            penX = x0 + pen;
            lineTop -= Snap(line.Height * s.lineSpacing);
        }
        // The place after the last shown character: the caret's at the end, never drawn.
        characterList.Add(new UICharInfo { cursorPos = new Vector2(penX, lineList.Count > 0 ? lineList[^1].topY : top), charWidth = 0f });
        var end = UIVertex.simpleVert;
        end.position = new Vector3(penX, baseline);
        end.color = baseColor;
        for (int i = 0; i < 4; i++)
            vertexList.Add(end);
    }

    private void AddQuad(in TextUnit u, float x, float baseline, Color32 baseColor)
    {
        var c = baseColor;
        if (u.HasColor)
            c = new Color32(u.Color.r, u.Color.g, u.Color.b, (byte)((u.Color.a * baseColor.a + 127) / 255));
        var v = UIVertex.simpleVert;
        v.color = c;
        if (!u.Ink)
        {
            v.position = new Vector3(x, baseline);
            for (int i = 0; i < 4; i++)
                vertexList.Add(v);
            return;
        }
        float left = x + u.MinX, right = x + u.MaxX, top = baseline + u.MaxY, bottom = baseline + u.MinY;
        float lean = (u.Style & FontStyle.Italic) != 0 ? ItalicShear : 0f;
        float topShift = lean * u.MaxY, bottomShift = lean * u.MinY;
        v.position = new Vector3(left + topShift, top);
        v.uv0 = new Vector4(u.UvTopLeft.x, u.UvTopLeft.y, 0f, 0f);
        vertexList.Add(v);
        v.position = new Vector3(right + topShift, top);
        v.uv0 = new Vector4(u.UvTopRight.x, u.UvTopRight.y, 0f, 0f);
        vertexList.Add(v);
        v.position = new Vector3(right + bottomShift, bottom);
        v.uv0 = new Vector4(u.UvBottomRight.x, u.UvBottomRight.y, 0f, 0f);
        vertexList.Add(v);
        v.position = new Vector3(left + bottomShift, bottom);
        v.uv0 = new Vector4(u.UvBottomLeft.x, u.UvBottomLeft.y, 0f, 0f);
        vertexList.Add(v);
    }

    private static float Snap(float f) => MathF.Floor(f + 0.5f);

    /// <summary>0, 0.5 or 1 across the rectangle for the anchor's column.</summary>
    internal static float GetAnchorX(TextAnchor anchor) => (int)anchor % 3 * 0.5f;

    /// <summary>0, 0.5 or 1 down the rectangle for the anchor's row.</summary>
    internal static float GetAnchorY(TextAnchor anchor) => (int)anchor / 3 * 0.5f;

    private readonly record struct Query(string? Text, TextGenerationSettings Settings, float Result)
    {
        public bool Matches(string text, in TextGenerationSettings settings) =>
            Text != null && Settings.Equals(settings) && string.Equals(text, Text, StringComparison.Ordinal);
    }
}
