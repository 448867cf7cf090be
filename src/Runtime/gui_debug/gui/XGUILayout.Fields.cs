/*
 * Turns a label and a value into a drawn control: a slot is reserved in the current layout, an
 * XGUI control is drawn in it, and the edited value goes back to the caller. Text, toggle and
 * number fields take a rectangle from GetRect and draw in it themselves. Vector and rectangle
 * fields go through ControlField, which parks their input in static fields, lets the slot's
 * callback draw, and reads the result from the same static field. That shared state serves one
 * field at a time, so a callback must not start another such field.
 */
namespace Engine.Orin.GUIExtensions;

// Labelled value fields in slots the layout reserves; the caller's options come last.
public static partial class XGUILayout
{
    // What a vector or rectangle field drawn by its slot's callback edits: the callback runs inside the draw call.
    private static GUIContent? fieldLabel;
    /// <summary>
    /// Carries the value both ways: ControlField writes the input here, the callback replaces it
    /// with the edited value. Smaller vectors leave the unused components at zero; a rectangle
    /// travels as x, y, width, height.
    /// </summary>
    private static Vector4 fieldValue;
    private static GUIStyle? fieldStyle;
    private static bool fieldWide;

    /// <summary>
    /// A static lambda captures nothing, so one delegate serves all calls without an allocation per
    /// draw. That is why label, value and style reach it through the static fields.
    /// </summary>
    private static readonly Action<Rect> DrawVector2 = static rect =>
    {
        var v = XGUI.Vector2Field(rect, fieldLabel!, new Vector2(fieldValue.x, fieldValue.y), fieldStyle);
        fieldValue = new Vector4(v.x, v.y, 0f, 0f);
    };

    private static readonly Action<Rect> DrawVector3 = static rect =>
    {
        var v = XGUI.Vector3Field(rect, fieldLabel!, new Vector3(fieldValue.x, fieldValue.y, fieldValue.z), fieldStyle);
        fieldValue = new Vector4(v.x, v.y, v.z, 0f);
    };

    private static readonly Action<Rect> DrawVector4 = static rect => fieldValue = XGUI.Vector4Field(rect, fieldLabel!, fieldValue, fieldWide, fieldStyle);

    private static readonly Action<Rect> DrawRect = static rect =>
    {
        // Width and height sit in z and w: a 100 by 50 rectangle at (10, 20) arrives as (10, 20,
        // 100, 50). The line below must pack in the same order.
        var r = XGUI.RectField(rect, fieldLabel!, new Rect(fieldValue.x, fieldValue.y, fieldValue.z, fieldValue.w), fieldWide, fieldStyle);
        fieldValue = new Vector4(r.x, r.y, r.width, r.height);
    };

    // ---- plain values ----

    public static void LabelField(string label, string value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        LabelField(XGUI.TrTempContent(label), new GUIContent(value), style, options);

    public static void LabelField(GUIContent label, string value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        LabelField(label, new GUIContent(value), style, options);

    public static void LabelField(string label, GUIContent value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        LabelField(XGUI.TrTempContent(label), value, style, options);

    /// <summary>A label and a value, in a slot as high as the value.</summary>
    public static void LabelField(GUIContent label, GUIContent value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options)
    {
        // Resolved before the slot is measured, so that measuring and drawing use the same style.
        style ??= GUI.skin.label;
        // The value is what gets measured: a three-line value raises the slot, while a label
        // taller than the value does not.
        XGUI.LabelField(GetRect(value, style, options), label, value, style);
    }

    public static string TextField(string label, string value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        TextField(XGUI.TrTempContent(label), value, style, options);

    public static string TextField(GUIContent label, string value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options)
    {
        // GetRect would fall back to the label style for null, so the text-field style has to be
        // chosen here for the height to match the control.
        style ??= GUI.skin.textField;
        // The height comes from the label, not the text, so the slot does not grow as lines are
        // added to the value; a height option can enlarge it.
        return XGUI.TextField(GetRect(label, style, options), label, value, style);
    }

    public static bool ToggleField(string label, bool value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        ToggleField(XGUI.TrTempContent(label), value, style, options);

    public static bool ToggleField(GUIContent label, bool value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.toggle;
        return XGUI.ToggleField(GetRect(label, style, options), label, value, style);
    }

    // ---- numbers ----

    public static int IntField(string label, int value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        IntField(XGUI.TrTempContent(label), value, style, options);

    /// <summary>
    /// Arguments are evaluated left to right, so NumberRect has already filled in a null style
    /// through the ref by the time style is passed as the last argument. The other number fields
    /// rely on the same order.
    /// </summary>
    public static int IntField(GUIContent label, int value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        XGUI.IntField(NumberRect(label, ref style, options), label, value, style);

    public static long LongField(string label, long value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        LongField(XGUI.TrTempContent(label), value, style, options);

    public static long LongField(GUIContent label, long value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        XGUI.LongField(NumberRect(label, ref style, options), label, value, style);

    public static float FloatField(string label, float value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        FloatField(XGUI.TrTempContent(label), value, style, options);

    public static float FloatField(GUIContent label, float value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        XGUI.FloatField(NumberRect(label, ref style, options), label, value, style);

    public static double DoubleField(string label, double value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        DoubleField(XGUI.TrTempContent(label), value, style, options);

    public static double DoubleField(GUIContent label, double value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        XGUI.DoubleField(NumberRect(label, ref style, options), label, value, style);

    /// <summary>
    /// Out-of-range input wraps instead of being clamped: an edited 300 comes back as 44 (300 -
    /// 256), and -1 as 255.
    /// </summary>
    public static byte ByteField(string label, byte value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        ByteField(XGUI.TrTempContent(label), value, style, options);

    /// <summary>Edited as a 32-bit integer; the low 8 bits come back.</summary>
    public static byte ByteField(GUIContent label, byte value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        unchecked((byte)IntField(label, value, style, options));

    /// <summary>
    /// Wraps like the byte field: an edited 40000 comes back as -25536 (40000 - 65536).
    /// </summary>
    public static short ShotField(string label, short value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        ShotField(XGUI.TrTempContent(label), value, style, options);

    /// <summary>Edited as a 32-bit integer; the low 16 bits come back.</summary>
    public static short ShotField(GUIContent label, short value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        unchecked((short)IntField(label, value, style, options));

    // ---- vectors and rectangles ----

    public static Vector2 Vector2Field(string label, Vector2 value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        Vector2Field(XGUI.TrTempContent(label), value, style, options);

    public static Vector2 Vector2Field(GUIContent label, Vector2 value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options)
    {
        // The two zeros only pad the value to the shared four-component form and are dropped again
        // below.
        var v = ControlField(DrawVector2, OneLine, label, new Vector4(value.x, value.y, 0f, 0f), false, style, options);
        return new Vector2(v.x, v.y);
    }

    public static Vector3 Vector3Field(string label, Vector3 value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        Vector3Field(XGUI.TrTempContent(label), value, style, options);

    public static Vector3 Vector3Field(GUIContent label, Vector3 value, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options)
    {
        var v = ControlField(DrawVector3, OneLine, label, new Vector4(value.x, value.y, value.z, 0f), false, style, options);
        return new Vector3(v.x, v.y, v.z);
    }

    public static Vector4 Vector4Field(string label, Vector4 value, bool wideMode, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        Vector4Field(XGUI.TrTempContent(label), value, wideMode, style, options);

    /// <summary>One line high in wide mode, else two rows.</summary>
    public static Vector4 Vector4Field(GUIContent label, Vector4 value, bool wideMode, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        ControlField(DrawVector4, wideMode ? OneLine : TwoLines, label, value, wideMode, style, options);

    public static Rect RectField(string label, Rect value, bool wideMode, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options) =>
        RectField(XGUI.TrTempContent(label), value, wideMode, style, options);

    /// <summary>One line high in wide mode, else two rows.</summary>
    public static Rect RectField(GUIContent label, Rect value, bool wideMode, GUIStyle? style = null, params ReadOnlySpan<LayoutOption> options)
    {
        // wideMode goes to both the slot height and the drawing callback; the two must agree, or
        // the control would be laid out for a different number of rows than its slot holds.
        var v = ControlField(DrawRect, wideMode ? OneLine : TwoLines, label, new Vector4(value.x, value.y, value.width, value.height), wideMode, style, options);
        return new Rect(v.x, v.y, v.z, v.w);
    }

    /// <summary>
    /// Reserves the slot of a number field, measured by its label. The style is passed by ref so
    /// that the caller draws with the one measured here.
    /// </summary>
    private static Rect NumberRect(GUIContent label, ref GUIStyle? style, ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.textField;
        return GetRect(label, style, options);
    }

    // A field drawn by its slot, in the style (the skin's text-field style when none).
    private static Vector4 ControlField(Action<Rect> draw, Func<float> height, GUIContent label, Vector4 value, bool wide, GUIStyle? style, ReadOnlySpan<LayoutOption> options)
    {
        style ??= GUI.skin.textField;
        var control = XGUIUtility.GetStateObject<ManualHandleControl>();
        // Both callbacks are set before DrawLayout, which works with whatever the control object
        // holds at that moment.
        control.GetHeightCallBack = height;
        control.DrawCallback = draw;
        // The callback reads these four fields while DrawLayout runs, so they must be filled
        // first.
        fieldLabel = label;
        fieldValue = value;
        fieldStyle = style;
        fieldWide = wide;
        try
        {
            // If the callback does not run during this call, fieldValue still holds the input and
            // the caller gets its value back unchanged.
            control.DrawLayout(style, options);
            return fieldValue;
        }
        finally
        {
            // Runs even when drawing throws, so the static fields do not keep the caller's label
            // and style alive. The value and the wide flag hold no references and are overwritten
            // by the next call.
            fieldLabel = null;
            fieldStyle = null;
        }
    }
}
