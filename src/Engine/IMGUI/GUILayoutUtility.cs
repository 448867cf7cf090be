namespace Engine;

/// <summary>
/// Rectangle requests of automatic layout: in the layout event a request records what the control wants and gives
/// a placeholder; in every later event of the frame it gives the rectangle the layout found for it.
/// </summary>
public static class GUILayoutUtility
{
    public static Rect GetRect(GUIContent content, GUIStyle style) => GetRect(content, style, default);

    /// <summary>A rectangle for <paramref name="content"/> drawn in <paramref name="style"/>, with the options' bounds.</summary>
    public static Rect GetRect(GUIContent content, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) =>
        Cache.Control(content ?? GUIContent.none, style ?? GUIStyle.none, options);

    public static Rect GetRect(float width, float height) => GetRect(width, width, height, height, GUIStyle.none, default);

    public static Rect GetRect(float width, float height, params ReadOnlySpan<GUILayoutOption> options) => GetRect(width, width, height, height, GUIStyle.none, options);

    public static Rect GetRect(float width, float height, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => GetRect(width, width, height, height, style, options);

    public static Rect GetRect(float minWidth, float maxWidth, float minHeight, float maxHeight) =>
        GetRect(minWidth, maxWidth, minHeight, maxHeight, GUIStyle.none, default);

    public static Rect GetRect(float minWidth, float maxWidth, float minHeight, float maxHeight, params ReadOnlySpan<GUILayoutOption> options) =>
        GetRect(minWidth, maxWidth, minHeight, maxHeight, GUIStyle.none, options);

    /// <summary>A rectangle between the given bounds; it stretches as the style does.</summary>
    public static Rect GetRect(float minWidth, float maxWidth, float minHeight, float maxHeight, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) =>
        Cache.Control(minWidth, maxWidth, minHeight, maxHeight, style ?? GUIStyle.none, options);

    /// <summary>The rectangle of the last control or group of automatic layout (a placeholder in the layout event).</summary>
    public static Rect GetLastRect() => Cache.Recording ? new Rect(0f, 0f, 1f, 1f) : Cache.LastRect;

    internal static GUILayoutCache Cache => GUIState.Current.Layout;
}
