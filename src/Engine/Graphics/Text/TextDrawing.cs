namespace Engine;

/// <summary>
/// Plain text drawn straight onto a surface (<see cref="IGraphics.DrawText"/>): one line per line break, laid out by
/// the same generator as the retained UI's text and drawn from the same atlas through the surface's mesh call.
/// Buffers are kept, so drawing allocates nothing once warm.
/// </summary>
internal sealed class TextDrawing
{
    private readonly TextGenerator generator = new(64);
    private readonly IFontService fonts;
    private DrawVertex[] vertices = new DrawVertex[256];
    private int[] indices = new int[384];

    public TextDrawing(IFontService fonts)
    {
        this.fonts = fonts;
        generator.fontService = fonts;
        // A text drawn again unchanged would keep the glyph places of the atlas before it was rebuilt.
        fonts.atlasRebuilt += _ => generator.Invalidate();
    }

    /// <summary>Draws <paramref name="text"/> with its first line's top-left corner at <paramref name="position"/> (surface pixels).</summary>
    public void Draw(IGraphics surface, string text, Vector2 position, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text))
            return;
        generator.Populate(text, Settings(fontSize, color));
        var glyphs = new GlyphQuads(generator.Vertices, 1f, skipEmpty: true);
        int quads = glyphs.Count;
        if (vertices.Length < quads * 4)
        {
            vertices = new DrawVertex[quads * 8];
            indices = new int[quads * 12];
        }
        int n = 0, m = 0;
        foreach (var quad in glyphs)
        {
            for (int k = 0; k < 4; k++)
            {
                var p = quad.Position(k);
                vertices[n + k] = new DrawVertex(new Vector2(position.x + p.x, position.y - p.y), quad[k].color, quad.Uv(k));
            }
            QuadIndices.Add(indices, ref m, n);
            n += 4;
        }
        if (m > 0)
            surface.DrawMesh(fonts.GetAtlas(null), vertices.AsSpan(0, n), indices.AsSpan(0, m));
    }

    /// <summary>The width of the widest line and the height of all lines, in pixels.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        var settings = Settings(fontSize, Color.white);
        return new Vector2(generator.GetPreferredWidth(text, settings), generator.GetPreferredHeight(text, settings));
    }

    private static TextGenerationSettings Settings(float fontSize, Color color) => new()
    {
        color = color,
        fontSize = Math.Max(1, (int)MathF.Round(fontSize)),
        lineSpacing = 1f,
        scaleFactor = 1f,
        textAnchor = TextAnchor.UpperLeft,
        horizontalOverflow = HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow,
        pivot = new Vector2(0f, 1f),
    };
}
