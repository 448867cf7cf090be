/*
 * Draws controls without a caller-given rectangle: a control reserves its slot through GetRect,
 * then hands that rectangle to the XGUI control of the same name and returns its result, if there
 * is one. Short overloads fill in defaults and forward to the form with the full argument list,
 * which replaces a null style. Button, label, box and toggle overloads that take text or an image
 * wrap it in XGUI's one shared temporary content, which must be used before the next wrap
 * overwrites it. Toolbars without a style go through ControlToolbar instead, which leaves items
 * and selection in static fields for a callback to read and update while drawing.
 */
namespace Engine.Orin.GUIExtensions;

// The kit's controls in slots the layout reserves; the caller's options come last.
public static partial class XGUILayout
{
    // Heights shared by the slots that draw through a callback; made once.
    private static readonly Func<float> OneLine = static () => XGUI.SingleLineHeight;
    /// <summary>
    /// Computed at each call rather than stored, so it follows a change of skin or spacing: with a
    /// gap of 2 it gives 2 * 16 + 2 = 34 under Dark and 2 * 21 + 2 = 44 under Game.
    /// </summary>
    private static readonly Func<float> TwoLines = static () => 2f * XGUI.SingleLineHeight + XGUI.VerticalSpace;

    // What a toolbar drawn by its slot's callback shows and returns: the callback runs inside the draw call.
    private static object? toolbarItems;
    /// <summary>
    /// Carries the selection both ways: ControlToolbar writes the caller's index before drawing and
    /// reads the result back afterwards.
    /// </summary>
    private static int toolbarSelected;
    /// <summary>
    /// The lambda is static and captures nothing, so its input and output have to pass through the
    /// two fields above. The runtime type of the array picks the overload. A null array matches
    /// neither type pattern and reaches the last arm, where the cast lets null through.
    /// </summary>
    private static readonly Action<Rect> DrawToolbar = static rect => toolbarSelected = toolbarItems switch
    {
        string[] texts => XGUI.Toolbar(rect, toolbarSelected, texts),
        Texture[] images => XGUI.Toolbar(rect, toolbarSelected, images),
        _ => XGUI.Toolbar(rect, toolbarSelected, (GUIContent[])toolbarItems!),
    };

    // ---- buttons, labels, boxes ----

    public static bool Button(Texture image, params ReadOnlySpan<LayoutOption> options) => Button(XGUI.TrTempContent(image, null), GUI.skin.button, options);

    /// <summary>
    /// Null text becomes an empty string in the shared content. The style is read from GUI.skin at
    /// each call, so it follows the skin then in force.
    /// </summary>
    public static bool Button(string text, params ReadOnlySpan<LayoutOption> options) => Button(XGUI.TrTempContent(text), GUI.skin.button, options);

    public static bool Button(GUIContent content, params ReadOnlySpan<LayoutOption> options) => Button(content, GUI.skin.button, options);

    public static bool Button(Texture image, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => Button(XGUI.TrTempContent(image, null), style, options);

    /// <summary>
    /// The style is forwarded as it is, so null is allowed here and is replaced in the full form.
    /// </summary>
    public static bool Button(string text, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => Button(XGUI.TrTempContent(text), style, options);

    /// <summary>A button in a slot as high as its content; true in the event in which it is clicked.</summary>
    public static bool Button(GUIContent content, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.button;
        // The slot is reserved before the button is drawn, with the same content and style, so the
        // measured size belongs to what is shown.
        return XGUI.Button(GetRect(content, style, options), content, style);
    }

    public static void Label(Texture image, params ReadOnlySpan<LayoutOption> options) => Label(XGUI.TrTempContent(image, null), GUI.skin.label, options);

    public static void Label(string text, params ReadOnlySpan<LayoutOption> options) => Label(XGUI.TrTempContent(text), GUI.skin.label, options);

    public static void Label(GUIContent content, params ReadOnlySpan<LayoutOption> options) => Label(content, GUI.skin.label, options);

    public static void Label(Texture image, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => Label(XGUI.TrTempContent(image, null), style, options);

    public static void Label(string text, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => Label(XGUI.TrTempContent(text), style, options);

    /// <summary>
    /// A label as high as its text wraps at the width its slot has: a probe of almost no height measures the free
    /// width, so a wrapping label follows a change of width one event later.
    /// </summary>
    public static void Label(GUIContent content, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.label;
        // The probe is a slot of its own, so a label makes two layout requests: this one for the
        // width, and a second one below for the text.
        var probe = GetRect(LayoutOption.Height(0.0001f));
        float height = style.CalcHeight(content, probe.width);
        // The measured height goes after the caller's options. The stack buffer of 16 holds up to
        // 15 caller options plus this one; with more, Append allocates an array.
        XGUI.Label(GetRect(content, style, Append(options, LayoutOption.Height(height), stackalloc LayoutOption[16])), content, style);
    }

    public static void Box(Texture image, params ReadOnlySpan<LayoutOption> options) => Box(XGUI.TrTempContent(image, null), GUI.skin.label, options);

    public static void Box(string text, params ReadOnlySpan<LayoutOption> options) => Box(XGUI.TrTempContent(text), GUI.skin.label, options);

    public static void Box(GUIContent content, params ReadOnlySpan<LayoutOption> options) => Box(content, GUI.skin.label, options);

    public static void Box(Texture image, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => Box(XGUI.TrTempContent(image, null), style, options);

    public static void Box(string text, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => Box(XGUI.TrTempContent(text), style, options);

    /// <summary>A box; the forms without a style draw in the skin's label style, a missing style here is the skin's box style.</summary>
    public static void Box(GUIContent content, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        // Resolved before GetRect, because the same style both measures the slot and draws the
        // box.
        style ??= GUI.skin.box;
        XGUI.Box(GetRect(content, style, options), content, style);
    }

    // ---- textures ----

    public static void DrawTexture(Texture image, params ReadOnlySpan<LayoutOption> options) =>
        DrawTexture(image, ScaleMode.StretchToFill, true, 0f, options);

    public static void DrawTexture(Texture image, ScaleMode scaleMode, params ReadOnlySpan<LayoutOption> options) =>
        DrawTexture(image, scaleMode, true, 0f, options);

    public static void DrawTexture(Texture image, ScaleMode scaleMode, bool alphaBlend, params ReadOnlySpan<LayoutOption> options) =>
        DrawTexture(image, scaleMode, alphaBlend, 0f, options);

    /// <summary>
    /// The slot comes from the options alone. The image's own size is not passed to GetRect, so a
    /// caller that needs a certain size has to ask for it in the options.
    /// </summary>
    public static void DrawTexture(Texture image, ScaleMode scaleMode, bool alphaBlend, float imageAspect, params ReadOnlySpan<LayoutOption> options) =>
        XGUI.DrawTexture(GetRect(options), image, scaleMode, alphaBlend, imageAspect);

    // ---- text ----

    public static string TextArea(string text, params ReadOnlySpan<LayoutOption> options) => TextArea(text, -1, GUI.skin.textArea, options);

    public static string TextArea(string text, int maxLength, params ReadOnlySpan<LayoutOption> options) => TextArea(text, maxLength, GUI.skin.textArea, options);

    /// <summary>
    /// The forms without a length pass -1 as maxLength.
    /// </summary>
    public static string TextArea(string text, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => TextArea(text, -1, style, options);

    /// <summary>A multi-line text area; returns the edited text.</summary>
    public static string TextArea(string text, int maxLength, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.textArea;
        // The temporary content serves only to measure the slot; the field itself gets the plain
        // string, so it does not depend on the shared content afterwards. The slot is measured
        // from the text passed in, so an edit counts towards the size once the caller passes the
        // returned text back.
        return XGUI.TextArea(GetRect(XGUI.TrTempContent(text), style, options), text, maxLength, style);
    }

    public static string Text(string text, params ReadOnlySpan<LayoutOption> options) => Text(text, -1, GUI.skin.textField, options);

    public static string Text(string text, int maxLength, params ReadOnlySpan<LayoutOption> options) => Text(text, maxLength, GUI.skin.textField, options);

    public static string Text(string text, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => Text(text, -1, style, options);

    /// <summary>A single-line text field; returns the edited text.</summary>
    public static string Text(string text, int maxLength, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.textField;
        // Measured as in TextArea, from the incoming text and the resolved style; the caller has
        // to keep the returned string and pass it in next time, or the edit is lost.
        return XGUI.Text(GetRect(XGUI.TrTempContent(text), style, options), text, maxLength, style);
    }

    // ---- toggles ----

    public static bool Toggle(Texture image, bool value, params ReadOnlySpan<LayoutOption> options) => Toggle(XGUI.TrTempContent(image, null), value, GUI.skin.toggle, options);

    public static bool Toggle(string text, bool value, params ReadOnlySpan<LayoutOption> options) => Toggle(XGUI.TrTempContent(text), value, GUI.skin.toggle, options);

    public static bool Toggle(GUIContent content, bool value, params ReadOnlySpan<LayoutOption> options) => Toggle(content, value, GUI.skin.toggle, options);

    public static bool Toggle(Texture image, bool value, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => Toggle(XGUI.TrTempContent(image, null), value, style, options);

    public static bool Toggle(string text, bool value, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => Toggle(XGUI.TrTempContent(text), value, style, options);

    /// <summary>
    /// The same toggle as the overload above, with the value ahead of the image.
    /// </summary>
    public static bool Toggle(bool value, Texture image, GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => Toggle(XGUI.TrTempContent(image, null), value, style, options);

    /// <summary>A toggle; returns the new value.</summary>
    public static bool Toggle(GUIContent content, bool value, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.toggle;
        // The options are used twice here: to reserve the slot and again as an argument of
        // XGUI.Toggle.
        return XGUI.Toggle(GetRect(content, style, options), content, value, style, options);
    }

    // ---- toolbars and grids ----

    public static int Toolbar(int selected, Texture[] images, params ReadOnlySpan<LayoutOption> options) => ControlToolbar(selected, images, options);

    public static int Toolbar(int selected, GUIContent[] contents, params ReadOnlySpan<LayoutOption> options) => ControlToolbar(selected, contents, options);

    /// <summary>
    /// Leaving out the style selects the callback route of ControlToolbar; passing one, even null,
    /// selects the overloads below, which reserve a rectangle and draw at once.
    /// </summary>
    public static int Toolbar(int selected, string[] texts, params ReadOnlySpan<LayoutOption> options) => ControlToolbar(selected, texts, options);

    public static int Toolbar(int selected, Texture[] images, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.button;
        // Only style and options size the slot; the images play no part in it.
        return XGUI.Toolbar(GetRect(style, options), selected, images, style);
    }

    public static int Toolbar(int selected, GUIContent[] contents, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.button;
        return XGUI.Toolbar(GetRect(style, options), selected, contents, style);
    }

    /// <summary>A row of buttons one line high; returns the selected index.</summary>
    public static int Toolbar(int selected, string[] texts, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.button;
        return XGUI.Toolbar(GetRect(style, options), selected, texts, style);
    }

    public static int SelectionGrid(int selected, string[] texts, int xCount, params ReadOnlySpan<LayoutOption> options) =>
        SelectionGrid(selected, texts, xCount, GUI.skin.button, options);

    public static int SelectionGrid(int selected, GUIContent[] contents, int xCount, params ReadOnlySpan<LayoutOption> options) =>
        SelectionGrid(selected, contents, xCount, GUI.skin.button, options);

    public static int SelectionGrid(int selected, Texture[] images, int xCount, params ReadOnlySpan<LayoutOption> options) =>
        SelectionGrid(selected, images, xCount, GUI.skin.button, options);

    /// <summary>Buttons in rows of <paramref name="xCount"/>, at least one line (and the style's top margin) high per row; returns the selected index.</summary>
    public static int SelectionGrid(int selected, string[] texts, int xCount, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.button;
        // A null array counts as zero buttons for the height, which gives zero rows and a minimum
        // height of 0. The array itself is still passed on as null, since the exclamation mark
        // only quiets the nullable check.
        return XGUI.SelectionGrid(GridRect(texts?.Length ?? 0, xCount, style, options), selected, texts!, xCount, style);
    }

    public static int SelectionGrid(int selected, GUIContent[] contents, int xCount, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.button;
        return XGUI.SelectionGrid(GridRect(contents?.Length ?? 0, xCount, style, options), selected, contents!, xCount, style);
    }

    public static int SelectionGrid(int selected, Texture[] images, int xCount, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.button;
        return XGUI.SelectionGrid(GridRect(images?.Length ?? 0, xCount, style, options), selected, images!, xCount, style);
    }

    // The toolbar without a style is drawn by its slot, one line high, in the skin's button style.
    private static int ControlToolbar(int selected, object items, ReadOnlySpan<LayoutOption> options)
    {
        // Both callbacks are assigned on every call, before DrawLayout, so nothing depends on what
        // the control object held earlier.
        var control = XGUIUtility.GetStateObject<ManualHandleControl>();
        control.GetHeightCallBack = OneLine;
        control.DrawCallback = DrawToolbar;
        toolbarItems = items;
        toolbarSelected = selected;
        try
        {
            // DrawToolbar replaces toolbarSelected when it runs inside this call; if it does not
            // run, the caller's own index is returned unchanged. With index 1 passed in and
            // XGUI.Toolbar returning 2, the result is 2.
            control.DrawLayout(GUI.skin.button, options);
            return toolbarSelected;
        }
        finally
        {
            // Runs even when drawing throws, so the static field does not keep the caller's array
            // alive. The return value has been read by then, and toolbarSelected can stay because
            // the next call overwrites it.
            toolbarItems = null;
        }
    }

    /// <summary>
    /// The height depends on the number of buttons, not on what they show. The style must already
    /// be resolved, since its margin is read here.
    /// </summary>
    private static Rect GridRect(int count, int xCount, GUIStyle style, ReadOnlySpan<LayoutOption> options)
    {
        // The engine's grid takes at least one column; so does its height here.
        int columns = Math.Max(1, xCount);
        // Division rounded up, so a part-filled last row counts in full: 7 buttons in 3 columns
        // give (7 + 2) / 3 = 3 rows. Under Dark with a top margin of 4, the minimum is then 16 * 3
        // + 3 * 4 = 60. An xCount of 0 becomes one column, which also keeps the divisor from being
        // zero.
        int rows = (count + columns - 1) / columns;
        var minHeight = LayoutOption.MinHeight(XGUI.SingleLineHeight * rows + rows * style.margin.top);
        return GetRect(style, Append(options, minHeight, stackalloc LayoutOption[16]));
    }

    // The caller's options followed by one more, in the room given when it is large enough.
    private static ReadOnlySpan<LayoutOption> Append(ReadOnlySpan<LayoutOption> options, LayoutOption last, Span<LayoutOption> room)
    {
        // The comparison is strict because one extra place is needed: 15 options fill a room of 16
        // exactly, while 16 options get a new array of 17. The result may lie in the caller's
        // stack buffer, so it is only usable until that caller returns.
        var all = options.Length < room.Length ? room[..(options.Length + 1)] : new LayoutOption[options.Length + 1];
        options.CopyTo(all);
        // The span is one longer than the options, so this writes the place the copy left free;
        // with no options it is the only element.
        all[^1] = last;
        return all;
    }
}
