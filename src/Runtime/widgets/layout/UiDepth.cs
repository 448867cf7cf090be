using System.Diagnostics.CodeAnalysis;
using Engine;

namespace XOrinCore;

/// <summary>
/// A nesting drawing depth: a node's depth is its parent node's depth plus its local depth, and the node writes it as
/// the sorting order of the canvas on its object and/or of the renderers below it (up to nested nodes). The parent
/// node is the nearest ancestor object carrying one, so changing a depth moves the whole registered subtree.
/// </summary>
public class UiDepth : MonoBehaviour
{
    /// <summary>What a node writes; the flags combine.</summary>
    [Flags]
    public enum Mode
    {
        None = 0,

        /// <summary>The renderers below the node.</summary>
        Renderer = 2,

        /// <summary>The renderers below, collected again whenever the object's direct children change.</summary>
        DynamicRenderer = 4,

        /// <summary>The canvas on the node's own object.</summary>
        Canvas = 8,
    }

    /// <summary>Registered child nodes by their instance id.</summary>
    [NonSerialized] protected readonly Dictionary<int, UiDepth> children = new();

    [NonSerialized] protected UiDepth? parent;
    [SerializeField] protected bool isRoot;
    [SerializeField] protected int localDepth;

    /// <summary>What the node writes.</summary>
    public Mode ControllMode = Mode.None;

    [NonSerialized] protected bool isCollected;
    [NonSerialized] protected Canvas? targetCanvas;
    [NonSerialized] protected List<Renderer>? targetRenderers;

    /// <summary>A root ignores any parent: its depth is its local depth.</summary>
    public bool IsRoot
    {
        get => isRoot;
        set
        {
            if (isRoot == value)
                return;
            isRoot = value;
            OnDepthChanged();
        }
    }

    public int LocalDepth
    {
        get => localDepth;
        set
        {
            if (localDepth == value)
                return;
            localDepth = value;
            OnDepthChanged();
        }
    }

    /// <summary>The parent node; setting another one attaches the node to it (none: to its hierarchy parent again).</summary>
    public virtual UiDepth? Parent
    {
        get => parent;
        set
        {
            if (ReferenceEquals(parent, value))
                return;
            parent?.Unregister(this);
            parent = value;
            ForceRefresh();
        }
    }

    public virtual int Depth => isRoot || parent == null ? localDepth : parent.Depth + localDepth;

    /// <summary>The registered child nodes.</summary>
    public IReadOnlyCollection<UiDepth> Children => children.Values;

    /// <summary>Finds the parent when none is known, registers again and writes the targets.</summary>
    public void ForceRefresh()
    {
        if (parent == null)
            parent = FindParent();
        if (parent != null)
        {
            parent.Unregister(this);
            parent.Register(this);
        }
        UpdateRenders(Depth);
    }

    /// <summary>Looks for the parent node again and moves the registration when it changed; descendants keep their orders.</summary>
    public void MarkParentMaybeChanged()
    {
        var found = FindParent();
        if (ReferenceEquals(found, parent))
            return;
        parent?.Unregister(this);
        parent = found;
        parent?.Register(this);
        UpdateRenders(Depth);
    }

    protected virtual void OnDepthChanged()
    {
        UpdateRenders(Depth);
        foreach (var child in children.Values)
            child.OnParentDepthChanged();
    }

    protected virtual void OnParentDepthChanged()
    {
        UpdateRenders(Depth);
        foreach (var child in children.Values)
            child.OnParentDepthChanged();
    }

    protected override void OnTransformParentChanged() => MarkParentMaybeChanged();

    protected override void OnTransformChildrenChanged()
    {
        if (isRoot || (ControllMode & Mode.DynamicRenderer) == 0)
            return;
        isCollected = false;
        UpdateRenders(Depth);
    }

    /// <summary>Writes <paramref name="baseDepth"/> as the sorting order of the targets the mode names.</summary>
    protected virtual void UpdateRenders(int baseDepth)
    {
        if ((ControllMode & Mode.Canvas) != 0)
        {
            if (targetCanvas == null)
                targetCanvas = GetComponent<Canvas>();
            if (targetCanvas != null)
            {
                targetCanvas.overrideSorting = true;
                targetCanvas.sortingOrder = baseDepth;
            }
        }
        if ((ControllMode & (Mode.Renderer | Mode.DynamicRenderer)) != 0)
        {
            if (!isCollected || !Application.isPlaying)
                CollectRenderers();
            foreach (var r in targetRenderers!)
            {
                if (r != null)
                    r.sortingOrder = baseDepth;
            }
        }
    }

    protected override void OnEnable()
    {
        if (parent == null)
            parent = FindParent();
        parent?.Register(this);
        UpdateRenders(Depth);
    }

    protected override void OnDisable() => parent?.Unregister(this);

    // For the editor: collect once, then let play-mode updates reuse the list.
    [SuppressMessage("Style", "IDE0051", Justification = "Called by the editor, not within the system.")]
    private void CacheTargets()
    {
        targetCanvas = null;
        targetRenderers = null;
        isCollected = false;
        UpdateRenders(Depth);
        isCollected = true;
    }

    private UiDepth? FindParent()
    {
        if (isRoot)
            return null;
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var node = t.GetComponent<UiDepth>();
            if (node != null)
                return node;
        }
        return null;
    }

    private void Register(UiDepth child) => children[child.GetInstanceID()] = child;

    private void Unregister(UiDepth child) => children.Remove(child.GetInstanceID());

    // Renderers below the node in child order; a nested node keeps its subtree, and the node's own renderer is not taken.
    private void CollectRenderers()
    {
        var list = targetRenderers ??= new List<Renderer>();
        list.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            Visit(t.GetChild(i), list);
    }

    private static void Visit(Transform t, List<Renderer> list)
    {
        if (t.GetComponent<UiDepth>() != null)
            return;
        var r = t.GetComponent<Renderer>();
        if (r != null)
            list.Add(r);
        for (int i = 0; i < t.childCount; i++)
            Visit(t.GetChild(i), list);
    }
}
