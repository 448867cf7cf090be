/*
 * Checks the draw calls that GUI code produces. A test hands its GUI code to the fixture's Probe,
 * runs frames with simulated input and reads the recorded meshes, textures and clips from
 * Graphics.LastFrame. The code runs once per event, several times a frame, so values such as
 * scroll positions live in captured variables and are fed back in on each pass. The last two tests
 * turn recording off and measure allocated bytes instead.
 */
using TestPeers;

namespace Engine.Tests.IMGUI;

/// <summary>What the GUI puts on the surface: meshes through the one mesh call, the clip stack, the matrix, text, tints.</summary>
public class GUIDrawListTests
{
    private static Texture2D Solid(int w, int h)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var pixels = new Color32[w * h];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    [Fact]
    public void TheMatrixScalesVerticesAndClipsAndItsInverseMovesThePointer()
    {
        using var gui = new GuiFixture();
        int clicks = 0;
        gui.Probe(() =>
        {
            // Set inside the probe so that it applies in each pass, to drawing as well as to
            // pointer handling.
            GUI.matrix = Matrix4x4.Scale(new Vector3(2f, 2f, 1f));
            GUI.BeginGroup(new Rect(10, 10, 50, 20));
            // The button sits at the group's own origin and fills it. Bounds and clip therefore
            // both come out as (10, 10, 50, 20) doubled.
            if (GUI.Button(new Rect(0, 0, 50, 20), GUIContent.none))
                clicks++;
            GUI.EndGroup();
        });
        gui.Frames(2);
        var button = Assert.Single(gui.Graphics.LastFrame);
        Assert.Equal(new Rect(20, 20, 100, 40), button.Bounds);
        Assert.Equal(new Rect(20, 20, 100, 40), button.Clip);

        // The pointer is divided by the scale. Screen (15, 15) becomes (7.5, 7.5), left of and
        // above the group at 10, while (110, 50) becomes (55, 25), inside it. Without the inverse
        // the two results would be swapped.
        gui.Click(15, 15);
        Assert.Equal(0, clicks);
        gui.Click(110, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ABackgroundIsNineSlicedAndKeepsItsBorderUnscaled()
    {
        using var gui = new GuiFixture();
        // Three texels on each side of an 8 x 8 texture leave a centre of 2 x 2, the only part
        // stretched both ways.
        var style = new GUIStyle { border = new RectOffset(3, 3, 3, 3) };
        style.normal.background = Solid(8, 8);
        gui.Probe(() => GUI.Box(new Rect(100, 100, 60, 30), GUIContent.none, style));
        gui.Frames(2);
        var call = Assert.Single(gui.Graphics.LastFrame);
        Assert.Same(style.normal.background, call.Texture);
        // Nine cells of two triangles each, with three vertices per triangle: 54 vertices.
        Assert.Equal(9 * 6, call.Triangles.Length);
        // The top-left corner cell is 3 x 3 and shows the texture's top-left 3 x 3 texels.
        var corner = call.Triangles.Take(6).ToArray();
        // A DrawRecord is built around the six vertices only to use its Bounds calculation.
        Assert.Equal(new Rect(100, 100, 3, 3), new DrawRecord(null, corner, default).Bounds);
        // Texture v counts from the bottom, so the top-left corner is (0, 1). Three texels in from
        // there is u 0.375, v 0.625.
        Assert.Contains(corner, v => v.uv == new Vector2(0f, 1f));
        Assert.Contains(corner, v => v.uv == new Vector2(3f / 8f, 1f - 3f / 8f));
    }

    [Fact]
    public void LabelsAreTextMeshesOfTheFontAtlasWithRichTextColoursAndTheContentTint()
    {
        using var gui = new GuiFixture();
        var style = new GUIStyle { richText = true };
        style.normal.textColor = Color.white;
        gui.Probe(() =>
        {
            GUI.contentColor = new Color(1f, 1f, 1f, 0.5f);
            GUI.Label(new Rect(10, 10, 300, 30), "plain <color=#ff0000>red</color>", style);
        });
        gui.Frames(2);
        var text = Assert.Single(gui.Graphics.LastFrame);
        Assert.Same(gui.Graphics.Fonts.GetAtlas(null), text.Texture);
        // Five glyphs of "plain" and three of "red" make eight quads of six vertices. The space
        // and the colour tags add none.
        Assert.Equal(8 * 6, text.Triangles.Length);
        // The tag's colour is multiplied by the content tint: its red stays 255, and an alpha of
        // 0.5 becomes 128.
        Assert.Contains(text.Triangles, v => v.color == new Color32(255, 0, 0, 128));
        Assert.Contains(text.Triangles, v => v.color == new Color32(255, 255, 255, 128));
        Assert.True(text.Bounds.xMin >= 10 && text.Bounds.yMin >= 10);
    }

    /// <summary>
    /// The texture is square and the target 200 x 100. Fitting gives 100 x 100 centred at x 50;
    /// stretching and cropping both fill the target and differ only in their texture coordinates.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.StretchToFill, 0f, 0f, 200f, 100f)]
    [InlineData(ScaleMode.ScaleToFit, 50f, 0f, 100f, 100f)]
    [InlineData(ScaleMode.ScaleAndCrop, 0f, 0f, 200f, 100f)]
    public void TexturesFollowTheirScaleMode(ScaleMode mode, float x, float y, float w, float h)
    {
        using var gui = new GuiFixture();
        var square = Solid(4, 4);
        gui.Probe(() => GUI.DrawTexture(new Rect(0, 0, 200, 100), square, mode));
        gui.Frames(2);
        var call = Assert.Single(gui.Graphics.LastFrame);
        Assert.Equal(new Rect(x, y, w, h), call.Bounds);
        // To cover a width of 200 the square would be 200 high, so the 100 rows shown leave out a
        // quarter of the texture at either end.
        float vMin = call.Triangles.Min(v => v.uv.y), vMax = call.Triangles.Max(v => v.uv.y);
        // Cropping a square to a 2:1 rectangle keeps the middle half of its rows.
        Assert.Equal(mode == ScaleMode.ScaleAndCrop ? (0.25f, 0.75f) : (0f, 1f), (vMin, vMax));
    }

    [Fact]
    public void AScrollViewClipsItsContentMovesItByThePositionAndTheWheelScrollsIt()
    {
        using var gui = new GuiFixture();
        var pos = Vector2.zero;
        gui.Probe(() =>
        {
            // The view returns the new position, which must be passed back in on the next pass or
            // scrolling would be lost.
            pos = GUI.BeginScrollView(new Rect(0, 0, 100, 100), pos, new Rect(0, 0, 80, 300));
            GUI.Box(new Rect(0, 50, 80, 20), GUIContent.none);
            GUI.EndScrollView();
        });
        // Puts the pointer inside the view for the wheel step further down.
        gui.MoveMouse(50, 50);
        gui.Frames(2);
        var content = gui.Graphics.LastFrame.Last();
        // The content is 300 high in a view of 100, so a vertical bar shows and takes 12 of the
        // 100 width from the clip.
        Assert.Equal(new Rect(0, 0, 88, 100), content.Clip);
        Assert.Equal(new Rect(0, 50, 80, 20), content.Bounds);

        // A negative wheel delta scrolls down: the position grows by WheelStep and the box moves
        // up by as much.
        gui.Input.Scroll(0, -1);
        gui.Frames();
        Assert.Equal(new Vector2(0, GUI.WheelStep), pos);
        Assert.Equal(new Rect(0, 50 - GUI.WheelStep, 80, 20), gui.Graphics.LastFrame.Last().Bounds);
    }

    // A view wider than tall: the room to scroll is the content's height less the view's height, not its width.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVerticalScrollViewStopsWhereTheContentsEndMeetsTheViewsBottom(bool byWheel)
    {
        using var gui = new GuiFixture();
        // The limit is 300 - 60 = 240. The wheel case starts 5 short of it, so its step has to be
        // cut there; the other case starts far past it and must be pulled back without any input.
        var pos = new Vector2(0, byWheel ? 235 : 1000);
        gui.Probe(() =>
        {
            pos = GUI.BeginScrollView(new Rect(0, 0, 200, 60), pos, new Rect(0, 0, 180, 300));
            GUI.EndScrollView();
        });
        gui.MoveMouse(50, 30);
        gui.Frames(2);
        if (byWheel)
        {
            // A position inside the range is left alone by drawing, so the change that follows
            // comes from the wheel.
            Assert.Equal(235f, pos.y);
            gui.Input.Scroll(0, -1);
            gui.Frames();
        }
        Assert.Equal(new Vector2(0, 300 - 60), pos);
    }

    [Fact]
    public void DisabledControlsIgnoreThePointerAndAreDrawnFaded()
    {
        using var gui = new GuiFixture();
        bool value = false;
        gui.Probe(() =>
        {
            GUI.enabled = false;
            value = GUI.Toggle(new Rect(10, 10, 100, 24), value, "off");
        });
        gui.Click(15, 20);
        Assert.False(value);
        Assert.All(gui.Graphics.LastFrame.SelectMany(d => d.Triangles), v => Assert.True(v.color.a <= 128));
    }

    [Fact]
    public void TextsThatChangeEveryFrameReuseTheBuffersOfTheTextsTheyReplaced()
    {
        using var gui = new GuiFixture();
        // Recorded draw calls would add allocations of their own to the measurement.
        gui.Graphics.Recording = false;
        // Made up front: the measured frames must not count the strings' own allocations.
        var values = Enumerable.Range(100, 300).Select(i => "Value " + i).ToArray();
        var labels = Enumerable.Range(100, 300).Select(i => i + " frames").ToArray();
        int frame = 0;
        gui.Probe(() =>
        {
            // The 300 texts outnumber the 155 frames run, so none comes round again and a cache
            // cannot pass by finding an old entry.
            GUILayout.Label(values[frame % values.Length]);
            GUILayout.Button(labels[frame % labels.Length]);
            GUILayout.Label("steady");
            // Advances once a frame, after the repaint, so the layout and the repaint of one frame
            // see the same text.
            if (Event.current!.type == EventType.Repaint)
                frame++;
        });
        gui.Frames(5);
        // More frames than the caches have slots: each new text must take the place of one that left the screen.
        Assert.Equal(0, Allocations.FewestBytes(() => gui.Frames(), repeats: 150, windows: 1));
        // Five warm-up frames plus 150 measured ones, with one repaint each. This also proves that
        // the probe ran in the measured frames.
        Assert.Equal(155, frame);
    }

    [Fact]
    public void ASteadyGuiAllocatesNothing()
    {
        using var gui = new GuiFixture();
        gui.Graphics.Recording = false;
        string text = "field";
        bool on = false;
        var scroll = Vector2.zero;
        var tabs = new[] { "one", "two", "three" };
        int tab = 0;
        gui.Probe(() =>
        {
            GUILayout.BeginVertical(GUI.skin.box);
            GUILayout.Label("A label that <b>wraps</b> across the width of the screen when it is long enough");
            GUILayout.BeginHorizontal();
            GUILayout.Button("Button", GUILayout.Width(90));
            on = GUILayout.Toggle(on, "Toggle");
            GUILayout.FlexibleSpace();
            GUILayout.EndHorizontal();
            tab = GUILayout.Toolbar(tab, tabs);
            text = GUILayout.TextField(text);
            scroll = GUILayout.BeginScrollView(scroll, GUILayout.Height(60));
            for (int i = 0; i < 5; i++)
                GUILayout.Label("row");
            GUILayout.EndScrollView();
            GUILayout.EndVertical();
        });
        // A click and a pointer move come first, so that what input handling sets up is not
        // counted as steady cost.
        gui.Click(200, 150);
        gui.MoveMouse(30, 30);
        // Warm-up: whatever is created on first use is allocated here, before measuring.
        gui.Frames(5);
        Assert.Equal(0, Allocations.FewestBytes(() => gui.Frames(), repeats: 20));
    }
}
