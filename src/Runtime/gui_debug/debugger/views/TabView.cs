namespace Engine.Orin.GUIExtensions;

/// <summary>A toolbar of tabs above a content area that a callback draws inside the kit's layout.</summary>
public class TabView : GUIControl
{
    private static readonly SkinAssetCollection skinAssetCollection = new();

    private int selectIndex;
    private GUIContent[]? tabs;

    /// <summary>The height of the content area when the kit asks for the control's height.</summary>
    public float ContentHeight = 100f;

    /// <summary>The tab buttons' style; the skin's button style when left empty.</summary>
    public GUIStyle? TabButtonStyle;

    /// <summary>The content area's background.</summary>
    public GUIStyle? ContentStyle;

    /// <summary>Draws the selected tab's content inside the kit's layout.</summary>
    public Action<int>? DrawLayoutContent;

    /// <summary>The selected tab changed.</summary>
    public Action<int>? SelectIndexChanged;

    /// <summary>The tabs; setting them keeps the selection inside them (-1 when there are none).</summary>
    public GUIContent[]? Tabs
    {
        get => tabs;
        set
        {
            tabs = value;
            if (value == null || value.Length == 0)
            {
                if (selectIndex != -1)
                {
                    selectIndex = -1;
                    SelectIndexChanged?.Invoke(-1);
                }
                return;
            }
            if (selectIndex < 0)
            {
                selectIndex = 0;
                SelectIndexChanged?.Invoke(0);
            }
            else if (selectIndex >= value.Length)
            {
                selectIndex = value.Length - 1;
                SelectIndexChanged?.Invoke(selectIndex);
            }
        }
    }

    /// <summary>The selected tab; any value is taken.</summary>
    public int SelectIndex
    {
        get => selectIndex;
        set
        {
            if (value == selectIndex)
                return;
            selectIndex = value;
            SelectIndexChanged?.Invoke(value);
        }
    }

    /// <summary>A toolbar of <paramref name="tabs"/> in the kit's layout, the selection kept inside them; -1 when there are none.</summary>
    public static int DrawTabs(GUIContent[]? tabs, int selectIndex, GUIStyle? style)
    {
        if (tabs == null || tabs.Length == 0)
            return -1;
        return XGUILayout.Toolbar(Math.Clamp(selectIndex, 0, tabs.Length - 1), tabs, style ?? GUI.skin.button);
    }

    /// <summary>Opens a vertical group in <paramref name="style"/>, the boxed content look when none.</summary>
    public static void BeginContent(GUIStyle? style, params ReadOnlySpan<LayoutOption> options) =>
        XGUILayout.BeginVertical(style ?? ContentAreaStyle(), options);

    public static void EndContent() => XGUILayout.EndVertical();

    protected override void InitStyle()
    {
        TabButtonStyle ??= GUI.skin.button;
        ContentStyle = ContentAreaStyle();
    }

    protected override float OnGetHeight() => ContentHeight + XGUI.SingleLineHeight;

    /// <summary>Draws the selected tab's content (the index given is not used).</summary>
    protected virtual void DrawContent(int index)
    {
        _ = index;
        DrawLayoutContent?.Invoke(selectIndex);
    }

    protected override void OnDraw(Rect rect)
    {
        if (tabs == null)
            return;
        XGUILayout.BeginLayout(rect, LayoutOverflowMode.Scroll);
        int selected = XGUILayout.Toolbar(selectIndex, tabs, TabButtonStyle);
        if (selected != selectIndex)
        {
            selectIndex = selected;
            SelectIndexChanged?.Invoke(selected);
        }
        XGUILayout.BeginVertical(ContentStyle, LayoutOption.ExpandHeight());
        DrawContent(selectIndex);
        XGUILayout.EndVertical();
        XGUILayout.EndLayout();
    }

    private static GUIStyle ContentAreaStyle()
    {
        var style = skinAssetCollection.GetAsset<GUIStyle>("content");
        if (style == null)
        {
            style = GroupStyles.Content();
            skinAssetCollection.AddAsset("content", style);
        }
        return style;
    }
}
