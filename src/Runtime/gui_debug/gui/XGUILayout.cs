using System.Runtime.InteropServices;

namespace Engine.Orin.GUIExtensions;

/// <summary>
/// The kit's automatic layout: open a layout on a rectangle with <see cref="BeginLayout(Rect)"/>, nest horizontal,
/// vertical and scrolling groups, draw controls without rectangles, and close it with <see cref="EndLayout"/>. The
/// drawing code must draw the same groups and controls in the layout event and in the event after it. With no
/// layout of the kit open every operation uses the engine's own automatic layout, so the same code also runs there.
/// Main thread only.
/// </summary>
public static partial class XGUILayout
{
    private const string ScopeStackError = "GUI stack error, scope type not match";

    private static LayoutGroupInfo? currentGroupInfo;
    private static readonly Stack<LayoutGroupInfo> layoutGroupStack = new();

    static XGUILayout() => XGUI.OnResetGlobalState += ResetGlobalState;

    /// <summary>No layout of the kit is open: the engine's own layout is in use.</summary>
    public static bool IsPrimitiveGUI => layoutGroupStack.Count == 0;

    // ---- layouts ----

    public static void BeginLayout(Rect rect) => BeginLayout(rect, LayoutOverflowMode.Hidden, false, null);

    public static void BeginLayout(Rect rect, GUIStyle? style) => BeginLayout(rect, LayoutOverflowMode.Hidden, false, style);

    public static void BeginLayout(Rect rect, LayoutOverflowMode overflowMode) => BeginLayout(rect, overflowMode, false, null);

    public static void BeginLayout(Rect rect, LayoutOverflowMode overflowMode, bool standardMode) => BeginLayout(rect, overflowMode, standardMode, null);

    /// <summary>
    /// Opens a layout on <paramref name="rect"/>; its root is a vertical group of that size. A layout opened inside
    /// another is a tree of its own: the outer one neither holds nor sizes it. <paramref name="standardMode"/> has
    /// no effect.
    /// </summary>
    public static void BeginLayout(Rect rect, LayoutOverflowMode overflowMode, bool standardMode, GUIStyle? style)
    {
        _ = standardMode;
        var info = GUIPool<LayoutGroupInfo>.Spawn();
        info.X = rect.x;
        info.Y = rect.y;
        info.Width = rect.width;
        info.Height = rect.height;
        currentGroupInfo = info;
        layoutGroupStack.Push(info);
        BeginVertical(overflowMode, style);
    }

    /// <summary>
    /// Closes the innermost layout. With no layout open, or with a group of it left open (or one ended too many),
    /// fails with "GUI stack error, scope type not match", after ending what was left open and dropping the layout,
    /// so the next layout starts clean.
    /// </summary>
    public static void EndLayout()
    {
        if (layoutGroupStack.Count == 0)
            ThrowScopeStackError();
        EndVertical();
        var info = currentGroupInfo!;
        bool broken = info.CurrentScope != null || info.Unbalanced;
        while (info.CurrentScope != null)
            Endlayout();
        GUIPool<LayoutGroupInfo>.Recycle(layoutGroupStack.Pop());
        currentGroupInfo = layoutGroupStack.Count > 0 ? layoutGroupStack.Peek() : null;
        if (broken)
            ThrowScopeStackError();
    }

    public static void ThrowScopeStackError() => throw new InvalidOperationException(ScopeStackError);

    /// <summary>The layout's part of a global reset: nothing, the open layouts stay as they are.</summary>
    public static void ResetGlobalState()
    {
    }

    // ---- groups ----

    public static void BeginHorizontal(params ReadOnlySpan<LayoutOption> options) => BeginHorizontal(LayoutOverflowMode.None, null, options);

    public static void BeginHorizontal(GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => BeginHorizontal(LayoutOverflowMode.None, style, options);

    /// <summary>Members side by side until <see cref="EndHorizontal"/>.</summary>
    public static void BeginHorizontal(LayoutOverflowMode overflowMode, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        if (IsPrimitiveGUI)
        {
            var engineOptions = Convert(options);
            GUILayout.BeginHorizontal(style ?? GUIStyle.none, CollectionsMarshal.AsSpan(engineOptions));
            GUIPool<List<GUILayoutOption>>.Recycle(engineOptions);
            return;
        }
        Beginlayout(XGUIUtility.GetStateObject<Horizontal>(), overflowMode, style, options);
    }

    public static void EndHorizontal()
    {
        if (IsPrimitiveGUI)
            GUILayout.EndHorizontal();
        else
            Endlayout();
    }

    public static void BeginVertical(params ReadOnlySpan<LayoutOption> options) => BeginVertical(LayoutOverflowMode.None, null, options);

    public static void BeginVertical(GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => BeginVertical(LayoutOverflowMode.None, style, options);

    /// <summary>Members one below the other until <see cref="EndVertical"/>.</summary>
    public static void BeginVertical(LayoutOverflowMode overflowMode, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        if (IsPrimitiveGUI)
        {
            var engineOptions = Convert(options);
            GUILayout.BeginVertical(style ?? GUIStyle.none, CollectionsMarshal.AsSpan(engineOptions));
            GUIPool<List<GUILayoutOption>>.Recycle(engineOptions);
            return;
        }
        Beginlayout(XGUIUtility.GetStateObject<Vertical>(), overflowMode, style, options);
    }

    public static void EndVertical()
    {
        if (IsPrimitiveGUI)
            GUILayout.EndVertical();
        else
            Endlayout();
    }

    public static Vector2 BeginScrollView(Vector2 scrollPos, params ReadOnlySpan<LayoutOption> options) => BeginScrollView(scrollPos, null, options);

    /// <summary>
    /// A vertical group that always scrolls, until <see cref="EndScrollView"/>. Inside a layout of the kit the scroll
    /// view keeps its own position and returns it (<paramref name="scrollPos"/> is not read); in the engine's layout
    /// it scrolls from <paramref name="scrollPos"/> and returns the new position.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPos, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        if (IsPrimitiveGUI)
        {
            var engineOptions = Convert(options);
            var result = GUILayout.BeginScrollView(scrollPos, style ?? GUIStyle.none, CollectionsMarshal.AsSpan(engineOptions));
            GUIPool<List<GUILayoutOption>>.Recycle(engineOptions);
            return result;
        }
        var layout = XGUIUtility.GetStateObject<ScrollView>();
        Beginlayout(layout, LayoutOverflowMode.Scroll, style, options);
        return layout.ScrollPos;
    }

    public static void BeginScrollView(params ReadOnlySpan<LayoutOption> options) => BeginScrollView((GUIStyle?)null, options);

    /// <summary>A scroll view whose position is kept for the caller, from one event to the next.</summary>
    public static void BeginScrollView(GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        var point = XGUIUtility.GetStateObject<GUIPoint>();
        var position = BeginScrollView(new Vector2(point.X, point.Y), style, options);
        point.X = position.x;
        point.Y = position.y;
    }

    public static void EndScrollView()
    {
        if (IsPrimitiveGUI)
            GUILayout.EndScrollView();
        else
            Endlayout();
    }

    /// <summary>The common begin of a group in the kit's layout.</summary>
    public static void Beginlayout(BasicGUILayout? layout, LayoutOverflowMode overflowMode, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        if (layout == null)
            return;
        var info = currentGroupInfo!;
        if (Event.current is { type: EventType.Layout })
            layout.Reset();
        layout.OverflowMode = overflowMode;
        layout.Style = style;
        if (info.RootScope == null)
        {
            info.RootScope = layout;
            layout.X = info.X;
            layout.Y = info.Y;
            layout.Width = info.Width;
            layout.Height = info.Height;
        }
        layout.BeginLayout(options);
        var current = info.CurrentScope;
        layout.parent = current;
        current?.AddElement(layout);
        info.CurrentScope = layout;
    }

    /// <summary>Ends the current group. An end with no group open marks the layout unbalanced, which its end reports.</summary>
    public static void Endlayout()
    {
        var info = currentGroupInfo;
        if (info == null)
            return;
        var scope = info.CurrentScope;
        if (scope == null)
        {
            info.Unbalanced = true;
            return;
        }
        scope.EndLayout();
        info.CurrentScope = scope.parent;
    }

    /// <summary>Registers a control's element with the current group of the innermost layout.</summary>
    internal static void AddToCurrentScope(ILayoutElement element) => currentGroupInfo?.CurrentScope?.AddElement(element);

    // ---- options for the engine's layout ----

    /// <summary>
    /// Appends the engine's counterpart of each option to <paramref name="results"/>; width and height offsets have
    /// none. <paramref name="hasHeight"/> tells whether a fixed height or a height stretch was among them.
    /// </summary>
    public static void ConvertOptions(ReadOnlySpan<LayoutOption> options, out bool hasHeight, List<GUILayoutOption> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        hasHeight = false;
        foreach (var o in options)
        {
            switch (o.type)
            {
                case LayoutOption.Type.FixedWidth:
                    results.Add(GUILayout.Width(o.value));
                    break;
                case LayoutOption.Type.FixedHeight:
                    results.Add(GUILayout.Height(o.value));
                    hasHeight = true;
                    break;
                case LayoutOption.Type.MinWidth:
                    results.Add(GUILayout.MinWidth(o.value));
                    break;
                case LayoutOption.Type.MaxWidth:
                    results.Add(GUILayout.MaxWidth(o.value));
                    break;
                case LayoutOption.Type.MinHeight:
                    results.Add(GUILayout.MinHeight(o.value));
                    break;
                case LayoutOption.Type.MaxHeight:
                    results.Add(GUILayout.MaxHeight(o.value));
                    break;
                case LayoutOption.Type.StretchWidth:
                    results.Add(GUILayout.ExpandWidth(true));
                    break;
                case LayoutOption.Type.StretchHeight:
                    results.Add(GUILayout.ExpandHeight(true));
                    hasHeight = true;
                    break;
            }
        }
    }

    public static void ConvertOptions(IEnumerable<LayoutOption>? options, out bool hasHeight, List<GUILayoutOption> results)
    {
        var rented = LayoutOptions.Rent(options, out var span);
        ConvertOptions(span, out hasHeight, results);
        LayoutOptions.Return(rented);
    }

    /// <summary>The engine's counterparts of the options, in a new array.</summary>
    public static GUILayoutOption[] ConvertOptions(IEnumerable<LayoutOption>? options)
    {
        var list = GUIPool<List<GUILayoutOption>>.Spawn();
        ConvertOptions(options, out _, list);
        var result = list.ToArray();
        GUIPool<List<GUILayoutOption>>.Recycle(list);
        return result;
    }

    // A pooled list of the engine's options; the caller gives it back.
    private static List<GUILayoutOption> Convert(ReadOnlySpan<LayoutOption> options)
    {
        var list = GUIPool<List<GUILayoutOption>>.Spawn();
        ConvertOptions(options, out _, list);
        return list;
    }
}
