namespace Engine;

public static partial class GUI
{
    internal const int ScrollViewHint = 0x53434c;
    private const int ScrollbarHint = 0x534342;

    /// <summary>Lines a wheel notch scrolls, in GUI units.</summary>
    internal const float WheelStep = 20f;

    private static readonly List<ScrollFrame> ScrollViews = new();
    private static readonly Dictionary<string, string> ThumbNames = new();

    // Only one control holds the pointer at a time, so one grab point serves every scroll bar.
    private static float thumbGrab;

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        BeginScrollView(position, scrollPosition, viewRect, false, false, skin.horizontalScrollbar, skin.verticalScrollbar, skin.scrollView);

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical) =>
        BeginScrollView(position, scrollPosition, viewRect, alwaysShowHorizontal, alwaysShowVertical, skin.horizontalScrollbar, skin.verticalScrollbar, skin.scrollView);

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, GUIStyle horizontalScrollbar, GUIStyle verticalScrollbar) =>
        BeginScrollView(position, scrollPosition, viewRect, false, false, horizontalScrollbar, verticalScrollbar, skin.scrollView);

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical,
        GUIStyle horizontalScrollbar, GUIStyle verticalScrollbar) =>
        BeginScrollView(position, scrollPosition, viewRect, alwaysShowHorizontal, alwaysShowVertical, horizontalScrollbar, verticalScrollbar, skin.scrollView);

    /// <summary>
    /// A scroll view: <paramref name="position"/> shows part of the content area <paramref name="viewRect"/>, moved by
    /// <paramref name="scrollPosition"/>; what is drawn until <see cref="EndScrollView()"/> is in the content area's
    /// coordinates and clipped to the visible part. A bar appears where the content does not fit (always, when asked);
    /// a bar style with no fixed size shows no bar. Returns the scroll position after this event.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical,
        GUIStyle horizontalScrollbar, GUIStyle verticalScrollbar, GUIStyle background)
    {
        horizontalScrollbar ??= GUIStyle.none;
        verticalScrollbar ??= GUIStyle.none;
        int id = GUIUtility.GetControlID(ScrollViewHint, FocusType.Passive);
        var state = (ScrollViewState)GUIUtility.GetStateObject(typeof(ScrollViewState), id);
        if (state.Apply)
        {
            scrollPosition = state.Pending;
            state.Apply = false;
        }
        float barWidth = verticalScrollbar.fixedWidth, barHeight = horizontalScrollbar.fixedHeight;
        bool vertical = alwaysShowVertical || viewRect.height > position.height;
        bool horizontal = alwaysShowHorizontal || viewRect.width > position.width - (vertical ? barWidth : 0f);
        if (horizontal && !vertical)
            vertical = viewRect.height > position.height - barHeight;
        vertical &= barWidth > 0f;
        horizontal &= barHeight > 0f;
        var clip = new Rect(position.x, position.y,
            MathF.Max(0f, position.width - (vertical ? barWidth : 0f)), MathF.Max(0f, position.height - (horizontal ? barHeight : 0f)));

        // The view itself covers nothing: its background, its bars and what is drawn inside do.
        if (Event.current is { type: EventType.Repaint } && background != null && background != GUIStyle.none)
            background.Draw(position, false, false, false, false);
        if (horizontal)
            scrollPosition.x = HorizontalScrollbar(new Rect(position.x, clip.yMax, clip.width, barHeight), scrollPosition.x, clip.width, 0f, viewRect.width, horizontalScrollbar);
        if (vertical)
            scrollPosition.y = VerticalScrollbar(new Rect(clip.xMax, position.y, barWidth, clip.height), scrollPosition.y, clip.height, 0f, viewRect.height, verticalScrollbar);
        scrollPosition.x = Mathf.Clamp(scrollPosition.x, 0f, MathF.Max(0f, viewRect.width - clip.width));
        scrollPosition.y = Mathf.Clamp(scrollPosition.y, 0f, MathF.Max(0f, viewRect.height - clip.height));

        ScrollViews.Add(new ScrollFrame(id, position, viewRect, clip, scrollPosition));
        GUIClip.Push(clip, new Vector2(-scrollPosition.x - viewRect.x, -scrollPosition.y - viewRect.y));
        return scrollPosition;
    }

    public static void EndScrollView() => EndScrollView(true);

    /// <summary>Ends the innermost scroll view; the wheel over it scrolls it (from the next event on) unless an inner view took the wheel.</summary>
    public static void EndScrollView(bool handleScrollWheel)
    {
        if (ScrollViews.Count == 0)
        {
            Debug.LogError("GUI Error: EndScrollView without a BeginScrollView.");
            return;
        }
        var frame = ScrollViews[^1];
        ScrollViews.RemoveAt(ScrollViews.Count - 1);
        GUIClip.Pop();
        var e = Event.current;
        if (!handleScrollWheel || e is not { type: EventType.ScrollWheel } || !IsHovered(frame.Position))
            return;
        var room = new Vector2(MathF.Max(0f, frame.View.width - frame.Clip.width), MathF.Max(0f, frame.View.height - frame.Clip.height));
        var d = e.delta * WheelStep;
        // A plain wheel over content that only scrolls sideways scrolls sideways.
        if (room.y <= 0f && d.x == 0f)
            d = new Vector2(d.y, 0f);
        var next = new Vector2(Mathf.Clamp(frame.Scroll.x + d.x, 0f, room.x), Mathf.Clamp(frame.Scroll.y + d.y, 0f, room.y));
        if (next == frame.Scroll)
            return;
        var state = (ScrollViewState)GUIUtility.GetStateObject(typeof(ScrollViewState), frame.Id);
        state.Pending = next;
        state.Apply = true;
        e.Use();
    }

    public static float HorizontalScrollbar(Rect position, float value, float size, float leftValue, float rightValue) =>
        HorizontalScrollbar(position, value, size, leftValue, rightValue, skin.horizontalScrollbar);

    /// <summary>A bar over the range <paramref name="leftValue"/> to <paramref name="rightValue"/> with a thumb <paramref name="size"/> long; returns the value.</summary>
    public static float HorizontalScrollbar(Rect position, float value, float size, float leftValue, float rightValue, GUIStyle style)
    {
        style ??= skin.horizontalScrollbar;
        var thumb = skin.FindStyle(ThumbName(style)) ?? skin.horizontalScrollbarThumb;
        return Scrollbar(position, value, size, leftValue, rightValue, style, thumb, true);
    }

    public static float VerticalScrollbar(Rect position, float value, float size, float topValue, float bottomValue) =>
        VerticalScrollbar(position, value, size, topValue, bottomValue, skin.verticalScrollbar);

    public static float VerticalScrollbar(Rect position, float value, float size, float topValue, float bottomValue, GUIStyle style)
    {
        style ??= skin.verticalScrollbar;
        var thumb = skin.FindStyle(ThumbName(style)) ?? skin.verticalScrollbarThumb;
        return Scrollbar(position, value, size, topValue, bottomValue, style, thumb, false);
    }

    // A bar's thumb is the style named after the bar with "thumb" added; the names are made once.
    private static string ThumbName(GUIStyle bar)
    {
        if (!ThumbNames.TryGetValue(bar.name, out var thumb))
            ThumbNames[bar.name] = thumb = bar.name + "thumb";
        return thumb;
    }

    private static float Scrollbar(Rect position, float value, float size, float start, float end, GUIStyle style, GUIStyle thumbStyle, bool horizontal)
    {
        int id = GUIUtility.GetControlID(ScrollbarHint, FocusType.Passive, position);
        var e = Event.current;
        if (e == null)
            return value;
        float length = horizontal ? position.width : position.height;
        float range = end - start;
        float last = MathF.Max(start, end - size);
        float thumbLength = range <= 0f ? length : MathF.Max(MathF.Min(10f, length), length * MathF.Min(1f, size / range));
        float travel = MathF.Max(0f, length - thumbLength);
        float t = last > start ? Mathf.Clamp01((value - start) / (last - start)) : 0f;
        float thumbAt = t * travel;
        var thumbRect = horizontal
            ? new Rect(position.x + thumbAt, position.y, thumbLength, position.height)
            : new Rect(position.x, position.y + thumbAt, position.width, thumbLength);
        float along = 0f;
        if (e.isMouse)
        {
            var p = e.mousePosition;
            along = horizontal ? p.x - position.x : p.y - position.y;
        }
        switch (e.GetTypeForControl(id))
        {
            case EventType.MouseDown:
                if (!Press(e, id, position))
                    break;
                if (IsHovered(thumbRect))
                {
                    thumbGrab = along - thumbAt;
                }
                else
                {
                    // A press on the track moves a page towards it.
                    value = Mathf.Clamp(value + (along < thumbAt ? -size : size), start, last);
                    changed = true;
                    thumbGrab = thumbLength * 0.5f;
                }
                break;
            case EventType.MouseDrag:
                if (GUIUtility.hotControl != id)
                    break;
                if (travel > 0f)
                {
                    float next = start + Mathf.Clamp01((along - thumbGrab) / travel) * (last - start);
                    if (next != value)
                    {
                        value = next;
                        changed = true;
                    }
                }
                e.Use();
                break;
            case EventType.MouseUp:
                Release(e, id);
                break;
            case EventType.Repaint:
                style.Draw(position, false, false, false, false);
                thumbStyle.Draw(thumbRect, GUIContent.none, id);
                break;
        }
        return value;
    }

    private readonly record struct ScrollFrame(int Id, Rect Position, Rect View, Rect Clip, Vector2 Scroll);

    /// <summary>A wheel turn taken at the end of a scroll view, given back by its next begin.</summary>
    private sealed class ScrollViewState
    {
        public Vector2 Pending;
        public bool Apply;
    }
}
