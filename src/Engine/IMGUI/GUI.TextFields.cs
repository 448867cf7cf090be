/*
 * Runs the editable text controls: single-line fields, masked password fields and multi-line
 * areas. The string overloads end in EditText, which gets a control id and wraps the text;
 * DoTextField then edits that content in place for the current event. Each control id has a
 * TextFieldState whose editor, scroll and caret blink last between events. Mouse events turn a
 * point into a text index with IndexAt, keys go through HandleKey, and repaint draws with
 * DrawTextField. IndexAt and DrawTextField must lay the text out alike and use the same scroll, or
 * clicks would miss the drawn characters.
 */
namespace Engine;

public static partial class GUI
{
    private const int TextFieldHint = 0x545846;

    public static string TextField(Rect position, string text) => TextField(position, text, -1, skin.textField);

    public static string TextField(Rect position, string text, int maxLength) => TextField(position, text, maxLength, skin.textField);

    public static string TextField(Rect position, string text, GUIStyle style) => TextField(position, text, -1, style);

    /// <summary>A single-line text field; returns the text as the user left it in this event.</summary>
    public static string TextField(Rect position, string text, int maxLength, GUIStyle style) =>
        EditText(position, text, maxLength, false, style ?? skin.textField, '\0');

    /// <summary>
    /// A mask of '\0' ends up as '*', because DoTextField reads '\0' as "not a password" and would
    /// show the text plainly.
    /// </summary>
    public static string PasswordField(Rect position, string password, char maskChar) => PasswordField(position, password, maskChar, -1, skin.textField);

    public static string PasswordField(Rect position, string password, char maskChar, int maxLength) => PasswordField(position, password, maskChar, maxLength, skin.textField);

    public static string PasswordField(Rect position, string password, char maskChar, GUIStyle style) => PasswordField(position, password, maskChar, -1, style);

    /// <summary>A single-line field that shows every character as <paramref name="maskChar"/> and never copies its text.</summary>
    public static string PasswordField(Rect position, string password, char maskChar, int maxLength, GUIStyle style) =>
        EditText(position, password, maxLength, false, style ?? skin.textField, maskChar == '\0' ? '*' : maskChar);

    public static string TextArea(Rect position, string text) => TextArea(position, text, -1, skin.textArea);

    public static string TextArea(Rect position, string text, int maxLength) => TextArea(position, text, maxLength, skin.textArea);

    public static string TextArea(Rect position, string text, GUIStyle style) => TextArea(position, text, -1, style);

    /// <summary>A multi-line text area (Enter types a line break); returns the text as the user left it in this event.</summary>
    public static string TextArea(Rect position, string text, int maxLength, GUIStyle style) =>
        EditText(position, text, maxLength, true, style ?? skin.textArea, '\0');

    /// <summary>
    /// For callers that manage their own control id; the edited text is read back from the content
    /// object, as nothing is returned.
    /// </summary>
    public static void DoTextField(Rect position, int id, GUIContent content, bool multiline, int maxLength, GUIStyle style) =>
        DoTextField(position, id, content, multiline, maxLength, style, null, '\0');

    public static void DoTextField(Rect position, int id, GUIContent content, bool multiline, int maxLength, GUIStyle style, string? secureText) =>
        DoTextField(position, id, content, multiline, maxLength, style, secureText, '\0');

    /// <summary>
    /// The editable text field of control <paramref name="id"/>: edits <paramref name="content"/>'s text in place and
    /// raises <see cref="changed"/> when the user changed it. A press gives it the keyboard; while it has the keyboard
    /// it edits through the one text-edit buffer every text control uses. <paramref name="maxLength"/> limits the
    /// text (-1: no limit). <paramref name="secureText"/>, when given, is what is shown in place of the text;
    /// <paramref name="maskChar"/>, when not '\0', makes it a password field: shown masked, never copied.
    /// </summary>
    public static void DoTextField(Rect position, int id, GUIContent content, bool multiline, int maxLength, GUIStyle style, string? secureText, char maskChar)
    {
        ArgumentNullException.ThrowIfNull(content);
        style ??= skin.textField;
        var e = Event.current;
        if (e == null)
            return;
        // Cuts overlong text in whatever event comes first, without raising changed: with a limit
        // of 4, "abcdef" becomes "abcd". It runs before the comparison with the editor below, so
        // both sides see the shortened text.
        if (maxLength >= 0 && content.text.Length > maxLength)
            content.text = content.text[..maxLength];
        var state = (TextFieldState)GUIUtility.GetStateObject(typeof(TextFieldState), id);
        var editor = state.Editor;
        // Read once, before a press can move the keyboard here, so the mouse-down case can tell a
        // first press from a press in a field already being edited.
        bool focused = GUIUtility.keyboardControl == id;
        // The caller's text wins: a field whose value was put back shows it.
        if (focused && !string.Equals(editor.text, content.text, StringComparison.Ordinal))
        {
            editor.text = content.text;
            editor.MoveTextEnd(false);
        }
        editor.multiline = multiline;
        // A limit of 0 and no limit both reach the editor as 0; HandleKey itself turns typed
        // characters away when the limit is 0.
        editor.characterLimit = maxLength > 0 ? maxLength : 0;
        editor.isPasswordField = maskChar != '\0';

        switch (e.GetTypeForControl(id))
        {
            case EventType.MouseDown:
                if (!enabled || e.button != 0 || !IsHovered(position))
                    break;
                if (!focused)
                {
                    GUIUtility.keyboardControl = id;
                    // The sync above only runs for a focused field, so the editor may still hold
                    // older text. Text and scroll must be set before IndexAt and the caret indices
                    // below rely on them.
                    editor.text = content.text;
                    state.Scroll = Vector2.zero;
                }
                // Holding the pointer lets later drags reach this field and extend the selection,
                // even outside its rectangle.
                GUIUtility.hotControl = id;
                if (e.clickCount >= 2)
                {
                    editor.SelectAll();
                }
                else
                {
                    int at = IndexAt(style, position, Shown(state, content.text, secureText, maskChar), multiline, state.Scroll, e.mousePosition);
                    editor.cursorIndex = at;
                    // With Shift held, selectIndex stays as the anchor and only the caret moves,
                    // which extends the selection; otherwise both meet and the selection is empty.
                    if (!e.shift)
                        editor.selectIndex = at;
                }
                state.BlinkFrom = Time.unscaledTimeAsDouble;
                e.Use();
                break;
            case EventType.MouseDrag:
                if (GUIUtility.hotControl != id)
                    break;
                // Only the caret end follows the pointer; selectIndex stays where the press put
                // it.
                editor.cursorIndex = IndexAt(style, position, Shown(state, content.text, secureText, maskChar), multiline, state.Scroll, e.mousePosition);
                e.Use();
                break;
            case EventType.MouseUp:
                Release(e, id);
                break;
            case EventType.KeyDown:
                if (!focused || !enabled)
                    break;
                // The text is copied back only when it changed; caret moves alone leave the
                // content and changed untouched.
                if (HandleKey(e, editor, maxLength))
                {
                    content.text = editor.text;
                    changed = true;
                }
                // Restarting the blink keeps the caret visible right after a key, so it can be
                // followed while typing or moving.
                state.BlinkFrom = Time.unscaledTimeAsDouble;
                break;
            case EventType.Repaint:
                DrawTextField(position, id, content.text, secureText, maskChar, multiline, style, state, focused);
                break;
        }
    }

    private static string EditText(Rect position, string text, int maxLength, bool multiline, GUIStyle style, char maskChar)
    {
        // Asked for on each call, before DoTextField can return early for a missing event.
        int id = GUIUtility.GetControlID(TextFieldHint, FocusType.Keyboard, position);
        var content = GUIContent.Temp(text);
        DoTextField(position, id, content, multiline, maxLength, style, null, maskChar);
        return content.text;
    }

    // One key or typed character; true when the text changed. Every key the field sees while focused is its own.
    private static bool HandleKey(Event e, TextEditor editor, int maxLength)
    {
        bool edited = false;
        // Typed characters arrive in events without a key code, apart from the key presses handled
        // below. The event is used even if nothing was inserted, so other controls do not react to
        // it.
        if (e.keyCode == KeyCode.None)
        {
            // Characters typed with Control held are commands, which their keys carry.
            if (e.character != '\0' && !e.control && !e.command && maxLength != 0)
                edited = editor.Insert(e.character);
            e.Use();
            return edited;
        }
        // Tab returns before Use, so the event stays available to whatever handles it after this
        // field.
        if (e.keyCode == KeyCode.Tab)
            return false;
        var result = editor.HandleKey(e.keyCode, e.shift, e.control || e.command);
        // Cancel gives up the keyboard but does not end the method: if the same result also
        // carries Changed, the caller still receives the new text.
        if ((result & TextEditResult.Cancel) != 0)
            GUIUtility.keyboardControl = 0;
        e.Use();
        return (result & TextEditResult.Changed) != 0;
    }

    /// <summary>
    /// Draws back to front: background, selection, text, caret. The scroll is settled first,
    /// because the clip that the last three are drawn in is shifted by it.
    /// </summary>
    private static void DrawTextField(Rect position, int id, string text, string? secureText, char maskChar, bool multiline, GUIStyle style, TextFieldState state, bool focused)
    {
        int hot = GUIUtility.hotControl;
        bool hover = enabled && (hot == 0 || hot == id) && IsHovered(position);
        var look = style.PickState(hover, enabled && hot == id, false, focused && enabled);
        style.DrawBackground(position, look, false);
        string shown = Shown(state, text, secureText, maskChar);
        var area = style.ContentRect(position);
        float scale = GUIDrawList.TextScale;
        bool wrap = multiline && style.wordWrap;
        var g = style.Generate(shown, area.size, look.textColor, scale, wrap, false);
        var editor = state.Editor;
        if (focused)
        {
            var caret = CaretAt(g, editor.cursorIndex, scale, out float lineHeight);
            // Scrolls just enough to show the caret, keeping one unit for its width: in an area
            // 100 wide, a caret at 130 gives a scroll of 31 and appears at 99.
            if (caret.x - state.Scroll.x > area.width - 1f)
                state.Scroll.x = caret.x - area.width + 1f;
            if (caret.x < state.Scroll.x)
                state.Scroll.x = caret.x;
            if (caret.y + lineHeight - state.Scroll.y > area.height)
                state.Scroll.y = caret.y + lineHeight - area.height;
            if (caret.y < state.Scroll.y)
                state.Scroll.y = caret.y;
            state.Scroll.x = MathF.Max(0f, state.Scroll.x);
            state.Scroll.y = MathF.Max(0f, state.Scroll.y);
        }
        else
        {
            // Without the keyboard the field shows its text from the start again.
            state.Scroll = Vector2.zero;
        }
        // Inside this clip, zero is the area's top-left corner moved by the scroll, so selection,
        // text and caret use plain text coordinates. It needs the matching Pop below.
        GUIClip.Push(area, -state.Scroll);
        if (focused && editor.hasSelection)
            DrawSelection(g, editor.selectionStart, editor.selectionEnd, scale);
        GUIDrawList.Text(g, style.EffectiveFont, Vector2.zero, scale, GUIDrawList.Tint(Color.white, contentColor), null);
        if (focused && enabled && CaretShown(state))
        {
            var caret = CaretAt(g, editor.cursorIndex, scale, out float lineHeight);
            GUIDrawList.Quad(null, new Rect(caret.x, caret.y, 1f, lineHeight), default, GUIDrawList.Tint(skin.settings.cursorColor, Color.white));
        }
        GUIClip.Pop();
    }

    /// <summary>
    /// The setting is used as the length of a full blink, with the caret shown in the first half:
    /// for a period of 1, it shows 0.3 after BlinkFrom and is hidden at 0.7. Zero or less means a
    /// steady caret.
    /// </summary>
    private static bool CaretShown(TextFieldState state)
    {
        float period = skin.settings.cursorFlashSpeed;
        if (period <= 0f)
            return true;
        double t = (Time.unscaledTimeAsDouble - state.BlinkFrom) % period;
        return t < period * 0.5f;
    }

    /// <summary>
    /// Draws one rectangle for each line the selection touches. With lines starting at 0 and 6, a
    /// selection from 3 to 8 becomes 3 to 6 on the first line and 6 to 8 on the second. Index 6
    /// already has its caret on the second line, so the first rectangle takes its right edge from
    /// character 5 instead.
    /// </summary>
    private static void DrawSelection(TextGenerator g, int start, int end, float scale)
    {
        var color = GUIDrawList.Tint(skin.settings.selectionColor, Color.white);
        var lines = g.lines;
        var chars = g.characters;
        for (int l = 0; l < lines.Count; l++)
        {
            bool wraps = l + 1 < lines.Count;
            int lineStart = lines[l].startCharIdx;
            // The last entry in chars stands for the position after the text, so it ends the last
            // line and is not itself selectable.
            int lineEnd = wraps ? lines[l + 1].startCharIdx : chars.Count - 1;
            int from = Math.Max(start, lineStart), to = Math.Min(end, lineEnd);
            if (from >= to)
                continue;
            var a = CaretAt(g, from, scale, out float h);
            // A selection running on past the line's end reaches the end of its last character.
            float right = wraps && to == lineEnd
                ? (chars[to - 1].cursorPos.x + chars[to - 1].charWidth) / scale
                : CaretAt(g, to, scale, out _).x;
            // At least one unit wide, so a selected character without width, such as a line break,
            // still shows.
            GUIDrawList.Quad(null, Rect.MinMaxRect(a.x, a.y, MathF.Max(right, a.x + 1f), a.y + h), default, color);
        }
    }

    /// <summary>The caret's top-left corner before unit <paramref name="index"/>, in the text's own units.</summary>
    private static Vector2 CaretAt(TextGenerator g, int index, float scale, out float lineHeight)
    {
        var chars = g.characters;
        var lines = g.lines;
        lineHeight = lines.Count > 0 ? lines[0].height / scale : 0f;
        if (chars.Count == 0)
            return Vector2.zero;
        index = Math.Clamp(index, 0, chars.Count - 1);
        // Searched from the end, so the first line found that starts at or before the index is the
        // one holding it.
        for (int l = lines.Count - 1; l >= 0; l--)
        {
            if (lines[l].startCharIdx <= index)
            {
                lineHeight = lines[l].height / scale;
                break;
            }
        }
        var p = chars[index].cursorPos;
        // The generator works in scaled units with y pointing up, the GUI in unscaled units with y
        // pointing down: at scale 2, (24, -32) becomes (12, 16).
        return new Vector2(p.x / scale, -p.y / scale);
    }

    /// <summary>
    /// The reverse of CaretAt: finds the line under the point, then the caret position on it
    /// closest in x.
    /// </summary>
    private static int IndexAt(GUIStyle style, Rect position, string shown, bool multiline, Vector2 scroll, Vector2 point)
    {
        var area = style.ContentRect(position);
        float scale = GUIDrawList.TextScale;
        var g = style.Generate(shown, area.size, style.normal.textColor, scale, multiline && style.wordWrap, false);
        var chars = g.characters;
        var lines = g.lines;
        if (chars.Count == 0 || lines.Count == 0)
            return 0;
        // Into the generator's units, with the scroll added back: point 30, area at 10, scroll 5
        // and scale 2 give x = 50.
        float x = (point.x - area.x + scroll.x) * scale, y = -(point.y - area.y + scroll.y) * scale;
        int line = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            if (y <= lines[l].topY)
                line = l;
        }
        int first = lines[line].startCharIdx;
        // Stops before the next line's first index, whose caret is drawn on that next line; the
        // last line includes the position after the text.
        int last = line + 1 < lines.Count ? lines[line + 1].startCharIdx - 1 : chars.Count - 1;
        last = Math.Min(last, chars.Count - 1);
        int best = first;
        float bestDistance = float.MaxValue;
        for (int i = first; i <= last; i++)
        {
            float d = MathF.Abs(chars[i].cursorPos.x - x);
            // Distances are to caret positions, so a click goes to the nearer edge of a character:
            // with edges 0, 10 and 20, x = 14 gives 10 and x = 16 gives 20. A tie keeps the lower
            // index.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return Math.Min(best, shown.Length);
    }

    private static string Shown(TextFieldState state, string text, string? secureText, char maskChar)
    {
        // Takes precedence over the mask. Indices found in this string are applied to the real
        // text, so the caret only matches if both have the same length.
        if (secureText != null)
            return secureText;
        if (maskChar == '\0')
            return text;
        // The mask depends only on length and character, so it is kept and rebuilt when either
        // changes. One mask character per text character keeps indices valid for both strings.
        if (state.Mask == null || state.Mask.Length != text.Length || state.MaskChar != maskChar)
        {
            state.Mask = new string(maskChar, text.Length);
            state.MaskChar = maskChar;
        }
        return state.Mask;
    }

    /// <summary>What a text field keeps between events: its edit buffer, how far its text is scrolled, its caret's blink.</summary>
    private sealed class TextFieldState
    {
        public readonly TextEditor Editor = new();
        /// <summary>
        /// Updated on repaint to follow the caret and read by later mouse events, in GUI units and
        /// not below zero.
        /// </summary>
        public Vector2 Scroll;
        public double BlinkFrom;
        public string? Mask;
        public char MaskChar;
    }
}
