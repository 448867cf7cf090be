/*
 * Renders into a real engine window and compares screenshot pixels, to check that texture and
 * glyph data reach the screen. Each test starts its own host in a temporary folder, adds a small
 * drawing behaviour, and changes what it shows between calls to WindowShot.Take. The display lock
 * is held for as long as the host lives, and the folder is deleted in a finally block.
 */
namespace Engine.Tests.Graphics;

public sealed class WindowTextureTests
{
    [SkippableFact]
    public void Textures_upload_to_the_window_upright_and_again_after_Apply()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        // With CI equal to "true" a missing DISPLAY does not skip the test, so it goes on to open
        // the window.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "No display: run the tests through ./test.sh (it uses xvfb-run).");
        var dir = Path.Combine(Path.GetTempPath(), "window-texture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared before the host, so the reverse order of disposal closes the window first
            // and only then releases the display.
            using var display = TestPeers.DisplayLock.Hold();
            using var host = EngineHost.StartWindow(new EngineOptions { DataRoot = dir, Width = 200, Height = 100 });
            // Bottom row red, top row blue.
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
            texture.SetPixels(new[] { Color.red, Color.red, Color.blue, Color.blue });
            texture.Apply();
            var painter = new GameObject("Painter").AddComponent<Painter>();
            painter.texture = texture;

            var first = WindowShot.Take(host, Path.Combine(dir, "a.png"));
            // The left quad shows the whole texture over y 0 to 100, so y 25 lands in the blue top
            // row and y 75 in the red bottom row. At x 150 the right quad stretches only the red
            // row, so even y 25 is red.
            Assert.Equal((0, 0, 255), first(50, 25));
            Assert.Equal((255, 0, 0), first(50, 75));
            Assert.Equal((255, 0, 0), first(150, 25));

            // Painter holds the same texture object, so green can only appear if Apply sends the
            // pixels again after the first upload.
            texture.SetPixels(new[] { Color.green, Color.green, Color.green, Color.green });
            texture.Apply();
            var second = WindowShot.Take(host, Path.Combine(dir, "b.png"));
            Assert.Equal((0, 255, 0), second(50, 25));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class Painter : MonoBehaviour, IDrawable
    {
        public Texture2D? texture;

        public int drawOrder => 0;

        public void Draw(IGraphics graphics)
        {
            // Target rectangles are in window pixels from the top left, source rectangles in
            // fractions of the texture counted from its bottom.
            graphics.DrawTexture(texture!, new Rect(0, 0, 100, 100), new Rect(0, 0, 1, 1), Color.white);
            // Only the bottom half of the texture: all red.
            graphics.DrawTexture(texture!, new Rect(100, 0, 100, 100), new Rect(0, 0, 1, 0.5f), Color.white);
        }
    }
}

/// <summary>New glyphs reach the window's atlas as the changed part alone, drawing exactly as a whole upload does.</summary>
public sealed class WindowGlyphUploadTests
{
    [SkippableFact]
    public void GlyphsAddedToTheAtlasUploadThePartTheyCoverAndDrawAsAfterAWholeUpload()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "No display: run the tests through ./test.sh (it uses xvfb-run).");
        var dir = Path.Combine(Path.GetTempPath(), "window-glyphs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = TestPeers.DisplayLock.Hold();
            using var host = EngineHost.StartWindow(new EngineOptions { DataRoot = dir, Width = 320, Height = 120 });
            var writer = new GameObject("Writer").AddComponent<Writer>();
            writer.text = "Ab";
            // Two frames get "Ab" into the atlas and uploaded before the counters are read, or
            // those first uploads would blur the comparison.
            host.Step();
            host.Step();
            // The counters are static, so the test compares against these values and not against
            // zero.
            int whole = RaylibBackend.WholeUploadCount, parts = RaylibBackend.PartialUploadCount;

            writer.text = "Ab cdefg 中文";
            var added = Pixels(WindowShot.Take(host, Path.Combine(dir, "added.png")));
            Assert.Equal(whole, RaylibBackend.WholeUploadCount);
            Assert.True(RaylibBackend.PartialUploadCount > parts);

            // The same atlas sent whole: not one pixel differs.
            ((Texture2D)host.Backend.Graphics.Fonts.GetAtlas(null)).Apply();
            var resent = Pixels(WindowShot.Take(host, Path.Combine(dir, "resent.png")));
            Assert.True(RaylibBackend.WholeUploadCount > whole);
            Assert.Equal(added, resent);
            // Guards against two blank screenshots passing as equal.
            Assert.Contains(added, p => p != added[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Flattens the shot row by row: index 321 becomes x 1, y 1. The constants must match the
    /// window size of 320 x 120.
    /// </summary>
    private static (int, int, int)[] Pixels(Func<int, int, (int, int, int)> shot) =>
        Enumerable.Range(0, 320 * 120).Select(i => shot(i % 320, i / 320)).ToArray();

    private sealed class Writer : MonoBehaviour, IDrawable
    {
        public string text = string.Empty;

        public int drawOrder => 0;

        public void Draw(IGraphics graphics) => graphics.DrawText(text, new Vector2(10, 30), 28, Color.white);
    }
}
