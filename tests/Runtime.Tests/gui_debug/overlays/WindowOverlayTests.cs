using StbImageSharp;
using TestPeers;

namespace RuntimeTests.GuiDebug.Overlays;

/// <summary>The draw-call overlay in a real window, clicked and dragged by xdotool (see tests/WindowHost's DrawLogPrinter).</summary>
public class WindowOverlayTests
{
    private const string Scene = """
        {"objects": [
          {"name": "UIRoot", "components": [{"type": "Engine.TkRoot", "fields": {"m_ManualWidth": 640, "m_ManualHeight": 480}}],
           "children": [{"name": "GameCamera", "components": [{"type": "Engine.Camera", "fields": {"m_OrthographicSize": 1}}, {"type": "Engine.TkCamera", "fields": {}}]}]},
          {"name": "DrawCallLogDebuger", "components": [{"type": "DrawCallLogDebuger, Runtime"}]},
          {"name": "Printer", "components": [{"type": "WindowHost.DrawLogPrinter"}]}
        ]}
        """;

    [SkippableFact]
    public void AHeldClickExpandsTheHeaderAndDragsScrollTheTableAlongTheirLargerAxis()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowOverlayTests).Assembly, Scene);
        host.WaitFor("drawlog shown False");

        // At scale 1 the header lies 100 + 480 / 20 pixels down and is 40 high.
        host.Click(30, 144);
        host.WaitFor("drawlog shown True");

        Drag(host, 400, 300, 300, 305);
        host.WaitFor("drawlog scroll 100 0");
        Drag(host, 400, 300, 404, 200);
        host.WaitFor("drawlog scroll 100 100");
        Assert.DoesNotContain(host.AllLines(), l => l.StartsWith("drawlog scroll", StringComparison.Ordinal)
            && l != "drawlog scroll 0 0" && l != "drawlog scroll 100 0" && l != "drawlog scroll 100 100");
    }

    // Twelve filler objects come first, so the node tree's top rows are theirs; below the expanded tree lie a button of
    // the retained UI (centre 300, 340 in window pixels) and one of the toolkit (centre 300, 240).
    private static readonly string NodeScene = "{\"objects\": [" + string.Concat(Enumerable.Range(0, 12).Select(i => $"{{\"name\": \"Filler{i:00}\"}}, ")) + """
          {"name": "UIRoot", "components": [{"type": "Engine.TkRoot", "fields": {"m_ManualWidth": 640, "m_ManualHeight": 480}}],
           "children": [{"name": "GameCamera", "components": [{"type": "Engine.Camera", "fields": {"m_OrthographicSize": 1}}, {"type": "Engine.TkCamera", "fields": {}}],
             "children": [{"name": "Panel", "components": [{"type": "Engine.TkPanel"}],
               "children": [{"name": "TkButton", "transform": {"localPosition": {"x": -20, "y": 0, "z": 0}},
                 "components": [{"type": "Engine.TkSprite", "fields": {"m_Width": 200, "m_Height": 80, "m_Color": {"r": 0.2, "g": 0.45, "b": 0.75, "a": 1.0}}}, {"type": "Engine.TkButton", "fields": {}}]}]}]}]},
          {"name": "Canvas", "rect": {}, "components": [{"type": "Engine.Canvas"}, {"type": "Engine.GraphicRaycaster"}],
           "children": [{"name": "Button", "rect": {"anchorMin": {"x": 0, "y": 0}, "anchorMax": {"x": 0, "y": 0}, "pivot": {"x": 0, "y": 0}, "sizeDelta": {"x": 200, "y": 80}, "anchoredPosition": {"x": 200, "y": 100}},
             "components": [{"type": "Engine.Image"}, {"type": "Engine.Button"}]}]},
          {"name": "EventSystem", "components": [{"type": "Engine.EventSystem"}, {"type": "Engine.StandaloneInputModule"}]},
          {"name": "NodeDebuger", "components": [{"type": "Assets.Scripts.ProfileStats.NodeDebuger, Runtime"}]},
          {"name": "Printer", "components": [{"type": "WindowHost.NodeTreePrinter"}]}
        ]}
        """;

    // At scale 1 the node tree's header lies 50 + 480 / 20 pixels down and is 40 high.
    private const int HeaderX = 60, HeaderY = 94;

    [SkippableFact]
    public void AClickOnTheOpenNodeTreeReachesNeitherButtonBelowIt()
    {
        using var host = OpenNodeTree();

        // Held clicks and quick taps on the tree's rows over both buttons: the rows' check boxes take them.
        host.Click(300, 340);
        host.Click(300, 240);
        host.MoveMouse(300, 340);
        host.Frames(2);
        host.Tap();
        host.Frames(3);
        host.WaitFor("active");
        Assert.DoesNotContain(host.AllLines(), l => l is "click Button" or "click TkButton");

        // Closed, the tree leaves the buttons uncovered: the same clicks reach them.
        host.Click(HeaderX, HeaderY);
        host.WaitFor("nodes shown False");
        host.Frames(2);
        host.Click(300, 340);
        host.Click(300, 240);
        host.WaitFor("click Button");
        host.WaitFor("click TkButton");
    }

    [SkippableFact]
    public void ADragOnTheOpenNodeTreeScrollsItAndSwitchesNoObject()
    {
        using var host = OpenNodeTree();

        // Up by 150 pixels from the middle of a filler's row (rows are 46 pixels apart from 126 down): the row follows
        // the finger and is under it again at the release.
        host.MoveMouse(300, 383);
        host.Frames(2);
        host.MouseDown();
        host.Frames(2);
        for (int y = 353; y >= 233; y -= 30)
        {
            host.MoveMouse(300, y);
            host.Frames(2);
        }
        host.MouseUp();
        host.Frames(3);
        host.WaitFor("nodes scroll 0 150");
        Assert.DoesNotContain(host.AllLines(), l => l.StartsWith("active ", StringComparison.Ordinal));
        Assert.DoesNotContain(host.AllLines(), l => l is "click Button" or "click TkButton");
    }

    // Both overlays as the launcher makes them, the statistics first; at scale 1 the statistics' "Take Sample" row
    // (below its header, 480 / 20 + 40 + 10 pixels down) lies where the node tree's header does.
    private const string PairScene = """
        {"objects": [
          {"name": "UIRoot", "components": [{"type": "Engine.TkRoot", "fields": {"m_ManualWidth": 640, "m_ManualHeight": 480}}],
           "children": [{"name": "GameCamera", "components": [{"type": "Engine.Camera", "fields": {"m_OrthographicSize": 1}}, {"type": "Engine.TkCamera", "fields": {}}],
             "children": [{"name": "Panel", "components": [{"type": "Engine.TkPanel"}],
               "children": [{"name": "Red", "components": [{"type": "Engine.TkSprite", "fields": {"m_Width": 640, "m_Height": 480, "m_Color": {"r": 1, "g": 0, "b": 0, "a": 1.0}}}]}]}]}]},
          {"name": "ProfileStats", "components": [{"type": "Assets.Scripts.ProfileStats.ProfileStatsScript, Runtime"}]},
          {"name": "NodeDebuger", "components": [{"type": "Assets.Scripts.ProfileStats.NodeDebuger, Runtime"}]},
          {"name": "StatsPrinter", "components": [{"type": "WindowHost.StatsPrinter"}]},
          {"name": "NodePrinter", "components": [{"type": "WindowHost.NodeTreePrinter"}]}
        ]}
        """;

    // Collapsed, the node tree's header lies under the expanded statistics; expanded before them, its panel does too.
    // A red toolkit sprite fills the screen below the overlays.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickOnTakeSampleReachesItOverTheNodeTreesHeader(bool nodeTreeOpen)
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowOverlayTests).Assembly, PairScene);
        host.WaitFor("stats shown False");
        host.WaitFor("nodes shown False");
        const int statsHeaderY = 44, takeSampleY = 100;
        if (nodeTreeOpen)
        {
            host.Click(HeaderX, HeaderY);
            host.WaitFor("nodes shown True");
        }
        host.Click(HeaderX, statsHeaderY);
        host.WaitFor("stats shown True");

        host.Click(HeaderX, takeSampleY);
        host.Frames(3);
        Assert.Contains(host.AllLines(), l => l.StartsWith("stats sample ", StringComparison.Ordinal) && l != "stats sample 0");
        // The click was not the node tree header's: the tree is as it was.
        Assert.Equal("nodes shown " + nodeTreeOpen, host.AllLines().Last(l => l.StartsWith("nodes shown", StringComparison.Ordinal)));

        // The statistics' panel (its rows from about 180 down) is opaque: neither the red toolkit sprite below the
        // overlays nor the node tree's panel shows through it.
        var shot = ImageResult.FromMemory(File.ReadAllBytes(host.Screenshot("pair")), ColorComponents.RedGreenBlue);
        int reddish = 0, dark = 0;
        for (int y = 190; y < 460; y++)
        {
            for (int x = 20; x < 600; x++)
            {
                int i = (y * shot.Width + x) * 3;
                int r = shot.Data[i], g = shot.Data[i + 1];
                if (r > g + 8)
                    reddish++;
                else if (r < 60)
                    dark++;
            }
        }
        Assert.Equal(0, reddish);
        Assert.True(dark > 580 * 270 / 2, $"only {dark} pixels of the panel's own colour");
    }

    // The node scene in a window, the node tree opened by a click on its header.
    private static WindowHostProcess OpenNodeTree()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        var host = WindowHostProcess.Start(typeof(WindowOverlayTests).Assembly, NodeScene);
        try
        {
            host.WaitFor("nodes shown False");
            host.Click(HeaderX, HeaderY);
            host.WaitFor("nodes shown True");
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private static void Drag(WindowHostProcess host, int fromX, int fromY, int toX, int toY)
    {
        host.MoveMouse(fromX, fromY);
        host.Frames(2);
        host.MouseDown();
        host.Frames(2);
        host.MoveMouse(toX, toY);
        host.Frames(3);
        host.MouseUp();
        host.Frames(2);
    }
}
