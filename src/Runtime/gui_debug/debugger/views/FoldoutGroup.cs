namespace Engine.Orin.GUIExtensions;

/// <summary>
/// A collapsible group under a title toggle. Besides the control, static operations draw a foldout header and its
/// contents inside the kit's layout, with the open state kept in the preference store under a key.
/// </summary>
public class FoldoutGroup : GUIControl
{
    private const string Open = "▼";
    private const string Closed = "►";
    private const string HairSpace = "\u200A";
    private const string ObjectTitle = "这是标题栏";

    private static readonly SkinAssetCollection skinAssetCollection = new();

    // The mode of the most recent header: its contents open and close in the same mode.
    private static bool lastMinimalistic;

    /// <summary>The group is open.</summary>
    public bool Expand = true;

    /// <summary>A plain label title and indented content instead of the boxed look.</summary>
    public bool IsMinimalistic;

    public GUIStyle? TitleStyle;
    public GUIStyle? ContentStyle;

    /// <summary>The height of the open content.</summary>
    public Func<float>? GetContentHeight;

    /// <summary>Draws the content in the rectangle with the content style.</summary>
    public Action<Rect, GUIStyle?>? DrawContent;

    /// <summary>Its height is asked again in every layout event: it changes as the group opens and closes.</summary>
    public override bool IsDynamicHeight => true;

    // ---- headers in the kit's layout ----

    public static bool DrawHeader(string text, GUIStyle? style) => DrawHeader(text, text, true, false, style);

    public static bool DrawHeader(string key, string text, GUIStyle? style) => DrawHeader(key, text, true, false, style);

    public static bool DrawHeader(string key, string text, bool minimalistic, GUIStyle? style) => DrawHeader(key, text, true, minimalistic, style);

    /// <summary>A header whose open state lives in the preference store under <paramref name="key"/>; returns whether it is open.</summary>
    public static bool DrawHeader(string key, string text, bool defaultExpand, bool minimalistic, GUIStyle? style)
    {
        style = HeaderStyle(minimalistic, style);
        lastMinimalistic = minimalistic;
        bool open = PlayerPrefs.GetInt(key, defaultExpand ? 1 : 0) > 0;
        XGUI.BeginChangeCheck();
        bool result = XGUILayout.Toggle(HeaderText(open, text), open, style);
        if (XGUI.EndChangeCheck())
            PlayerPrefs.SetInt(key, result ? 1 : 0);
        return result;
    }

    /// <summary>A header that keeps nothing: the caller passes the open state and keeps the one returned.</summary>
    public static bool DrawHeader(string text, bool expand, bool minimalistic, GUIStyle? style)
    {
        style = HeaderStyle(minimalistic, style);
        lastMinimalistic = minimalistic;
        return XGUILayout.Toggle(HeaderText(expand, text), expand, style);
    }

    /// <summary>Opens the contents of the last header: indented in the minimalistic mode, boxed otherwise.</summary>
    public static void BeginContents(GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        if (lastMinimalistic)
        {
            XGUILayout.BeginHorizontal();
            XGUILayout.Space(15f);
            style ??= GUI.skin.label;
        }
        else
        {
            style ??= Styles().content;
        }
        XGUILayout.BeginVertical(style, options);
    }

    public static void EndContents()
    {
        XGUILayout.EndVertical();
        if (lastMinimalistic)
            XGUILayout.EndHorizontal();
    }

    /// <summary>The height of a header and, when open, its boxed contents <paramref name="contentHeight"/> high.</summary>
    public static float GetHeight(float contentHeight, bool expand, bool minimalistic, GUIStyle? titleStyle, GUIStyle? contentStyle)
    {
        var (title, content) = Styles();
        titleStyle ??= minimalistic ? GUI.skin.label : title;
        float height = titleStyle.fixedHeight + titleStyle.margin.top;
        if (expand)
            height += (contentStyle ?? content).padding.vertical + contentHeight - 4f;
        return height;
    }

    // ---- the control ----

    protected override void InitStyle() => (TitleStyle, ContentStyle) = Styles();

    protected override float OnGetHeight()
    {
        float height = TitleHeight;
        if (Expand && GetContentHeight != null)
            height += GetContentHeight();
        return height;
    }

    public void DrawLaoutContent(Rect rect) => DrawContent?.Invoke(rect, ContentStyle);

    protected override void OnDraw(Rect rect)
    {
        float h = TitleHeight;
        var titleStyle = IsMinimalistic ? GUI.skin.label : TitleStyle ?? GUI.skin.label;
        Expand = GUI.Toggle(new Rect(rect.x, rect.y, rect.width, h), Expand, Expand ? OpenTitle : ClosedTitle, titleStyle);
        if (!Expand)
            return;
        var content = new Rect(rect.x, rect.y + h, rect.width, rect.height - h);
        if (IsMinimalistic)
        {
            int indent = XGUI.IndentLevel;
            XGUI.IndentLevel = 1;
            content = XGUI.IndentedRect(content);
            XGUI.IndentLevel = indent;
        }
        DrawContent?.Invoke(content, ContentStyle);
    }

    private const string OpenTitle = Open + HairSpace + ObjectTitle;
    private const string ClosedTitle = Closed + HairSpace + ObjectTitle;

    private float TitleHeight => IsMinimalistic ? XGUI.SingleLineHeight : TitleStyle?.fixedHeight ?? 0f;

    private static string HeaderText(bool open, string text) => (open ? Open : Closed) + HairSpace + text;

    private static GUIStyle HeaderStyle(bool minimalistic, GUIStyle? style) => style ?? (minimalistic ? GUI.skin.label : Styles().title);

    // The styles of the current skin, made on first use under each.
    private static (GUIStyle title, GUIStyle content) Styles()
    {
        var title = skinAssetCollection.GetAsset<GUIStyle>("title");
        if (title == null)
        {
            title = GroupStyles.Title();
            skinAssetCollection.AddAsset("title", title);
        }
        var content = skinAssetCollection.GetAsset<GUIStyle>("content");
        if (content == null)
        {
            content = GroupStyles.Content();
            skinAssetCollection.AddAsset("content", content);
        }
        return (title, content);
    }
}
