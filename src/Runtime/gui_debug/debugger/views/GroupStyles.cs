namespace Engine.Orin.GUIExtensions;

/// <summary>The boxed group looks that the foldout group and the tab view make from the skin's label style.</summary>
internal static class GroupStyles
{
    /// <summary>A content area: the group background inside a 4-unit padding.</summary>
    public static GUIStyle Content()
    {
        var style = new GUIStyle(GUI.skin.label) { name = "content", stretchHeight = false };
        style.normal.background = XGUIUtility.GetBuiltinTexture("group.content.png");
        style.margin = new Engine.RectOffset(4, 4, 0, 2);
        style.border = new Engine.RectOffset(4, 4, 4, 4);
        style.padding = new Engine.RectOffset(4, 4, 4, 4);
        return style;
    }

    /// <summary>A title bar: 21 high under the Game skin, 17 under the others.</summary>
    public static GUIStyle Title()
    {
        var style = new GUIStyle(GUI.skin.label)
        {
            name = "title",
            contentOffset = new Vector2(5f, 0f),
            richText = true,
            fixedHeight = XGUI.SkinType == SkinTarget.Game ? 21f : 17f,
        };
        style.margin = new Engine.RectOffset(4, 4, 2, 2);
        style.border = new Engine.RectOffset(6, 6, 0, 0);
        style.normal.background = XGUIUtility.GetBuiltinTexture("group.title.png");
        return style;
    }
}
