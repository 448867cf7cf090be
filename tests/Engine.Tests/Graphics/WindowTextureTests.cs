namespace Engine.Tests.Graphics;

public sealed class WindowTextureTests
{
    [SkippableFact]
    public void Textures_upload_to_the_window_upright_and_again_after_Apply()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "No display: run the tests through ./test.sh (it uses xvfb-run).");
        var dir = Path.Combine(Path.GetTempPath(), "window-texture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = TestPeers.DisplayLock.Hold();
            using var host = EngineHost.StartWindow(new EngineOptions { DataRoot = dir, Width = 200, Height = 100 });
            // Bottom row red, top row blue.
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
            texture.SetPixels(new[] { Color.red, Color.red, Color.blue, Color.blue });
            texture.Apply();
            var painter = new GameObject("Painter").AddComponent<Painter>();
            painter.texture = texture;

            var first = WindowShot.Take(host, Path.Combine(dir, "a.png"));
            Assert.Equal((0, 0, 255), first(50, 25));
            Assert.Equal((255, 0, 0), first(50, 75));
            Assert.Equal((255, 0, 0), first(150, 25));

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
            graphics.DrawTexture(texture!, new Rect(0, 0, 100, 100), new Rect(0, 0, 1, 1), Color.white);
            // Only the bottom half of the texture: all red.
            graphics.DrawTexture(texture!, new Rect(100, 0, 100, 100), new Rect(0, 0, 1, 0.5f), Color.white);
        }
    }
}
