using Engine;

namespace Assets.Scripts.ProfileStats;

/// <summary>
/// A node of a general tree: ordered children, looked up by name or by a tag unique per node, and an open state
/// whose changes run <see cref="OnOpen"/> and <see cref="OnClose"/> (derived nodes build or drop children there).
/// </summary>
public class TreeNode
{
    private static int __mTag;

    protected TreeNode? m_parent;
    protected readonly List<TreeNode> m_childs = new();
    protected readonly Dictionary<string, TreeNode> m_nameOfChildMap = new(StringComparer.Ordinal);
    protected Dictionary<int, TreeNode>? m_tagOfChildMap;
    protected string? m_name;
    protected int m_tag;
    protected bool m_isOpen;

    public TreeNode() => m_tag = Tag;

    public TreeNode(TreeNode? parent) : this() => parent?.AddChild(this);

    /// <summary>The next tag; each read hands out a new one.</summary>
    public static int Tag => __mTag++;

    /// <summary>Tags count from 0 again.</summary>
    internal static void ResetTags() => __mTag = 0;

    public virtual void OnClose()
    {
    }

    public virtual void OnOpen()
    {
    }

    public virtual List<TreeNode> GetChildren() => m_childs;

    public bool IsOpen() => m_isOpen;

    public void SetOpenStatus(bool isOpen)
    {
        if (isOpen == m_isOpen)
            return;
        m_isOpen = isOpen;
        if (isOpen)
            OnOpen();
        else
            OnClose();
    }

    /// <summary>Closes <paramref name="node"/> (this node when null) and its whole subtree, depth first.</summary>
    public void CloseAll(TreeNode? node = null)
    {
        node ??= this;
        if (node.m_isOpen)
        {
            node.m_isOpen = false;
            node.OnClose();
        }
        var children = node.GetChildren();
        for (int i = 0; i < children.Count; i++)
            CloseAll(children[i]);
    }

    public void AddChild(TreeNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        m_childs.Add(child);
        child.m_parent = this;
        (m_tagOfChildMap ??= new Dictionary<int, TreeNode>())[child.m_tag] = child;
        if (!string.IsNullOrEmpty(child.m_name))
            m_nameOfChildMap[child.m_name] = child;
    }

    public void RemoveChild(TreeNode? child)
    {
        if (child == null)
            return;
        if (m_tagOfChildMap == null || !m_tagOfChildMap.TryGetValue(child.m_tag, out var held) || held != child)
        {
            Debug.LogError("未找到child");
            return;
        }
        m_tagOfChildMap.Remove(child.m_tag);
        // A sibling added later under the same name holds the name now; its entry stays.
        if (child.m_name != null && m_nameOfChildMap.TryGetValue(child.m_name, out var named) && named == child)
            m_nameOfChildMap.Remove(child.m_name);
        m_childs.Remove(child);
        child.m_parent = null;
    }

    public void RemoveAllChild()
    {
        foreach (var child in m_childs)
            child.m_parent = null;
        m_childs.Clear();
        m_nameOfChildMap.Clear();
        m_tagOfChildMap?.Clear();
    }

    public void RemoveFromParent() => m_parent?.RemoveChild(this);

    public void SetParent(TreeNode? parent)
    {
        if (parent == m_parent)
            return;
        m_parent?.RemoveChild(this);
        parent?.AddChild(this);
    }

    public void SetParentOnly(TreeNode? parent) => m_parent = parent;

    public int GetChildrenCount() => m_childs.Count;

    public TreeNode? GetChildByTag(int tag) => m_tagOfChildMap != null && m_tagOfChildMap.TryGetValue(tag, out var child) ? child : null;

    public TreeNode? GetChildByName(string? name) => name != null && m_nameOfChildMap.TryGetValue(name, out var child) ? child : null;

    public void SetName(string? name)
    {
        var old = m_name;
        m_name = name;
        m_parent?.OnChildNameChanged(old);
    }

    public string? GetName() => m_name;

    public void SetTag(int tag)
    {
        int old = m_tag;
        m_tag = tag;
        m_parent?.OnChildTagChanged(old);
    }

    public int GetTag() => m_tag;

    /// <summary>Moves the child held under <paramref name="oldName"/> to its new name; a name a sibling holds fails.</summary>
    public void OnChildNameChanged(string? oldName)
    {
        if (oldName == null || !m_nameOfChildMap.Remove(oldName, out var child))
            return;
        if (!string.IsNullOrEmpty(child.m_name))
            m_nameOfChildMap.Add(child.m_name, child);
    }

    /// <summary>Moves the child held under <paramref name="oldTag"/> to its new tag; a tag a sibling holds fails.</summary>
    public void OnChildTagChanged(int oldTag)
    {
        if (m_tagOfChildMap == null || !m_tagOfChildMap.Remove(oldTag, out var child))
            return;
        m_tagOfChildMap.Add(child.m_tag, child);
    }
}
