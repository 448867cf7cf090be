namespace Engine;

/// <summary>
/// The working state of one text generator: the units of the text, their glyphs at a size, and the lines they
/// break into. Everything is in whole pixels; arrays are kept and grown, so laying out again allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private readonly RichTextParser parser = new();
    private readonly List<(int Codepoint, int Size, FontStyle Style)> missing = new();
    private readonly List<(int Size, FontMetrics Metrics)> metrics = new();
    private char[] request = new char[64];

    public TextUnit[] Units = new TextUnit[64];
    public int Count;
    public TextLine[] Lines = new TextLine[8];
    public int LineCount;

    public void Parse(string text, bool richText, FontStyle style, float scale)
    {
        parser.Parse(text, richText, style, scale, ref Units);
        Count = text.Length;
    }

    /// <summary>
    /// Gives every unit its glyph at <paramref name="baseSize"/> (or its size tag's size). Characters the service does
    /// not have yet are asked for first; an atlas rebuilt by that request moves every glyph, so all are read again.
    /// </summary>
    public void Measure(IFontService fonts, Font? font, int baseSize)
    {
        metrics.Clear();
        missing.Clear();
        if (!ReadGlyphs(fonts, font, baseSize, collectMissing: true))
        {
            RequestMissing(fonts, font);
            ReadGlyphs(fonts, font, baseSize, collectMissing: false);
        }
    }

    private bool ReadGlyphs(IFontService fonts, Font? font, int baseSize, bool collectMissing)
    {
        bool all = true;
        for (int i = 0; i < Count; i++)
        {
            ref var u = ref Units[i];
            u.Size = u.SizeTag > 0 ? u.SizeTag : baseSize;
            u.Ink = false;
            u.Advance = u.MinX = u.MaxX = u.MinY = u.MaxY = 0;
            u.UvBottomLeft = u.UvBottomRight = u.UvTopRight = u.UvTopLeft = default;
            if (u.Kind is not (TextUnitKind.Glyph or TextUnitKind.Space))
                continue;
            // Italic is a shear of the upright glyph.
            var style = u.Style & FontStyle.Bold;
            if (!fonts.GetCharacterInfo(font, u.Codepoint, out var info, u.Size, style))
            {
                all = false;
                if (collectMissing)
                    missing.Add((u.Codepoint, u.Size, style));
                continue;
            }
            u.Advance = info.advance;
            if (u.Kind == TextUnitKind.Space || info.maxX <= info.minX || info.maxY <= info.minY)
                continue;
            u.Ink = true;
            u.MinX = info.minX;
            u.MaxX = info.maxX;
            u.MinY = info.minY;
            u.MaxY = info.maxY;
            u.UvBottomLeft = info.uvBottomLeft;
            u.UvBottomRight = info.uvBottomRight;
            u.UvTopRight = info.uvTopRight;
            u.UvTopLeft = info.uvTopLeft;
        }
        return all;
    }

    // One request per size and style, with just the characters that were missing.
    private void RequestMissing(IFontService fonts, Font? font)
    {
        while (missing.Count > 0)
        {
            var (_, size, style) = missing[^1];
            int n = 0;
            for (int i = missing.Count - 1; i >= 0; i--)
            {
                if (missing[i].Size != size || missing[i].Style != style)
                    continue;
                if (request.Length < n + 2)
                    Array.Resize(ref request, request.Length * 2);
                int cp = missing[i].Codepoint;
                if (cp > 0xFFFF)
                {
                    cp -= 0x10000;
                    request[n++] = (char)(0xD800 + (cp >> 10));
                    request[n++] = (char)(0xDC00 + (cp & 0x3FF));
                }
                else
                {
                    request[n++] = (char)cp;
                }
                missing.RemoveAt(i);
            }
            fonts.RequestCharacters(font, new string(request, 0, n), size, style);
        }
    }

    public FontMetrics MetricsOf(IFontService fonts, Font? font, int size)
    {
        foreach (var (s, m) in metrics)
        {
            if (s == size)
                return m;
        }
        var found = fonts.GetMetrics(font, size);
        metrics.Add((size, found));
        return found;
    }

    /// <summary>Breaks the units into lines no wider than <paramref name="width"/> pixels when wrapping; at new lines otherwise.</summary>
    public void BreakLines(IFontService fonts, Font? font, int baseSize, bool wrap, float width)
    {
        LineCount = 0;
        wrap &= width > 0f;
        int start = 0, pen = 0, breakAt = -1, inked = 0;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var u = ref Units[i];
            switch (u.Kind)
            {
                case TextUnitKind.Newline:
                    AddLine(start, i + 1, pen, false, false);
                    start = i + 1;
                    pen = inked = 0;
                    breakAt = -1;
                    break;
                case TextUnitKind.Space:
                    pen += u.Advance;
                    breakAt = i + 1;
                    break;
                case TextUnitKind.Glyph:
                    if (IsWide(u) && i > start && !TextBreaks.NoLineStart(u.Codepoint) && !NoLineEndBefore(i, start))
                        breakAt = i;
                    if (wrap && inked > 0 && pen + u.Advance > width + 0.01f)
                    {
                        bool cut = breakAt <= start;
                        int at = cut ? i : breakAt;
                        AddLine(start, at, WidthBefore(start, at), true, cut);
                        start = at;
                        pen = WidthBefore(start, i);
                        inked = CountInk(start, i);
                        breakAt = -1;
                    }
                    pen += u.Advance;
                    inked++;
                    if (IsWide(u) && !NoLineStartAfter(i))
                        breakAt = i + 1;
                    break;
            }
        }
        AddLine(start, Count, pen, false, false);
        for (int l = 0; l < LineCount; l++)
            MeasureLine(ref Lines[l], fonts, font, baseSize);
    }

    private bool NoLineEndBefore(int i, int start)
    {
        for (int k = i - 1; k >= start; k--)
        {
            if (Units[k].Kind == TextUnitKind.Glyph)
                return TextBreaks.NoLineEnd(Units[k].Codepoint);
            if (Units[k].Kind != TextUnitKind.Tag)
                return false;
        }
        return false;
    }

    private static bool IsWide(in TextUnit u) => u.Kind == TextUnitKind.Glyph && TextBreaks.IsWide(u.Codepoint);

    private bool NoLineStartAfter(int i)
    {
        for (int k = i + 1; k < Count; k++)
        {
            if (Units[k].Kind == TextUnitKind.Glyph)
                return TextBreaks.NoLineStart(Units[k].Codepoint);
            if (Units[k].Kind is not (TextUnitKind.Tag or TextUnitKind.Low))
                return false;
        }
        return false;
    }

    private int WidthBefore(int start, int end)
    {
        int w = 0;
        for (int k = start; k < end; k++)
            w += Units[k].Advance;
        return w;
    }

    private int CountInk(int start, int end)
    {
        int n = 0;
        for (int k = start; k < end; k++)
        {
            if (Units[k].Kind == TextUnitKind.Glyph)
                n++;
        }
        return n;
    }

    private void AddLine(int start, int end, int width, bool soft, bool cut)
    {
        if (soft)
        {
            // Spaces where a line wraps hang past its end: they do not count for alignment.
            for (int k = end - 1; k >= start && Units[k].Kind is TextUnitKind.Space or TextUnitKind.Tag; k--)
                width -= Units[k].Advance;
        }
        if (LineCount == Lines.Length)
            Array.Resize(ref Lines, Lines.Length * 2);
        Lines[LineCount++] = new TextLine { Start = start, End = end, Width = width, CutWord = cut };
    }

    // A line is as tall as the largest size on it; an empty line takes the size of its line break or the base size.
    private void MeasureLine(ref TextLine line, IFontService fonts, Font? font, int baseSize)
    {
        float ascent = 0f, descent = 0f, height = 0f;
        bool any = false;
        for (int k = line.Start; k < line.End; k++)
        {
            if (Units[k].Kind is not (TextUnitKind.Glyph or TextUnitKind.Space))
                continue;
            var m = MetricsOf(fonts, font, Units[k].Size);
            ascent = Math.Max(ascent, m.ascent);
            descent = Math.Max(descent, m.descent);
            height = Math.Max(height, m.lineHeight);
            any = true;
        }
        if (!any)
        {
            int size = line.End > line.Start && Units[line.End - 1].Size > 0 ? Units[line.End - 1].Size : baseSize;
            var m = MetricsOf(fonts, font, size);
            (ascent, descent, height) = (m.ascent, m.descent, m.lineHeight);
        }
        line.Ascent = ascent;
        line.Descent = descent;
        line.Height = height;
    }

    /// <summary>The widest line, in pixels.</summary>
    public int MaxWidth()
    {
        int w = 0;
        for (int l = 0; l < LineCount; l++)
            w = Math.Max(w, Lines[l].Width);
        return w;
    }

    /// <summary>The height of the first <paramref name="lines"/> lines at a line spacing.</summary>
    public float Height(int lines, float spacing)
    {
        float h = 0f;
        for (int l = 0; l < lines && l < LineCount; l++)
            h += Lines[l].Height * spacing;
        return h;
    }
}
