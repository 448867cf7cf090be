/*
 * Runs the window host as a separate process, sends it real pointer input and judges the result by
 * the lines it prints. Each test skips itself when the host can't run, starts it with Scene, moves
 * the mouse, and lets frames pass before and after the input so that the output has settled when
 * it is read.
 */
using TestPeers;

namespace Engine.Tests.Input;

/// <summary>The window's pointer through the three UI layers (tests/WindowHost's LayerButtons), driven by xdotool.</summary>
public sealed class WindowInputTests
{
    private const string Scene = """{"objects": [{"name": "Buttons", "components": [{"type": "WindowHost.LayerButtons"}]}]}""";

    [SkippableTheory]
    [InlineData("retained", 120)]
    [InlineData("toolkit", 320)]
    [InlineData("immediate", 520)]
    public void QuickTapsEachClickOnce(string layer, int x)
    {
        // Null means the host can run; otherwise the text is the reason shown for the skip.
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowInputTests).Assembly, Scene);
        host.MoveMouse(x, 240);
        host.Frames(3);
        for (int i = 0; i < 5; i++)
        {
            host.Tap();
            host.Frames(3);
        }
        for (int i = 0; i < 5; i++)
            host.WaitFor("click " + layer);
        // Extra frames give a surplus click time to be printed, so a tap counted twice fails the
        // comparison below.
        host.Frames(5);
        // The scene's own button log prints "click Retained" too; the layer lines are lower case.
        var clicks = host.AllLines().Where(l => l is "click retained" or "click toolkit" or "click immediate").ToList();
        Assert.Equal(Enumerable.Repeat("click " + layer, 5), clicks);
    }

    [SkippableFact]
    public void WheelNotchesBetweenTwoFramesAddUp()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowInputTests).Assembly, Scene);
        host.MoveMouse(320, 400);
        host.Frames(3);
        host.Wheel(down: true, notches: 60);
        host.Wheel(down: false, notches: 20);
        // Down counts as negative: 60 down and 20 up give -60 + 20 = -40.
        host.WaitFor("wheel 0 -40");
        host.Frames(5);
        Assert.Equal("wheel 0 -40", host.AllLines().Last(l => l.StartsWith("wheel ", StringComparison.Ordinal)));
    }
}
