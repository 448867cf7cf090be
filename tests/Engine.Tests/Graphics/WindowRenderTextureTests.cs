namespace Engine.Tests.Graphics;

/// <summary>A camera rendering its canvas into a render texture in a real window, read back upright.</summary>
public sealed class WindowRenderTextureTests
{
    [SkippableFact]
    public void ACameraRendersItsCanvasIntoATextureUprightAndOverWhatItHeldWithoutAClear()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "No display: run the tests through ./test.sh (it uses xvfb-run).");
        var dir = Path.Combine(Path.GetTempPath(), "window-rt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = TestPeers.DisplayLock.Hold();
            using var host = EngineHost.StartWindow(new EngineOptions { DataRoot = dir, Width = 200, Height = 100 });
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Color.red;
            var canvasGo = new GameObject("Canvas", typeof(RectTransform));
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = camera;
            // The top half black, a white square in the bottom left quarter.
            var top = Box(canvasGo.transform, 0, 50, 200, 50, Color.black);
            Box(canvasGo.transform, 0, 0, 100, 50, Color.white);
            host.Step();

            var target = RenderTexture.GetTemporary(100, 50, 24);
            // Set only while rendering, as captures do: with a target the camera's canvases would take its size.
            camera.targetTexture = target;
            camera.Render();
            camera.targetTexture = null;
            var p = target.Pixels;
            // Bottom row first: white on the left, the clear colour on the right, black at the top.
            Assert.Equal(new Color32(255, 255, 255, 255), p[5 * 100 + 10]);
            Assert.Equal(new Color32(255, 0, 0, 255), p[5 * 100 + 90]);
            Assert.Equal(new Color32(0, 0, 0, 255), p[45 * 100 + 50]);

            // Without a clear the canvas lands over what the texture holds.
            top.gameObject.SetActive(false);
            host.Step();
            camera.clearFlags = CameraClearFlags.Depth;
            camera.targetTexture = target;
            camera.Render();
            camera.targetTexture = null;
            Assert.Equal(new Color32(0, 0, 0, 255), p[45 * 100 + 50]);
            Assert.Equal(new Color32(255, 255, 255, 255), p[5 * 100 + 10]);
            Assert.Equal(new Color32(255, 0, 0, 255), p[5 * 100 + 90]);

            // Drawn on the screen the texture shows upright too.
            canvasGo.SetActive(false);
            new GameObject("Painter").AddComponent<Painter>().texture = target;
            var shot = WindowShot.Take(host, Path.Combine(dir, "shot.png"));
            Assert.Equal((0, 0, 0), shot(50, 10));
            Assert.Equal((255, 255, 255), shot(20, 90));
            Assert.Equal((255, 0, 0), shot(180, 90));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Image Box(Transform parent, float x, float y, float w, float h, Color color)
    {
        var go = new GameObject("Box", typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        var image = go.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private sealed class Painter : MonoBehaviour, IDrawable
    {
        public Texture? texture;

        public int drawOrder => 0;

        public void Draw(IGraphics graphics) => graphics.DrawTexture(texture!, new Rect(0, 0, 200, 100), new Rect(0, 0, 1, 1), Color.white);
    }
}
