using TestPeers;
using StbImageSharp;

namespace Engine.Tests.UI;

/// <summary>Text in a real window: glyphs of the system's CJK font from the atlas, in the colour they were given.</summary>
public sealed class WindowTextTests
{
    [SkippableFact]
    public void ColouredChineseTextShowsInItsColour()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "No display: run the tests through ./test.sh (it uses xvfb-run).");
        var dir = Path.Combine(Path.GetTempPath(), "window-text-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = EngineHost.StartWindow(new EngineOptions { DataRoot = dir, Width = 400, Height = 200 });
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            // Upper half: red characters through the graphic's colour; lower half: green ones through a colour tag.
            var red = AddText(canvas, "Red", 0, 100, "中文测试");
            red.color = Color.red;
            var green = AddText(canvas, "Green", 0, 0, "<color=#00FF00>绿色文字</color>");
            green.color = Color.white;

            var shot = Shoot(host, Path.Combine(dir, "text.png"));
            // Top-left image origin: the red text covers rows 0..99, the green 100..199.
            int redPixels = Count(shot, 0, 0, 400, 100, p => p.R > 200 && p.G < 60 && p.B < 60);
            int greenPixels = Count(shot, 0, 100, 400, 100, p => p.G > 200 && p.R < 60 && p.B < 60);
            int strayRed = Count(shot, 0, 100, 400, 100, p => p.R > 200 && p.G < 60);
            int strayGreen = Count(shot, 0, 0, 400, 100, p => p.G > 200 && p.R < 60);
            // Strokes of four 48-pixel characters: well over 600 pixels, and well under the ~5000 their boxes would fill.
            Assert.InRange(redPixels, 600, 3000);
            Assert.InRange(greenPixels, 600, 3000);
            Assert.Equal(0, strayRed);
            Assert.Equal(0, strayGreen);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Text AddText(Canvas canvas, string name, float x, float y, string content)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        UiFixture.Place((RectTransform)go.transform, x, y, 400, 100);
        var text = go.AddComponent<Text>();
        text.fontSize = 48;
        text.alignment = TextAnchor.MiddleCenter;
        text.text = content;
        return text;
    }

    private static int Count(Shot shot, int x0, int y0, int w, int h, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                if (match(shot(x, y)))
                    n++;
            }
        }
        return n;
    }

    private delegate (int R, int G, int B) Shot(int x, int y);

    private static Shot Shoot(EngineHost host, string path)
    {
        host.Step();
        host.Backend.RequestScreenshot(path);
        host.Step();
        host.Step();
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return (x, y) =>
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        };
    }
}
