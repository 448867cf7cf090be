using Engine;

namespace Assets.Scripts.ProfileStats;

/// <summary>
/// A node of the node tree overlay: one object of the scene hierarchy, named as the object was when the node was
/// made. Its child nodes exist only while it is open, built from the object's children at the opening.
/// </summary>
public class TreeNodeForNodeDebuger : TreeNode
{
    private readonly Transform mTransform;

    public TreeNodeForNodeDebuger(Transform tansform)
    {
        mTransform = tansform;
        m_name = tansform.gameObject.name;
    }

    public Vector2 ScrollPos { get; set; }

    public bool IsShow { get; set; }

    public Transform Target => mTransform;

    /// <summary>The object's own active flag.</summary>
    public bool Active
    {
        get => mTransform.gameObject.activeSelf;
        set => mTransform.gameObject.SetActive(value);
    }

    public bool IsHasChild() => mTransform.childCount > 0;

    public override void OnOpen()
    {
        for (int i = 0; i < mTransform.childCount; i++)
            AddChild(new TreeNodeForNodeDebuger(mTransform.GetChild(i)));
    }

    public override void OnClose() => RemoveAllChild();
}
