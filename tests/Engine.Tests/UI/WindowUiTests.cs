/*
 * Drives canvas UI in a separate window process and checks the result by pixels and by the lines
 * the process prints. Rect, Color and Scene assemble the JSON scene that the host is started with,
 * and Read turns a screenshot into a pixel lookup. Scene rectangles count y from the bottom while
 * screenshot and mouse positions count from the top, so the tests convert with the window height
 * of 480.
 */
using StbImageSharp;
using TestPeers;

namespace Engine.Tests.UI;

/// <summary>The retained UI in a real window, driven by the mouse through xdotool (see tests/WindowHost).</summary>
public class WindowUiTests
{
    // Window 640 x 480; rectangles are placed by their lower-left corner in screen pixels (y up).
    private static string Rect(float x, float y, float w, float h) =>
        $"\"rect\": {{\"anchorMin\": {{\"x\": 0, \"y\": 0}}, \"anchorMax\": {{\"x\": 0, \"y\": 0}}, \"pivot\": {{\"x\": 0, \"y\": 0}}, " +
        $"\"sizeDelta\": {{\"x\": {w}, \"y\": {h}}}, \"anchoredPosition\": {{\"x\": {x}, \"y\": {y}}}}}";

    private static string Color(float r, float g, float b) => $"{{\"m_Color\": {{\"r\": {r}, \"g\": {g}, \"b\": {b}, \"a\": 1}}}}";

    /// <summary>
    /// The raycaster on the canvas and the separate event system with its input module are included
    /// so that mouse input can reach the children.
    /// </summary>
    private static string Scene(string children) => $$"""
        {"objects": [
          {"name": "Canvas", "rect": {}, "components": [{"type": "Engine.Canvas"}, {"type": "Engine.GraphicRaycaster"}],
           "children": [{{children}}]},
          {"name": "EventSystem", "components": [{"type": "Engine.EventSystem"}, {"type": "Engine.StandaloneInputModule"}]}
        ]}
        """;

    private static Func<int, int, (int R, int G, int B)> Read(string png, out int width, out int height)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        width = image.Width;
        height = image.Height;
        // The lambda can't capture an out parameter, so the width is kept in a local as well.
        int w = image.Width;
        return (x, y) =>
        {
            int i = (y * w + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        };
    }

    [SkippableFact]
    public void AHeldClickShowsThePressedTintAndLogsOneClick()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        // The button spans y 260 to 360 from the bottom, which is rows 120 to 220 from the top, so
        // the point (200, 170) used below is its centre.
        var scene = Scene($$"""
            {"name": "Button", {{Rect(100, 260, 200, 100)}},
             "components": [{"type": "Engine.Image", "fields": {{Color(1, 1, 1)}}}, {"type": "Engine.Button"}]}
            """);
        using var host = WindowHostProcess.Start(typeof(WindowUiTests).Assembly, scene);
        var idle = Read(host.Screenshot("idle"), out _, out _);
        Assert.Equal((255, 255, 255), idle(200, 170));

        host.MoveMouse(200, 170);
        host.Frames(3);
        host.MouseDown();
        Thread.Sleep(100);
        // The tint fades in over 0.1 s.
        host.Frames(20);
        var pressed = Read(host.Screenshot("pressed"), out _, out _);
        var (r, g, b) = pressed(200, 170);
        // White times the pressed tint gives about 200 of 255, with 3 either way for rounding and
        // an unfinished fade. Equal channels show that the tint is a neutral grey.
        Assert.InRange(r, 197, 203);
        Assert.Equal((r, r), (g, b));
        // Holding the button down must not count as a click; the line may appear only after the
        // release.
        Assert.DoesNotContain("click Button", host.AllLines());
        // Outside the button the window shows the clear colour, untinted.
        Assert.NotEqual(pressed(200, 170), pressed(400, 300));

        host.MouseUp();
        host.Frames(5);
        host.Screenshot("released");
        Assert.Equal(1, host.AllLines().Count(l => l == "click Button"));
    }

    [SkippableFact]
    public void AMaskedChildLeavesNoPixelOutsideTheMask()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        // The child's position is relative to the mask, so it covers x 50 to 450 and y 50 to 350
        // and sticks out on all four sides of the mask's 100 to 300 by 100 to 250.
        var scene = Scene($$"""
            {"name": "Mask", {{Rect(100, 100, 200, 150)}}, "components": [{"type": "Engine.RectMask2D"}],
             "children": [
               {"name": "Child", {{Rect(-50, -50, 400, 300)}}, "components": [{"type": "Engine.Image", "fields": {{Color(1, 0, 0)}}}]}
             ]}
            """);
        using var host = WindowHostProcess.Start(typeof(WindowUiTests).Assembly, scene);
        var pixel = Read(host.Screenshot("masked"), out int w, out int h);
        // The row range below is worked out for a height of 480, so the size is checked first.
        Assert.Equal((640, 480), (w, h));
        // The mask's rectangle in window pixels (top-left origin): x 100..300, y 480-250..480-100.
        int inside = 0, outside = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                bool red = r > 240 && g < 15 && b < 15;
                bool inMask = x >= 100 && x < 300 && y >= 230 && y < 380;
                if (red && inMask)
                    inside++;
                else if (red)
                    outside++;
            }
        }
        Assert.Equal(0, outside);
        // The full count guards against a mask that hides too much, which the check for stray
        // pixels alone would let through.
        Assert.Equal(200 * 150, inside);
    }
}
