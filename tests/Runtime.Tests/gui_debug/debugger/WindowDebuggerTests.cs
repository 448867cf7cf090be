/*
 * Starts a separate window process with a scene of one probe object and steers it with real mouse
 * input. The probe's printed lines tell whether the debugger is open and where its button is, and
 * a screenshot shows the colours. Frames are awaited between inputs so that the process sees them
 * one by one.
 */
using System.Globalization;
using StbImageSharp;
using TestPeers;

namespace RuntimeTests.GuiDebug.Debugger;

/// <summary>The runtime debugger in a real 1280 × 720 window showing a 400 × 800 design, driven by xdotool (see tests/WindowHost's DebuggerProbe).</summary>
public class WindowDebuggerTests
{
    private const string Scene = """{"objects": [{"name": "Probe", "components": [{"type": "WindowHost.DebuggerProbe"}]}]}""";
    private const float PixelsPerUnitX = 1280f / 400f, PixelsPerUnitY = 720f / 800f;

    [SkippableFact]
    public void AHeldDragMovesTheButtonWithThePointerAndAHeldTapOpensTheConsoleWithTheWarningInYellow()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowDebuggerTests).Assembly, Scene, 1280, 720);
        host.WaitFor("debugger shown False button 0.0 0.0");

        // The button covers design units (0, 0) to (100, 40): window pixels (0, 0) to (320, 36).
        host.MoveMouse(160, 18);
        host.Frames(2);
        host.MouseDown();
        // The drag goes in small steps with frames between them, so the button has to follow a
        // held pointer and not just jump at release.
        foreach (var (x, y) in new[] { (240, 40), (320, 63), (400, 85), (480, 108) })
        {
            host.MoveMouse(x, y);
            host.Frames(2);
        }
        host.MouseUp();
        host.Frames(3);
        // Earlier lines report places along the way; only the last one gives the resting place. It
        // should be 320 by 90 pixels from the start, within 2 pixels.
        var (bx, by) = Button(host.AllLines().Last(l => l.StartsWith("debugger shown", StringComparison.Ordinal)));
        Assert.InRange(bx * PixelsPerUnitX, 320f - 2f, 320f + 2f);
        Assert.InRange(by * PixelsPerUnitY, 90f - 2f, 90f + 2f);
        Assert.DoesNotContain(host.AllLines(), l => l.StartsWith("debugger shown True", StringComparison.Ordinal));

        // Adding (50, 20) gives the middle of the 100 × 40 button. At (100, 100) that is pixel
        // (480, 108), where the drag ended.
        host.Click((int)((bx + 50) * PixelsPerUnitX), (int)((by + 20) * PixelsPerUnitY));
        host.WaitFor("debugger shown True");
        host.Frames(3);
        var shot = ImageResult.FromMemory(File.ReadAllBytes(host.Screenshot("console")), ColorComponents.RedGreenBlue);
        int yellow = 0;
        for (int i = 0; i + 2 < shot.Data.Length; i += 3)
        {
            // Three bytes make a pixel. The low blue limit keeps white text from counting as
            // yellow.
            if (shot.Data[i] > 200 && shot.Data[i + 1] > 170 && shot.Data[i + 2] < 90)
                yellow++;
        }
        Assert.True(yellow > 20, $"only {yellow} yellow pixels: the warning row is not shown in yellow");
    }

    /// <summary>
    /// In "debugger shown False button 0.0 0.0" the coordinates are words 4 and 5, counted from
    /// zero. The invariant culture keeps the point a decimal sign on any machine.
    /// </summary>
    private static (float X, float Y) Button(string line)
    {
        var parts = line.Split(' ');
        return (float.Parse(parts[4], CultureInfo.InvariantCulture), float.Parse(parts[5], CultureInfo.InvariantCulture));
    }
}
