using System.Runtime.InteropServices;

namespace Engine.Orin.GUIExtensions;

/// <summary>
/// A group of the kit's layout: a member of its parent group and the container of the groups and controls begun or
/// drawn in it. Groups are state objects kept per control id, so the tree recorded in a layout event is still there
/// in the events after it. In the layout event a group is reset and takes its options; in every other event the root
/// calculates the whole tree at its begin, before any member draws. A group draws its style's background and clips or
/// scrolls what does not fit.
/// </summary>
public abstract class BasicGUILayout : ILayoutElement
{
    private GUIStyle? style;
    private Rect lastPosition;
    private int scrollViewControlId;
    private GUIPoint? scrollPostion;

    /// <summary>The group this one was begun in; none for the root.</summary>
    protected internal BasicGUILayout? parent;

    /// <summary>The members, in the order they were begun or drawn in the last layout event.</summary>
    protected internal readonly List<ILayoutElement> children = new();

    /// <summary>The width was 0 or less when the calculation started: the group takes its content's width.</summary>
    public bool IsDynamicWidth;

    /// <summary>The height was 0 or less when the calculation started: the group takes its content's height.</summary>
    public bool IsDynamicHeight;

    protected RectOffset padding;

    // Laid out by its parent's measuring pass, where it stood: the parent's placing pass moves its content along.
    internal bool sizedToContent;

    /// <summary>The stretching members while the group is calculated; the group's own, as no calculation re-enters it.</summary>
    private protected readonly List<ILayoutElement> stretching = new();

    public virtual float X { get; set; }

    public virtual float Y { get; set; }

    public virtual float MinWidth { get; set; }

    public virtual float Width { get; set; }

    public virtual float MaxWidth { get; set; }

    public virtual bool StretchWidth { get; set; }

    public virtual float MinHeight { get; set; }

    public virtual float Height { get; set; }

    public virtual float MaxHeight { get; set; }

    public virtual bool StretchHeight { get; set; }

    /// <summary>The width of the content as the last calculation found it.</summary>
    public virtual float InternalWidth { get; set; }

    /// <summary>The height of the content as the last calculation found it.</summary>
    public virtual float InternalHeight { get; set; }

    /// <summary>The style's margin.</summary>
    public virtual RectOffset Margin { get; set; }

    public virtual float WidthOffset { get; set; }

    public virtual float HeightOffset { get; set; }

    public virtual LayoutOverflowMode OverflowMode { get; set; } = LayoutOverflowMode.Scroll;

    /// <summary>The scroll position, kept under the group's scroll view id.</summary>
    public virtual Vector2 ScrollPosition
    {
        get
        {
            scrollPostion = XGUIUtility.GetStateObject<GUIPoint>(scrollViewControlId);
            return new Vector2(scrollPostion.X, scrollPostion.Y);
        }
        set
        {
            if (scrollPostion == null)
                return;
            scrollPostion.X = value.x;
            scrollPostion.Y = value.y;
        }
    }

    /// <summary>The horizontal bar's style; none is the skin's.</summary>
    public GUIStyle? HorizontalScrollbar;

    /// <summary>The vertical bar's style; none is the skin's.</summary>
    public GUIStyle? VerticalScrollbar;

    /// <summary>Background, padding and margin; no style gives no padding and no margin.</summary>
    public GUIStyle? Style
    {
        get => style;
        set
        {
            style = value;
            padding = value?.padding;
            Margin = value?.margin;
        }
    }

    /// <summary>This group or one up its parent chain has a style (the empty style counts): members' margins then stop at the edges.</summary>
    public bool HasStyle
    {
        get
        {
            for (var g = this; g != null; g = g.parent)
            {
                if (g.style != null)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The group the layout API began this one in.</summary>
    public BasicGUILayout? Parent => parent;

    /// <summary>The rectangle of the last calculation.</summary>
    public Rect LastPosition => lastPosition;

    /// <summary>Places and sizes the members and finds the size of the content.</summary>
    protected abstract void OnCalculateLayout();

    /// <summary>Moves the members by <paramref name="xOffset"/> and changes the stretching members' room by <paramref name="wOffset"/>; whether the change was applied.</summary>
    public abstract bool AdjustChildrenWidth(float xOffset, float wOffset);

    /// <summary>Moves the members by <paramref name="yOffset"/> and changes the stretching members' room by <paramref name="hOffset"/>; whether the change was applied.</summary>
    public abstract bool AdjustChildrenHeight(float yOffset, float hOffset);

    /// <summary>Forgets the members and sizes before a layout event records the group again; the offsets, the overflow mode and the last rectangle stay.</summary>
    public virtual void Reset()
    {
        children.Clear();
        parent = null;
        scrollPostion = null;
        IsDynamicWidth = false;
        IsDynamicHeight = false;
        InternalWidth = 0f;
        InternalHeight = 0f;
        HorizontalScrollbar = null;
        VerticalScrollbar = null;
        X = 0f;
        Y = 0f;
        MinWidth = 0f;
        Width = 0f;
        MaxWidth = 0f;
        MinHeight = 0f;
        Height = 0f;
        MaxHeight = 0f;
        StretchWidth = false;
        StretchHeight = false;
        Style = null;
    }

    /// <summary>Adds a member; only the layout event records members.</summary>
    public void AddElement(ILayoutElement item)
    {
        if (Event.current is { type: EventType.Layout })
            children.Add(item);
    }

    public void BeginLayout(params ReadOnlySpan<LayoutOption> options)
    {
        var e = Event.current;
        var type = e?.type ?? EventType.Ignore;
        if (type == EventType.Layout)
        {
            LayoutOptionUpdate.UpdateGroup(this, options);
        }
        else
        {
            // The root's own background uses the previous calculation; nested groups draw theirs at the current one.
            if (type == EventType.Repaint && style != null)
                style.Draw(lastPosition, false, false, false, false);
            if (parent == null)
            {
                CalculateLayout();
                OnCalculateLayoutCompleted();
            }
        }
        BeginOverflow();
    }

    public void BeginLayout(IEnumerable<LayoutOption>? options)
    {
        var rented = LayoutOptions.Rent(options, out var span);
        try
        {
            BeginLayout(span);
        }
        finally
        {
            LayoutOptions.Return(rented);
        }
    }

    /// <summary>Sizes the group and everything in it; a group of size 0 takes the size of its content.</summary>
    public void CalculateLayout()
    {
        IsDynamicWidth = Width <= 0f;
        IsDynamicHeight = Height <= 0f;
        OnCalculateLayout();
        if (IsDynamicWidth)
            Width = InternalWidth;
        if (IsDynamicHeight)
            Height = InternalHeight;
    }

    public static void CalculateLayout(BasicGUILayout scope) => scope.CalculateLayout();

    /// <summary>Records the final rectangles, the members' groups first.</summary>
    public void OnCalculateLayoutCompleted()
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is BasicGUILayout g)
                g.OnCalculateLayoutCompleted();
        }
        lastPosition = new Rect(X, Y, Width, Height);
    }

    /// <summary>
    /// Opens the clipping or scrolling area. Scrolling groups fit their bars: the stretching members make room for a
    /// vertical bar when they can, and a bar the room makes unneeded goes. Members keep their coordinates inside.
    /// </summary>
    public void BeginOverflow()
    {
        var mode = OverflowMode;
        if (mode == LayoutOverflowMode.None)
            return;
        var view = new Rect(X, Y, Width, Height);
        var content = new Rect(X, Y, InternalWidth, InternalHeight);
        // The layout event knows no sizes yet: a content area that fits any position keeps the one stored (or a
        // wheel turn the engine hands back) from being clamped to nothing before the next calculation.
        if (Event.current is { type: EventType.Layout })
            content = new Rect(X, Y, LayoutOptionUpdate.Unbounded, LayoutOptionUpdate.Unbounded);
        if (mode == LayoutOverflowMode.Hidden)
        {
            GUI.BeginScrollView(view, Vector2.zero, content, GUIStyle.none, GUIStyle.none);
            return;
        }
        var h = HorizontalScrollbar ?? GUI.skin.horizontalScrollbar;
        float restHeight = Height;
        bool horizontalNeeded = InternalWidth > Width;
        if (!horizontalNeeded)
            h = GUIStyle.none;
        else
            restHeight = Height - h.fixedHeight;
        var v = VerticalScrollbar ?? GUI.skin.verticalScrollbar;
        if (InternalHeight <= Height)
            v = GUIStyle.none;
        else if (AdjustChildrenWidth(0f, Width - v.fixedWidth - Width) && InternalWidth <= Width)
            h = GUIStyle.none;
        if (horizontalNeeded && AdjustChildrenHeight(0f, restHeight - Height) && InternalHeight <= Height)
            v = GUIStyle.none;
        scrollViewControlId = XGUIUtility.GetControlID(FocusType.Passive);
        ScrollPosition = GUI.BeginScrollView(view, ScrollPosition, content, h, v);
    }

    /// <summary>Closes the clipping or scrolling area; under the Game skin a drag over a scrolling group scrolls it.</summary>
    public void EndOverflow()
    {
        var mode = OverflowMode;
        if (mode == LayoutOverflowMode.None)
            return;
        GUI.EndScrollView();
        if (mode != LayoutOverflowMode.Scroll)
            return;
        var e = Event.current;
        if (e is { type: EventType.MouseDrag } && XGUI.SkinType == SkinTarget.Game && new Rect(X, Y, Width, Height).Contains(e.mousePosition))
        {
            ScrollPosition -= e.delta;
            e.Use();
        }
    }

    /// <summary>The group's part of ending it.</summary>
    public void EndLayout()
    {
        EndOverflow();
        XGUI.LastControlRect = new Rect(X, Y, Width, Height);
    }

    // ---- rules shared by the two directions ----

    /// <summary>The group itself has a style other than the empty one.</summary>
    private protected bool OwnStyled => style != null && style != GUIStyle.none;

    /// <summary>
    /// The measuring pass's rule for one member along the main axis: a fixed size is bounded (and offset) and taken
    /// first, a stretching member waits for its share, a member group of no size is laid out to take its content's.
    /// </summary>
    private protected static void Measure<TAxis>(ILayoutElement m, ref float used, List<ILayoutElement> stretch) where TAxis : ILayoutAxis
    {
        if (TAxis.Size(m) > 0f)
        {
            TAxis.SetSize(m, Clamp(TAxis.Size(m) + TAxis.Offset(m), TAxis.Min(m), TAxis.Max(m)));
            used += TAxis.Size(m);
        }
        else if (TAxis.Stretch(m))
        {
            stretch.Add(m);
        }
        else if (m is BasicGUILayout g)
        {
            g.sizedToContent = true;
            g.CalculateLayout();
            used += TAxis.Size(m);
        }
    }

    /// <summary>
    /// The placing pass: stacks the members along <typeparamref name="TMain"/> from <paramref name="start"/>. A group
    /// laid out by the measuring pass where it stood takes its content along; any other member group is laid out now,
    /// and the group's content across grows to hold it with <paramref name="crossPadding"/>.
    /// </summary>
    private protected void Place<TMain, TCross>(float start, bool styled, float crossPadding) where TMain : ILayoutAxis where TCross : ILayoutAxis
    {
        float at = start;
        for (int i = 0; i < children.Count; i++)
        {
            var m = children[i];
            float old = TMain.Position(m);
            float gap = styled && i == 0 ? 0f : TMain.Leading(m.Margin);
            TMain.SetPosition(m, at + gap);
            if (m is BasicGUILayout g)
            {
                if (g.sizedToContent)
                {
                    g.sizedToContent = false;
                    TMain.Adjust(g, TMain.Position(m) - old, 0f);
                }
                else
                {
                    g.CalculateLayout();
                    TCross.SetInternal(this, MathF.Max(TCross.Internal(this), TCross.Size(m) + crossPadding));
                }
            }
            TMain.SetInternal(this, TMain.Internal(this) + TMain.Size(m));
            at += gap + TMain.Size(m);
        }
    }

    /// <summary>
    /// Gives each stretching member an equal share of the free room (its own content size in a group that sizes to
    /// its content), then hands what members could not take, for their bounds, to those that still can. The list is
    /// left holding the members that took their whole share.
    /// </summary>
    private protected static void ShareFreeRoom<TAxis>(List<ILayoutElement> stretch, float free, bool dynamic) where TAxis : ILayoutAxis
    {
        if (stretch.Count == 0)
            return;
        float share = MathF.Max(free, 0f) / stretch.Count;
        float rest = 0f;
        int open = 0;
        for (int i = 0; i < stretch.Count; i++)
        {
            var m = stretch[i];
            if (dynamic)
            {
                TAxis.SetSize(m, TAxis.Internal(m));
                continue;
            }
            float w = Clamp(share + TAxis.Offset(m), TAxis.Min(m), TAxis.Max(m));
            TAxis.SetSize(m, w);
            if (w == share)
                stretch[open++] = m;
            else
                rest += share - w;
        }
        stretch.RemoveRange(open, stretch.Count - open);
        // Every round ends with nothing left over or drops a member that reached a bound.
        while (rest != 0f && stretch.Count > 0)
        {
            float per = rest / stretch.Count;
            rest = 0f;
            int kept = 0;
            for (int i = 0; i < stretch.Count; i++)
            {
                var m = stretch[i];
                float w0 = TAxis.Size(m), wanted = w0 + per;
                float w = Clamp(wanted, TAxis.Min(m), TAxis.Max(m));
                TAxis.SetSize(m, w);
                if (w != wanted)
                    rest += per - (w - w0);
                else
                    stretch[kept++] = m;
            }
            stretch.RemoveRange(kept, stretch.Count - kept);
        }
    }

    /// <summary>
    /// Along the direction the group stacks its members: moves them all by <paramref name="offset"/>, then spreads
    /// <paramref name="sizeOffset"/> over the stretching members, moving every later member by each planned share.
    /// Refused (after the move) when the stretching members' bounds cannot take it.
    /// </summary>
    private protected bool AdjustMainAxis<TAxis>(float offset, float sizeOffset) where TAxis : ILayoutAxis
    {
        int k = 0;
        foreach (var m in children)
        {
            if (offset != 0f)
            {
                TAxis.SetPosition(m, TAxis.Position(m) + offset);
                if (m is BasicGUILayout g)
                    TAxis.Adjust(g, offset, 0f);
            }
            if (TAxis.Stretch(m))
                k++;
        }
        // Where each stretching member stood after the move, to tell how far its own shares moved it.
        List<float>? pooled = null;
        Span<float> at = k <= 64 ? stackalloc float[k] : CollectionsMarshal.AsSpan(pooled = Floats(k));
        float rest = sizeOffset;
        for (int i = 0, j = 0; i < children.Count; i++)
        {
            var m = children[i];
            if (!TAxis.Stretch(m))
                continue;
            at[j] = TAxis.Position(m);
            float w = TAxis.Size(m);
            rest -= Clamp(w + rest / (k - j), TAxis.Min(m), TAxis.Max(m)) - w;
            j++;
        }
        if (MathF.Abs(rest) > 0.1f)
        {
            GUIPool<List<float>>.Recycle(pooled);
            return false;
        }
        rest = sizeOffset;
        for (int i = 0, j = 0; i < children.Count; i++)
        {
            var m = children[i];
            if (!TAxis.Stretch(m))
                continue;
            float c = rest / (k - j);
            float w0 = TAxis.Size(m);
            TAxis.SetSize(m, Clamp(w0 + c, TAxis.Min(m), TAxis.Max(m)));
            float w1 = TAxis.Size(m);
            for (int l = children.Count - 1; l > i; l--)
            {
                var later = children[l];
                TAxis.SetPosition(later, TAxis.Position(later) + c);
                // A stretching group moves its content in its own turn; any other takes its content along now.
                if (later is BasicGUILayout laterGroup && !TAxis.Stretch(later))
                    TAxis.Adjust(laterGroup, c, 0f);
            }
            if (m is BasicGUILayout g)
                TAxis.Adjust(g, TAxis.Position(m) - at[j], w1 - w0);
            rest -= w1 - w0;
            j++;
        }
        TAxis.SetInternal(this, TAxis.Internal(this) + sizeOffset);
        GUIPool<List<float>>.Recycle(pooled);
        return true;
    }

    private static List<float> Floats(int count)
    {
        var list = GUIPool<List<float>>.Spawn();
        CollectionsMarshal.SetCount(list, count);
        return list;
    }

    /// <summary>
    /// Across the direction the group stacks its members: moves them all by <paramref name="offset"/>, then changes
    /// every stretching member's size by <paramref name="sizeOffset"/>. Refused (after the move) when a member would
    /// not fit the group; <paramref name="edge"/> is the padding counted at the root's edges.
    /// </summary>
    private protected bool AdjustCrossAxis<TAxis>(float offset, float sizeOffset, float edge) where TAxis : ILayoutAxis
    {
        if (parent != null)
            edge = 0f;
        float room = TAxis.Size(this);
        bool ok = true;
        foreach (var m in children)
        {
            if (offset != 0f)
            {
                TAxis.SetPosition(m, TAxis.Position(m) + offset);
                if (m is BasicGUILayout g)
                    TAxis.Adjust(g, offset, 0f);
            }
            if (ok && sizeOffset != 0f)
            {
                ok = TAxis.Stretch(m)
                    ? Clamp(edge + TAxis.Size(m) + sizeOffset, TAxis.Min(m), TAxis.Max(m)) <= room
                    : edge + TAxis.Size(m) <= room;
            }
        }
        if (!ok)
            return false;
        foreach (var m in children)
        {
            float delta = 0f;
            if (sizeOffset != 0f && TAxis.Stretch(m))
            {
                float w0 = TAxis.Size(m);
                TAxis.SetSize(m, Clamp(w0 + sizeOffset, TAxis.Min(m), TAxis.Max(m)));
                delta = TAxis.Size(m) - w0;
            }
            if (m is BasicGUILayout g)
                TAxis.Adjust(g, 0f, delta);
        }
        TAxis.SetInternal(this, TAxis.Internal(this) + sizeOffset);
        return true;
    }

    protected static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
