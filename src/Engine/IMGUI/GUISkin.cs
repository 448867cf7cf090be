namespace Engine;

/// <summary>
/// The look of the immediate-mode GUI's controls, as an asset the scene refers to: one style per kind of control, the
/// parts of scroll views, custom styles found by name, a font and the text-editing settings. Set
/// <see cref="GUI.skin"/> to draw with it; the default skin is built in code.
/// </summary>
public class GUISkin : ScriptableObject
{
    [SerializeField] private Font? m_Font;
    [SerializeField] private GUIStyle? m_box;
    [SerializeField] private GUIStyle? m_button;
    [SerializeField] private GUIStyle? m_toggle;
    [SerializeField] private GUIStyle? m_label;
    [SerializeField] private GUIStyle? m_textField;
    [SerializeField] private GUIStyle? m_textArea;
    [SerializeField] private GUIStyle? m_horizontalScrollbar;
    [SerializeField] private GUIStyle? m_horizontalScrollbarThumb;
    [SerializeField] private GUIStyle? m_verticalScrollbar;
    [SerializeField] private GUIStyle? m_verticalScrollbarThumb;
    [SerializeField] private GUIStyle? m_ScrollView;
    [SerializeField] private GUIStyle[]? m_CustomStyles;
    [SerializeField] private GUISettings? m_Settings;

    private Dictionary<string, GUIStyle>? styles;

    /// <summary>The font of every style that names none (none: the surface's default font).</summary>
    public Font? font { get => m_Font; set => m_Font = value; }

    public GUIStyle box { get => Get(ref m_box, "box"); set => Set(ref m_box, value); }
    public GUIStyle button { get => Get(ref m_button, "button"); set => Set(ref m_button, value); }
    public GUIStyle toggle { get => Get(ref m_toggle, "toggle"); set => Set(ref m_toggle, value); }
    public GUIStyle label { get => Get(ref m_label, "label"); set => Set(ref m_label, value); }
    public GUIStyle textField { get => Get(ref m_textField, "textfield"); set => Set(ref m_textField, value); }
    public GUIStyle textArea { get => Get(ref m_textArea, "textarea"); set => Set(ref m_textArea, value); }

    /// <summary>The track of a horizontal scroll bar; its fixed height is the bar's height.</summary>
    public GUIStyle horizontalScrollbar { get => Get(ref m_horizontalScrollbar, "horizontalscrollbar"); set => Set(ref m_horizontalScrollbar, value); }

    public GUIStyle horizontalScrollbarThumb { get => Get(ref m_horizontalScrollbarThumb, "horizontalscrollbarthumb"); set => Set(ref m_horizontalScrollbarThumb, value); }

    /// <summary>The track of a vertical scroll bar; its fixed width is the bar's width.</summary>
    public GUIStyle verticalScrollbar { get => Get(ref m_verticalScrollbar, "verticalscrollbar"); set => Set(ref m_verticalScrollbar, value); }

    public GUIStyle verticalScrollbarThumb { get => Get(ref m_verticalScrollbarThumb, "verticalscrollbarthumb"); set => Set(ref m_verticalScrollbarThumb, value); }

    /// <summary>The background of scroll views.</summary>
    public GUIStyle scrollView { get => Get(ref m_ScrollView, "scrollview"); set => Set(ref m_ScrollView, value); }

    /// <summary>Further styles, found by their names with <see cref="FindStyle"/>.</summary>
    public GUIStyle[] customStyles
    {
        get => m_CustomStyles ??= Array.Empty<GUIStyle>();
        set
        {
            m_CustomStyles = value ?? Array.Empty<GUIStyle>();
            styles = null;
        }
    }

    public GUISettings settings { get => m_Settings ??= new GUISettings(); set => m_Settings = value ?? new GUISettings(); }

    /// <summary>The style of that name (any case), built-in or custom; none when there is no such style.</summary>
    public GUIStyle? FindStyle(string styleName)
    {
        if (string.IsNullOrEmpty(styleName))
            return null;
        styles ??= BuildIndex();
        return styles.TryGetValue(styleName, out var style) ? style : null;
    }

    /// <summary>The style of that name; a missing one is reported and the empty style drawn instead.</summary>
    public GUIStyle GetStyle(string styleName)
    {
        var style = FindStyle(styleName);
        if (style != null)
            return style;
        Debug.LogWarning($"Unable to find style '{styleName}' in skin '{name}' {Event.current?.type.ToString() ?? string.Empty}");
        return GUIStyle.none;
    }

    private Dictionary<string, GUIStyle> BuildIndex()
    {
        var index = new Dictionary<string, GUIStyle>(StringComparer.OrdinalIgnoreCase)
        {
            ["box"] = box,
            ["button"] = button,
            ["toggle"] = toggle,
            ["label"] = label,
            ["textfield"] = textField,
            ["textarea"] = textArea,
            ["horizontalscrollbar"] = horizontalScrollbar,
            ["horizontalscrollbarthumb"] = horizontalScrollbarThumb,
            ["verticalscrollbar"] = verticalScrollbar,
            ["verticalscrollbarthumb"] = verticalScrollbarThumb,
            ["scrollview"] = scrollView,
        };
        foreach (var custom in customStyles)
        {
            if (custom != null && !string.IsNullOrEmpty(custom.name))
                index.TryAdd(custom.name, custom);
        }
        return index;
    }

    private GUIStyle Get(ref GUIStyle? field, string styleName) => field ??= new GUIStyle { name = styleName };

    private void Set(ref GUIStyle? field, GUIStyle? value)
    {
        field = value;
        styles = null;
    }
}
