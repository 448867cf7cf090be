namespace Engine;

/// <summary>
/// One behaviour's automatic layout. The layout event records a tree of groups and members (taken from pools, so a
/// steady GUI allocates nothing); at the end of that event the tree is calculated on the screen; every later event
/// of the frame walks the same tree in the same order and hands each control its rectangle.
/// </summary>
internal sealed class GUILayoutCache
{
    private static readonly Rect Placeholder = new(0f, 0f, 1f, 1f);

    private readonly List<GUILayoutGroup> open = new();
    private readonly Stack<GUILayoutEntry> freeEntries = new();
    private readonly Stack<GUILayoutGroup> freeGroups = new();
    private GUILayoutGroup root = new();
    private GUILayoutGroup? stray;
    private bool recording;
    private bool reported;

    public Rect LastRect { get; private set; }

    public bool Recording => recording;

    public GUILayoutGroup Current => open.Count > 0 ? open[^1] : root;

    public void BeginPass(bool layout)
    {
        recording = layout;
        reported = false;
        open.Clear();
        if (layout)
        {
            Recycle(root);
            root = TakeGroup();
        }
        else
        {
            root.ResetCursor();
        }
        open.Add(root);
    }

    /// <summary>Ends the pass; after the layout event the tree is calculated in <paramref name="screen"/> (GUI units).</summary>
    public void EndPass(Rect screen, bool quiet = false)
    {
        if (open.Count > 1 && !quiet)
            Debug.LogError("GUILayout: a group was begun and not ended (Begin/End calls do not match).");
        open.Clear();
        if (!recording)
            return;
        root.CalcWidth();
        root.SetHorizontal(screen.x, screen.width);
        root.CalcHeight();
        root.SetVertical(screen.y, screen.height);
    }

    // ---- members ----

    /// <summary>Records a control (layout event) or gives it its rectangle (every other event).</summary>
    public Rect Control(GUIContent content, GUIStyle style, ReadOnlySpan<GUILayoutOption> options)
    {
        if (recording)
        {
            var e = TakeEntry();
            e.SetContent(content, style, options);
            Current.entries.Add(e);
            return Placeholder;
        }
        return Consume();
    }

    public Rect Control(float minWidth, float maxWidth, float minHeight, float maxHeight, GUIStyle style, ReadOnlySpan<GUILayoutOption> options)
    {
        if (recording)
        {
            var e = TakeEntry();
            e.SetBounds(minWidth, maxWidth, minHeight, maxHeight, style, options);
            Current.entries.Add(e);
            return Placeholder;
        }
        return Consume();
    }

    /// <summary>Empty room along the current group's direction: fixed (a space) or stretching (a flexible space).</summary>
    public void Space(float pixels, bool flexible)
    {
        if (!recording)
        {
            Consume();
            return;
        }
        var e = TakeEntry();
        bool vertical = Current.isVertical || Current.isScroll;
        if (vertical)
            e.SetBounds(0f, 0f, pixels, pixels, GUIStyle.none, default);
        else
            e.SetBounds(pixels, pixels, 0f, 0f, GUIStyle.none, default);
        if (flexible)
        {
            e.stretchWidth = !vertical;
            e.stretchHeight = vertical;
        }
        Current.entries.Add(e);
    }

    // ---- groups ----

    public GUILayoutGroup BeginGroup(bool vertical, GUIStyle style, ReadOnlySpan<GUILayoutOption> options)
    {
        GUILayoutGroup g;
        if (recording)
        {
            g = TakeGroup();
            g.isVertical = vertical;
            g.style = style;
            g.SetGroupOptions(options);
            Current.entries.Add(g);
        }
        else if (Current.Next() is GUILayoutGroup recorded)
        {
            g = recorded;
            g.cursor = 0;
            LastRect = g.rect;
        }
        else
        {
            Mismatch();
            g = Stray();
        }
        open.Add(g);
        return g;
    }

    public GUILayoutGroup BeginScroll(bool alwaysShowHorizontal, bool alwaysShowVertical, GUIStyle horizontalScrollbar, GUIStyle verticalScrollbar,
        GUIStyle background, ReadOnlySpan<GUILayoutOption> options)
    {
        var g = BeginGroup(true, background, options);
        if (recording)
        {
            g.isScroll = true;
            g.alwaysShowHorizontal = alwaysShowHorizontal;
            g.alwaysShowVertical = alwaysShowVertical;
            g.horizontalScrollbar = horizontalScrollbar;
            g.verticalScrollbar = verticalScrollbar;
        }
        return g;
    }

    public void EndGroup()
    {
        if (open.Count <= 1)
        {
            Debug.LogError("GUILayout: a group was ended that was not begun.");
            return;
        }
        var g = open[^1];
        open.RemoveAt(open.Count - 1);
        if (!recording)
            LastRect = g.rect;
    }

    // ---- pools ----

    private Rect Consume()
    {
        var next = Current.Next();
        if (next == null || next is GUILayoutGroup)
        {
            Mismatch();
            LastRect = default;
            return default;
        }
        LastRect = next.rect;
        return next.rect;
    }

    // Input events often change what is drawn (a click opens a panel) and the next layout event puts that right,
    // so only a repaint that does not follow its own layout event is worth reporting.
    private void Mismatch()
    {
        if (reported || Event.current is not { type: EventType.Repaint })
            return;
        reported = true;
        Debug.LogError("GUILayout: the GUI code drew other controls in the repaint than in the layout event before it; they have no place.");
    }

    // A group for a begin the layout event did not see: it has no members and no room.
    private GUILayoutGroup Stray()
    {
        stray ??= new GUILayoutGroup();
        stray.Reset();
        return stray;
    }

    private GUILayoutEntry TakeEntry()
    {
        var e = freeEntries.Count > 0 ? freeEntries.Pop() : new GUILayoutEntry();
        e.Reset();
        return e;
    }

    private GUILayoutGroup TakeGroup()
    {
        var g = freeGroups.Count > 0 ? freeGroups.Pop() : new GUILayoutGroup();
        g.Reset();
        return g;
    }

    private void Recycle(GUILayoutGroup group)
    {
        foreach (var e in group.entries)
        {
            if (e is GUILayoutGroup g)
                Recycle(g);
            else
                freeEntries.Push(e);
        }
        group.entries.Clear();
        freeGroups.Push(group);
    }
}
