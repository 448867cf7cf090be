/*
 * Renders a UI canvas in a real window and counts red pixels in a screenshot to check that
 * consecutive textured images cover exactly their own rectangles. The test places a plain
 * background, three red sprites and a small plain image through Add, steps the host around a
 * screenshot request, then reads the PNG back. It needs a display and holds the display lock while
 * the window is open.
 */
using StbImageSharp;
using TestPeers;

namespace Engine.Tests.UI;

/// <summary>Mesh calls of different textures one after another in a real window keep their triangles.</summary>
public sealed class WindowBatchTests
{
    [SkippableFact]
    public void ATexturedImageAfterAPlainOneDrawsExactlyItsRectangle()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        // Without a display the test is skipped locally, but under CI it goes on and fails, so a
        // missing display there can't pass unnoticed.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "No display: run the tests through ./test.sh (it uses xvfb-run).");
        var dir = Path.Combine(Path.GetTempPath(), "window-batch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = TestPeers.DisplayLock.Hold();
            using var host = EngineHost.StartWindow(new EngineOptions { DataRoot = dir, Width = 400, Height = 200 });
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            Add(canvas, "Back", 0, 0, 400, 200).color = Color.white;
            var texture = new Texture2D(4, 4);
            var red = new Color32[16];
            Array.Fill(red, new Color32(255, 0, 0, 255));
            texture.SetPixels32(red);
            texture.Apply();
            // Three textured images in a row after the plain one: each batch starts a new draw of the window's batcher.
            for (int i = 0; i < 3; i++)
                Add(canvas, "Red" + i, 20 + i * 120, 50, 100, 100).sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), Vector2.zero);
            // A plain image after the textured ones adds a switch back, and its corner position
            // keeps it clear of the red rectangles.
            Add(canvas, "Plain", 0, 0, 10, 10).color = Color.blue;

            var path = Path.Combine(dir, "shot.png");
            host.Step();
            // The request sits between steps: the first step gives the window a frame with the new
            // objects, and the later ones let the capture be written before the file is read.
            host.Backend.RequestScreenshot(path);
            host.Step();
            host.Step();
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            int inside = 0, outside = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    // Pixels are stored row by row with three bytes each, so this is the offset of
                    // the red byte.
                    int p = (y * image.Width + x) * 3;
                    bool isRed = image.Data[p] > 240 && image.Data[p + 1] < 15 && image.Data[p + 2] < 15;
                    // Window rows count from the top: the images cover y 50..150 either way.
                    bool inRect = y >= 50 && y < 150 && ((x >= 20 && x < 120) || (x >= 140 && x < 240) || (x >= 260 && x < 360));
                    if (isRed && inRect)
                        inside++;
                    else if (isRed)
                        outside++;
                }
            }
            Assert.Equal(0, outside);
            // An exact count catches lost triangles, while the zero above catches stray ones:
            // three squares of 100 by 100 give 30000 pixels.
            Assert.Equal(3 * 100 * 100, inside);
        }
        finally
        {
            // The host and the lock are disposed on leaving the try block, so the window is closed
            // before its data folder goes.
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Image Add(Canvas canvas, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        UiFixture.Place((RectTransform)go.transform, x, y, w, h);
        return go.AddComponent<Image>();
    }
}
