/*
 * Checks what the toolkit really draws: order, fading, clipping, sprite geometry, labels, scaling
 * and allocations. Each test builds widgets in a ToolkitFixture, runs frames and then reads either
 * the colour at a screen point or the draw calls recorded for the last frame. The two use opposite
 * vertical directions: widget positions and ColorAt count y from the bottom of the screen, the
 * bounds of a draw call from the top. That is why expected bounds are written as the screen height
 * minus a y.
 */
using TestPeers;

namespace Engine.Tests.Toolkit;

public sealed class ToolkitDrawTests
{
    private static readonly Color Red = new(1f, 0f, 0f), Blue = new(0f, 0f, 1f), Green = new(0f, 1f, 0f);

    [Fact]
    public void WidgetsDrawAfterTheCanvasesWhereTheirRectanglesAre()
    {
        using var ui = new ToolkitFixture(400, 300);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var image = new GameObject("Image", typeof(RectTransform));
        image.transform.SetParent(canvas.transform, false);
        UiFixture.Place((RectTransform)image.transform, 0, 0, 400, 300);
        // The green image covers the whole canvas, so red can show only if the widget is drawn
        // after it.
        image.AddComponent<Image>().color = Green;
        ui.Box("Box", 100, 50, 80, 40, Red);
        ui.Frames();

        // The box covers x 100 to 180 and y 50 to 90. Two probes lie just inside opposite corners;
        // the next two lie just outside its left and upper edges.
        Assert.Equal((Color32)Red, ui.ColorAt(101, 51));
        Assert.Equal((Color32)Red, ui.ColorAt(179, 89));
        Assert.Equal((Color32)Green, ui.ColorAt(99, 51));
        Assert.Equal((Color32)Green, ui.ColorAt(150, 91));
        Assert.Equal(Rect.MinMaxRect(100, 300 - 90, 180, 300 - 50), ui.Graphics.LastFrame[^1].Bounds);
    }

    /// <summary>
    /// Each row isolates one rule. In several of them the red widget has depth 5 and blue 0, so
    /// that a win for blue can come only from the panels.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string> Orders => new()
    {
        // name, red widget depth, blue widget depth, red panel depth, blue panel depth (-1: red's panel), colour on top
        { "higher widget depth on top", 1, 0, 0, -1, "red" },
        { "lower widget depth below", 0, 1, 0, -1, "blue" },
        { "equal depths: enabled later on top", 0, 0, 0, -1, "blue" },
        { "panel depth before widget depth", 5, 0, 0, 1, "blue" },
        { "a lower panel below, whatever its widgets' depths", 5, 0, 1, 0, "red" },
        { "panels of equal depth: enabled later on top", 5, 0, 0, 0, "blue" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void PanelsThenDepthsOrderTheDrawing(string _, int redDepth, int blueDepth, int redPanel, int bluePanel, string top)
    {
        using var ui = new ToolkitFixture(400, 300);
        var a = ui.Add<TkPanel>("A");
        a.depth = redPanel;
        // Both widgets share one panel unless a row names a depth for a second one; -1 means it
        // does not.
        var b = a;
        if (bluePanel >= 0)
        {
            b = ui.Add<TkPanel>("B");
            b.depth = bluePanel;
        }
        // Red covers 100 to 200 and blue 150 to 250 both ways, so the point (175, 175) probed
        // below lies in the overlap. Red is created first, which makes blue the later one when
        // depths tie.
        ui.Box("Red", 100, 100, 100, 100, Red, a.transform).depth = redDepth;
        ui.Box("Blue", 150, 150, 100, 100, Blue, b.transform).depth = blueDepth;
        ui.Frames();
        Assert.Equal(top == "red" ? (Color32)Red : (Color32)Blue, ui.ColorAt(175, 175));
    }

    [Fact]
    public void PanelAlphaFadesItsWidgetsAndNestedPanelsMultiply()
    {
        using var ui = new ToolkitFixture(400, 300);
        var outer = ui.Add<TkPanel>("Outer");
        outer.alpha = 0.5f;
        var inner = ui.Add<TkPanel>("Inner", outer.transform);
        inner.alpha = 0.5f;
        var box = ui.Box("Box", 0, 0, 50, 50, new Color(1f, 1f, 1f, 0.8f), inner.transform);
        ui.Frames();
        // 0.8 of the widget times 0.5 and 0.5 of the panels is 0.2, and 0.2 of 255 is 51.
        Assert.Equal(51, ui.ColorAt(10, 10)!.Value.a);

        outer.alpha = 0f;
        ui.Frames();
        // Null means that nothing was drawn at this point, which is stricter than a fully
        // transparent colour.
        Assert.Null(ui.ColorAt(10, 10));
        Assert.False(box.isVisible);
    }

    [Fact]
    public void AClippingPanelCutsItsWidgetsAndTheirHits()
    {
        using var ui = new ToolkitFixture(400, 300);
        var panel = ui.Add<TkPanel>("Clip");
        panel.clipping = true;
        // Centre of the screen, 100 by 100.
        panel.clipRegion = new Vector4(0f, 0f, 100f, 100f);
        var box = ui.Box("Box", 0, 0, 400, 300, Red, panel.transform);
        box.raycastTarget = true;
        ui.Frames();

        var call = ui.Graphics.LastFrame[^1];
        // The region is centred on a 400 by 300 screen, so it runs from 150 to 250 across and 100
        // to 200 down. Being centred, it reads the same from top or bottom.
        Assert.Equal(new Rect(150, 100, 100, 100), call.Clip);
        Assert.Equal("Box", TkCamera.Raycast(new Vector2(200, 150))?.name);
        // The box does cover this point, but the clip does not, so the ray must miss.
        Assert.Null(TkCamera.Raycast(new Vector2(20, 20)));
    }

    [Fact]
    public void ASlicedSpriteKeepsItsCornersAndAFilledOneDrawsItsPart()
    {
        using var ui = new ToolkitFixture(400, 300);
        var atlas = ScriptableObject.CreateInstance<TkAtlas>();
        atlas.texture = new Texture2D(32, 32);
        // The sprite takes a 16 by 16 corner of a 32 by 32 texture, with 4 pixels of border on
        // each side.
        atlas.sprites.Add(new TkSpriteData { name = "frame", x = 0, y = 0, width = 16, height = 16, borderLeft = 4, borderRight = 4, borderTop = 4, borderBottom = 4 });
        var sliced = ui.Widget<TkSprite>("Sliced", 0, 0, 100, 60);
        sliced.atlas = atlas;
        sliced.spriteName = "frame";
        sliced.type = TkSpriteType.Sliced;
        var filled = ui.Widget<TkSprite>("Filled", 200, 0, 100, 60);
        filled.atlas = atlas;
        filled.spriteName = "frame";
        filled.type = TkSpriteType.Filled;
        filled.fillAmount = 0.25f;
        ui.Frames();

        // Three columns by three rows make nine quads of four vertices each.
        Assert.Equal(9, sliced.geometry.quadCount);
        var corner = sliced.geometry.Positions;
        // The first two vertices are the upper edge of the lower left corner, 4 wide and 4 high as
        // in the texture. Index 32 starts the ninth quad, the upper right corner, at (96, 60),
        // again 4 from the edge.
        Assert.Equal(new Vector2(0, 4), corner[0]);
        Assert.Equal(new Vector2(4, 4), corner[1]);
        Assert.Equal(new Vector2(96, 60), corner[9 * 4 - 4]);
        // The vertex lies 4 texture pixels above the sprite's lower edge, so v is 4/32. This holds
        // because the sprite's y is counted from the bottom of the texture.
        Assert.Equal(new Vector2(0f, 4f / 32f), sliced.geometry.Uvs[0]);
        // Both widgets use one atlas and share one draw call, so the sliced sprite's 9 * 6 = 54
        // triangle vertices are skipped to reach the filled one. A quarter of its 100 width leaves
        // x 200 to 225.
        var bounds = ui.Graphics.LastFrame.Single().Triangles.Skip(sliced.geometry.quadCount * 6).ToArray();
        Assert.Equal(Rect.MinMaxRect(200, 300 - 60, 225, 300), new DrawRecord(atlas.texture, bounds, default).Bounds);
        Assert.Same(atlas.texture, ui.Graphics.LastFrame.Single().Texture);
    }

    [Fact]
    public void AnAtlasWithoutTheSpriteDrawsNothingAndNoAtlasDrawsPlainColour()
    {
        using var ui = new ToolkitFixture(400, 300);
        var atlas = ScriptableObject.CreateInstance<TkAtlas>();
        atlas.texture = new Texture2D(8, 8);
        var missing = ui.Box("Missing", 0, 0, 50, 50, Red);
        missing.atlas = atlas;
        missing.spriteName = "nowhere";
        ui.Box("Plain", 100, 0, 50, 50, Blue);
        ui.Frames();
        // Single proves that the widget with the missing sprite name made no call. The other has
        // no atlas and draws a plain rectangle without a texture.
        var call = ui.Graphics.LastFrame.Single();
        Assert.Null(call.Texture);
        Assert.Equal(Rect.MinMaxRect(100, 250, 150, 300), call.Bounds);
    }

    [Fact]
    public void ALabelDrawsItsGlyphsFromTheFontAtlasAndResizesToItsText()
    {
        using var ui = new ToolkitFixture(400, 300);
        var label = ui.Widget<TkLabel>("Label", 10, 10, 10, 10);
        label.fontSize = 20;
        // Lets the label grow past the 10 by 10 it was created with, as the size check below
        // expects.
        label.overflow = TkOverflow.ResizeFreely;
        label.color = Red;
        label.text = "Hi 你";
        ui.Frames();

        var call = ui.Graphics.LastFrame.Single();
        Assert.Same(label.mainTexture, call.Texture);
        // Three glyphs with ink; the space draws nothing.
        Assert.Equal(3 * 6, call.Triangles.Length);
        Assert.All(call.Triangles, v => Assert.Equal((Color32)Red, v.color));
        Assert.True(label.width > 20 && label.height >= 20, $"{label.width} x {label.height}");

        // Holds the vertex count before the same text is set again. A rebuild that appended to the
        // old mesh would show up here as a larger count.
        int fills = label.geometry.vertexCount;
        label.text = "Hi 你";
        ui.Frames();
        Assert.Equal(fills, label.geometry.vertexCount);
    }

    [Fact]
    public void TheRootFitsTheDesignToTheScreen()
    {
        using var ui = new ToolkitFixture(640, 480);
        // The width ratio is 640/1280 = 0.5 and the height ratio 480/720 = 0.67. The smaller one
        // wins, so the whole design fits.
        ui.Root.manualWidth = 1280;
        ui.Root.manualHeight = 720;
        // Centred on the screen: 200 by 100 design units at half a pixel each.
        var box = ui.Add<TkSprite>("Box");
        box.width = 200;
        box.height = 100;
        box.color = Red;
        ui.Frames();
        Assert.Equal(0.5f, ui.Root.pixelsPerUnit);
        // At half scale the box is 100 by 50 pixels around the centre (320, 240), hence 270 to 370
        // and 215 to 265.
        Assert.Equal(Rect.MinMaxRect(270, 215, 370, 265), ui.Graphics.LastFrame.Single().Bounds);
    }

    [Fact]
    public void DrawingAndInputAllocateNothingOnceWarm()
    {
        using var ui = new ToolkitFixture(600, 600);
        // Turned off so that keeping records of the frames adds no bytes of its own to the count.
        ui.Graphics.Recording = false;
        var atlas = ScriptableObject.CreateInstance<TkAtlas>();
        atlas.texture = new Texture2D(16, 16);
        atlas.sprites.Add(new TkSpriteData { name = "s", width = 16, height = 16, borderLeft = 2, borderRight = 2, borderTop = 2, borderBottom = 2 });
        var panel = ui.Add<TkPanel>("Panel");
        panel.clipping = true;
        panel.clipRegion = new Vector4(0, 0, 500, 500);
        for (int i = 0; i < 30; i++)
        {
            var s = ui.Box("S" + i, i * 18, i * 9, 40, 30, Color.white, panel.transform);
            // Neighbours alternate between atlas and plain colour, and labels with a font texture
            // lie between them, so the drawing has to switch textures again and again.
            s.atlas = i % 2 == 0 ? atlas : null;
            s.spriteName = "s";
            s.type = TkSpriteType.Sliced;
            if (i % 3 == 0)
                s.gameObject.AddComponent<TkButton>();
            var label = ui.Widget<TkLabel>("L" + i, i * 18, i * 9, 40, 30, panel.transform);
            label.text = "L" + i;
        }
        var hooks = 0;
        TkCamera.onPress.Add((_, _) => hooks++);
        int frame = 0;
        float x = 0;
        // Lets meshes, glyphs and buffers be built before measuring starts.
        ui.Frames(3);
        long bytes = Allocations.FewestBytes(() =>
        {
            // The pointer moves 7 to the right each frame and wraps at 580, with y at half of x.
            // The widgets step by 18 and 9, the same slope, so it passes over them.
            x = (x + 7) % 580;
            ui.Input.MoveMouse(x, x / 2);
            // Presses on frames 10, 20 and so on and releases three frames later. The release on
            // frame 3 comes before any press.
            if (++frame % 10 == 0)
                ui.Input.Press();
            else if (frame % 10 == 3)
                ui.Input.Release();
            ui.Engine.Step();
        }, repeats: 200);
        Assert.Equal(0, bytes);
        // Without this, a pointer that never hit anything would also give zero bytes and prove
        // nothing about input.
        Assert.True(hooks > 0);
    }
}
