/*
 * Checks how a text component types its content into a graphic step by step, and what callers see
 * while it runs. Most tests build a graphic with a typer on the same object, start it with SetText
 * and advance game time frame by frame. Run collects each distinct text with its time, so the
 * tests can compare both the order of the steps and the gaps between them. The rest cover the
 * default speed, skipping, replacing a running text, inactive objects and the extension methods on
 * the graphic.
 */
using System.Globalization;
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets;

public class VAzirTypeTextTests
{
    /// <summary>
    /// Game seconds per frame in Run. It must stay well below the delays being measured: at 0.01 a
    /// delay of 0.05 is seen with an error of about one frame, which the ranges 0.04 to 0.07 allow
    /// for.
    /// </summary>
    private const double Step = 0.01;

    private static (Text Graphic, VAzirTypeText Typer) Make(UiFixture ui)
    {
        var graphic = ui.Add<Text>("Typed", null, 0, 0, 400, 100);
        return (graphic, graphic.gameObject.AddComponent<VAzirTypeText>());
    }

    /// <summary>Every text the graphic showed, in order, with the game time it first showed it (until typing ends).</summary>
    private static List<(float Time, string Text)> Run(UiFixture ui, Text graphic, VAzirTypeText typer, Action start, double limit = 10)
    {
        var seen = new List<(float, string)>();
        start();
        // Recorded before any frame runs, because SetText shows the first character at once.
        // Without this entry the lists would lack their first step and the first gap.
        seen.Add((Time.time, graphic.text));
        // IsSkippable turns true when typing has ended, so it doubles as the stop signal. The
        // limit, in game seconds, keeps a typer that never ends from hanging the test.
        for (double t = 0; t < limit && !typer.IsSkippable(); t += Step)
        {
            ui.Frames(1, Step);
            // Frames that leave the text alone add nothing. Two changes within one frame would
            // count as a single step, so delays shorter than Step can't be told apart.
            if (graphic.text != seen[^1].Item2)
                seen.Add((Time.time, graphic.text));
        }
        return seen;
    }

    /// <summary>
    /// Each row holds an input and the complete list of texts shown for it. In the first row the
    /// closing tag is already there after one letter, "&lt;b&gt;a&lt;/b&gt;", so the half-typed
    /// text still renders bold. A bracketed colour token arrives together with the character behind
    /// it: "[ff0000]r" is one step.
    /// </summary>
    public static TheoryData<string, string[]> Steps => new()
    {
        { "<b>ab</b>c", new[] { "<b>a</b>", "<b>ab</b>", "<b>ab</b>c" } },
        { "<color=#FF0000FF>ab</color>", new[] { "<color=#FF0000FF>a</color>", "<color=#FF0000FF>ab</color>" } },
        { "<size=40>ab</size>", new[] { "<size=40>a</size>", "<size=40>ab</size>" } },
        { "<b><i>x</i></b>", new[] { "<b><i>x</i>" } },
        { "[ff0000]red", new[] { "[ff0000]r", "[ff0000]re", "[ff0000]red" } },
        // A token after the last ordinary character is never typed.
        { "ab[ff0000]", new[] { "a", "ab" } },
        // Six colour digits and size tags without '>' or a number are no tags: typed as they stand.
        { "<color=#FF0000>a", "<color=#FF0000>a".Select((_, i) => "<color=#FF0000>a"[..(i + 1)]).ToArray() },
        { "<size=x>a", new[] { "<", "<s", "<si", "<siz", "<size", "<size=", "<size=x", "<size=x>", "<size=x>a" } },
        { "<size=4", new[] { "<", "<s", "<si", "<siz", "<size", "<size=", "<size=4" } },
        { "a[speed=0.01]b[speed=x]c", new[] { "a", "ab", "abc" } },
        { "a[speed=0.01", new[] { "a" } },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void EveryStepIsValidRichText(string input, string[] shown)
    {
        using var ui = new UiFixture();
        var (graphic, typer) = Make(ui);
        var seen = Run(ui, graphic, typer, () => typer.SetText(input, 0.01f, null));
        Assert.Equal(shown, seen.Select(s => s.Text));
        // FinalText is compared with the input minus its speed markers, not with the last step,
        // since the two can differ: "ab[ff0000]" stops at "ab".
        Assert.Equal(VAzirTypeText.ReplaceSpeed(input), typer.FinalText);
    }

    /// <summary>
    /// German writes decimals with a comma, so a culture-bound parse could read "0.5" as 5 and the
    /// later gaps would fall far outside their range.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void SpeedMarkersChangeTheDelayFromThereOnInAnyCulture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var ui = new UiFixture();
            var (graphic, typer) = Make(ui);
            int completed = 0;
            // A speed of -1 keeps the default of 0.05, which the first two gaps then show.
            var seen = Run(ui, graphic, typer, () => typer.SetText("Hi[speed=0.5] there", -1, () => completed++));
            Assert.Equal("Hi there", typer.FinalText);
            Assert.Equal("Hi there", graphic.text);
            Assert.Equal(1, completed);
            var gaps = seen.Zip(seen.Skip(1), (a, b) => b.Time - a.Time).ToArray();
            // Eight characters give seven gaps. The marker stands after "Hi", yet the gap before
            // the space is still short: the new delay first applies after the character that
            // follows the marker.
            Assert.Equal(7, gaps.Length);
            Assert.InRange(gaps[0], 0.04f, 0.07f);
            Assert.InRange(gaps[1], 0.04f, 0.07f);
            Assert.All(gaps.Skip(2), g => Assert.InRange(g, 0.49f, 0.52f));
        }
        finally
        {
            // The culture belongs to the thread, which other tests may reuse, so it is put back
            // even when an assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("[speed=abc]xy")]
    [InlineData("[speed=]xy")]
    public void AnUnreadableSpeedTypesAtTheFallbackNotTheDefault(string input)
    {
        using var ui = new UiFixture();
        var (graphic, typer) = Make(ui);
        var seen = Run(ui, graphic, typer, () => typer.SetText(input, 0.3f, null));
        // The argument 0.3 does become the default, but the unreadable marker in front of "x"
        // overrides it for this text. The gap is therefore about 0.05 and not 0.3.
        Assert.Equal(0.3f, typer.DefaultSpeed);
        Assert.Equal(new[] { "x", "xy" }, seen.Select(s => s.Text));
        Assert.InRange(seen[1].Time - seen[0].Time, 0.04f, 0.07f);
    }

    [Fact]
    public void OnlyAPositiveSpeedBecomesTheDefault()
    {
        using var ui = new UiFixture();
        var (_, typer) = Make(ui);
        typer.SetText("a", 0, null);
        Assert.Equal(0.05f, typer.DefaultSpeed);
        typer.SetText("a", -2, null);
        Assert.Equal(0.05f, typer.DefaultSpeed);
        typer.SetText("a", 0.1f, null);
        // Zero keeps the last positive speed, here 0.1; it does not go back to the initial 0.05.
        typer.SetText("a", 0, null);
        Assert.Equal(0.1f, typer.DefaultSpeed);
    }

    [Fact]
    public void SkipShowsTheWholeTextAndCallsBackEachTime()
    {
        using var ui = new UiFixture();
        var (graphic, typer) = Make(ui);
        int completed = 0;
        typer.SetText("<b>long</b> text[speed=1]!", 0.05f, () => completed++);
        ui.Frames(3);
        Assert.False(typer.IsSkippable());
        typer.SkipTypeText();
        Assert.True(typer.IsSkippable());
        Assert.Equal("<b>long</b> text!", graphic.text);
        Assert.Equal(1, completed);
        // Long enough for a routine that survived the skip to show itself, by changing the text or
        // by calling back a second time.
        ui.Frames(200);
        Assert.Equal("<b>long</b> text!", graphic.text);
        Assert.Equal(1, completed);
        // The callback is kept after it has run, so a skip on finished text calls it again.
        // Callbacks must cope with being called more than once.
        typer.SkipTypeText();
        Assert.Equal(2, completed);
    }

    [Fact]
    public void ANewTextReplacesTheOneBeingTyped()
    {
        using var ui = new UiFixture();
        var (graphic, typer) = Make(ui);
        int first = 0, second = 0;
        typer.SetText("first text", 0.05f, () => first++);
        ui.Frames(5);
        var seen = Run(ui, graphic, typer, () => typer.SetText("xyz", 0.05f, () => second++));
        Assert.Equal(new[] { "x", "xy", "xyz" }, seen.Select(s => s.Text));
        // Gives the replaced text time to finish if it were still running. Its callback is
        // dropped, so the count for it stays at 0.
        ui.Frames(60);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void OnAnInactiveObjectTheWholeTextShowsAtOnceAndOnlyASkipCallsBack()
    {
        using var ui = new UiFixture();
        var (graphic, typer) = Make(ui);
        graphic.gameObject.SetActive(false);
        int completed = 0;
        // There is no typing on an inactive object: the text appears in one go with its marker
        // removed, and the callback waits for an explicit skip.
        typer.SetText("a[speed=2]b", 0.05f, () => completed++);
        Assert.Equal("ab", graphic.text);
        Assert.True(typer.IsSkippable());
        ui.Frames(10);
        Assert.Equal(0, completed);
        typer.SkipTypeText();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void DeactivatingTheObjectStopsTypingWithoutACallbackAndKeepsItUnskippable()
    {
        using var ui = new UiFixture();
        var (graphic, typer) = Make(ui);
        int completed = 0;
        typer.SetText("abcdef", 0.05f, () => completed++);
        // Switching off ends the typing, and switching on again does not resume it. The text stays
        // at the "a" that SetText showed, and IsSkippable stays false because the end was never
        // reached.
        graphic.gameObject.SetActive(false);
        graphic.gameObject.SetActive(true);
        ui.Frames(60);
        Assert.Equal("a", graphic.text);
        Assert.False(typer.IsSkippable());
        Assert.Equal(0, completed);
    }

    [Fact]
    public void TheTextExtensionsAddTheComponentWhenMissing()
    {
        using var ui = new UiFixture();
        var graphic = ui.Add<Text>("Plain", null, 0, 0, 200, 50);
        // Even this query adds the component. A new one has nothing to type and so reports true.
        Assert.True(graphic.IsSkipTypeText());
        Assert.NotNull(graphic.GetComponent<VAzirTypeText>());
        int completed = 0;
        graphic.TypeText("hey", 0.05f, () => completed++);
        Assert.False(graphic.IsSkipTypeText());
        graphic.SkipTypeText();
        Assert.Equal(("hey", 1), (graphic.text, completed));
        // All the extension calls above must have shared one component; a second one would type
        // into the same graphic.
        Assert.Single(graphic.GetComponents<VAzirTypeText>());
    }
}
