/*
 * Checks what a canvas sends to the graphics backend: how meshes are merged into calls, clipped,
 * culled, scaled and rebuilt. Most tests build a scene with UiFixture, run a frame and read the
 * recorded LastFrame, in which a quad is six vertices and y counts from the top. Counting stands
 * in for an image where the number of mesh builds matters. The last test runs its own engine and
 * measures allocations instead of output.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class CanvasDrawTests
{
    private static Sprite SpriteOn(Texture2D texture) => Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.zero);

    [Fact]
    public void NeighboursSharingATextureGoInOneMeshCall()
    {
        using var ui = new UiFixture();
        var atlas = new Texture2D(8, 8);
        var other = new Texture2D(8, 8);
        ui.Image("A", 0, 0, 10, 10, Color.white).sprite = SpriteOn(atlas);
        ui.Image("B", 20, 0, 10, 10, Color.white).sprite = SpriteOn(atlas);
        ui.Image("C", 40, 0, 10, 10, Color.white).sprite = SpriteOn(other);
        ui.Image("D", 60, 0, 10, 10, Color.white).sprite = SpriteOn(atlas);
        ui.Frames();
        // A and B merge, but D cannot join them although it has the same texture: C is drawn in
        // between, and merging past it would change the drawing order.
        Assert.Equal(new Texture?[] { atlas, other, atlas }, ui.Graphics.LastFrame.Select(c => c.Texture));
        // Two quads of two triangles each: 2 * 6 = 12 vertices.
        Assert.Equal(12, ui.Graphics.LastFrame[0].Triangles.Length);
        Assert.Equal(3, ui.Graphics.DrawCalls);
    }

    [Fact]
    public void PlainGraphicsDrawWithoutATexture()
    {
        using var ui = new UiFixture();
        ui.Image("A", 0, 0, 10, 10, Color.red);
        ui.Image("B", 20, 0, 10, 10, Color.green);
        ui.Frames();
        var call = Assert.Single(ui.Graphics.LastFrame);
        Assert.Null(call.Texture);
        // The colours are stored per vertex, which lets differently coloured graphics share a
        // call. The first vertex belongs to A and the last to B.
        Assert.Equal(new Color32(255, 0, 0, 255), call.Triangles[0].color);
        Assert.Equal(new Color32(0, 255, 0, 255), call.Triangles[^1].color);
    }

    [Fact]
    public void AGraphicDestroyedAtOnceLeavesTheNextFramesDrawing()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture();
        var gone = ui.Image("Gone", 0, 0, 10, 10, Color.red);
        ui.Image("Stays", 20, 0, 10, 10, Color.green);
        ui.Frames();
        // Destroyed after it has been drawn once, so the canvas already knows it and has to drop
        // it without logging an error.
        EngineObject.DestroyImmediate(gone.gameObject);
        ui.Frames(2);
        Assert.Empty(log.Lines);
        var call = Assert.Single(ui.Graphics.LastFrame);
        Assert.All(call.Triangles, v => Assert.Equal(new Color32(0, 255, 0, 255), v.color));
    }

    [Fact]
    public void AMaskedChildIsDrawnUnderTheMasksScissorAndNothingOutside()
    {
        using var ui = new UiFixture();
        var mask = ui.Image("M", 100, 100, 100, 100, Color.red);
        mask.gameObject.AddComponent<RectMask2D>();
        ui.Image("C", 50, 50, 200, 200, Color.green, mask.transform);
        ui.Frames();
        var calls = ui.Graphics.LastFrame;
        Assert.Equal(2, calls.Count);
        // The mask's own image is not clipped by the mask and keeps the full screen as its clip.
        // The different clips are why two plain graphics need two calls here.
        Assert.Equal(new Rect(0, 0, 1280, 720), calls[0].Clip);
        // Surface pixels: y from the top.
        Assert.Equal(new Rect(100, 720 - 200, 100, 100), calls[1].Clip);
        // The mask spans 100 to 200 both ways. At 190 the child shows over the mask's image, and
        // at 260 the scissor leaves nothing.
        Assert.Equal((Color32)Color.green, ui.Graphics.ColorAt(190, 720 - 190));
        Assert.Null(ui.Graphics.ColorAt(260, 720 - 260));
    }

    [Fact]
    public void AChildWhollyOutsideItsMaskIsCulledAndNotDrawn()
    {
        using var ui = new UiFixture();
        var mask = ui.Image("M", 100, 100, 100, 100, Color.red);
        mask.gameObject.AddComponent<RectMask2D>();
        var child = ui.Image("C", 300, 300, 50, 50, Color.green, mask.transform);
        // Collects each cull notice. The expected true, false shows that one comes per change, not
        // one per frame.
        var states = new List<bool>();
        child.onCullStateChanged.AddListener(states.Add);
        ui.Frames();
        Assert.True(child.canvasRenderer.cull);
        Assert.Single(ui.Graphics.LastFrame);
        // Moving it in uncovers it.
        ((RectTransform)child.transform).anchoredPosition = new Vector2(10, 10);
        ui.Frames();
        Assert.False(child.canvasRenderer.cull);
        Assert.Equal(new[] { true, false }, states);
        Assert.Equal(2, ui.Graphics.LastFrame.Count);
    }

    [Fact]
    public void DisablingTheMaskShowsEverything()
    {
        using var ui = new UiFixture();
        var mask = ui.Image("M", 100, 100, 100, 100, Color.red);
        var rm = mask.gameObject.AddComponent<RectMask2D>();
        var child = ui.Image("C", 300, 300, 50, 50, Color.green, mask.transform);
        ui.Frames();
        rm.enabled = false;
        ui.Frames();
        Assert.False(child.canvasRenderer.cull);
        // With the mask off, both graphics have the same clip and no texture, so they merge into
        // one call again.
        var call = Assert.Single(ui.Graphics.LastFrame);
        Assert.Equal(new Rect(0, 0, 1280, 720), call.Clip);
    }

    [Fact]
    public void ACleanGraphicKeepsItsMeshAndOnlyMoves()
    {
        using var ui = new UiFixture();
        var a = ui.Add<Counting>("A", null, 0, 0, 10, 10);
        ui.Frames(3);
        // Three frames build the mesh once. Below, moving builds nothing, while a new colour and a
        // new size each add one build.
        Assert.Equal(1, a.Fills);
        ((RectTransform)a.transform).anchoredPosition = new Vector2(100, 0);
        ui.Frames();
        Assert.Equal(1, a.Fills);
        // The move shows on screen although Fills has not changed, so the position is applied
        // without building the mesh again.
        Assert.Equal(100f, ui.Graphics.LastFrame.Single().Bounds.x);
        a.color = Color.blue;
        ui.Frames();
        Assert.Equal(2, a.Fills);
        ((RectTransform)a.transform).sizeDelta = new Vector2(20, 20);
        ui.Frames();
        Assert.Equal(3, a.Fills);
    }

    [Fact]
    public void AParentResizeRebuildsTheStretchedChildren()
    {
        using var ui = new UiFixture();
        var parent = ui.Image("P", 0, 0, 100, 100, Color.red);
        var child = ui.Add<Counting>("C", parent.transform, 0, 0, 0, 0);
        // Stretches the child over its parent, so its size depends on the parent's alone and it
        // must rebuild when only the parent is resized.
        UiFixture.Fill((RectTransform)child.transform);
        ui.Frames();
        Assert.Equal(1, child.Fills);
        ((RectTransform)parent.transform).sizeDelta = new Vector2(300, 50);
        ui.Frames();
        Assert.Equal(2, child.Fills);
        // Parent and child share one call, and the parent's quad takes the first six vertices. The
        // rest is wrapped in a DrawRecord just to compute its bounds.
        Assert.Equal(new Rect(0, 720 - 50, 300, 50), new DrawRecord(null, ui.Graphics.LastFrame.Single().Triangles[6..], default).Bounds);
    }

    [Fact]
    public void TheCanvasScalerExpandsToKeepTheReferenceVisible()
    {
        using var ui = new UiFixture(1280, 720);
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 640);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        ui.Image("A", 0, 0, 640, 640, Color.red);
        ui.Frames();
        // Expand takes the smaller of the two ratios, 1280 / 640 = 2 and 720 / 640 = 1.125. The
        // canvas is then about 1137.8 by 640 units, so the whole reference area fits.
        Assert.Equal(720f / 640f, ui.Canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(1280f / (720f / 640f), 640f), ((RectTransform)ui.Canvas.transform).rect.size);
        var bounds = ui.Graphics.LastFrame.Single().Bounds;
        Assert.Equal(720f, bounds.height, 2);
        Assert.Equal(0f, bounds.y, 2);
    }

    /// <summary>
    /// A match of 0 follows the width and 1 the height. In the last row the ratios are 2 and 1,
    /// with base 2 logarithms 1 and 0. Their mean is 0.5, and 2 to the power 0.5 is 1.41421, where
    /// a linear blend would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280f, 720f, 1f)]
    [InlineData(1f, 1280f, 720f, 1f)]
    [InlineData(0f, 2560f, 720f, 2f)]
    [InlineData(1f, 2560f, 720f, 1f)]
    [InlineData(0.5f, 2560f, 720f, 1.41421f)]
    public void MatchingWidthOrHeightBlendsInLogSpace(float match, float w, float h, float expected)
    {
        using var ui = new UiFixture();
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScreenSizeFactor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void ANewScreenSizeStretchesTheCanvasAndItsChildren()
    {
        using var ui = new UiFixture();
        var child = ui.Add<Counting>("C", null, 0, 0, 0, 0);
        UiFixture.Fill((RectTransform)child.transform);
        ui.Frames();
        ui.Engine.Backend.Resize(800, 600);
        ui.Frames();
        Assert.Equal(new Rect(0, 0, 800, 600), ui.Graphics.LastFrame.Single().Bounds);
        // One build for the first frame and one for the new size.
        Assert.Equal(2, child.Fills);
    }

    [Fact]
    public void AShadowDrawsAnOffsetCopyBehind()
    {
        using var ui = new UiFixture();
        var image = ui.Image("A", 100, 100, 50, 50, Color.white);
        var shadow = image.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(5, -5);
        ui.Frames();
        var tris = ui.Graphics.LastFrame.Single().Triangles;
        // The shadow doubles the mesh: its six vertices come first, so it lies behind, followed by
        // the image's own six.
        Assert.Equal(12, tris.Length);
        Assert.Equal(new Color32(0, 0, 0, 128), tris[0].color);
        // Moved 5 right and 5 down: the left edge goes from 100 to 105 and the top edge from 150
        // to 145.
        Assert.Equal(new Rect(105, 720 - 145, 50, 50), new DrawRecord(null, tris[..6], default).Bounds);
        Assert.Equal(new Rect(100, 720 - 150, 50, 50), new DrawRecord(null, tris[6..], default).Bounds);
    }

    [Fact]
    public void DrawingAndPointerInputAllocateNothingOnceWarm()
    {
        // Recording is off here, as keeping the draw calls would cost memory of its own and spoil
        // the measurement.
        var graphics = new RecordingGraphics { Recording = false };
        var input = new ScriptedInput();
        using var engine = new HeadlessEngine(graphics: graphics, input: input);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var es = new GameObject("ES");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var texture = new Texture2D(8, 8);
        var mask = new GameObject("Mask", typeof(RectTransform));
        mask.transform.SetParent(canvasGo.transform, false);
        UiFixture.Place((RectTransform)mask.transform, 0, 0, 600, 600);
        mask.AddComponent<RectMask2D>();
        // The images step along a diagonal, 20 right and 10 up each time, which the pointer
        // follows below. From i = 30 on they start at x = 600 or beyond, past the mask's edge, so
        // culled graphics are part of the measurement too.
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("I" + i, typeof(RectTransform));
            go.transform.SetParent(mask.transform, false);
            UiFixture.Place((RectTransform)go.transform, i * 20, i * 10, 30, 30);
            var image = go.AddComponent<Image>();
            image.sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), Vector2.zero);
            if (i % 2 == 0)
                go.AddComponent<Button>();
        }
        // Lets the first layout, mesh builds and buffer growth happen before anything is measured.
        engine.Frames(5);
        float x = 0;
        int frame = 0;
        long bytes = Allocations.FewestBytes(() =>
        {
            // The pointer sweeps over the buttons, pressing now and then: hover, tint fades, clicks, selection.
            x = (x + 7) % 600;
            input.MoveMouse(x, x / 2);
            // Once pressed, the button is held for three frames, for example from frame 10 to 13,
            // while the pointer moves on by 7 a frame.
            if (++frame % 10 == 0)
                input.Press();
            else if (frame % 10 == 3)
                input.Release();
            engine.Step();
        }, repeats: 200);
        Assert.Equal(0, bytes);
    }

    /// <summary>A plain graphic that counts how often its mesh is built.</summary>
    public sealed class Counting : MaskableGraphic
    {
        /// <summary>
        /// Rises by one per mesh build. Tests compare it before and after a change to tell a
        /// rebuild from a mere redraw.
        /// </summary>
        public int Fills;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            Fills++;
            base.OnPopulateMesh(vh);
        }
    }
}
