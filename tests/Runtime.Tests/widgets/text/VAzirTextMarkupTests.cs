/*
 * Checks how VAzirText turns link and strike-through markup into output text plus records, and how
 * clicks, colours, outline settings and language ids act on the widget. A layout query or a frame
 * parses the text into records, and only the later mesh fill gives each link the boxes that clicks
 * are tested against. Tests that only read records therefore call Output, while those that click
 * run frames first. The fallback link callback and the language hook are static, so they are
 * shared by all widgets and have to be reset between tests.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets;

public class VAzirTextMarkupTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one and keeps a
    /// static callback set by one test from reaching the next.
    /// </summary>
    public VAzirTextMarkupTests()
    {
        VAzirText.HyperLinkCallback = null;
        LanguageTextUtils.ON_AWAKE = null;
    }

    // input, output, links as "data@start-end", strike-through ranges as "start-end"
    public static TheoryData<string, string, string[], string[]> Markup => new()
    {
        { "[u=item_1]Sword[/u] x2", "Sword x2", new[] { "item_1@0-20" }, new string[0] },
        { "[u=]x[/u]", "x", new[] { "@0-4" }, new string[0] },
        { "[u=a][/u]", "", new[] { "a@0-0" }, new string[0] },
        { "[u=a]b", "[u=a]b", new string[0], new string[0] },
        { "[s]b", "[s]b", new string[0], new string[0] },
        { "[s][u=a]b[/u][/s]", "[u=a]b[/u]", new string[0], new[] { "0-40" } },
        { "[u=a][s]b[/s][/u]", "[s]b[/s]", new[] { "a@0-32" }, new string[0] },
        { "x[u=1]ab[/u]y[s]cd[/s]", "xabycd", new[] { "1@4-12" }, new[] { "16-24" } },
        { "a[u=1 c=#FF00FF00]b[/u][x", "ab[x", new[] { "1@4-8" }, new string[0] },
        { "ab[", "ab[", new string[0], new string[0] },
        { "[q]z", "[q]z", new string[0], new string[0] },
        { "<b>[u=k]bold[/u]</b>", "<b>bold</b>", new[] { "k@12-28" }, new string[0] },
    };

    /// <summary>
    /// Record offsets count vertices of the output text, four per character, and the end is
    /// exclusive. Sword has five characters, so its link is 0-20. Rich text tags stay in the output
    /// and count as well: the three characters of &lt;b&gt; move the start of bold to 12. Markup
    /// without its closing tag stays as typed, and markup nested inside another pair is not parsed,
    /// so its brackets count towards the outer range.
    /// </summary>
    [Theory]
    [MemberData(nameof(Markup))]
    public void OutputTextAndRecords(string input, string output, string[] links, string[] strikes)
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, input);
        Assert.Equal(output, t.Output());
        Assert.Equal(links, t.HyperlinksInfos.Select(l => $"{l.data}@{l.startIndex}-{l.endIndex}"));
        Assert.Equal(strikes, t.StrikethroughInfos.Select(s => $"{s.startIndex}-{s.endIndex}"));
    }

    /// <summary>
    /// The digits are read as alpha, red, green, blue, with an optional # and surrounding spaces
    /// ignored. For 80FF0000 the alpha byte is 80 hex, or 128 of 255, and red is full. A link
    /// without a colour takes the widget's link colour, white here.
    /// </summary>
    public static TheoryData<string, Color> LinkColours => new()
    {
        { "[u=42]go[/u]", Color.white },
        { "[u=42 c=#FF00FF00]go[/u]", new Color(0, 1, 0, 1) },
        { "[u=42 c=FF00FF00]go[/u]", new Color(0, 1, 0, 1) },
        // Six digits leave the alpha byte 0: the link is invisible.
        { "[u=42 c=#FF0000]go[/u]", new Color(1, 0, 0, 0) },
        { "[u=42 c= 80FF0000 ]go[/u]", new Color(1, 0, 0, 128 / 255f) },
    };

    [Theory]
    [MemberData(nameof(LinkColours))]
    public void LinkColourIsReadAsAlphaRedGreenBlue(string input, Color expected)
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, input);
        t.Output();
        var link = Assert.Single(t.HyperlinksInfos);
        Assert.Equal("42", link.data);
        Assert.Equal(expected, link.color);
    }

    /// <summary>
    /// The first colour has no hex digits to read and the second has nine, one more than 32 bits
    /// can hold. Both links take the widget's link colour, and their text is still output without
    /// markup.
    /// </summary>
    [Fact]
    public void ALinkColourThatIsNoNumberTakesTheWidgetsLinkColourWarnedOncePerWidget()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture();
        var t = TextProbe.Make(ui, "[u=a c=#nothex]x[/u][u=b c=123456789]y[/u]");
        t.HyperlinksColor = new Color32(10, 20, 30, 255);
        t.Output();
        Assert.Equal("xy", t.OutputText);
        Assert.All(t.HyperlinksInfos, l => Assert.Equal((Color)new Color32(10, 20, 30, 255), l.color));
        // The widget still fills and draws.
        Assert.NotEmpty(t.Fill());
        // Marking the output dirty forces a second parse of the same bad colours, which must not
        // log another warning.
        t.SetOutputTextDirty();
        t.Output();
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("link colour"));
    }

    [Fact]
    public void WithRichTextOffTheMarkupShowsAsTypedAndNoClickHitsALink()
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, "[u=a]link[/u]");
        t.supportRichText = false;
        var clicked = new List<string>();
        t.SetHyperlinksClick(clicked.Add);
        ui.Frames(2);
        Assert.Equal("[u=a]link[/u]", t.OutputText);
        Assert.Empty(t.HyperlinksInfos);
        // This point lies over the drawn text, but with no link recorded there is nothing to hit.
        ui.Click(10, 90);
        Assert.Empty(clicked);
    }

    [Fact]
    public void AClickGoesToTheWidgetsCallbackElseTheFallbackAndOutsideLinksToTheNoLinkCallback()
    {
        using var ui = new UiFixture();
        // One line at the top of a 400 x 100 text: "go" covers x 0..20, y 76..100 (local = screen here).
        var t = TextProbe.Make(ui, "[u=first]go[/u] away");
        var own = new List<string>();
        var fallback = new List<string>();
        int misses = 0;
        // Only the fallback is set at first, so the first click goes there. Once the widget has
        // its own callback, the fallback no longer hears link clicks.
        VAzirText.HyperLinkCallback = fallback.Add;
        t.SetNotHyperlinksClick(() => misses++);
        ui.Frames(2);
        Assert.Single(t.HyperlinksInfos[0].boxes);

        ui.Click(10, 90);
        Assert.Equal(new[] { "first" }, fallback);
        t.SetHyperlinksClick(own.Add);
        ui.Click(10, 90);
        // The button makes no difference: this click also reaches the callback, hence two entries
        // in own.
        ui.Click(10, 90, button: 1);
        Assert.Equal(new[] { "first", "first" }, own);
        Assert.Single(fallback);
        Assert.Equal(0, misses);

        // The point is on the same line, but x 100 is past the link's right edge at 20, so it
        // counts as a miss.
        ui.Click(100, 90);
        Assert.Equal(1, misses);
        // Without either link callback a link click reaches nobody, and a miss still reaches the no-link callback.
        t.SetHyperlinksClick(null);
        VAzirText.HyperLinkCallback = null;
        // A link hit that nobody listens to is not a miss. Only the second click, on empty space,
        // raises the count from 1 to 2.
        ui.Click(10, 90);
        ui.Click(300, 20);
        Assert.Equal(2, misses);
    }

    [Fact]
    public void ALinkOfANewTextHasNoBoxesUntilTheNextFillSoAClickCannotHitTheOldOne()
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, "[u=old]go[/u] away");
        var own = new List<string>();
        int misses = 0;
        t.SetHyperlinksClick(own.Add);
        t.SetNotHyperlinksClick(() => misses++);
        ui.Frames(2);
        Assert.Single(t.HyperlinksInfos[0].boxes);

        // A layout query rebuilds the records before the mesh is filled again.
        t.text = "away [u=new]go[/u]";
        Assert.Equal("away go", t.Output());
        var link = Assert.Single(t.HyperlinksInfos);
        Assert.Equal("new", link.data);
        Assert.Empty(link.boxes);
        // The handler is called directly, with no frame run since the text changed, so no fill has
        // made new boxes. The point lay inside the old link's box, and it now has to count as a
        // miss.
        t.OnPointerClick(new PointerEventData(ui.Events) { position = new Vector2(10, 90) });
        Assert.Empty(own);
        Assert.Equal(1, misses);
    }

    /// <summary>
    /// The first SetColor keeps green, and the second must not replace it with red. RevertColor
    /// restores green and forgets it, so a second call returns false and changes nothing. The next
    /// SetColor then keeps a colour afresh.
    /// </summary>
    [Fact]
    public void RevertColorGivesBackTheColourBeforeTheFirstSetColorOnce()
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, "x");
        t.color = Color.green;
        t.SetColor(Color.red);
        t.SetColor(new Vector4(0, 0, 1, 1));
        Assert.Equal(Color.blue, t.color);
        Assert.True(t.RevertColor());
        Assert.Equal(Color.green, t.color);
        Assert.False(t.RevertColor());
        // This overload takes byte channels from 0 to 255, unlike the Vector4 one with its 0 to 1.
        t.SetColor(255, 0, 0, 255);
        Assert.Equal(Color.red, t.color);
        Assert.True(t.RevertColor());
        Assert.Equal(Color.green, t.color);
    }

    /// <summary>
    /// The getter multiplies by the rate, 2 on this screen, but the setter stores the value as
    /// given. Writing 3 reads 6; writing that 6 back stores 6, which reads 12. Code that copies the
    /// property onto itself therefore widens the outline each time.
    /// </summary>
    [Fact]
    public void TheOutlineWidthReadsScaledOnWideScreensSoAReadWriteRoundTripDoublesIt()
    {
        using var ui = new UiFixture(width: 2560, height: 1440);
        var t = TextProbe.Make(ui, "x");
        Assert.Equal(2f, t.rate);
        IXCoreText label = t;
        label.VAzirLineWidthAndHeight = 3;
        Assert.Equal(6, label.VAzirLineWidthAndHeight);
        label.VAzirLineWidthAndHeight = label.VAzirLineWidthAndHeight;
        Assert.Equal(12, t.LineWidthAndHeight);
    }

    /// <summary>
    /// The frame rebuilds the mesh and clears the dirty flag, so the flag afterwards reflects only
    /// the assignments that follow. Opaque black leaves it clear because that already is the glow
    /// colour.
    /// </summary>
    [Fact]
    public void SettersMarkTheVerticesDirtyOnlyOnAChange()
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, "x");
        t.TextSpacing = 4;
        t.BGradient = true;
        ui.Frames();
        Assert.False(t.VerticesDirty);
        t.TextSpacing = 4;
        t.BGradient = true;
        t.TopColor = t.TopColor;
        ((IXCoreText)t).VAzirGlowColor = new Color(0, 0, 0, 1);
        Assert.False(t.VerticesDirty);
        ((IXCoreText)t).VAzirGlowColor = new Color(1, 0, 0, 1);
        Assert.True(t.VerticesDirty);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GlowColor);
    }

    /// <summary>
    /// Switching the outline on adds the tangent channel next to the one already there. Switching
    /// it off leaves the channel on the canvas, so the mask only grows here.
    /// </summary>
    [Fact]
    public void OutlineModeAddsTheTangentChannelToTheCanvas()
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, "x");
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1, ui.Canvas.additionalShaderChannels);
        t.BOutLine = true;
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.Tangent, ui.Canvas.additionalShaderChannels);
        t.BOutLine = false;
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.Tangent, ui.Canvas.additionalShaderChannels);
    }

    [Fact]
    public void ALanguageIdFetchesItsTextAtStartAndAgainOnUpdate()
    {
        using var ui = new UiFixture();
        var table = new Dictionary<string, string> { ["hello"] = "[u=h]你好[/u]" };
        LanguageTextUtils.ON_AWAKE = id => table.TryGetValue(id, out var s) ? s : string.Empty;
        var go = new GameObject("Lang", typeof(RectTransform));
        // The object is inactive while text and id are set, so the start-up fetch already sees the
        // id. The fetched text then replaces the placeholder and goes through the same markup
        // parsing.
        go.SetActive(false);
        go.transform.SetParent(ui.Canvas.transform, false);
        var t = go.AddComponent<TextProbe>();
        t.text = "placeholder";
        t.LanguageIdField = "hello";
        go.SetActive(true);
        Assert.Equal("[u=h]你好[/u]", t.text);
        Assert.Equal("你好", t.Output());

        // An id the hook has no text for keeps the template's text at start.
        var kept = new GameObject("Kept", typeof(RectTransform));
        kept.SetActive(false);
        kept.transform.SetParent(ui.Canvas.transform, false);
        var k = kept.AddComponent<TextProbe>();
        k.text = "placeholder";
        k.LanguageIdField = "missing";
        kept.SetActive(true);
        Assert.Equal("placeholder", k.text);
        Assert.Equal("placeholder", k.Output());

        // An empty answer keeps the text.
        table["hello"] = string.Empty;
        t.UpdateLanguage();
        Assert.Equal("[u=h]你好[/u]", t.text);
        table["hello"] = "再见";
        t.UpdateLanguage();
        // OutputText is read here with no layout query or frame in between, and it already shows
        // the new text after UpdateLanguage.
        Assert.Equal("再见", t.OutputText);
        Assert.Equal(string.Empty, LanguageTextUtils.GetLanguageText(""));
    }
}
