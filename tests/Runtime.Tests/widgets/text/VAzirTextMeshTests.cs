using Engine;
using TestPeers;

namespace RuntimeTests.Widgets;

/// <summary>
/// The mesh fill over the headless glyphs: at font size 20 every character is 10 wide (ink from the pen to the next
/// pen position) and reaches from 4 below to 16 above its baseline; lines are 24 apart.
/// </summary>
public class VAzirTextMeshTests
{
    // How far the fill moved each character from where the generator put it; none for characters that draw nothing.
    private static float?[] Shifts(TextProbe t, List<UIVertex> mesh)
    {
        var gen = t.cachedTextGenerator.verts;
        int n = gen.Count / 4 - 1;
        var shifts = new float?[n];
        for (int q = 0; q < n; q++)
        {
            bool empty = (gen[q * 4].position - gen[q * 4 + 1].position).sqrMagnitude < 1e-10f;
            shifts[q] = empty ? null : mesh[q * 4].position.x - gen[q * 4].position.x;
        }
        return shifts;
    }

    public static TheoryData<TextAnchor, string, float?[]> Spacing => new()
    {
        { TextAnchor.UpperLeft, "ab c", new float?[] { 0, 10, null, 20 } },
        { TextAnchor.MiddleLeft, "ab c", new float?[] { 0, 10, null, 20 } },
        { TextAnchor.UpperCenter, "abc", new float?[] { -10, 0, 10 } },
        { TextAnchor.LowerCenter, "abcd", new float?[] { -15, -5, 5, 15 } },
        { TextAnchor.UpperRight, "abc", new float?[] { -20, -10, 0 } },
        // A second line restarts the rules.
        { TextAnchor.UpperLeft, "ab\ncd", new float?[] { 0, 10, null, 0, 10 } },
        { TextAnchor.UpperCenter, "abc\nde", new float?[] { -10, 0, 10, null, -5, 5 } },
        { TextAnchor.UpperRight, "ab\ncde", new float?[] { -10, 0, null, -20, -10, 0 } },
        // After an empty line the cursor is a line behind: the next line's first two characters both start a line.
        { TextAnchor.UpperLeft, "ab\n\ncd", new float?[] { 0, 10, null, null, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Spacing))]
    public void LetterSpacingFollowsTheAlignmentColumn(TextAnchor anchor, string text, float?[] expected)
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, text, anchor: anchor);
        t.TextSpacing = 10;
        var mesh = t.Fill();
        Assert.Equal(expected, Shifts(t, mesh));
    }

    [Fact]
    public void SpacingAndGradientStillApplyWithRichTextOffButNothingIsRecorded()
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, "[u=a]ab[/u]");
        t.supportRichText = false;
        t.TextSpacing = 10;
        t.BGradient = true;
        var mesh = t.Fill();
        Assert.Empty(t.Positions);
        Assert.Equal(11 * 4, mesh.Count);
        Assert.Equal(10f, Shifts(t, mesh)[1]);
        Assert.Equal(t.TopColor, mesh[0].color);
    }

    [Fact]
    public void TheGradientColoursCharactersOfTheWidgetsColourAndLeavesTaggedOnes()
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, "a<color=#FF0000>b</color>c");
        t.color = Color.white;
        t.BGradient = true;
        t.TopColor = new Color32(0, 0, 255, 255);
        t.BottomColor = new Color32(0, 255, 0, 200);
        var mesh = t.Fill();
        var top = new Color32(0, 0, 255, 255);
        var bottom = new Color32(0, 255, 0, 200);
        var red = new Color32(255, 0, 0, 255);
        int b = "a<color=#FF0000>".Length, c = "a<color=#FF0000>b</color>".Length;
        foreach (int q in new[] { 0, c })
            Assert.Equal(new[] { top, top, bottom, bottom }, mesh.Skip(q * 4).Take(4).Select(v => v.color));
        Assert.All(mesh.Skip(b * 4).Take(4), v => Assert.Equal(red, v.color));
    }

    [Fact]
    public void AWrappedLinkGetsOneBoxAndOneUnderlinePerLine()
    {
        using var ui = new UiFixture();
        // Six characters a line: "abcd " then "efgh".
        var t = TextProbe.Make(ui, "[u=L c=#FF00FF00]abcd efgh[/u]", w: 60, h: 100);
        t.HyperlinksColor = new Color32(1, 2, 3, 255);
        var mesh = t.Fill();
        var link = Assert.Single(t.HyperlinksInfos);
        Assert.Equal(2, link.boxes.Count);
        // Line 1 from y 100 down 24 (baseline 84), line 2 below it (baseline 60); the space hangs at the end of line 1.
        Assert.Equal(new Rect(0, 80, 40, 20), link.boxes[0]);
        Assert.Equal(new Rect(0, 56, 40, 20), link.boxes[1]);
        // Nine glyph quads, then the two underlines in the link's colour, hanging below each box by the underscore's thickness.
        Assert.Equal((9 + 2) * 4, mesh.Count);
        var under = mesh.Skip(9 * 4).ToList();
        Assert.All(under, v => Assert.Equal(new Color32(0, 255, 0, 255), v.color));
        Assert.Equal(new[] { 80f, 80f, 60f, 60f }, under.Take(4).Select(v => v.position.y));
        Assert.Equal(new[] { 0f, 40f, 40f, 0f }, under.Take(4).Select(v => v.position.x));
        Assert.Equal(new[] { 56f, 56f, 36f, 36f }, under.Skip(4).Select(v => v.position.y));
    }

    [Fact]
    public void AQuadKeptOutOfTheMeshStillShapesTheLinkBox()
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, "[u=L]ab[/u]c");
        t.AddVertex = i => i != 7;
        var mesh = t.Fill();
        // a and c (b left out), then the underline.
        Assert.Equal(3 * 4, mesh.Count);
        Assert.Equal(20f, mesh[4].position.x);
        Assert.Equal(new Rect(0, 80, 20, 20), Assert.Single(t.HyperlinksInfos[0].boxes));
        Assert.Equal(3 * 4, t.Positions.Count);
        Assert.Equal(20f, mesh[8 + 1].position.x);
    }

    [Theory]
    [InlineData(1280, 0.01f)]
    [InlineData(2560, 0.02f)]
    public void OutlineQuadsReachBeyondTheBarsByTheScaledOutlineWidth(int screenWidth, float reach)
    {
        using var ui = new UiFixture(width: screenWidth, height: 720);
        var t = TextProbe.Make(ui, "[u=L]ab[/u][s]cd[/s]");
        t.HyperlinksColor = new Color32(9, 9, 9, 255);
        t.StrikethroughColor = new Color32(200, 0, 0, 255);
        t.BOutLine = true;
        var mesh = t.Fill();
        Assert.Equal(reach, t.DelLineOffset, 5);
        // Four glyph quads, then outline + underline, then outline + bar.
        Assert.Equal((4 + 4) * 4, mesh.Count);
        var outline = mesh.Skip(16).Take(4).ToArray();
        var underline = mesh.Skip(20).Take(4).ToArray();
        Assert.All(outline, v => Assert.Equal(new Color32(9, 9, 9, 255), v.color));
        Assert.Equal(-reach, outline[0].position.x, 5);
        Assert.Equal(20 + reach, outline[1].position.x, 5);
        Assert.Equal(underline[0].position.y + reach, outline[0].position.y, 4);
        var strikeOutline = mesh.Skip(24).Take(4).ToArray();
        var bar = mesh.Skip(28).Take(4).ToArray();
        Assert.All(strikeOutline, v => Assert.Equal(new Color32(9, 9, 9, 255), v.color));
        Assert.All(bar, v => Assert.Equal(new Color32(200, 0, 0, 255), v.color));
        Assert.Equal(20f - reach, strikeOutline[0].position.x, 5);
        // The bar is centred on the box (y 80..100) and as thick as the underscore (20 here).
        Assert.Equal(new[] { 100f, 100f, 80f, 80f }, bar.Select(v => v.position.y));
    }

    [Fact]
    public void AStrikeThroughToTheLastCharacterCoversEveryRecordedCharacter()
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, "x[s]abc[/s]");
        t.StrikethroughColor = new Color32(1, 1, 1, 255);
        var mesh = t.Fill();
        var strike = Assert.Single(t.StrikethroughInfos);
        Assert.Equal(new Rect(10, 80, 30, 20), Assert.Single(strike.boxes));
        var bar = mesh.Skip(4 * 4).ToArray();
        Assert.Equal(new[] { 10f, 40f, 40f, 10f }, bar.Select(v => v.position.x));
    }

    [Fact]
    public void ASteadyFillAllocatesNothing()
    {
        using var ui = new UiFixture();
        var t = TextProbe.Make(ui, "[u=a]link one[/u] and [s]struck[/s] and [u=b c=#FF00FF00]link two[/u]", w: 120, h: 200);
        t.TextSpacing = 2;
        t.BGradient = true;
        var vh = new VertexHelper();
        for (int i = 0; i < 3; i++)
            t.FillInto(vh);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            t.FillInto(vh);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
