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
