/*
 * Checks the walk that turns a text generator's vertices into quads of four. Generated lays out
 * text with the headless font service, and Walk records the first vertex of each quad visited. The
 * tests cover which quads are visited and how scaling affects what a quad returns.
 */
namespace Engine.Tests.Graphics;

/// <summary>The one walk over the generator's quads that every text drawer uses.</summary>
public class GlyphQuadsTests
{
    /// <summary>
    /// Overflow in both directions keeps the extents from dropping or wrapping glyphs, so vertex
    /// counts depend on the text alone.
    /// </summary>
    private static TextGenerator Generated(string text)
    {
        var g = new TextGenerator { fontService = new HeadlessFontService() };
        g.Populate(text, new TextGenerationSettings
        {
            color = Color.white,
            fontSize = 20,
            lineSpacing = 1f,
            richText = true,
            scaleFactor = 1f,
            textAnchor = TextAnchor.UpperLeft,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(200, 100),
            pivot = new Vector2(0f, 1f),
        });
        return g;
    }

    private static List<int> Walk(TextGenerator g, bool skipEmpty)
    {
        var firsts = new List<int>();
        foreach (var quad in new GlyphQuads(g.Vertices, 1f, skipEmpty))
            firsts.Add(quad.FirstVertex);
        return firsts;
    }

    /// <summary>
    /// Every character takes four vertices, markup included. In "&lt;b&gt;a&lt;/b&gt;" the eight
    /// characters start at 0 to 28, and only the letter, at index 3, has an area, so skipping
    /// empties leaves 12.
    /// </summary>
    [Theory]
    [InlineData("", new int[0], new int[0])]
    [InlineData("ab", new[] { 0, 4 }, new[] { 0, 4 })]
    [InlineData("a b", new[] { 0, 4, 8 }, new[] { 0, 8 })]
    [InlineData("<b>a</b>", new[] { 0, 4, 8, 12, 16, 20, 24, 28 }, new[] { 12 })]
    public void TheEndMarkerIsNeverWalkedAndEmptyQuadsOnlyWhenAskedFor(string text, int[] all, int[] drawn)
    {
        var g = Generated(text);
        Assert.Equal(all, Walk(g, skipEmpty: false));
        Assert.Equal(drawn, Walk(g, skipEmpty: true));
        Assert.Equal(all.Length, new GlyphQuads(g.Vertices, 1f, false).Count);
    }

    [Fact]
    public void PositionsAreScaledAndTheRawVerticesKept()
    {
        var g = Generated("a");
        var raw = g.verts;
        var glyphs = new GlyphQuads(g.Vertices, 0.5f, skipEmpty: true);
        Assert.True(glyphs.MoveNext());
        var quad = glyphs.Current;
        for (int k = 0; k < 4; k++)
        {
            // Position and Scaled apply the factor, while the indexer, colour and texture
            // coordinates come through as generated.
            Assert.Equal(new Vector2(raw[k].position.x * 0.5f, raw[k].position.y * 0.5f), quad.Position(k));
            Assert.Equal(raw[k].position * 0.5f, quad.Scaled(k).position);
            Assert.Equal(raw[k].color, quad[k].color);
            Assert.Equal(new Vector2(raw[k].uv0.x, raw[k].uv0.y), quad.Uv(k));
        }
        // One letter gives one quad; the end marker behind it is not walked.
        Assert.False(glyphs.MoveNext());
    }
}
