/*
 * Renders one unchanging scene twice in a real window, first with every mesh drawn separately and
 * then with shared draws, and compares the two screenshots and draw counts. BuildCanvas supplies
 * the retained UI, while Shapes and Gui supply direct meshes and immediate-mode controls. The
 * comparison holds only if nothing in the scene changes between shots, so layout is stepped until
 * settled and the only difference is the backend's SeparateDraws switch.
 */
using StbImageSharp;
using TestPeers;

namespace Engine.Tests.Graphics;

/// <summary>
/// Consecutive meshes of one texture and clip share a draw in the window: a busy screen (retained UI images and
/// texts, immediate-mode labels, buttons, boxes and a clipped scroll view, plain rectangles, and meshes that are not
/// quads) looks exactly as it does with every mesh drawn on its own, in fewer draws.
/// </summary>
public sealed class WindowSharedDrawTests
{
    [SkippableFact]
    public void ABusyScreenDrawsTheSamePixelsInFewerDrawsThanMeshByMesh()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        // Under CI a missing display does not skip the test, so a broken setup there cannot pass
        // unnoticed.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "No display: run the tests through ./test.sh (it uses xvfb-run).");
        // A fresh name for each run keeps the screenshots of parallel or earlier runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "window-shared-draw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Both are declared inside the try, so they are disposed in reverse order, the window
            // before the display lock, and both before the directory is deleted.
            using var display = DisplayLock.Hold();
            using var host = EngineHost.StartWindow(new EngineOptions { DataRoot = dir, Width = 480, Height = 360 });
            // The switch for separate draws belongs to the window backend, hence the cast.
            var backend = (RaylibBackend)host.Backend;
            BuildCanvas();
            new GameObject("Shapes").AddComponent<Shapes>();
            new GameObject("Gui").AddComponent<Gui>();
            // Layout, the glyphs and the uploads settle first.
            for (int i = 0; i < 5; i++)
                host.Step();

            backend.SeparateDraws = true;
            var (alone, aloneDraws) = Shot(host, Path.Combine(dir, "alone.png"));
            backend.SeparateDraws = false;
            var (shared, sharedDraws) = Shot(host, Path.Combine(dir, "shared.png"));

            // Equal sizes come first because the loop indexes both buffers with one offset.
            Assert.Equal((alone.Width, alone.Height), (shared.Width, shared.Height));
            int differing = 0;
            // Three bytes make a pixel, matching the RGB conversion in Shot. A pixel counts once
            // however many channels differ.
            for (int p = 0; p < alone.Data.Length; p += 3)
            {
                if (alone.Data[p] != shared.Data[p] || alone.Data[p + 1] != shared.Data[p + 1] || alone.Data[p + 2] != shared.Data[p + 2])
                    differing++;
            }
            Assert.Equal(0, differing);
            // The screen really is busy, and drawn: many draws one by one, not a blank frame.
            Assert.True(aloneDraws >= 30, $"{aloneDraws} draws mesh by mesh");
            // Counts distinct channel values, not colours; a blank frame would have three at most.
            Assert.True(alone.Data.Distinct().Count() > 8);
            // Sharing must at least halve the draws: 40 separate draws allow no more than 20
            // shared ones.
            Assert.True(sharedDraws * 2 <= aloneDraws, $"{sharedDraws} shared draws against {aloneDraws} mesh by mesh");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // A frame with a screenshot, then the frame after it; the draws are the screenshot frame's.
    private static (ImageResult Image, int Draws) Shot(EngineHost host, string path)
    {
        host.Backend.RequestScreenshot(path);
        host.Step();
        // Read before the next Step, so that the later frame cannot replace the count.
        int draws = host.Backend.Graphics.DrawCalls;
        host.Step();
        return (ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue), draws);
    }

    private static void BuildCanvas()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // Lies behind the tiles and texts, which are added later, so a wrong drawing order would
        // hide them or change the blending.
        Add<Image>(canvas, "Back", 240, 0, 240, 360).color = new Color(0.9f, 0.9f, 0.85f, 1f);
        var texture = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        // An 8 by 8 checkerboard whose blue squares are partly transparent, so the result depends
        // on what was drawn beneath.
        var pixels = new Color32[64];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (i / 8 + i % 8) % 2 == 0 ? new Color32(200, 30, 30, 255) : new Color32(30, 30, 200, 160);
        texture.SetPixels32(pixels);
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), Vector2.zero);
        // Four columns and three rows: tile 11 sits at 250 + 3 * 55 = 415 and 200 + 2 * 45 = 290.
        // They use one sprite and therefore one texture, which makes them candidates for a shared
        // draw.
        for (int i = 0; i < 12; i++)
            Add<Image>(canvas, "Tile" + i, 250 + i % 4 * 55, 200 + i / 4 * 45, 50, 40).sprite = sprite;
        for (int i = 0; i < 4; i++)
        {
            var text = Add<Text>(canvas, "Text" + i, 250, 20 + i * 40, 220, 36);
            text.text = "Canvas line " + i;
            text.fontSize = 18;
            text.color = new Color(0.1f, 0.2f, 0.1f, 1f);
        }
    }

    /// <summary>
    /// The object is parented and placed before the component is added, so the component starts out
    /// with its final rectangle.
    /// </summary>
    private static T Add<T>(Canvas canvas, string name, float x, float y, float w, float h) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        UiFixture.Place((RectTransform)go.transform, x, y, w, h);
        return go.AddComponent<T>()!;
    }

    // Plain rectangles in a row, then meshes whose triangles are not quads, and a quad split the other way.
    private sealed class Shapes : MonoBehaviour, IDrawable
    {
        public int drawOrder => 10;

        public void Draw(IGraphics graphics)
        {
            // The transparency makes each rectangle depend on the background. Colours repeat after
            // five, so the sixth matches the first.
            for (int i = 0; i < 6; i++)
                graphics.FillRect(new Rect(10 + i * 20, 330, 16, 16), new Color(0.2f * (i % 5), 0.5f, 0.3f, 0.8f));
            graphics.DrawRectLines(new Rect(140, 326, 90, 24), 2f, Color.black);
            // Five corners, each a different colour, so a wrong index or a lost vertex changes
            // visible pixels.
            Span<DrawVertex> fan = stackalloc DrawVertex[]
            {
                new(new Vector2(200, 250), new Color32(250, 200, 0, 255), Vector2.zero),
                new(new Vector2(240, 250), new Color32(0, 200, 250, 255), Vector2.zero),
                new(new Vector2(235, 280), new Color32(250, 0, 200, 200), Vector2.zero),
                new(new Vector2(210, 300), new Color32(100, 250, 100, 255), Vector2.zero),
                new(new Vector2(185, 275), new Color32(0, 0, 0, 128), Vector2.zero),
            };
            graphics.DrawMesh(null, fan, stackalloc int[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 });
            // Uses the same five vertices but only 1, 2 and 3, so the vertices cannot be assumed
            // to be used in order or in full. It also overlaps the fan, so drawing order matters.
            graphics.DrawMesh(null, fan, stackalloc int[] { 1, 2, 3 });
            // The corner colours differ, so splitting along the other diagonal would blend them
            // differently inside the shape. The indices fix the split between corners 0 and 2.
            Span<DrawVertex> quad = stackalloc DrawVertex[]
            {
                new(new Vector2(130, 250), new Color32(90, 90, 250, 255), Vector2.zero),
                new(new Vector2(170, 255), new Color32(90, 250, 90, 255), Vector2.zero),
                new(new Vector2(165, 295), new Color32(250, 90, 90, 255), Vector2.zero),
                new(new Vector2(125, 300), new Color32(250, 250, 90, 255), Vector2.zero),
            };
            graphics.DrawMesh(null, quad, stackalloc int[] { 0, 1, 2, 0, 2, 3 });
        }
    }

    private sealed class Gui : MonoBehaviour
    {
        /// <summary>
        /// Immediate-mode controls keep no value here themselves: each call takes the current one
        /// and returns the next, so these fields carry it between calls. Without input both stay
        /// the same across the two shots.
        /// </summary>
        private Vector2 scroll;
        private bool on = true;

        protected override void OnGUI()
        {
            for (int i = 0; i < 5; i++)
                GUILayout.Label("Label number " + i);
            GUILayout.BeginHorizontal();
            GUILayout.Button("One");
            GUILayout.Button("Two");
            GUILayout.Box("Box");
            GUILayout.EndHorizontal();
            on = GUILayout.Toggle(on, "Toggle");
            // Eight rows do not fit into 80 pixels of height, so labels are cut by the view. Their
            // clip differs from that of the labels outside, which a shared draw has to respect.
            scroll = GUILayout.BeginScrollView(scroll, GUILayout.Width(230), GUILayout.Height(80));
            for (int i = 0; i < 8; i++)
                GUILayout.Label("Scrolled row " + i + " with a long tail of text to clip");
            GUILayout.EndScrollView();
        }
    }
}
