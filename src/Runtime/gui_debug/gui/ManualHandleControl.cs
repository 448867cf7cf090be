namespace Engine.Orin.GUIExtensions;

/// <summary>A control that draws and measures itself through two callbacks; the layout API reserves room for static controls with it.</summary>
public class ManualHandleControl : GUIControl
{
    /// <summary>Draws the control in the rectangle; none draws nothing.</summary>
    public Action<Rect>? DrawCallback;

    /// <summary>The height the control wants; none gives one line.</summary>
    public Func<float>? GetHeightCallBack;

    // A slot measures its own copy of the content: the caller's may be the shared temporary content, which the
    // next control overwrites before a later calculation asks for the height again.
    private GUIContent? measured;
    private GUIStyle? measuredStyle;
    private Func<float>? measure;

    protected override void OnDraw(Rect rect) => DrawCallback?.Invoke(rect);

    protected override float OnGetHeight() => GetHeightCallBack != null ? GetHeightCallBack() : XGUI.SingleLineHeight;

    /// <summary>A height function for a slot holding <paramref name="content"/> in <paramref name="style"/>: one line when empty, else the content's natural height.</summary>
    internal Func<float> HeightOf(GUIContent content, GUIStyle style)
    {
        measured ??= new GUIContent();
        measured.text = content.text;
        measured.image = content.image;
        measured.tooltip = content.tooltip;
        measuredStyle = style;
        return measure ??= MeasureHeight;
    }

    private float MeasureHeight() =>
        XGUI.IsEmpty(measured) ? XGUI.SingleLineHeight : (measuredStyle ?? GUIStyle.none).CalcSize(measured!).y;
}
