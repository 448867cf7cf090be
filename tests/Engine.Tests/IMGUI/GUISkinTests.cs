/*
 * Covers a skin's journey from JSON asset to drawn button, the built-in default skin, and the
 * sizes a style computes for its contents. The first test writes a PNG and a skin file below the
 * fixture's root, loads both by resource path, then assigns the skin inside a GUI pass and
 * inspects the last frame's draws. The other two need no drawing and query styles directly. The
 * current skin is shared static state, which the default-skin test resets by assigning null.
 */
using Engine.Tests.Assets;
using TestPeers;

namespace Engine.Tests.IMGUI;

/// <summary>Skins as data assets, style lookup by name, and the sizes styles give contents.</summary>
public class GUISkinTests
{
    [Fact]
    public void ASkinLoadsAsADataAssetAndTheGuiDrawsWithIt()
    {
        using var gui = new GuiFixture();
        var resources = Path.Combine(gui.Engine.Root, "Resources", "Skins");
        Directory.CreateDirectory(resources);
        File.WriteAllBytes(Path.Combine(resources, "frame.png"), TestAssets.GradientPng(8, 8));
        File.WriteAllText(Path.Combine(resources, "Tool.asset.json"), """
            {"type": "Engine.GUISkin", "fields": {
              "m_button": {"m_Name": "button", "m_FontSize": 20, "m_Border": {"m_Left": 2, "m_Right": 2, "m_Top": 2, "m_Bottom": 2},
                           "m_Normal": {"m_Background": {"$asset": "Skins/frame"}, "m_TextColor": {"r": 1, "g": 0, "b": 0, "a": 1}}},
              "m_CustomStyles": [{"m_Name": "Header", "m_FontSize": 30, "m_WordWrap": true}]
            }}
            """);
        var skin = Engine.Resources.Load<GUISkin>("Skins/Tool")!;
        var frame = Engine.Resources.Load<Texture2D>("Skins/frame")!;
        Assert.Equal(20, skin.button.fontSize);
        // The "$asset" path in the JSON resolves to the same texture instance that a direct load
        // returns, not to a second copy.
        Assert.Same(frame, skin.button.normal.background);
        Assert.Equal(new Color(1, 0, 0), skin.button.normal.textColor);
        Assert.Equal(30, skin.FindStyle("header")!.fontSize);
        // Lookup ignores case and also reaches built-in styles such as box, which the JSON leaves
        // out.
        Assert.Same(skin.box, skin.FindStyle("BOX"));
        Assert.Null(skin.FindStyle("missing"));
        using (var log = new LogCapture())
        {
            // FindStyle answers a missing name with null, while GetStyle falls back to the shared
            // empty style and logs a warning naming it.
            Assert.Same(GUIStyle.none, skin.GetStyle("missing"));
            Assert.True(log.Contains("missing", LogType.Warning));
        }

        gui.Probe(() =>
        {
            GUI.skin = skin;
            // Empty content leaves only the style's background to draw, so the frame must hold
            // exactly one draw, carrying the skin's texture.
            GUI.Button(new Rect(10, 10, 100, 30), GUIContent.none);
        });
        gui.Frames(2);
        Assert.Same(frame, Assert.Single(gui.Graphics.LastFrame).Texture);
    }

    [Fact]
    public void TheDefaultSkinHasEveryStyleAndScrollBarsOfAFixedSize()
    {
        var skin = GUI.DefaultSkin;
        foreach (var name in new[] { "box", "button", "toggle", "label", "textfield", "textarea", "horizontalscrollbar",
                     "horizontalscrollbarthumb", "verticalscrollbar", "verticalscrollbarthumb", "scrollview" })
            Assert.NotNull(skin.FindStyle(name));
        Assert.True(skin.verticalScrollbar.fixedWidth > 0 && skin.horizontalScrollbar.fixedHeight > 0);
        Assert.True(skin.textArea.wordWrap && !skin.textField.wordWrap);
        GUI.skin = null!;
        // Assigning null selects the default skin; the getter does not return null.
        Assert.Same(skin, GUI.skin);
    }

    [Fact]
    public void StylesSizeContentsWithTheirPaddingAndFixedSizesAndCopiesShareNothing()
    {
        var style = new GUIStyle { padding = new RectOffset(3, 5, 2, 4), fontSize = 10 };
        float line = style.lineHeight;
        // The headless glyphs of size 10 are 5 wide.
        Assert.Equal(new Vector2(4 * 5 + 8, line + 6), style.CalcSize(new GUIContent("abcd")));
        // Empty content still takes one line of height; the width is the padding alone, 3 + 5 = 8.
        Assert.Equal(new Vector2(8, line + 6), style.CalcSize(GUIContent.none));

        var image = new Texture2D(16, 12, TextureFormat.RGBA32, false);
        // Image and text sit side by side, so widths add up (16 + 20 + 8 = 44), while the height
        // follows the 12-unit image plus 2 + 4 of padding.
        Assert.Equal(new Vector2(16 + 20 + 8, 12 + 6), style.CalcSize(new GUIContent("abcd", image)));

        var copy = new GUIStyle(style) { fixedWidth = 40, fixedHeight = 9 };
        copy.padding.left = 50;
        Assert.Equal(3, style.padding.left);
        // Fixed sizes replace the computed ones outright, padding included.
        Assert.Equal(new Vector2(40, 9), copy.CalcSize(new GUIContent("abcd")));

        style.wordWrap = true;
        var text = new GUIContent("aaaa bbbb cccc dddd");
        // The 19 characters need 95 units and 200 - 8 = 192 are free, so one line is enough.
        Assert.Equal(line + 6, style.CalcHeight(text, 200), 0.5f);
        // Only 30 - 8 = 22 units are free: one four-letter word (20) fits, two with their space
        // (45) do not, which gives four lines.
        Assert.Equal(4 * line + 6, style.CalcHeight(text, 30), 0.5f);
        style.CalcMinMaxWidth(text, out float min, out float max);
        // With word wrap on, the minimum is just the padding and the maximum is the unwrapped
        // width.
        Assert.Equal((8f, style.CalcSize(text).x), (min, max));
    }
}
