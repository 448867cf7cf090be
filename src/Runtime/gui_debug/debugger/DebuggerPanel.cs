namespace Engine.Orin.DebugGUI;

/// <summary>
/// A page of the runtime debugger. The host finds every concrete page class, makes one of each and hangs it under
/// its <see cref="ParentPath"/>; a page with children shows them as a toolbar above the selected child. Pages are
/// shown in descending <see cref="Priority"/>. Main thread only.
/// </summary>
public abstract class DebuggerPanel
{
    protected List<DebuggerPanel> children = new();
    protected int selectTabIndex = -1;
    protected DebuggerPanel? selectTab;

    /// <summary>The page above this one, set for pages that are a segment of another page's parent path.</summary>
    public DebuggerPanel? Parrent { get; set; }

    /// <summary>The host; set on every page made from a page class (placeholders have none).</summary>
    public RuntimeDebuger? Debuger { get; set; }

    /// <summary>The tab text and this page's segment of its path.</summary>
    public abstract string Name { get; }

    public virtual int Priority => 0;

    /// <summary>The tab's content, made anew on every read.</summary>
    public virtual GUIContent Title => new(Name);

    /// <summary>The full path of the page this one hangs under, segments joined by "/"; empty for a top-level page.</summary>
    public virtual string ParentPath => string.Empty;

    /// <summary>The child pages in display order.</summary>
    public IReadOnlyList<DebuggerPanel> Children => children;

    /// <summary>The selected child, or none.</summary>
    public DebuggerPanel? SelectedTab => selectTab;

    public string FullPath => string.IsNullOrEmpty(ParentPath) ? Name : ParentPath + "/" + Name;

    /// <summary>Selects the child at that index (leaving the old one, entering the new); out of range or unchanged does nothing.</summary>
    public int SelectIndex
    {
        get => selectTabIndex;
        set
        {
            if (value < 0 || value >= children.Count || value == selectTabIndex)
                return;
            selectTab?.OnLeave();
            selectTabIndex = value;
            selectTab = children[value];
            selectTab.OnEnter();
        }
    }

    internal void AddChild(DebuggerPanel child) => children.Add(child);

    public virtual void Initialize()
    {
        SortByPriority(children);
        foreach (var child in children)
            child.Initialize();
    }

    public virtual void Shutdown()
    {
        foreach (var child in children)
            child.Shutdown();
    }

    public virtual void OnEnter()
    {
        if (selectTab == null)
        {
            if (children.Count > 0)
                SelectIndex = 0;
        }
        else
        {
            selectTab.OnEnter();
        }
    }

    public virtual void OnLeave() => selectTab?.OnLeave();

    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) => selectTab?.OnUpdate(elapseSeconds, realElapseSeconds);

    public virtual void OnDraw() => DrawTabs();

    /// <summary>The children's toolbar and the selected child.</summary>
    public virtual void DrawTabs()
    {
        if (children.Count == 0)
            return;
        SelectIndex = XGUILayoutToolbar(selectTabIndex, children);
        if (selectTab == null)
            SelectIndex = 0;
        selectTab?.OnDraw();
    }

    public DebuggerPanel? GetPanel(string name)
    {
        int index = IndexOfName(children, name);
        return index < 0 ? null : children[index];
    }

    /// <summary>The page at <paramref name="path"/> below this one, or none.</summary>
    public DebuggerPanel? GetPanelByPath(string? path)
    {
        DebuggerPanel? current = this;
        string rest = path ?? string.Empty;
        while (rest.Length > 0)
        {
            if (!PanelPath.TrySplit(rest, out var first, out var tail))
                return current.GetPanel(rest);
            current = current.GetPanel(first);
            if (current == null)
                return null;
            rest = tail;
        }
        return null;
    }

    public DebuggerPanel? SelectByPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return selectTab;
        if (!PanelPath.TrySplit(path, out var first, out var rest))
            return SelectTab(path);
        var child = GetPanel(first);
        if (child != null)
        {
            SelectTab(child);
            child.SelectByPath(rest);
        }
        return selectTab;
    }

    public DebuggerPanel? SelectTab(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return selectTab;
        int index = IndexOfName(children, name);
        if (index >= 0)
            SelectIndex = index;
        return selectTab;
    }

    /// <summary>Selects the tree from the top down to <paramref name="panel"/>; returns the host's selected top-level page.</summary>
    public DebuggerPanel? SelectTab(DebuggerPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        return RequireHost().SelectByPath(panel.FullPath);
    }

    /// <summary>Shows this page in the host's window.</summary>
    public DebuggerPanel? OpenPanel() => RequireHost().OpenPanel(this);

    private RuntimeDebuger RequireHost() =>
        Debuger ?? throw new InvalidOperationException($"The debugger page '{FullPath}' has no host.");

    /// <summary>The index of the first page named <paramref name="name"/> (ordinal comparison), or -1.</summary>
    internal static int IndexOfName(List<DebuggerPanel> pages, string name)
    {
        for (int i = 0; i < pages.Count; i++)
        {
            if (string.Equals(pages[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>Where discovery found the page: pages of equal priority keep the order of their classes.</summary>
    internal int DiscoveryOrder { get; set; }

    /// <summary>Sorts pages by descending priority, equal ones in discovery order.</summary>
    internal static void SortByPriority(List<DebuggerPanel> pages)
    {
        var sorted = pages.OrderByDescending(p => p.Priority).ThenBy(p => p.DiscoveryOrder).ToList();
        pages.Clear();
        pages.AddRange(sorted);
    }

    internal static int XGUILayoutToolbar(int selected, List<DebuggerPanel> pages)
    {
        var titles = new GUIContent[pages.Count];
        for (int i = 0; i < titles.Length; i++)
            titles[i] = pages[i].Title;
        return Engine.Orin.GUIExtensions.XGUILayout.Toolbar(selected, titles);
    }
}
