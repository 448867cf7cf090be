using StbImageSharp;
using TestPeers;

namespace RuntimeTests.Widgets;

/// <summary>The widget kit in a real window (tests/WindowHost), driven by xdotool: typing, holding, clicking, drawing.</summary>
public class WindowWidgetTests
{
    // Window 640 x 480; rectangles are placed by their lower-left corner in screen pixels (y up).
    private static string Rect(float x, float y, float w, float h) =>
        $"\"rect\": {{\"anchorMin\": {{\"x\": 0, \"y\": 0}}, \"anchorMax\": {{\"x\": 0, \"y\": 0}}, \"pivot\": {{\"x\": 0, \"y\": 0}}, " +
        $"\"sizeDelta\": {{\"x\": {w}, \"y\": {h}}}, \"anchoredPosition\": {{\"x\": {x}, \"y\": {y}}}}}";

    private static string Rgb(float r, float g, float b) => $"{{\"r\": {r}, \"g\": {g}, \"b\": {b}, \"a\": 1}}";

    private static string Rgb32(int r, int g, int b) => $"{{\"r\": {r}, \"g\": {g}, \"b\": {b}, \"a\": 255}}";

    private static string Scene(string children) => $$$"""
        {"objects": [
          {"name": "Canvas", "rect": {}, "components": [{"type": "Engine.Canvas"}, {"type": "Engine.GraphicRaycaster"}],
           "children": [
             {"name": "Back", {{{Rect(0, 0, 640, 480)}}}, "components": [{"type": "Engine.Image", "fields": {"m_Color": {{{Rgb(1, 1, 1)}}}, "m_RaycastTarget": false} }]},
             {{{children}}}]},
          {"name": "EventSystem", "components": [{"type": "Engine.EventSystem"}, {"type": "Engine.StandaloneInputModule"}]}
        ]}
        """;

    private delegate (int R, int G, int B) Pixels(int x, int y);

    private static Pixels Read(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        int w = image.Width;
        return (x, y) =>
        {
            int i = (y * w + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        };
    }

    // Window pixels (top-left origin) in a box that match.
    private static int Count(Pixels p, int x0, int y0, int w, int h, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                if (match(p(x, y)))
                    n++;
            }
        }
        return n;
    }

    [SkippableFact]
    public void TypedChineseAndLatinShowInTheKitsInputField()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        var scene = Scene($$$"""
            {"name": "Field", {{{Rect(20, 380, 600, 60)}}},
             "components": [{"type": "Engine.Image", "fields": {"m_Color": {{{Rgb(1, 1, 1)}}}} },
                            {"type": "XOrinCore.VAzirInputField", "fields": {"m_TextComponent": {"$ref": "Field/Text"} } }],
             "children": [{"name": "Text", {{{Rect(0, 0, 600, 60)}}},
                           "components": [{"type": "XOrinCore.VAzirText", "fields": {"m_FontSize": 40, "m_Color": {{{Rgb(0, 0, 0)}}}} }]}]}
            """);
        using var host = WindowHostProcess.Start(typeof(WindowWidgetTests).Assembly, scene);
        bool Dark((int R, int G, int B) p) => p.R < 90 && p.G < 90 && p.B < 90;
        // The field's box in window pixels: x 20..620, y 40..100.
        Assert.Equal(0, Count(Read(host.Screenshot("empty")), 20, 40, 600, 60, Dark));

        host.Click(100, 70);
        host.Frames(5);
        // Characters without a key of their own reach the window through a key xdotool maps for the moment; the
        // window may miss one while the new mapping reaches it, so each one is typed until the field shows it.
        string shown = string.Empty;
        foreach (char c in "abc中文")
        {
            bool arrived = false;
            for (int attempt = 0; attempt < 4 && !arrived; attempt++)
            {
                host.Type(c.ToString());
                host.Frames(10);
                arrived = host.TryWaitFor("input Field " + shown + c, TimeSpan.FromSeconds(2));
            }
            shown += c;
        }
        Assert.EndsWith("input Field abc中文", host.AllLines().Last(l => l.StartsWith("input Field", StringComparison.Ordinal)));
        var typed = Read(host.Screenshot("typed"));
        // Five glyphs of 40 pixels: their strokes, not a filled box.
        Assert.InRange(Count(typed, 20, 40, 600, 60, Dark), 300, 6000);
        Assert.InRange(Count(typed, 20, 40, 40, 60, Dark), 20, 1500);
        Assert.InRange(Count(typed, 80, 40, 160, 60, Dark), 150, 4000);
    }

    [SkippableFact]
    public void AHeldRepeatButtonClicksRepeatedlyAndNotOnRelease()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        var scene = Scene($$$"""
            {"name": "Repeat", {{{Rect(20, 40, 200, 100)}}},
             "components": [{"type": "Engine.Image", "fields": {"m_Color": {{{Rgb(0.5f, 0.5f, 0.5f)}}}} },
                            {"type": "XOrinCore.Scripts.UI.VAzirRepeatButton", "fields": {"longPress": true} }]}
            """);
        using var host = WindowHostProcess.Start(typeof(WindowWidgetTests).Assembly, scene);
        host.MoveMouse(120, 390);
        host.Frames(3);
        host.MouseDown();
        // About 1.2 s at 60 frames a second: clicks at about 0.5, 0.65, 0.8, 0.95 and 1.1 s.
        host.Frames(72);
        int held = host.AllLines().Count(l => l == "click Repeat");
        host.MouseUp();
        host.Frames(10);
        // Frames run on while the release travels to the window: clicks until it arrives still count as held.
        var lines = host.AllLines().ToList();
        int release = lines.IndexOf("mouse 0 up");
        Assert.InRange(held, 3, 7);
        Assert.DoesNotContain("click Repeat", lines.Skip(release));
    }

    [SkippableFact]
    public void ALinkClickReportsItsDataAndTheLinesAndGradientShow()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        var scene = Scene($$$"""
            {"name": "Links", {{{Rect(20, 300, 600, 60)}}},
             "components": [{"type": "XOrinCore.VAzirText", "fields": {"m_FontSize": 40, "m_Color": {{{Rgb(0, 0, 0)}}},
                             "m_Text": "[u=item_7 c=#FFFF0000]LINK[/u] and text"} }]},
            {"name": "Effects", {{{Rect(20, 120, 600, 120)}}},
             "components": [{"type": "XOrinCore.VAzirText", "fields": {"m_FontSize": 80, "m_Color": {{{Rgb(1, 1, 1)}}},
                             "mBGradient": true, "mTopColor": {{{Rgb32(0, 0, 255)}}}, "mBottomColor": {{{Rgb32(0, 200, 0)}}},
                             "mStrikethroughColor": {{{Rgb32(255, 0, 255)}}},
                             "m_Text": "[u=u c=#FFFF0000]HHH[/u] [s]HHH[/s]"} }]}
            """);
        using var host = WindowHostProcess.Start(typeof(WindowWidgetTests).Assembly, scene);
        // The link's glyphs at the left of the first line: window y 480 - 360 = 120 down to about 160.
        host.Click(40, 140);
        host.WaitFor("link item_7");
        host.Click(500, 140);
        host.Frames(5);
        Assert.Single(host.AllLines(), l => l.StartsWith("link ", StringComparison.Ordinal));

        var shot = Read(host.Screenshot("effects"));
        bool Red((int R, int G, int B) p) => p.R > 200 && p.G < 60 && p.B < 60;
        bool Magenta((int R, int G, int B) p) => p.R > 200 && p.G < 60 && p.B > 200;
        bool Blue((int R, int G, int B) p) => p.B > 150 && p.R < 80 && p.B > p.G + 60;
        bool Green((int R, int G, int B) p) => p.G > 120 && p.R < 80 && p.G > p.B + 40;
        // The effects text covers window y 240..360; its line is at the top, x from 20.
        int redBand = Count(shot, 20, 240, 320, 120, Red);
        int magenta = Count(shot, 20, 240, 600, 120, Magenta);
        Assert.InRange(redBand, 60, 20000);
        Assert.InRange(magenta, 60, 20000);
        // The underline hangs below the underlined glyphs, the strike-through bar crosses the struck ones.
        int firstRedRow = Enumerable.Range(240, 120).First(y => Count(shot, 20, y, 320, 1, Red) > 10);
        int firstMagentaRow = Enumerable.Range(240, 120).First(y => Count(shot, 20, y, 600, 1, Magenta) > 10);
        Assert.True(firstRedRow > firstMagentaRow, $"underline at {firstRedRow}, strike-through at {firstMagentaRow}");
        // Gradient: blue at the glyphs' tops, green at their bottoms.
        int blueTop = Count(shot, 20, 240, 600, 30, Blue);
        int greenTop = Count(shot, 20, 240, 600, 30, Green);
        int greenLow = Count(shot, 20, firstMagentaRow, 600, firstRedRow - firstMagentaRow, Green);
        Assert.True(blueTop > greenTop, $"top: {blueTop} blue, {greenTop} green");
        Assert.True(greenLow > 20, $"low: {greenLow} green");
    }
}
