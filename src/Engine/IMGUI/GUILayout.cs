/*
 * Draws controls and groups without the caller giving rectangles. Short overloads wrap text or
 * images as GUIContent, take a missing style from GUI.skin and lead to one full overload per kind
 * of control, which gets room from GUILayoutUtility.GetRect and passes it to the GUI method of the
 * same name. Groups, spaces and scroll views go to GUILayoutUtility.Cache, which holds the
 * recorded tree and the stack of open groups; nothing is stored here. Group rectangles are worked
 * out only when the layout pass ends, so they are used in later events alone. Begin and End calls
 * must pair up within a pass.
 */
namespace Engine;

/// <summary>
/// Automatic layout: the controls of <see cref="GUI"/> without rectangles, stacked in horizontal and vertical groups
/// and scroll views. The GUI code runs twice for every event: the layout event records what each control asks for,
/// the event after it places the controls where the layout put them, so both must draw the same controls in the
/// same order. Options (<see cref="Width"/>, <see cref="ExpandWidth"/>, ...) bound a control's size.
/// </summary>
public static class GUILayout
{
    // ---- controls ----

    public static void Label(string text, params ReadOnlySpan<GUILayoutOption> options) => Label(GUIContent.Temp(text), GUI.skin.label, options);

    public static void Label(Texture image, params ReadOnlySpan<GUILayoutOption> options) => Label(GUIContent.Temp(image), GUI.skin.label, options);

    /// <summary>
    /// GUI.skin is read at the moment of the call, so a skin set between two controls applies from
    /// the second one on.
    /// </summary>
    public static void Label(GUIContent content, params ReadOnlySpan<GUILayoutOption> options) => Label(content, GUI.skin.label, options);

    /// <summary>
    /// A null style may be passed here, since the full overload replaces it with the skin's.
    /// </summary>
    public static void Label(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Label(GUIContent.Temp(text), style, options);

    public static void Label(Texture image, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Label(GUIContent.Temp(image), style, options);

    public static void Label(GUIContent content, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        // The fallback must come before GetRect, because the same style both measures the content
        // and draws it; two different styles would give a rectangle that does not fit the text.
        style ??= GUI.skin.label;
        // GetRect is evaluated first and runs in every event, which keeps the walk through the
        // recorded members in step. Leaving it out in some events would hand this control's
        // rectangle to the next one.
        GUI.Label(GUILayoutUtility.GetRect(content, style, options), content, style);
    }

    public static void Box(string text, params ReadOnlySpan<GUILayoutOption> options) => Box(GUIContent.Temp(text), GUI.skin.box, options);

    public static void Box(Texture image, params ReadOnlySpan<GUILayoutOption> options) => Box(GUIContent.Temp(image), GUI.skin.box, options);

    public static void Box(GUIContent content, params ReadOnlySpan<GUILayoutOption> options) => Box(content, GUI.skin.box, options);

    public static void Box(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Box(GUIContent.Temp(text), style, options);

    public static void Box(Texture image, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Box(GUIContent.Temp(image), style, options);

    public static void Box(GUIContent content, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        // As for labels, a null style means the skin's, here the box style, for measuring and
        // drawing alike.
        style ??= GUI.skin.box;
        GUI.Box(GUILayoutUtility.GetRect(content, style, options), content, style);
    }

    public static bool Button(string text, params ReadOnlySpan<GUILayoutOption> options) => Button(GUIContent.Temp(text), GUI.skin.button, options);

    public static bool Button(Texture image, params ReadOnlySpan<GUILayoutOption> options) => Button(GUIContent.Temp(image), GUI.skin.button, options);

    public static bool Button(GUIContent content, params ReadOnlySpan<GUILayoutOption> options) => Button(content, GUI.skin.button, options);

    public static bool Button(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Button(GUIContent.Temp(text), style, options);

    public static bool Button(Texture image, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Button(GUIContent.Temp(image), style, options);

    public static bool Button(GUIContent content, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.button;
        // The result is that of GUI.Button for the current event. Code that draws further controls
        // only when it is true changes the member order in the middle of a frame; the cache
        // reports that only in a repaint, and the next layout event records the new order.
        return GUI.Button(GUILayoutUtility.GetRect(content, style, options), content, style);
    }

    public static bool Toggle(bool value, string text, params ReadOnlySpan<GUILayoutOption> options) => Toggle(value, GUIContent.Temp(text), GUI.skin.toggle, options);

    public static bool Toggle(bool value, Texture image, params ReadOnlySpan<GUILayoutOption> options) => Toggle(value, GUIContent.Temp(image), GUI.skin.toggle, options);

    public static bool Toggle(bool value, GUIContent content, params ReadOnlySpan<GUILayoutOption> options) => Toggle(value, content, GUI.skin.toggle, options);

    public static bool Toggle(bool value, string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Toggle(value, GUIContent.Temp(text), style, options);

    public static bool Toggle(bool value, Texture image, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Toggle(value, GUIContent.Temp(image), style, options);

    public static bool Toggle(bool value, GUIContent content, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.toggle;
        // The room depends on content and style, not on value, so switching the toggle does not by
        // itself move its neighbours.
        return GUI.Toggle(GUILayoutUtility.GetRect(content, style, options), value, content, style);
    }

    /// <summary>
    /// Overloads without a maximum length pass -1 for it.
    /// </summary>
    public static string TextField(string text, params ReadOnlySpan<GUILayoutOption> options) => TextField(text, -1, GUI.skin.textField, options);

    public static string TextField(string text, int maxLength, params ReadOnlySpan<GUILayoutOption> options) => TextField(text, maxLength, GUI.skin.textField, options);

    public static string TextField(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => TextField(text, -1, style, options);

    public static string TextField(string text, int maxLength, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.textField;
        // Room is measured from the text as it was passed in, before this event's input is
        // handled. An edit therefore changes the wanted size only once the caller passes the
        // returned string back in a later layout event.
        return GUI.TextField(GUILayoutUtility.GetRect(GUIContent.Temp(text), style, options), text, maxLength, style);
    }

    public static string PasswordField(string password, char maskChar, params ReadOnlySpan<GUILayoutOption> options) =>
        PasswordField(password, maskChar, -1, GUI.skin.textField, options);

    public static string PasswordField(string password, char maskChar, int maxLength, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.textField;
        return GUI.PasswordField(GUILayoutUtility.GetRect(GUIContent.Temp(password), style, options), password, maskChar, maxLength, style);
    }

    public static string TextArea(string text, params ReadOnlySpan<GUILayoutOption> options) => TextArea(text, -1, GUI.skin.textArea, options);

    public static string TextArea(string text, int maxLength, params ReadOnlySpan<GUILayoutOption> options) => TextArea(text, maxLength, GUI.skin.textArea, options);

    public static string TextArea(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => TextArea(text, -1, style, options);

    public static string TextArea(string text, int maxLength, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.textArea;
        // The wanted size follows the text passed in, as with TextField, but is measured in the
        // text area's style.
        return GUI.TextArea(GUILayoutUtility.GetRect(GUIContent.Temp(text), style, options), text, maxLength, style);
    }

    public static int Toolbar(int selected, string[] texts, params ReadOnlySpan<GUILayoutOption> options) => Toolbar(selected, GUIContent.Temp(texts), GUI.skin.button, options);

    public static int Toolbar(int selected, Texture[] images, params ReadOnlySpan<GUILayoutOption> options) => Toolbar(selected, GUIContent.Temp(images), GUI.skin.button, options);

    public static int Toolbar(int selected, GUIContent[] contents, params ReadOnlySpan<GUILayoutOption> options) => Toolbar(selected, contents, GUI.skin.button, options);

    public static int Toolbar(int selected, string[] texts, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Toolbar(selected, GUIContent.Temp(texts), style, options);

    public static int Toolbar(int selected, Texture[] images, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Toolbar(selected, GUIContent.Temp(images), style, options);

    public static int Toolbar(int selected, GUIContent[] contents, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.button;
        // A toolbar is measured as a grid with as many columns as contents, so it comes out as one
        // row. A null array counts as 0 and gets the room of an empty grid.
        var rect = GridRect(contents, contents?.Length ?? 0, style, options);
        return GUI.Toolbar(rect, selected, contents!, style);
    }

    public static int SelectionGrid(int selected, string[] texts, int xCount, params ReadOnlySpan<GUILayoutOption> options) =>
        SelectionGrid(selected, GUIContent.Temp(texts), xCount, GUI.skin.button, options);

    public static int SelectionGrid(int selected, Texture[] images, int xCount, params ReadOnlySpan<GUILayoutOption> options) =>
        SelectionGrid(selected, GUIContent.Temp(images), xCount, GUI.skin.button, options);

    public static int SelectionGrid(int selected, GUIContent[] contents, int xCount, params ReadOnlySpan<GUILayoutOption> options) =>
        SelectionGrid(selected, contents, xCount, GUI.skin.button, options);

    public static int SelectionGrid(int selected, string[] texts, int xCount, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) =>
        SelectionGrid(selected, GUIContent.Temp(texts), xCount, style, options);

    public static int SelectionGrid(int selected, Texture[] images, int xCount, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) =>
        SelectionGrid(selected, GUIContent.Temp(images), xCount, style, options);

    public static int SelectionGrid(int selected, GUIContent[] contents, int xCount, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.button;
        // GridRect limits the column count in its own copy, for measuring only; the call below
        // gets xCount as the caller gave it.
        var rect = GridRect(contents, xCount, style, options);
        return GUI.SelectionGrid(rect, selected, contents!, xCount, style);
    }

    // ---- room ----

    /// <summary>Empty room of <paramref name="pixels"/> along the current group's direction.</summary>
    public static void Space(float pixels) => GUILayoutUtility.Cache.Space(pixels, false);

    /// <summary>Empty room that takes what is left along the current group's direction.</summary>
    public static void FlexibleSpace() => GUILayoutUtility.Cache.Space(0f, true);

    // ---- groups ----

    public static void BeginHorizontal(params ReadOnlySpan<GUILayoutOption> options) => BeginHorizontal(GUIStyle.none, options);

    /// <summary>Members side by side until <see cref="EndHorizontal"/>; the style draws the group's background.</summary>
    public static void BeginHorizontal(GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(false, style, options);

    /// <summary>
    /// Closes the innermost open group, whatever its direction, and outside the layout event makes
    /// that group's rectangle the cache's LastRect. With only the root left open the cache logs an
    /// error and keeps the root, so later controls still have a group to go into.
    /// </summary>
    public static void EndHorizontal() => GUILayoutUtility.Cache.EndGroup();

    public static void BeginVertical(params ReadOnlySpan<GUILayoutOption> options) => BeginVertical(GUIStyle.none, options);

    /// <summary>Members one below the other until <see cref="EndVertical"/>; the style draws the group's background.</summary>
    public static void BeginVertical(GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(true, style, options);

    /// <summary>
    /// The same call as in EndHorizontal: the cache checks the number of begins and ends, not
    /// whether their directions match.
    /// </summary>
    public static void EndVertical() => GUILayoutUtility.Cache.EndGroup();

    /// <summary>
    /// No bar is forced to show, and both bars and the background take their styles from the skin.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GUILayoutOption> options) =>
        BeginScrollView(scrollPosition, false, false, GUI.skin.horizontalScrollbar, GUI.skin.verticalScrollbar, GUI.skin.scrollView, options);

    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params ReadOnlySpan<GUILayoutOption> options) =>
        BeginScrollView(scrollPosition, alwaysShowHorizontal, alwaysShowVertical, GUI.skin.horizontalScrollbar, GUI.skin.verticalScrollbar, GUI.skin.scrollView, options);

    public static Vector2 BeginScrollView(Vector2 scrollPosition, GUIStyle horizontalScrollbar, GUIStyle verticalScrollbar, params ReadOnlySpan<GUILayoutOption> options) =>
        BeginScrollView(scrollPosition, false, false, horizontalScrollbar, verticalScrollbar, GUI.skin.scrollView, options);

    /// <summary>A scroll view whose background is <paramref name="style"/>.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) =>
        BeginScrollView(scrollPosition, false, false, GUI.skin.horizontalScrollbar, GUI.skin.verticalScrollbar, style, options);

    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical,
        GUIStyle horizontalScrollbar, GUIStyle verticalScrollbar, params ReadOnlySpan<GUILayoutOption> options) =>
        BeginScrollView(scrollPosition, alwaysShowHorizontal, alwaysShowVertical, horizontalScrollbar, verticalScrollbar, GUI.skin.scrollView, options);

    /// <summary>
    /// A scroll view in the layout: it takes the room the layout gives it (it stretches both ways unless options say
    /// otherwise), its members are laid out in its content area, and bars appear where the content does not fit, or
    /// always where asked. Returns the scroll position after this event.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical,
        GUIStyle horizontalScrollbar, GUIStyle verticalScrollbar, GUIStyle background, params ReadOnlySpan<GUILayoutOption> options)
    {
        // Unlike the controls, a null style here becomes GUIStyle.none and not the skin's, so null
        // is a way to ask for an unstyled bar or background.
        horizontalScrollbar ??= GUIStyle.none;
        verticalScrollbar ??= GUIStyle.none;
        background ??= GUIStyle.none;
        var cache = GUILayoutUtility.Cache;
        // Needed in both kinds of pass: it records the group or steps to the recorded one, and in
        // either case opens it, so that the members that follow land inside. The cache makes a
        // scroll group a vertical one.
        var g = cache.BeginScroll(alwaysShowHorizontal, alwaysShowVertical, horizontalScrollbar, verticalScrollbar, background, options);
        if (cache.Recording)
        {
            // Keeps the scroll view's id where the other events will ask for it.
            GUIUtility.GetControlID(GUI.ScrollViewHint, FocusType.Passive);
            // The view and content sizes are not known before the pass ends, so no GUI scroll view
            // is opened and the position goes back unchanged. EndScrollView has to leave out its
            // GUI call under the same condition.
            return scrollPosition;
        }
        // The content rectangle starts at 0,0 and takes its size from the recorded group. If the
        // layout event saw no such group, the cache hands out an emptied spare one instead of
        // null.
        return GUI.BeginScrollView(g.rect, scrollPosition, new Rect(0f, 0f, g.contentWidth, g.contentHeight),
            alwaysShowHorizontal, alwaysShowVertical, horizontalScrollbar, verticalScrollbar, background);
    }

    /// <summary>
    /// Must mirror BeginScrollView: the cache's group is closed in every pass, but the GUI scroll
    /// view only where one was opened, which is not while recording.
    /// </summary>
    public static void EndScrollView()
    {
        var cache = GUILayoutUtility.Cache;
        bool recording = cache.Recording;
        cache.EndGroup();
        if (!recording)
            GUI.EndScrollView(true);
    }

    // ---- options ----

    public static GUILayoutOption Width(float width) => GUILayoutOption.Get(GUILayoutOption.Kind.FixedWidth, width);

    public static GUILayoutOption Height(float height) => GUILayoutOption.Get(GUILayoutOption.Kind.FixedHeight, height);

    public static GUILayoutOption MinWidth(float minWidth) => GUILayoutOption.Get(GUILayoutOption.Kind.MinWidth, minWidth);

    public static GUILayoutOption MaxWidth(float maxWidth) => GUILayoutOption.Get(GUILayoutOption.Kind.MaxWidth, maxWidth);

    public static GUILayoutOption MinHeight(float minHeight) => GUILayoutOption.Get(GUILayoutOption.Kind.MinHeight, minHeight);

    public static GUILayoutOption MaxHeight(float maxHeight) => GUILayoutOption.Get(GUILayoutOption.Kind.MaxHeight, maxHeight);

    /// <summary>Whether the control or group may take more width than it wants.</summary>
    public static GUILayoutOption ExpandWidth(bool expand) => GUILayoutOption.Get(GUILayoutOption.Kind.StretchWidth, expand ? 1f : 0f);

    /// <summary>
    /// An option carries a single float, so the flag travels as 1 for true and 0 for false.
    /// </summary>
    public static GUILayoutOption ExpandHeight(bool expand) => GUILayoutOption.Get(GUILayoutOption.Kind.StretchHeight, expand ? 1f : 0f);

    // ---- shared ----

    private static void BeginGroup(bool vertical, GUIStyle style, ReadOnlySpan<GUILayoutOption> options)
    {
        // From here on "no style" has one form, GUIStyle.none, which the test before drawing
        // relies on.
        style ??= GUIStyle.none;
        // Runs in every event, as the cache either records the group or walks to it; only the
        // drawing below depends on the event.
        var g = GUILayoutUtility.Cache.BeginGroup(vertical, style, options);
        // The background is drawn at the begin, so members drawn afterwards lie on top of it.
        // Other events draw nothing, and without a current event the pattern simply fails.
        if (Event.current is { type: EventType.Repaint } && style != GUIStyle.none)
            style.Draw(g.rect, false, false, false, false);
    }

    // A grid of equal cells, each as large as the largest content wants.
    private static Rect GridRect(GUIContent[]? contents, int xCount, GUIStyle style, ReadOnlySpan<GUILayoutOption> options)
    {
        int count = contents?.Length ?? 0;
        // Keeps the columns between 1 and the number of contents: 3 contents with xCount 5 are
        // measured as 3 columns, while an xCount of 0 or less, or an empty array, gives 1. The
        // division below thus never divides by zero.
        xCount = Math.Max(1, Math.Min(xCount, Math.Max(1, count)));
        // Rounds up, so a partly filled last row counts: 7 contents in 3 columns give (7 + 2) / 3
        // = 3 rows. No contents would give 0, which is raised to 1.
        int rows = Math.Max(1, (count + xCount - 1) / xCount);
        float cellWidth = 0f, cellHeight = 0f;
        for (int i = 0; i < count; i++)
        {
            // A null element is measured as empty content and still keeps its cell.
            var size = style.CalcSize(contents![i] ?? GUIContent.none);
            // Width and height are maximised separately, so the cell may match no single content:
            // 40 by 20 and 30 by 25 make a cell of 40 by 25.
            cellWidth = Math.Max(cellWidth, size.x);
            cellHeight = Math.Max(cellHeight, size.y);
        }
        // An empty grid still asks for the height of one empty cell, while its width stays 0.
        if (count == 0)
            cellHeight = style.CalcSize(GUIContent.none).y;
        var spacing = GUI.GridSpacing(style);
        // Spacing lies only between cells, one less than there are columns: 3 columns of 50 with a
        // spacing of 4 take 150 + 8 = 158. Rows are added up the same way.
        float width = cellWidth * xCount + spacing.x * (xCount - 1);
        float height = cellHeight * rows + spacing.y * (rows - 1);
        // Minimum and maximum are equal, so the grid asks for exactly this size; the style and the
        // caller's options go along with the request.
        return GUILayoutUtility.GetRect(width, width, height, height, style, options);
    }
}
