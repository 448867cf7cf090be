/*
 * Checks the text generator's quads, lines, measurements and caching against headless glyphs of
 * fixed size, so each expected number can be worked out by hand. Quads are indexed by UTF-16 unit
 * of the source text: unit i owns vertices 4i to 4i + 3, tags and line breaks included, and one
 * final quad follows the last unit. Units that draw nothing keep a collapsed quad, which Empty
 * recognises, so indices into the text stay valid. With the pivot at the top left, x grows to the
 * right and y falls below 0 going down.
 */
namespace Engine.Tests.UI;

/// <summary>
/// The generator on the headless glyphs: at size 20 a Latin character is 10 wide, a CJK one 20, bold adds 1;
/// lines are 24 apart with the baseline 16 below a line's top.
/// </summary>
public class TextGeneratorTests
{
    /// <summary>
    /// The height of 100 holds four lines of 24. The pivot (0, 1) puts the origin at the top-left
    /// corner of the extents, so vertex positions read directly as offsets from there.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 200, float height = 100, bool rich = true,
        HorizontalWrapMode h = HorizontalWrapMode.Wrap, VerticalWrapMode v = VerticalWrapMode.Truncate, TextAnchor anchor = TextAnchor.UpperLeft) => new()
        {
            color = Color.white,
            fontSize = 20,
            lineSpacing = 1f,
            richText = rich,
            scaleFactor = 1f,
            textAnchor = anchor,
            horizontalOverflow = h,
            verticalOverflow = v,
            generationExtents = new Vector2(width, height),
            pivot = new Vector2(0f, 1f),
        };

    private static TextGenerator Generator() => new() { fontService = new HeadlessFontService() };

    /// <summary>
    /// The vertex count is 4 × (characters laid out + 1), the extra quad being the final one: 3
    /// characters give 16. At width 100, "aaaa bbbb" takes 90 and the next word would end at 140,
    /// so the second line starts at 10. At width 40 two CJK characters fit, but the comma may not
    /// begin a line and takes the character before it down, which gives starts 0, 1, 3. At height
    /// 50 two lines of 24 fit and the third is left out.
    /// </summary>
    public static TheoryData<string, string, TextGenerationSettings, int, int[], int> Table() => new()
    {
        // name, text, settings, vertices, line starts, characters laid out
        { "plain", "abc", Settings(), 16, new[] { 0 }, 3 },
        { "a space is a quad", "a b", Settings(), 16, new[] { 0 }, 3 },
        { "a line break ends its line", "ab\ncd", Settings(), 24, new[] { 0, 3 }, 5 },
        { "an empty line between", "a\n\nb", Settings(), 20, new[] { 0, 2, 3 }, 4 },
        { "tags stay in the text", "<b>ab</b>c", Settings(), 44, new[] { 0 }, 10 },
        { "tags without rich text are characters", "<b>ab</b>c", Settings(rich: false), 44, new[] { 0 }, 10 },
        { "size and colour tags", "<size=40>a</size><color=red>b</color>", Settings(), 4 * 38, new[] { 0 }, 37 },
        { "a surrogate pair is two units", "a😀b", Settings(), 20, new[] { 0 }, 4 },
        { "wrap at a space", "aaaa bbbb cccc", Settings(width: 100), 60, new[] { 0, 10 }, 14 },
        { "a word longer than the line is cut", "abcdefghijkl", Settings(width: 50), 52, new[] { 0, 5, 10 }, 12 },
        { "CJK wraps between characters", "中文中文中文", Settings(width: 50), 28, new[] { 0, 2, 4 }, 6 },
        { "closing punctuation never starts a line", "中文，中", Settings(width: 40), 20, new[] { 0, 1, 3 }, 4 },
        { "a tag before a wrapped word goes with it", "aaaa <b>bbbb</b>", Settings(width: 60), 4 * 17, new[] { 0, 5 }, 16 },
        { "truncated lines are left out", "a\nb\nc", Settings(height: 50), 20, new[] { 0, 2 }, 4 },
        { "overflowing lines are kept", "a\nb\nc", Settings(height: 50, v: VerticalWrapMode.Overflow), 24, new[] { 0, 2, 4 }, 5 },
        { "no wrap with overflow", "aaaa bbbb cccc", Settings(width: 100, h: HorizontalWrapMode.Overflow), 60, new[] { 0 }, 14 },
        { "nothing fits", "abc", Settings(height: 10), 4, new[] { 0 }, 0 },
        { "empty", "", Settings(), 4, new[] { 0 }, 0 },
    };

    /// <summary>
    /// Populate must succeed even when nothing is laid out, and a single line starting at 0 is then
    /// still reported. characterCount includes the end position, so it is one more than the visible
    /// count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void QuadsAndLines(string name, string text, TextGenerationSettings settings, int vertices, int[] lineStarts, int laidOut)
    {
        var g = Generator();
        Assert.True(g.Populate(text, settings), name);
        Assert.Equal(vertices, g.vertexCount);
        Assert.Equal(lineStarts, g.lines.Select(l => l.startCharIdx));
        Assert.Equal(laidOut, g.characterCountVisible);
        Assert.Equal(laidOut + 1, g.characterCount);
    }

    [Fact]
    public void UnitsThatDrawNothingGetQuadsWhoseCornersMeet()
    {
        var g = Generator();
        const string text = "a <b>😀</b>\nc";
        g.Populate(text, Settings());
        var drawn = Enumerable.Range(0, text.Length).Where(i => !Empty(g, i)).ToArray();
        // 'a', the emoji's high half and 'c'; the space, the tags' units, the low half and the line break are empty.
        Assert.Equal(new[] { 0, 5, 12 }, drawn);
        Assert.True(Empty(g, text.Length), "the final quad");
    }

    /// <summary>
    /// The pen position at index 2, one past the last character, is where a caret would stand after
    /// 'b'. The line is 24 high although the glyph box is only 20.
    /// </summary>
    [Fact]
    public void QuadsRunTopLeftTopRightBottomRightBottomLeft()
    {
        var g = Generator();
        g.Populate("ab", Settings());
        var v = g.verts;
        // 'b' starts at the pen after 'a'; its box is 16 above and 4 below the baseline, 16 below the top.
        Assert.Equal(new Vector3(10, 0, 0), v[4].position);
        Assert.Equal(new Vector3(20, 0, 0), v[5].position);
        Assert.Equal(new Vector3(20, -20, 0), v[6].position);
        Assert.Equal(new Vector3(10, -20, 0), v[7].position);
        Assert.Equal(new Vector2(20, 0), g.characters[2].cursorPos);
        Assert.Equal(0f, g.lines[0].topY);
        Assert.Equal(24, g.lines[0].height);
    }

    /// <summary>
    /// The free space is 200 - 40 = 160 across and 100 - 24 = 76 down; the anchor takes none, half
    /// or all of each. A glyph's top coincides with its line's top at this size, so both checks use
    /// the same number.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 80, 0)]
    [InlineData(TextAnchor.UpperRight, 160, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, -38)]
    [InlineData(TextAnchor.MiddleCenter, 80, -38)]
    [InlineData(TextAnchor.MiddleRight, 160, -38)]
    [InlineData(TextAnchor.LowerLeft, 0, -76)]
    [InlineData(TextAnchor.LowerCenter, 80, -76)]
    [InlineData(TextAnchor.LowerRight, 160, -76)]
    public void NineAnchorsPlaceTheBlockOnWholePixels(TextAnchor anchor, float left, float top)
    {
        var g = Generator();
        // 40 wide and 24 high in 200 × 100: centred is 80 in and 38 down.
        g.Populate("abcd", Settings(anchor: anchor));
        Assert.Equal(left, g.verts[0].position.x);
        Assert.Equal(top, g.verts[0].position.y);
        Assert.Equal(top, g.lines[0].topY);
    }

    [Fact]
    public void CentredLinesAreCentredEachWithoutTheSpacesTheyWrapAt()
    {
        var g = Generator();
        g.Populate("aaaa bb", Settings(width: 60, anchor: TextAnchor.UpperCenter));
        // "aaaa " wraps: 40 wide drawn, 10 in from each side; "bb" is 20 wide, 20 in.
        Assert.Equal(10f, g.verts[0].position.x);
        Assert.Equal(20f, g.verts[5 * 4].position.x);
        Assert.Equal(-24f, g.lines[1].topY);
    }

    /// <summary>
    /// The bold 'a' is unit 3, after its tag, and 11 wide. The plain one adds 10, so the italic one
    /// starts at 21. It leans about the baseline: the top, 16 above, moves right, and the bottom, 4
    /// below, moves left.
    /// </summary>
    [Fact]
    public void BoldIsWiderAndItalicLeans()
    {
        var g = Generator();
        g.Populate("<b>a</b>a<i>a</i>", Settings());
        Assert.Equal(11f, g.verts[3 * 4 + 1].position.x - g.verts[3 * 4].position.x);
        int italic = "<b>a</b>a<i>".Length;
        var top = g.verts[italic * 4];
        var bottom = g.verts[italic * 4 + 3];
        Assert.Equal(21f + TextGenerator.ItalicShear * 16, top.position.x, 3);
        Assert.Equal(21f - TextGenerator.ItalicShear * 4, bottom.position.x, 3);
    }

    /// <summary>
    /// A tag without alpha digits takes the text's alpha of 0.5, which is 128 as a byte. Alpha
    /// given in a tag is multiplied by the text's: 0x80 is 128, and half of it is 64.
    /// </summary>
    [Fact]
    public void ColourTagsColourTheirCharactersAndKeepTheTextsAlpha()
    {
        var g = Generator();
        var s = Settings();
        s.color = new Color(1f, 1f, 1f, 0.5f);
        g.Populate("a<color=#00FF00>b</color><color=#0000FF80>c</color>", s);
        Assert.Equal(new Color32(255, 255, 255, 128), g.verts[0].color);
        Assert.Equal(new Color32(0, 255, 0, 128), g.verts[16 * 4].color);
        Assert.Equal(new Color32(0, 0, 255, 64), g.verts[33 * 4].color);
    }

    /// <summary>
    /// The empty units 3 to 5 and 11 to 14 are the italic pair, the only tags that count. The bold
    /// tags at 0 to 2 and 7 to 10 are drawn as ordinary characters.
    /// </summary>
    [Fact]
    public void TagsMustNestToCount()
    {
        var g = Generator();
        // "</b>" would close the bold tag inside the italic one: it is text, and so is the bold tag it leaves open.
        const string text = "<b><i>x</b></i>";
        g.Populate(text, Settings());
        var empty = Enumerable.Range(0, text.Length).Where(i => Empty(g, i));
        Assert.Equal(new[] { 3, 4, 5, 11, 12, 13, 14 }, empty);
    }

    /// <summary>
    /// Size 40 doubles every measure of size 20: the line is 48 high and its baseline 32 down. The
    /// small 'a' sits on that baseline, so its bottom is at -36, and the next line begins at -48.
    /// </summary>
    [Fact]
    public void SizeTagsMakeTheirLineTaller()
    {
        var g = Generator();
        g.Populate("a<size=40>b</size>\nc", Settings(v: VerticalWrapMode.Overflow));
        Assert.Equal(48, g.lines[0].height);
        Assert.Equal(-48f, g.lines[1].topY);
        // 'b' at 40 is 20 wide; its baseline is shared with 'a', 32 below the top.
        Assert.Equal(20f, g.verts[10 * 4 + 1].position.x - g.verts[10 * 4].position.x);
        Assert.Equal(-32f - 4, g.verts[3].position.y);
    }

    /// <summary>
    /// Each line takes 24 × 1.5 = 36. Two lines need 72 of the 100 available and three would need
    /// 108, which is also the preferred height, since that ignores the height given.
    /// </summary>
    [Fact]
    public void LineSpacingSpreadsTheLinesAndTheHeightTheyAskFor()
    {
        var g = Generator();
        var s = Settings();
        s.lineSpacing = 1.5f;
        g.Populate("a\nb\nc", s);
        // 100 high keeps the two lines whose spaced height fits.
        Assert.Equal(new[] { 0f, -36f }, g.lines.Select(l => l.topY));
        Assert.Equal(108f, g.GetPreferredHeight("a\nb\nc", s));
    }

    /// <summary>
    /// At size 20 the ten letters fill the width of 100 exactly and the line's 24 fits into 30.
    /// Anything larger would have to split the word, although the height still has room.
    /// </summary>
    [Fact]
    public void BestFitTakesTheLargestSizeThatFitsWithoutCuttingAWord()
    {
        var g = Generator();
        var s = Settings(width: 100, height: 30);
        s.resizeTextForBestFit = true;
        s.resizeTextMinSize = 10;
        s.resizeTextMaxSize = 40;
        g.Populate("abcdefghij", s);
        Assert.Equal(20, g.fontSizeUsedForBestFit);
        Assert.Single(g.lines);
    }

    /// <summary>
    /// The preferred width ignores wrapping: 14 characters of 10 give 140, even at a width of 100.
    /// The preferred height does wrap at that width, into two lines of 24. Doubling the scale
    /// doubles the glyphs and so the result.
    /// </summary>
    [Fact]
    public void PreferredSizesAreTheLongestLineAndTheWrappedHeight()
    {
        var g = Generator();
        var s = Settings(width: 100);
        Assert.Equal(140f, g.GetPreferredWidth("aaaa bbbb cccc", s));
        Assert.Equal(60f, g.GetPreferredWidth("中文\n中文中", s));
        Assert.Equal(48f, g.GetPreferredHeight("aaaa bbbb cccc", s));
        s.scaleFactor = 2f;
        Assert.Equal(280f, g.GetPreferredWidth("aaaa bbbb cccc", s));
    }

    /// <summary>
    /// Glyph reads stand in for generation work: an unchanged count means that nothing was laid out
    /// again. Settings() builds a new value on each call, so the generator must compare contents.
    /// Invalidate makes it forget the match.
    /// </summary>
    [Fact]
    public void UnchangedTextAndSettingsAreNotGeneratedAgain()
    {
        var fonts = new CountingFonts();
        var g = new TextGenerator { fontService = fonts };
        g.Populate("abc", Settings());
        int reads = fonts.Reads;
        g.Populate("abc", Settings());
        Assert.Equal(reads, fonts.Reads);
        g.Invalidate();
        g.Populate("abc", Settings());
        Assert.True(fonts.Reads > reads);
    }

    [Fact]
    public void MissingCharactersAreAskedForOncePerSizeAndStyleThenReadAgain()
    {
        var fonts = new CountingFonts { Known = "a" };
        var g = new TextGenerator { fontService = fonts };
        g.Populate("ab<b>c</b>", Settings());
        // The exact list would fail on a repeated request. The letters inside the tags are not
        // asked for, and 'c' is asked for in bold because of its tag. Sorting keeps the order of
        // the requests out of the test.
        Assert.Equal(new[] { ("b", 20, FontStyle.Normal), ("c", 20, FontStyle.Bold) }, fonts.Requested.OrderBy(r => r.Item1));
        Assert.False(Empty(g, 1), "b is drawn once it was asked for");
    }

    /// <summary>
    /// Compares the top-left corner with the top-right and the bottom-right. When these three meet,
    /// the quad has neither width nor height, so the fourth corner need not be looked at. Passing
    /// text.Length tests the final quad.
    /// </summary>
    private static bool Empty(TextGenerator g, int character)
    {
        var v = g.verts;
        return v[character * 4].position.Equals(v[character * 4 + 1].position) && v[character * 4].position.Equals(v[character * 4 + 2].position);
    }

    /// <summary>Headless glyphs that know only some characters until asked, and count their reads.</summary>
    private sealed class CountingFonts : IFontService
    {
        private readonly HeadlessFontService inner = new();

        /// <summary>
        /// Null means that every character is known, which is how the caching test uses this class.
        /// </summary>
        public string? Known { get; set; }
        public int Reads { get; private set; }
        public List<(string, int, FontStyle)> Requested { get; } = new();

        /// <summary>
        /// Subscribers are handed on to the inner service, so a rebuild raised there reaches them;
        /// this class keeps no list of its own.
        /// </summary>
        public event Action<Font?>? atlasRebuilt
        {
            add => inner.atlasRebuilt += value;
            remove => inner.atlasRebuilt -= value;
        }

        /// <summary>
        /// Logs the request and makes the characters known, so that the next read of them succeeds.
        /// </summary>
        public void RequestCharacters(Font? font, string characters, int size, FontStyle style)
        {
            Requested.Add((characters, size, style));
            Known += characters;
        }

        public bool GetCharacterInfo(Font? font, int character, out CharacterInfo info, int size, FontStyle style)
        {
            // Counts each lookup, found or not; requests and metrics are left out. The inner
            // service fills info even for an unknown character, and only the return value says
            // that it is missing.
            Reads++;
            inner.GetCharacterInfo(font, character, out info, size, style);
            return Known == null || Known.Contains((char)character);
        }

        public FontMetrics GetMetrics(Font? font, int size) => inner.GetMetrics(font, size);

        public Texture GetAtlas(Font? font) => inner.GetAtlas(font);
    }
}
