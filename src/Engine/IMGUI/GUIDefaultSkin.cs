/*
 * Builds the fallback skin in code, with no asset files. Create makes each style through Style,
 * Bar or Thumb, then gives its states a background and a text colour. The backgrounds come from
 * Frame and CheckBox, which paint pixel arrays that Make turns into textures. A style's border
 * must match the picture painted for it, because the nine-slice drawing takes its cut lines from
 * that border.
 */
namespace Engine;

/// <summary>
/// The skin the GUI draws with when none is set: dark, flat controls on small textures made here, nine-sliced so
/// that they fit any size.
/// </summary>
internal static class GUIDefaultSkin
{
    /// <summary>
    /// Text colours controls at rest; TextBright marks those hovered, pressed or focused, and
    /// buttons that are switched on.
    /// </summary>
    private static readonly Color Text = new(0.86f, 0.86f, 0.86f);
    private static readonly Color TextBright = new(0.97f, 0.97f, 0.97f);

    /// <summary>
    /// Each call makes a new skin with new textures; GUI.DefaultSkin keeps the result until
    /// ResetSkin drops it.
    /// </summary>
    public static GUISkin Create()
    {
        var skin = ScriptableObject.CreateInstance<GUISkin>();
        skin.name = "GameSkin";
        skin.hideFlags = HideFlags.HideAndDontSave;

        var buttonEdge = new Color32(30, 30, 33, 255);
        skin.button = Style("button", new RectOffset(6, 6, 3, 3), new RectOffset(4, 4, 3, 3), TextAnchor.MiddleCenter);
        // Three of Frame's 8 pixels on each side stay unscaled, so the edge and soft corners keep
        // their size and only the middle 2 pixels stretch (8 - 3 - 3).
        skin.button.border = new RectOffset(3, 3, 3, 3);
        SetState(skin.button.normal, Frame(new Color32(77, 77, 82, 242), buttonEdge), Text);
        SetState(skin.button.hover, Frame(new Color32(97, 97, 102, 242), buttonEdge), TextBright);
        SetState(skin.button.active, Frame(new Color32(51, 51, 56, 242), buttonEdge), TextBright);
        // GUI.Button always draws with on false; the blue on states show when a toggle is drawn
        // with the button style.
        SetState(skin.button.onNormal, Frame(new Color32(56, 92, 140, 242), buttonEdge), TextBright);
        SetState(skin.button.onHover, Frame(new Color32(69, 107, 158, 242), buttonEdge), TextBright);
        SetState(skin.button.onActive, Frame(new Color32(46, 77, 117, 242), buttonEdge), TextBright);

        skin.box = Style("box", new RectOffset(4, 4, 4, 4), new RectOffset(4, 4, 4, 4), TextAnchor.UpperCenter);
        skin.box.border = new RectOffset(3, 3, 3, 3);
        skin.box.wordWrap = true;
        SetState(skin.box.normal, Frame(new Color32(31, 31, 33, 204), new Color32(64, 64, 69, 230)), Text);

        skin.label = Style("label", new RectOffset(3, 3, 3, 3), new RectOffset(4, 4, 2, 2), TextAnchor.UpperLeft);
        skin.label.wordWrap = true;
        // Only a colour is set, no background, so a label shows just its content.
        skin.label.normal.textColor = Text;

        // The left padding of 18 starts the text past the 14-pixel box, leaving a gap of 4.
        skin.toggle = Style("toggle", new RectOffset(18, 3, 3, 3), new RectOffset(4, 4, 2, 2), TextAnchor.UpperLeft);
        // The box sits in the top-left 16 x 16 of a 17 x 17 image whose last row and column are clear: with that
        // border the box keeps its size and only the clear row and column stretch. The negative overflow centres it.
        skin.toggle.border = new RectOffset(16, 0, 16, 0);
        // Only the top value is set: the picture starts 4 units below the control's top edge,
        // while the text keeps its place.
        skin.toggle.overflow = new RectOffset(0, 0, -4, 0);
        SetState(skin.toggle.normal, CheckBox(new Color32(26, 26, 28, 255), new Color32(77, 77, 82, 255), false), Text);
        SetState(skin.toggle.hover, CheckBox(new Color32(36, 36, 38, 255), new Color32(110, 110, 117, 255), false), TextBright);
        SetState(skin.toggle.active, CheckBox(new Color32(20, 20, 22, 255), new Color32(77, 140, 230, 255), false), TextBright);
        SetState(skin.toggle.onNormal, CheckBox(new Color32(26, 26, 28, 255), new Color32(77, 77, 82, 255), true), Text);
        SetState(skin.toggle.onHover, CheckBox(new Color32(36, 36, 38, 255), new Color32(110, 110, 117, 255), true), TextBright);
        SetState(skin.toggle.onActive, CheckBox(new Color32(20, 20, 22, 255), new Color32(77, 140, 230, 255), true), TextBright);

        skin.textField = Style("textfield", new RectOffset(4, 4, 3, 3), new RectOffset(4, 4, 2, 2), TextAnchor.UpperLeft);
        skin.textField.border = new RectOffset(3, 3, 3, 3);
        // Markup typed into a field is shown as plain characters instead of being applied.
        skin.textField.richText = false;
        SetState(skin.textField.normal, Frame(new Color32(26, 26, 28, 242), new Color32(71, 71, 77, 255)), Text);
        SetState(skin.textField.hover, Frame(new Color32(26, 26, 28, 242), new Color32(102, 102, 110, 255)), TextBright);
        SetState(skin.textField.focused, Frame(new Color32(20, 20, 22, 250), new Color32(77, 140, 230, 255)), TextBright);
        // Must follow the textField set-up above, because it starts from that finished style and
        // changes only the name and wrapping.
        skin.textArea = new GUIStyle(skin.textField) { name = "textarea", wordWrap = true };

        // Fill and edge are the same colour, so the track looks flat; only its corners differ, at
        // alpha 68 (204 / 3).
        skin.horizontalScrollbar = Bar("horizontalscrollbar", Frame(new Color32(26, 26, 28, 204), new Color32(26, 26, 28, 204)));
        skin.horizontalScrollbar.fixedHeight = 12f;
        skin.horizontalScrollbarThumb = Thumb("horizontalscrollbarthumb");
        skin.horizontalScrollbarThumb.fixedHeight = 12f;
        skin.verticalScrollbar = Bar("verticalscrollbar", Frame(new Color32(26, 26, 28, 204), new Color32(26, 26, 28, 204)));
        skin.verticalScrollbar.fixedWidth = 12f;
        // Fixed at 12 units across, the vertical bar is left to grow in height only.
        skin.verticalScrollbar.stretchWidth = false;
        skin.verticalScrollbar.stretchHeight = true;
        skin.verticalScrollbarThumb = Thumb("verticalscrollbarthumb");
        skin.verticalScrollbarThumb.fixedWidth = 12f;
        skin.verticalScrollbarThumb.stretchWidth = false;
        skin.scrollView = new GUIStyle { name = "scrollview" };
        return skin;
    }

    /// <summary>
    /// Text that does not fit is cut at the control. Bar and Thumb do not come through here and
    /// keep GUIStyle's own padding, alignment and clipping.
    /// </summary>
    private static GUIStyle Style(string name, RectOffset padding, RectOffset margin, TextAnchor alignment) => new()
    {
        name = name,
        padding = padding,
        margin = margin,
        alignment = alignment,
        clipping = TextClipping.Clip,
    };

    private static GUIStyle Bar(string name, Texture2D track)
    {
        var style = new GUIStyle { name = name, border = new RectOffset(3, 3, 3, 3) };
        style.normal.background = track;
        return style;
    }

    /// <summary>
    /// Paints three textures per call, so the horizontal and vertical thumbs share none.
    /// </summary>
    private static GUIStyle Thumb(string name)
    {
        var edge = new Color32(26, 26, 28, 230);
        var style = new GUIStyle { name = name, border = new RectOffset(3, 3, 3, 3), margin = new RectOffset(1, 1, 1, 1) };
        style.normal.background = Frame(new Color32(107, 107, 115, 255), edge);
        style.hover.background = Frame(new Color32(133, 133, 140, 255), edge);
        style.active.background = Frame(new Color32(153, 153, 163, 255), edge);
        return style;
    }

    private static void SetState(GUIStyleState state, Texture2D background, Color text)
    {
        state.background = background;
        state.textColor = text;
    }

    // An 8 x 8 fill inside a one-pixel edge, with softened corners.
    private static Texture2D Frame(Color32 fill, Color32 edge)
    {
        // The size includes the edge, which leaves 6 x 6 pixels of fill.
        const int size = 8;
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool onEdge = x == 0 || y == 0 || x == size - 1 || y == size - 1;
                // Corner pixels are also edge pixels, so they take the edge colour at a third of
                // its alpha: 255 gives 85, 230 gives 76. The change is made on a struct copy and
                // leaves the edge colour itself alone.
                bool corner = (x == 0 || x == size - 1) && (y == 0 || y == size - 1);
                var c = onEdge ? edge : fill;
                if (corner)
                    c.a = (byte)(c.a / 3);
                pixels[y * size + x] = c;
            }
        }
        return Make(size, size, pixels, "frame");
    }

    // A 14 x 14 box (with a filled mark when checked) in the top-left of a clear 17 x 17 image.
    private static Texture2D CheckBox(Color32 fill, Color32 edge, bool check)
    {
        const int size = 17, box = 14;
        var mark = new Color32(120, 175, 245, 255);
        // Pixels the loops do not reach stay at zero alpha; that is what makes the three columns
        // on the right and the three rows at the bottom clear.
        var pixels = new Color32[size * size];
        for (int row = 0; row < box; row++)
        {
            // Rows are counted from the top here, but texture rows run from the bottom up: row 0
            // goes to y 16 and row 13 to y 3.
            int y = size - 1 - row;
            for (int x = 0; x < box; x++)
            {
                bool onEdge = x == 0 || row == 0 || x == box - 1 || row == box - 1;
                // Leaves 3 pixels free on each side, so the mark covers 3 to 10 both ways, 8 x 8,
                // and never touches the edge.
                bool inMark = check && x >= 3 && x < box - 3 && row >= 3 && row < box - 3;
                pixels[y * size + x] = onEdge ? edge : inMark ? mark : fill;
            }
        }
        return Make(size, size, pixels, check ? "toggle on" : "toggle");
    }

    /// <summary>
    /// Expects width * height pixels, bottom row first. Point filtering keeps the one-pixel edges
    /// sharp, and clamping stops the borders from picking up colour from the opposite side.
    /// </summary>
    private static Texture2D Make(int width, int height, Color32[] pixels, string name)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false)
        {
            name = name,
            hideFlags = HideFlags.HideAndDontSave,
            filterMode = FilterMode.Point,
            wrapMode = TextureWrapMode.Clamp,
        };
        texture.SetPixels32(pixels);
        // SetPixels32 changes only the CPU copy; without Apply the new pixels would not reach the
        // GPU.
        texture.Apply();
        return texture;
    }
}
