namespace Engine.Orin.DebugGUI;

public partial class RuntimeDebuger
{
    /// <summary>
    /// One page of every concrete page class in the type registry (the downloaded code's included), in registry
    /// order. A class without a parameterless constructor cannot be made and is left out; one whose constructor
    /// fails is logged and left out.
    /// </summary>
    protected virtual List<DebuggerPanel> CreatePages()
    {
        var pages = new List<DebuggerPanel>();
        foreach (var type in ReflectHelper.GetAllSubTypes(typeof(DebuggerPanel), false))
        {
            if (type.IsAbstract || type.ContainsGenericParameters || type == typeof(TemPathPanel) || type.GetConstructor(Type.EmptyTypes) == null)
                continue;
            try
            {
                pages.Add((DebuggerPanel)Activator.CreateInstance(type)!);
            }
            catch (Exception e)
            {
                Debug.LogError($"The debugger page {type.FullName} could not be made: {e.InnerException ?? e}");
            }
        }
        return pages;
    }

    /// <summary>Hangs every page under its parent path, making placeholders for missing segments, then sorts and initialises the tree.</summary>
    private void BuildPanelTree(List<DebuggerPanel> pending)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            pending[i].Debuger = this;
            pending[i].DiscoveryOrder = i;
        }
        while (pending.Count > 0)
        {
            var page = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (string.IsNullOrEmpty(page.ParentPath))
            {
                panels.Add(page);
                continue;
            }
            DebuggerPanel? parent = null;
            string path = string.Empty;
            string[] segments = page.ParentPath.Split('/');
            for (int i = 0; i < segments.Length; i++)
            {
                string segment = segments[i];
                string parentPath = path;
                path = i == 0 ? segment : path + "/" + segment;
                var found = (parent == null ? GetPanel(segment) : parent.GetPanel(segment))
                    ?? pending.Find(p => string.Equals(p.FullPath, path, StringComparison.Ordinal));
                if (found == null)
                {
                    found = new TemPathPanel(segment, parentPath) { DiscoveryOrder = page.DiscoveryOrder };
                    if (parent == null)
                        panels.Add(found);
                    else
                        parent.AddChild(found);
                }
                found.Parrent = parent;
                parent = found;
            }
            parent!.AddChild(page);
        }
        DebuggerPanel.SortByPriority(panels);
        foreach (var panel in panels)
            panel.Initialize();
    }
}
