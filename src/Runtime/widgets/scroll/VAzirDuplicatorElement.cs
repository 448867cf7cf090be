using Engine;

namespace XOrinCore;

/// <summary>
/// Carries a duplicator on a screen object: hides the template when it is created, optionally clones at once, and
/// clears everything when it is destroyed.
/// </summary>
public class VAzirDuplicatorElement : UIBehaviour
{
    [SerializeField] protected bool m_AutoClone;
    [SerializeField] protected bool m_HideNormal;
    [SerializeField] protected bool m_SaveTransform;
    [SerializeField] protected VAzirDuplicator m_Duplicator = new();

    public bool AutoClone
    {
        get => m_AutoClone;
        set => m_AutoClone = value;
    }

    public VAzirDuplicator Duplicator => m_Duplicator;

    public GameObject? Template => m_Duplicator?.Template;

    public Transform? Container => m_Duplicator?.Container;

    /// <summary>The wanted number of copies; a changed value (a negative one counts as 0) clones at once.</summary>
    public int Count
    {
        get => m_Duplicator.Count;
        set
        {
            if (Math.Max(0, value) == m_Duplicator.Count)
                return;
            m_Duplicator.m_Count = value;
            m_Duplicator.Clone();
        }
    }

    public List<GameObject> ItemList => m_Duplicator.CloneObjects;

    public void UpdateView() => m_Duplicator?.Clone();

    /// <summary>For the editor's preview; nothing at run time.</summary>
    public virtual void PreviewInEditor()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        if (m_Duplicator.Template != null)
            m_Duplicator.Template.SetActive(false);
        if (m_AutoClone)
            m_Duplicator.Clone();
    }

    protected override void OnDestroy()
    {
        m_Duplicator?.Destroy();
        base.OnDestroy();
    }
}
