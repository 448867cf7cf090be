using TestPeers;

namespace RuntimeTests.GuiDebug.Gui;

/// <summary>The GUI kit in a real window, typed into and clicked by xdotool (see tests/WindowHost's GuiKitProbe).</summary>
public class WindowGuiKitTests
{
    private const string Scene = """{"objects": [{"name": "Kit", "components": [{"type": "WindowHost.GuiKitProbe"}]}]}""";

    [SkippableFact]
    public void LeadingZerosTypedIntoAFocusedIntegerFieldStayUntilFocusMovesAndAHeldClickFlipsAToggle()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowGuiKitTests).Assembly, Scene);
        host.WaitFor("kit int 7 7");

        // The value area starts after the 150-wide label column: a press at its left edge puts the caret first.
        host.Click(20 + 150 + 6, 34);
        host.WaitFor("kit int 7 7 focused");
        host.Type("00");
        host.WaitFor("kit int 7 007 focused");

        host.Click(600, 400);
        host.WaitFor("kit int 7 7");

        host.Click(30, 94);
        host.WaitFor("kit toggle True");
        Assert.DoesNotContain(host.AllLines(), l => l.StartsWith("kit int", StringComparison.Ordinal) && !l.StartsWith("kit int 7 ", StringComparison.Ordinal));
    }
}
