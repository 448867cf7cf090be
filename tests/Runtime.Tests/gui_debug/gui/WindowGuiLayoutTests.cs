using TestPeers;

namespace RuntimeTests.GuiDebug.Gui;

/// <summary>The kit's layout in a real window, dragged and clicked by xdotool (see tests/WindowHost's GuiLayoutProbe).</summary>
public class WindowGuiLayoutTests
{
    private const string Scene = """{"objects": [{"name": "Layout", "components": [{"type": "WindowHost.GuiLayoutProbe"}]}]}""";

    [SkippableFact]
    public void AHeldDragScrollsAScrollViewOfTheLayoutAndAButtonBelowItTakesClicksWhereItIsDrawn()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowGuiLayoutTests).Assembly, Scene);
        host.WaitFor("layout scroll 0");

        host.MoveMouse(150, 150);
        host.Frames(2);
        host.MouseDown();
        host.Frames(2);
        host.MoveMouse(150, 135);
        host.Frames(2);
        host.MoveMouse(150, 120);
        host.Frames(2);
        host.MouseUp();
        host.Frames(2);
        host.WaitFor("layout scroll 30");

        // The scroll view ends at 20 + 200; the button follows after its top margin, one line high.
        host.Click(150, 232);
        host.WaitFor("layout button");
    }
}
