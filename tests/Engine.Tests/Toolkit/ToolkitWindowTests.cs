/*
 * Draws plain and textured toolkit widgets in a real window, takes a screenshot and counts its red
 * pixels. The red texture must fill its own rectangle completely and appear nowhere else, which
 * also shows that the plain quad drawn before it did not pick up the texture.
 */
using StbImageSharp;

namespace Engine.Tests.Toolkit;

/// <summary>Toolkit widgets in a real window: what the surface's mesh calls put on the screen.</summary>
public sealed class ToolkitWindowTests
{
    [SkippableFact]
    public void ATexturedWidgetAfterPlainOnesCoversExactlyItsRectangle()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        // Without a display the test is skipped, except when CI is "true": there it goes on, so a
        // missing display is not passed over quietly.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "No display: run the tests through ./test.sh (it uses xvfb-run).");
        var dir = Path.Combine(Path.GetTempPath(), "toolkit-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Held for as long as the window lives: using declarations are disposed in reverse
            // order, so the host goes first and the lock after it.
            using var display = TestPeers.DisplayLock.Hold();
            using var host = EngineHost.StartWindow(new EngineOptions { DataRoot = dir, Width = 400, Height = 200 });
            // No camera: one unit is one pixel from the bottom-left corner.
            var panel = new GameObject("Panel").AddComponent<TkPanel>();
            Widget<TkSprite>(panel, 0, 0, 100, 200).color = new Color(0f, 0f, 1f);
            var red = new Texture2D(2, 2);
            red.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 4).ToArray());
            red.Apply();
            // One plain quad, then the texture: the mesh calls switch texture between them.
            Widget<TkTexture>(panel, 200, 50, 100, 100).texture = red;

            host.Step();
            var path = Path.Combine(dir, "shot.png");
            host.Backend.RequestScreenshot(path);
            // The screenshot is only requested above. Two more frames run before the file is read.
            host.Step();
            host.Step();
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            int inside = 0, outside = 0;
            for (int y = 0; y < 200; y++)
            {
                for (int x = 0; x < 400; x++)
                {
                    // Three bytes a pixel, row after row: x = 200, y = 50 starts at (50 * 400 +
                    // 200) * 3 = 60600.
                    int i = (y * 400 + x) * 3;
                    bool isRed = image.Data[i] > 200 && image.Data[i + 1] < 50 && image.Data[i + 2] < 50;
                    // Image rows run top-down: the texture covers rows 50..149, columns 200..299.
                    bool inRect = x >= 200 && x < 300 && y >= 50 && y < 150;
                    if (isRed && inRect)
                        inside++;
                    else if (isRed)
                        outside++;
                }
            }
            Assert.Equal(100 * 100, inside);
            Assert.Equal(0, outside);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static T Widget<T>(TkPanel panel, float x, float y, int w, int h) where T : TkWidget
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(panel.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0f);
        var widget = go.AddComponent<T>();
        // With the pivot at the bottom left, the local position set above is the widget's lower
        // left corner, not its centre.
        widget.pivot = TkPivot.BottomLeft;
        widget.width = w;
        widget.height = h;
        return widget;
    }
}
