/*
 * Draws a label and an editor for one value in a given rectangle and returns the value, edited or
 * not. Editable fields go through ValueArea, which indents the rectangle, draws the label and
 * hands back the room left for the editor. Numbers, and the components of vectors and rectangles,
 * end in EditNumber, which keeps the text being typed in currentEditingString, one buffer shared
 * by those fields. ObjectField chooses among the editors by type. When an edit changes a value,
 * NotifyDataWillChange runs before the method returns, so a listener runs before the caller can
 * store the result.
 */
using System.Globalization;

namespace Engine.Orin.GUIExtensions;

// Labelled value fields: a label column of LabelWidth, then the editor. Numbers are edited as text: while a field
// has the keyboard it shows what is being typed (leading zeros, a trailing point), and the value follows whenever
// the text parses to a different number.
public static partial class XGUI
{
    // ---- plain values ----

    public static void LabelField(Rect rect, string label, string value, GUIStyle? style = null) =>
        LabelField(rect, TrTempContent(label), new GUIContent(value), style);

    /// <summary>
    /// The value gets a content of its own because the label may occupy the shared temporary one,
    /// and both are needed until the drawing is done.
    /// </summary>
    public static void LabelField(Rect rect, GUIContent label, string value, GUIStyle? style = null) => LabelField(rect, label, new GUIContent(value), style);

    public static void LabelField(Rect rect, string label, GUIContent value, GUIStyle? style = null) => LabelField(rect, TrTempContent(label), value, style);

    /// <summary>A label and a value, both in the skin's label style (the style is not used).</summary>
    public static void LabelField(Rect rect, GUIContent label, GUIContent value, GUIStyle? style = null)
    {
        _ = style;
        var r = IndentedRect(rect);
        if (IsEmpty(label))
        {
            // Without a label the value takes the whole indented rectangle; no empty column is
            // kept.
            GUI.Label(r, value);
            return;
        }
        GUI.Label(new Rect(r.x, r.y, LabelWidth, r.height), label);
        GUI.Label(ValueRect(r), value);
    }

    public static string TextField(Rect rect, string label, string value, GUIStyle? style = null) => TextField(rect, TrTempContent(label), value, style);

    /// <summary>A labelled single-line text field in the skin's text-field style (the style is not used).</summary>
    public static string TextField(Rect rect, GUIContent label, string value, GUIStyle? style = null)
    {
        _ = style;
        // This draws the label, so a label held in temporary content has served its purpose before
        // the editor runs.
        var area = ValueArea(rect, label);
        bool before = GUI.changed;
        // A null value is edited as empty text and therefore comes back as empty text, not as
        // null.
        var result = GUI.TextField(area, value ?? string.Empty);
        // Only a flag that was clear before the field and set after it counts as this field's
        // edit.
        if (!before && GUI.changed)
            NotifyDataWillChange();
        return result;
    }

    public static bool ToggleField(Rect rect, string label, bool value, GUIStyle? style = null) => ToggleField(rect, TrTempContent(label), value, style);

    /// <summary>A labelled toggle in the skin's toggle style (the style is not used).</summary>
    public static bool ToggleField(Rect rect, GUIContent label, bool value, GUIStyle? style = null)
    {
        _ = style;
        var area = ValueArea(rect, label);
        bool before = GUI.changed;
        // The caption is already drawn in the label column, so the toggle itself gets no content.
        bool result = GUI.Toggle(area, value, GUIContent.none);
        if (!before && GUI.changed)
            NotifyDataWillChange();
        return result;
    }

    // ---- numbers ----

    public static byte ByteField(Rect rect, string label, byte value, GUIStyle? style = null) => ByteField(rect, TrTempContent(label), value, style);

    /// <summary>Edited as a 32-bit integer; the low 8 bits come back (300 gives 44).</summary>
    public static byte ByteField(Rect rect, GUIContent label, byte value, GUIStyle? style = null) => unchecked((byte)IntField(rect, label, value, style));

    public static short ShotField(Rect rect, string label, short value, GUIStyle? style = null) => ShotField(rect, TrTempContent(label), value, style);

    /// <summary>Edited as a 32-bit integer; the low 16 bits come back (40000 gives -25536).</summary>
    public static short ShotField(Rect rect, GUIContent label, short value, GUIStyle? style = null) => unchecked((short)IntField(rect, label, value, style));

    public static int IntField(Rect rect, string label, int value, GUIStyle? style = null) => IntField(rect, TrTempContent(label), value, style);

    /// <summary>
    /// ValueArea is evaluated as an argument, hence before DoEditValue: the label is drawn first,
    /// and only then does EditNumber refill the temporary content with the number's text.
    /// </summary>
    public static int IntField(Rect rect, GUIContent label, int value, GUIStyle? style = null) => DoEditValue(ValueArea(rect, label), value, style);

    public static long LongField(Rect rect, string label, long value, GUIStyle? style = null) => LongField(rect, TrTempContent(label), value, style);

    public static long LongField(Rect rect, GUIContent label, long value, GUIStyle? style = null) => DoEditValue(ValueArea(rect, label), value, style);

    public static float FloatField(Rect rect, string label, float value, GUIStyle? style = null) => FloatField(rect, TrTempContent(label), value, style);

    public static float FloatField(Rect rect, GUIContent label, float value, GUIStyle? style = null) => DoEditValue(ValueArea(rect, label), value, style);

    public static double DoubleField(Rect rect, string label, double value, GUIStyle? style = null) => DoubleField(rect, TrTempContent(label), value, style);

    public static double DoubleField(Rect rect, GUIContent label, double value, GUIStyle? style = null) => DoEditValue(ValueArea(rect, label), value, style);

    /// <summary>
    /// The public entry for a bare number editor without label or indentation; the type of value
    /// selects the overload and with it the parser, and a null style becomes the skin's text field.
    /// </summary>
    public static int DoEditValue(Rect rect, int value, GUIStyle? style) => EditNumber(rect, value, style);

    public static long DoEditValue(Rect rect, long value, GUIStyle? style) => EditNumber(rect, value, style);

    public static float DoEditValue(Rect rect, float value, GUIStyle? style) => EditNumber(rect, value, style);

    public static double DoEditValue(Rect rect, double value, GUIStyle? style) => EditNumber(rect, value, style);

    // ---- vectors and rectangles ----

    public static Vector2 Vector2Field(Rect rect, string label, Vector2 value, GUIStyle? style = null) => Vector2Field(rect, TrTempContent(label), value, style);

    public static Vector2 Vector2Field(Rect rect, GUIContent label, Vector2 value, GUIStyle? style = null)
    {
        var v = ValueArea(rect, label);
        // An editor area 200 wide gives two cells of 100. In the second, the letter starts 2 in
        // and is 11 wide, so it ends at 13, where an editor 87 wide begins.
        float w = v.width / 2f;
        value.x = Component(new Rect(v.x, v.y, w, v.height), "X", 0f, 13f, 13f, value.x, style);
        value.y = Component(new Rect(v.x + w, v.y, w, v.height), "Y", 2f, 11f, 13f, value.y, style);
        return value;
    }

    public static Vector3 Vector3Field(Rect rect, string label, Vector3 value, GUIStyle? style = null) => Vector3Field(rect, TrTempContent(label), value, style);

    public static Vector3 Vector3Field(Rect rect, GUIContent label, Vector3 value, GUIStyle? style = null)
    {
        var v = ValueArea(rect, label);
        // Each component takes a third of the editor area, and every one is a separate number
        // field with its own control id.
        float w = v.width / 3f;
        value.x = Component(new Rect(v.x, v.y, w, v.height), "X", 0f, 13f, 13f, value.x, style);
        value.y = Component(new Rect(v.x + w, v.y, w, v.height), "Y", 2f, 11f, 13f, value.y, style);
        value.z = Component(new Rect(v.x + 2f * w, v.y, w, v.height), "Z", 2f, 11f, 13f, value.z, style);
        return value;
    }

    public static Vector4 Vector4Field(Rect rect, string label, Vector4 value, bool wideMode, GUIStyle? style = null) =>
        Vector4Field(rect, TrTempContent(label), value, wideMode, style);

    /// <summary>Four components in one row when wide or too low for two rows; else two rows of two.</summary>
    public static Vector4 Vector4Field(Rect rect, GUIContent label, Vector4 value, bool wideMode, GUIStyle? style = null)
    {
        // Besides computing the cells this draws the label, so it has to run before the components
        // reuse the temporary content.
        var cells = FourCells(rect, label, wideMode);
        value.x = Component(cells.A, "X", 0f, 13f, 13f, value.x, style);
        value.y = Component(cells.B, "Y", 2f, 11f, 13f, value.y, style);
        value.z = Component(cells.C, "Z", 2f, 11f, 13f, value.z, style);
        // The W gets a 13 wide letter box from 2, which ends at 15, so its editor starts 2 further
        // right than the others.
        value.w = Component(cells.D, "W", 2f, 13f, 15f, value.w, style);
        return value;
    }

    public static Rect RectField(Rect rect, string label, Rect value, bool wideMode, GUIStyle? style = null) =>
        RectField(rect, TrTempContent(label), value, wideMode, style);

    /// <summary>X, Y, width and height laid out as <see cref="Vector4Field(Rect, GUIContent, Vector4, bool, GUIStyle)"/>.</summary>
    public static Rect RectField(Rect rect, GUIContent label, Rect value, bool wideMode, GUIStyle? style = null)
    {
        var cells = FourCells(rect, label, wideMode);
        float x = Component(cells.A, "X", 0f, 13f, 13f, value.x, style);
        float y = Component(cells.B, "Y", 2f, 11f, 13f, value.y, style);
        float w = Component(cells.C, "W", 2f, 13f, 15f, value.width, style);
        float h = Component(cells.D, "H", 2f, 13f, 13f, value.height, style);
        // The rectangle is put together only after all four editors have run; each component that
        // was not edited returns its old number, so the others are kept.
        return new Rect(x, y, w, h);
    }

    // ---- any value ----

    public static object? ObjectField(Rect rect, string label, object? value, GUIStyle? style = null) => ObjectField(rect, TrTempContent(label), value, style);

    /// <summary>The editor for the value's own type; a missing value draws nothing and gives nothing.</summary>
    public static object? ObjectField(Rect rect, GUIContent label, object? value, GUIStyle? style = null) =>
        value == null ? null : ObjectField(rect, label, value, value.GetType(), style);

    /// <summary>
    /// The editor for <paramref name="valueType"/>: integer, boolean, float, text, 2-, 3- and 4-component vectors and
    /// rectangles; any other type is not implemented. The edited value comes back as a new object.
    /// </summary>
    public static object? ObjectField(Rect rect, GUIContent label, object? value, Type valueType, GUIStyle? style = null)
    {
        // Without a type nothing is drawn and null comes back, even when a value was given.
        if (valueType == null)
            return null;
        // A value that is not an int, null included, is edited starting from 0. The branches below
        // follow the same rule with false, 0, empty text or a default vector or rectangle.
        if (valueType == typeof(int))
            return IntField(rect, label, value is int i ? i : 0, style);
        if (valueType == typeof(bool))
            return ToggleField(rect, label, value is true);
        if (valueType == typeof(float))
            return FloatField(rect, label, value is float f ? f : 0f, style);
        if (valueType == typeof(string))
            return TextField(rect, label, value as string ?? string.Empty);
        if (valueType == typeof(Vector2))
            return Vector2Field(rect, label, value is Vector2 v2 ? v2 : default);
        if (valueType == typeof(Vector3))
            return Vector3Field(rect, label, value is Vector3 v3 ? v3 : default);
        // With wideMode false, the height of the rectangle decides between one row and two; the
        // rectangle branch below does the same.
        if (valueType == typeof(Vector4))
            return Vector4Field(rect, label, value is Vector4 v4 ? v4 : default, false);
        if (valueType == typeof(Rect))
            return RectField(rect, label, value is Rect r ? r : default, false);
        // Types are compared exactly, so long, double, byte and enum types also end here; a new
        // type needs its own branch above.
        throw new NotImplementedException(valueType.FullName);
    }

    // ---- shared ----

    // The editor's rectangle; the label, when there is one, is drawn in the label column first.
    private static Rect ValueArea(Rect rect, GUIContent label)
    {
        var r = IndentedRect(rect);
        // An empty label gives the editor the full indented width, so LabelWidth applies only when
        // there is something to show in the column.
        if (IsEmpty(label))
            return r;
        GUI.Label(new Rect(r.x, r.y, LabelWidth, r.height), label);
        return ValueRect(r);
    }

    /// <summary>
    /// A rectangle 300 wide with a label column of 120 leaves 180 for the value. The width is not
    /// clamped, so callers have to supply more than LabelWidth.
    /// </summary>
    private static Rect ValueRect(Rect r) => new(r.x + LabelWidth, r.y, r.width - LabelWidth, r.height);

    private static (Rect A, Rect B, Rect C, Rect D) FourCells(Rect rect, GUIContent label, bool wideMode)
    {
        // Two rows need two lines and the gap between them: with lines of 18 and a gap of 2 the
        // limit is 38, so a height of 37 gives one row and 38 gives two. The indented rectangle is
        // only measured here; ValueArea below gets the unindented one, since it indents by itself.
        bool oneRow = wideMode || IndentedRect(rect).height < 2f * SingleLineHeight + VerticalSpace;
        var v = ValueArea(rect, label);
        if (oneRow)
        {
            float w = v.width / 4f;
            return (new Rect(v.x, v.y, w, v.height), new Rect(v.x + w, v.y, w, v.height),
                new Rect(v.x + 2f * w, v.y, w, v.height), new Rect(v.x + 3f * w, v.y, w, v.height));
        }
        // In two rows each cell is exactly one line high, and height beyond the second row stays
        // unused. C and D go below A and B, so reading order remains A, B, C, D.
        float half = v.width / 2f, second = v.y + SingleLineHeight + VerticalSpace;
        return (new Rect(v.x, v.y, half, SingleLineHeight), new Rect(v.x + half, v.y, half, SingleLineHeight),
            new Rect(v.x, second, half, SingleLineHeight), new Rect(v.x + half, second, half, SingleLineHeight));
    }

    // One lettered component: the letter at (x + letterX, letterWidth wide), the editor from x + editorX to the cell's end.
    private static float Component(Rect cell, string letter, float letterX, float letterWidth, float editorX, float value, GUIStyle? style)
    {
        GUI.Label(new Rect(cell.x + letterX, cell.y, letterWidth, cell.height), letter);
        // The editor gives up editorX of the cell's width, so its right edge coincides with the
        // cell's: a cell of 100 with editorX 13 leaves 87.
        return DoEditValue(new Rect(cell.x + editorX, cell.y, cell.width - editorX, cell.height), value, style);
    }

    /// <summary>
    /// Runs one event of a text field over a number and returns the number after it. The field
    /// shows the shared typing buffer while it holds the keyboard and the formatted value
    /// otherwise.
    /// </summary>
    private static T EditNumber<T>(Rect rect, T value, GUIStyle? style) where T : struct, IParsable<T>, IEquatable<T>
    {
        style ??= GUI.skin.textField;
        // The id is requested on every call, before any branching, because immediate-mode ids
        // depend on controls asking in the same order in each event.
        int id = XGUIUtility.GetControlID(FocusType.Keyboard, rect);
        // Read before the field runs, since the field may take the keyboard during the call; the
        // comparisons below separate a field that already had it from one that has just received
        // it.
        int focus = GUIUtility.keyboardControl;
        // ToString formats in the current culture and the parser below reads in the same one, so a
        // decimal comma survives the round trip.
        var content = TrTempContent(id == focus ? currentEditingString : value.ToString());
        bool before = GUI.changed;
        DoTextField(rect, id, content, false, -1, style);
        // Taken out at once, because a listener or a later control may refill the temporary
        // content.
        string edited = content.text;
        if (id == focus && !before && GUI.changed)
        {
            // Empty text is not parsed and counts as the default, 0: clearing a field that holds 5
            // returns 0 while the field itself stays empty.
            T parsed = default;
            if (edited.Length > 0 && !T.TryParse(edited, CultureInfo.CurrentCulture, out parsed))
            {
                // Text that is no number is thrown away: with the value 12, typing "12x" puts "12"
                // back in the buffer and returns 12 without a notification.
                currentEditingString = value.ToString() ?? string.Empty;
                return value;
            }
            if (parsed.Equals(value))
            {
                // Same number, other text: for a float 1, typing "1." parses to 1, and keeping the
                // typed text lets the user go on to "1.5". Formatting the value here would remove
                // the point at each keystroke.
                currentEditingString = edited;
            }
            else
            {
                // A different number is shown in its normal form: from 0, typing "05" gives 5 and
                // the buffer becomes "5". Empty text is kept as it is, so a cleared field does not
                // jump to "0".
                currentEditingString = edited.Length == 0 ? edited : parsed.ToString() ?? string.Empty;
                value = parsed;
                // Only the local copy has changed so far; the caller gets the new number after the
                // listener has run.
                NotifyDataWillChange();
            }
        }
        else if (id != focus && GUIUtility.keyboardControl == id)
        {
            // The field gained the keyboard during this event, so the buffer is loaded with its
            // own text. Otherwise the next event would show what was left from the number field
            // edited before.
            currentEditingString = edited;
        }
        return value;
    }
}
