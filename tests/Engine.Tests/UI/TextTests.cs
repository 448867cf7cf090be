/*
 * Checks the Text component from its properties to the triangles the recording surface receives,
 * together with the surface's own DrawText. Most tests place a text in a UiFixture, run a frame
 * and look at the single draw call or at the colour of a point; glyphs are 10 wide and 20 high at
 * size 20. CountingText, EveryOtherText and Painter at the end are the probes for atlas rebuilds,
 * the glyph hook and direct drawing. The allocation test builds a whole scene on its own engine
 * and measures repeated steps.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// By default the text covers 100 to 400 across and has its top at y 200, which is 520 on the
    /// surface. Size 20 makes each Latin character 10 wide.
    /// </summary>
    private static Text Label(UiFixture ui, string content, float x = 100, float y = 100, float w = 300, float h = 100)
    {
        var text = ui.Add<Text>("Label", null, x, y, w, h);
        text.fontSize = 20;
        text.text = content;
        return text;
    }

    [Fact]
    public void TextDrawsEveryCharactersQuadFromTheFontAtlas()
    {
        using var ui = new UiFixture();
        var text = Label(ui, "ab c");
        text.color = Color.red;
        ui.Frames();
        var call = Assert.Single(ui.Graphics.LastFrame);
        Assert.Same(ui.Graphics.Fonts.GetAtlas(text.font), call.Texture);
        // Four quads (the space's is empty), the end-of-text quad left out.
        Assert.Equal(4 * 6, call.Triangles.Length);
        // Upper-left in the rectangle whose top is at 200 (surface y 520): 'a' covers 100..110 across, 520..540 down.
        Assert.Equal(new Color32(255, 0, 0, 255), ui.Graphics.ColorAt(105, 530));
        // The space covers 120..130, so this point must stay undrawn, between the 'b' before it
        // and the 'c' that starts at 130.
        Assert.Null(ui.Graphics.ColorAt(125, 530));
        Assert.Equal(new Color32(255, 0, 0, 255), ui.Graphics.ColorAt(135, 530));
    }

    /// <summary>
    /// The first count is read with no frame in between, which shows that the rebuild callback
    /// fills the mesh immediately. A disabled text must not react at all.
    /// </summary>
    [Fact]
    public void ARebuiltAtlasBuildsTheMeshAgainAtOnceButNotTheTextsThatCausedIt()
    {
        using var ui = new UiFixture();
        var counting = ui.Add<CountingText>("Counting", null, 0, 0, 200, 50);
        counting.text = "abc";
        var hidden = ui.Add<CountingText>("Hidden", null, 0, 100, 200, 50);
        hidden.text = "abc";
        ui.Frames();
        hidden.enabled = false;
        int fills = counting.Fills, hiddenFills = hidden.Fills;
        ((HeadlessFontService)ui.Graphics.Fonts).RaiseAtlasRebuilt(null);
        Assert.Equal(fills + 1, counting.Fills);
        Assert.Equal(hiddenFills, hidden.Fills);

        // A rebuild raised by a text's own fill does not fill that text again.
        counting.RaiseWhileFilling = true;
        counting.SetVerticesDirty();
        ui.Frames();
        // One fill came from the raised rebuild and one from the dirty vertices. A third would
        // mean that the text had answered the rebuild it raised itself.
        Assert.Equal(fills + 2, counting.Fills);
    }

    [Fact]
    public void TextIsGeneratedAtTheCanvasScaleAndMeasuredInLocalUnits()
    {
        using var ui = new UiFixture();
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2;
        var text = Label(ui, "abcd", 0, 0, 100, 50);
        ui.Frames();
        Assert.Equal(2f, text.pixelsPerUnit);
        Assert.Equal(40f, text.preferredWidth);
        Assert.Equal(24f, text.preferredHeight);
        // Generated at 40 pixels: the four characters are 80 pixels on the screen.
        var bounds = Assert.Single(ui.Graphics.LastFrame).Bounds;
        Assert.Equal(80f, bounds.width, 3);
    }

    /// <summary>
    /// With rich text on, only the 'a' has an area, as the tags' quads are collapsed. With it off,
    /// all 8 characters of the string are drawn.
    /// </summary>
    [Fact]
    public void RichTextOffShowsTheTags()
    {
        using var ui = new UiFixture();
        var text = Label(ui, "<b>a</b>");
        ui.Frames();
        Assert.Equal(1, DrawnQuads(ui));
        text.supportRichText = false;
        ui.Frames();
        Assert.Equal(8, DrawnQuads(ui));
    }

    /// <summary>
    /// Painter draws without a canvas or a Text component. The bounds are those of the glyphs, two
    /// of 10 by 20, whereas MeasureText reports the line height of 24.
    /// </summary>
    [Fact]
    public void DrawTextGoesThroughTheSameGeneratorAndMeshCall()
    {
        using var ui = new UiFixture();
        new GameObject("Painter").AddComponent<Painter>();
        ui.Frames();
        var call = Assert.Single(ui.Graphics.LastFrame);
        Assert.Same(ui.Graphics.Fonts.GetAtlas(null), call.Texture);
        Assert.Equal(2 * 6, call.Triangles.Length);
        Assert.Equal(new Rect(10, 20, 20, 20), call.Bounds);
        Assert.Equal(new Vector2(30, 24), ui.Graphics.MeasureText("a b", 20));
    }

    [Fact]
    public void ChangingTextsLayoutsAndDrawingAllocateNothingOnceWarm()
    {
        var graphics = new RecordingGraphics { Recording = false };
        var input = new ScriptedInput();
        // The scene runs on a bare engine, so the canvas, raycaster, event system and input module
        // that bring input to the widgets are added by hand.
        using var engine = new HeadlessEngine(graphics: graphics, input: input);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("ES");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var column = new GameObject("Column", typeof(RectTransform)).AddComponent<VerticalLayoutGroup>();
        column.transform.SetParent(canvas.transform, false);
        UiFixture.Place((RectTransform)column.transform, 0, 0, 400, 600);
        // The column's height follows its labels, so each change of text also forces a new layout.
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var labels = new Text[10];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = new GameObject("L" + i, typeof(RectTransform)).AddComponent<Text>();
            labels[i].transform.SetParent(column.transform, false);
            labels[i].fontSize = 20;
        }
        new GameObject("Painter").AddComponent<Painter>();
        // A list coasting back and forth with its scrollbar, and a field being typed into with its caret blinking.
        var scroll = new GameObject("Scroll", typeof(RectTransform)).AddComponent<ScrollRect>();
        scroll.transform.SetParent(canvas.transform, false);
        UiFixture.Place((RectTransform)scroll.transform, 500, 0, 200, 200);
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(scroll.transform, false);
        content.sizeDelta = new Vector2(200, 2000);
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var bar = new GameObject("Bar", typeof(RectTransform)).AddComponent<Scrollbar>();
        bar.transform.SetParent(scroll.transform, false);
        var handle = new GameObject("Handle", typeof(RectTransform)).AddComponent<Image>();
        handle.transform.SetParent(bar.transform, false);
        bar.handleRect = handle.rectTransform;
        scroll.verticalScrollbar = bar;
        var field = new GameObject("Field", typeof(RectTransform)).AddComponent<InputField>();
        field.transform.SetParent(canvas.transform, false);
        UiFixture.Place((RectTransform)field.transform, 800, 0, 300, 40);
        var fieldText = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
        fieldText.transform.SetParent(field.transform, false);
        field.textComponent = fieldText;
        field.caretBlinkRate = 10f;
        field.Select();
        // The strings are made beforehand, so that Step does not allocate any itself. They differ
        // in length, rich text and wrapping to exercise different paths.
        string[] words = { "score 12 <b>gold</b>", "score 345 中文 and more words to wrap", "<color=red>x</color>" };
        int frame = 0;
        // One frame of steady change: the index moves on by one, so every label gets a different
        // text each time. The velocity is set anew each frame and turns round every ten, which
        // keeps the content moving without running away. The arrow key goes down on every seventh
        // frame and up on the next.
        void Step()
        {
            frame++;
            for (int i = 0; i < labels.Length; i++)
                labels[i].text = words[(frame + i) % words.Length];
            input.MoveMouse(frame % 400, 300);
            scroll.velocity = new Vector2(0, frame % 20 < 10 ? 500 : -500);
            if (frame % 7 == 0)
                input.KeyDown(KeyCode.LeftArrow);
            else if (frame % 7 == 1)
                input.KeyUp(KeyCode.LeftArrow);
            engine.Step();
        }
        // Thirty steps go through all three texts, both scroll directions and four key presses, so
        // buffers that grow on first use have grown before the measurement.
        for (int i = 0; i < 30; i++)
            Step();
        // Without the focus the field would do no caret or key work, and the zero below would
        // prove less.
        Assert.True(field.isFocused);
        Assert.Equal(0, Allocations.FewestBytes(Step, repeats: 100));
    }

    /// <summary>
    /// Counts triangles whose cross product is not zero and halves the result, since a visible quad
    /// has two. "&lt;b&gt;a&lt;/b&gt;" sends 16 triangles, of which 2 have an area, so it counts as
    /// 1. It needs exactly one draw call in the frame.
    /// </summary>
    private static int DrawnQuads(UiFixture ui)
    {
        var t = Assert.Single(ui.Graphics.LastFrame).Triangles;
        int drawn = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (t[i].position, t[i + 1].position, t[i + 2].position);
            if ((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y) != 0f)
                drawn++;
        }
        return drawn / 2;
    }

    /// <summary>A text that counts its fills and can raise an atlas rebuild from inside one.</summary>
    [Fact]
    public void ADerivedTextSeesEveryGlyphQuadAndDecidesWhatReachesTheMesh()
    {
        using var ui = new UiFixture();
        var text = ui.Add<EveryOtherText>("Hooked", null, 100, 100, 300, 100);
        text.fontSize = 20;
        text.text = "ab c";
        ui.Frames();
        // Every character's quad, the space's empty one included, never the end marker.
        Assert.Equal(new[] { 3, 7, 11, 15 }, text.LastVertices);
        // 'a' and the space were kept out; 'b' and 'c' drawn.
        var call = Assert.Single(ui.Graphics.LastFrame);
        Assert.Equal(2 * 6, call.Triangles.Length);
        Assert.Null(ui.Graphics.ColorAt(105, 530));
        // With 'a' held back, 'b' still stands at 110..120: dropping a quad does not move the ones
        // after it.
        Assert.NotNull(ui.Graphics.ColorAt(115, 530));
    }

    /// <summary>Adds only every other glyph quad and records the last vertex index of each it was shown.</summary>
    public sealed class EveryOtherText : Text
    {
        public readonly List<int> LastVertices = new();

        protected override void OnPopulateMesh(VertexHelper toFill)
        {
            // The base call below is what leads to OnGlyphQuad, so the list is cleared before it.
            // A second fill then replaces the record instead of adding to it.
            LastVertices.Clear();
            base.OnPopulateMesh(toFill);
        }

        protected override void OnGlyphQuad(VertexHelper toFill, UIVertex[] quad, int lastVertex)
        {
            LastVertices.Add(lastVertex);
            // 3, 7, 11 and 15 divided by 4 give 0, 1, 2 and 3, and only the odd ones go on to the
            // base method, which adds the quad to the mesh.
            if (lastVertex / 4 % 2 == 1)
                base.OnGlyphQuad(toFill, quad, lastVertex);
        }
    }

    public sealed class CountingText : Text
    {
        public int Fills;
        public bool RaiseWhileFilling;

        protected override void OnPopulateMesh(VertexHelper toFill)
        {
            Fills++;
            base.OnPopulateMesh(toFill);
            // Raises the rebuild with the callback switched off, because a text that refills at
            // once on a rebuild would come straight back into this method. If the flag is already
            // set, whoever set it is left to clear it.
            if (RaiseWhileFilling && m_DisableFontTextureRebuiltCallback == false)
            {
                m_DisableFontTextureRebuiltCallback = true;
                ((HeadlessFontService)FontServices.Current).RaiseAtlasRebuilt(null);
                m_DisableFontTextureRebuiltCallback = false;
            }
        }
    }

    /// <summary>Draws "ab" at (10, 20) every frame through the surface's own text call.</summary>
    public sealed class Painter : MonoBehaviour, IDrawable
    {
        public int drawOrder => 0;

        /// <summary>
        /// The engine calls this because the component is an IDrawable. The position is the
        /// top-left corner in surface coordinates, and no font is passed.
        /// </summary>
        public void Draw(IGraphics graphics) => graphics.DrawText("ab", new Vector2(10, 20), 20, Color.white);
    }
}
