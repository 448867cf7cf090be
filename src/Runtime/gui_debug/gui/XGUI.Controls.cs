/*
 * Wraps the engine's immediate-mode controls for a caller that already has a rectangle. For
 * buttons, labels, boxes, text and toggles, the short overloads turn a text or texture into
 * temporary content, pick a style of the skin and end in a full overload, which also replaces a
 * null style. Text, TextArea and Toggle compare GUI.changed and the value around the engine call
 * and run NotifyDataWillChange before returning, so a listener runs while the caller has not yet
 * received the new value. The other controls return or draw without notifying.
 */
namespace Engine.Orin.GUIExtensions;

// The controls that draw in a rectangle: the engine's, plus data-will-change notification for those that edit.
public static partial class XGUI
{
    // ---- buttons, labels, boxes ----

    public static bool Button(Rect rect, Texture image) => Button(rect, TrTempContent(image, null), GUI.skin.button);

    public static bool Button(Rect rect, GUIContent content) => Button(rect, content, GUI.skin.button);

    /// <summary>
    /// The temporary content is meant for this one call: the next control may overwrite it, so it
    /// is passed straight on and not kept.
    /// </summary>
    public static bool Button(Rect rect, string text) => Button(rect, TrTempContent(text), GUI.skin.button);

    /// <summary>
    /// A null style passes through here and is replaced by the skin's button style in the content
    /// overload.
    /// </summary>
    public static bool Button(Rect rect, string text, GUIStyle style) => Button(rect, TrTempContent(text), style);

    public static bool Button(Rect rect, Texture image, GUIStyle style) => Button(rect, TrTempContent(image, null), style);

    /// <summary>True in the event in which the button is clicked.</summary>
    public static bool Button(Rect rect, GUIContent content, GUIStyle style) => GUI.Button(rect, content, style ?? GUI.skin.button);

    public static void Label(Rect rect, Texture image) => Label(rect, TrTempContent(image, null), GUI.skin.label);

    /// <summary>
    /// The skin is read on each call, so a null style follows whichever skin is set when the label
    /// is drawn.
    /// </summary>
    public static void Label(Rect rect, GUIContent content, GUIStyle style) => GUI.Label(rect, content, style ?? GUI.skin.label);

    public static void Label(Rect rect, string text) => Label(rect, TrTempContent(text), GUI.skin.label);

    public static void Label(Rect rect, string text, GUIStyle style) => Label(rect, TrTempContent(text), style);

    public static void Label(Rect rect, Texture image, GUIStyle style) => Label(rect, TrTempContent(image, null), style);

    public static void Label(Rect rect, GUIContent content) => Label(rect, content, GUI.skin.label);

    public static void Box(Rect rect, Texture image) => Box(rect, TrTempContent(image, null), GUI.skin.label);

    /// <summary>A box; without a style it draws in the skin's label style.</summary>
    public static void Box(Rect rect, GUIContent content, GUIStyle style) => GUI.Box(rect, content, style ?? GUI.skin.label);

    public static void Box(Rect rect, string text) => Box(rect, TrTempContent(text), GUI.skin.label);

    public static void Box(Rect rect, string text, GUIStyle style) => Box(rect, TrTempContent(text), style);

    public static void Box(Rect rect, Texture image, GUIStyle style) => Box(rect, TrTempContent(image, null), style);

    public static void Box(Rect rect, GUIContent content) => Box(rect, content, GUI.skin.label);

    // ---- textures ----

    public static void DrawTexture(Rect rect, Texture image) => GUI.DrawTexture(rect, image, ScaleMode.StretchToFill, true, 0f);

    /// <summary>
    /// The shorter overloads blend with alpha and pass an image aspect of 0; a caller who needs
    /// another aspect has to use the longest one.
    /// </summary>
    public static void DrawTexture(Rect rect, Texture image, ScaleMode scaleMode) => GUI.DrawTexture(rect, image, scaleMode, true, 0f);

    public static void DrawTexture(Rect rect, Texture image, ScaleMode scaleMode, bool alphaBlend) => GUI.DrawTexture(rect, image, scaleMode, alphaBlend, 0f);

    public static void DrawTexture(Rect rect, Texture image, ScaleMode scaleMode, bool alphaBlend, float imageAspect) =>
        GUI.DrawTexture(rect, image, scaleMode, alphaBlend, imageAspect);

    /// <summary>
    /// Blending is on here; the overload with alphaBlend is the way to turn it off.
    /// </summary>
    public static void DrawTextureWithTexCoords(Rect rect, Texture image, Rect texCoords) => GUI.DrawTextureWithTexCoords(rect, image, texCoords, true);

    public static void DrawTextureWithTexCoords(Rect rect, Texture image, Rect texCoords, bool alphaBlend) =>
        GUI.DrawTextureWithTexCoords(rect, image, texCoords, alphaBlend);

    // ---- text ----

    public static string TextArea(Rect rect, string text) => TextArea(rect, text, -1, GUI.skin.textArea);

    public static string TextArea(Rect rect, string text, int maxLength) => TextArea(rect, text, maxLength, GUI.skin.textArea);

    /// <summary>
    /// Passes -1 as the length when the caller names no limit, as the other short text overloads
    /// do.
    /// </summary>
    public static string TextArea(Rect rect, string text, GUIStyle style) => TextArea(rect, text, -1, style);

    /// <summary>A multi-line text area; returns the edited text.</summary>
    public static string TextArea(Rect rect, string text, int maxLength, GUIStyle style)
    {
        // GUI.changed stays set once a control has set it, so its state before the call is kept to
        // tell a change made by this control from one flagged earlier in the same event.
        bool before = GUI.changed;
        var result = GUI.TextArea(rect, text, maxLength, style ?? GUI.skin.textArea);
        // Both tests must hold: the flag has to turn during this call and the text has to differ
        // by ordinal comparison. An edit that ends in the same text, such as pasting "abc" over
        // "abc", notifies nobody.
        if (GUI.changed != before && !string.Equals(result, text, StringComparison.Ordinal))
            NotifyDataWillChange();
        // The new text leaves only after the notification, which gives a listener the chance to
        // record the old data before the caller stores the result.
        return result;
    }

    public static string Text(Rect rect, string text) => Text(rect, text, -1, GUI.skin.textField);

    public static string Text(Rect rect, string text, GUIStyle style) => Text(rect, text, -1, style);

    public static string Text(Rect rect, string text, int maxLength) => Text(rect, text, maxLength, GUI.skin.textField);

    /// <summary>A single-line text field; returns the edited text.</summary>
    public static string Text(Rect rect, string text, int maxLength, GUIStyle style)
    {
        // Same order as in TextArea: remember the flag, run the control, compare, notify, return.
        bool before = GUI.changed;
        var result = GUI.TextField(rect, text, maxLength, style ?? GUI.skin.textField);
        if (GUI.changed != before && !string.Equals(result, text, StringComparison.Ordinal))
            NotifyDataWillChange();
        return result;
    }

    /// <summary>
    /// Supplies null as secure text and the zero character as mask; the two shorter overloads
    /// differ from the full one only in these defaults.
    /// </summary>
    public static void DoTextField(Rect position, int id, GUIContent content, bool multiline, int maxLength, GUIStyle style) =>
        DoTextField(position, id, content, multiline, maxLength, style, null, '\0');

    /// <summary>
    /// The caller's secure text is passed on, still with the zero character as mask.
    /// </summary>
    public static void DoTextField(Rect position, int id, GUIContent content, bool multiline, int maxLength, GUIStyle style, string? secureText) =>
        DoTextField(position, id, content, multiline, maxLength, style, secureText, '\0');

    /// <summary>The engine's editable text field for an explicit control id; the edited text is written into <paramref name="content"/>.</summary>
    public static void DoTextField(Rect position, int id, GUIContent content, bool multiline, int maxLength, GUIStyle style, string? secureText, char maskChar) =>
        GUI.DoTextField(position, id, content, multiline, maxLength, style, secureText, maskChar);

    // ---- toggles ----

    public static bool Toggle(Rect rect, bool value, Texture image) => Toggle(rect, TrTempContent(image, null), value, GUI.skin.toggle);

    /// <summary>
    /// Here the value comes before the content, while the full overload takes the content first;
    /// the arguments are swapped on the way.
    /// </summary>
    public static bool Toggle(Rect rect, bool value, GUIContent content) => Toggle(rect, content, value, GUI.skin.toggle);

    /// <summary>A toggle; the layout options are accepted and not used, the rectangle being fixed already.</summary>
    public static bool Toggle(Rect rect, GUIContent content, bool value, GUIStyle style, params ReadOnlySpan<LayoutOption> options)
    {
        // The discard only marks the parameter as deliberately unread; passing options changes
        // nothing in the result.
        _ = options;
        bool before = GUI.changed;
        bool result = GUI.Toggle(rect, value, content, style ?? GUI.skin.toggle);
        // With value false, a click gives result true and turns the flag, so the listener is told;
        // an event that leaves the toggle alone gives back value and stays silent.
        if (GUI.changed != before && result != value)
            NotifyDataWillChange();
        return result;
    }

    /// <summary>
    /// Takes the text before the value, the reverse of the texture overload below, so check the
    /// order when changing a call from one to the other.
    /// </summary>
    public static bool Toggle(Rect rect, string text, bool value, GUIStyle style) => Toggle(rect, TrTempContent(text), value, style);

    public static bool Toggle(Rect rect, bool value, Texture image, GUIStyle style) => Toggle(rect, TrTempContent(image, null), value, style);

    // ---- toolbars and grids ----

    public static int Toolbar(Rect rect, int selected, Texture[] images) => GUI.Toolbar(rect, selected, images);

    /// <summary>
    /// The engine's index goes back as it is, without comparison or notification; a caller sees a
    /// new choice by comparing the result with selected.
    /// </summary>
    public static int Toolbar(Rect rect, int selected, GUIContent[] contents) => GUI.Toolbar(rect, selected, contents);

    public static int Toolbar(Rect rect, int selected, string[] texts) => GUI.Toolbar(rect, selected, texts);

    /// <summary>
    /// Unlike the buttons and labels above, the toolbar and grid overloads hand the style to the
    /// engine unchanged, with no replacement from the skin for null.
    /// </summary>
    public static int Toolbar(Rect rect, int selected, Texture[] images, GUIStyle style) => GUI.Toolbar(rect, selected, images, style);

    public static int Toolbar(Rect rect, int selected, GUIContent[] contents, GUIStyle style) => GUI.Toolbar(rect, selected, contents, style);

    public static int Toolbar(Rect rect, int selected, string[] texts, GUIStyle style) => GUI.Toolbar(rect, selected, texts, style);

    /// <summary>
    /// xCount is the number of cells in a row: 7 texts with an xCount of 3 make three rows, the
    /// last holding one cell.
    /// </summary>
    public static int SelectionGrid(Rect rect, int selected, string[] texts, int xCount) => GUI.SelectionGrid(rect, selected, texts, xCount);

    public static int SelectionGrid(Rect rect, int selected, GUIContent[] contents, int xCount) => GUI.SelectionGrid(rect, selected, contents, xCount);

    public static int SelectionGrid(Rect rect, int selected, Texture[] images, int xCount) => GUI.SelectionGrid(rect, selected, images, xCount);

    public static int SelectionGrid(Rect rect, int selected, string[] texts, int xCount, GUIStyle style) => GUI.SelectionGrid(rect, selected, texts, xCount, style);

    public static int SelectionGrid(Rect rect, int selected, GUIContent[] contents, int xCount, GUIStyle style) =>
        GUI.SelectionGrid(rect, selected, contents, xCount, style);

    public static int SelectionGrid(Rect rect, int selected, Texture[] images, int xCount, GUIStyle style) => GUI.SelectionGrid(rect, selected, images, xCount, style);
}
