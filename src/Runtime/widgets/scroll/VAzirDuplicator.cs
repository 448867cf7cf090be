using Engine;

namespace XOrinCore;

/// <summary>
/// Keeps a wanted number of copies of a template object under a container: <see cref="Clone"/> creates the missing
/// copies (named after the template name and their index) and destroys the surplus ones, reporting each through the
/// callbacks. A full clear destroys every child of the container but the template, copies or not.
/// </summary>
[Serializable]
public class VAzirDuplicator
{
    [SerializeField] protected List<GameObject> cloneObjects = new();
    [SerializeField] protected bool m_UseTemplate;
    [SerializeField] protected string templateName = string.Empty;
    [SerializeField] protected GameObject? template;
    [SerializeField] protected Transform? container;

    /// <summary>The wanted number of copies; changing it makes or destroys nothing until the next <see cref="Clone"/>.</summary>
    [SerializeField] public int m_Count = 1;

    [NonSerialized] public OnDuplicatorCloneItem? onDuplicatorCloneItem;
    [NonSerialized] public OnDuplicatorRemoveItem? onDuplicatorRemoveItem;
    [NonSerialized] public OnDuplicatorClearItem? onDuplicatorClearItem;
    [NonSerialized] public OnDuplicatorUpdateItem? onDuplicatorUpdateItem;

    /// <summary>The wanted number of copies, 0 when it is negative.</summary>
    public int Count
    {
        get => m_Count < 0 ? 0 : m_Count;
        set => m_Count = value;
    }

    public bool UseTemplate => false;

    public GameObject? Template => template;

    public Transform? Container => container;

    public List<GameObject> CloneObjects => cloneObjects;

    /// <summary>The stem of the copies' names ("Element" when empty).</summary>
    public string TemplateName
    {
        get => templateName;
        set => templateName = value ?? string.Empty;
    }

    /// <summary>Takes the container when none is set yet, and the template when none is set yet and one is given.</summary>
    public void Initialize(Transform? container, GameObject? template)
    {
        if (this.container == null)
            this.container = container;
        if (this.template == null && template != null)
            this.template = template;
    }

    /// <summary>Adds the missing copies, then destroys the surplus; nothing without a template and a container.</summary>
    public virtual void Clone()
    {
        if (template == null || container == null)
            return;
        AddClones();
        ClearRedundancy();
    }

    /// <summary>A full clear when <paramref name="force"/>, else only the surplus copies.</summary>
    public virtual void Clear(bool force)
    {
        if (force)
            ClearAll();
        else
            ClearRedundancy();
    }

    public virtual void Destroy() => Clear(true);

    /// <summary>Calls the update callback for every copy, in order.</summary>
    public void UpdateItems()
    {
        if (onDuplicatorUpdateItem == null)
            return;
        for (int i = 0; i < cloneObjects.Count; i++)
            onDuplicatorUpdateItem(i, cloneObjects[i]);
    }

    // The steps of Clone and Clear, open to derived duplicators.
    protected string GetCloneName(int index) =>
        string.Format("{0}_{1}", string.IsNullOrEmpty(templateName) ? "Element" : templateName, index);

    /// <summary>A copy of the template under the container, not saved with the scene and not activated here.</summary>
    protected GameObject CloneOne(string name)
    {
        var go = EngineObject.Instantiate(template!, container, false);
        go.hideFlags = HideFlags.DontSave;
        if (!string.IsNullOrEmpty(name))
            go.name = name;
        return go;
    }

    protected void AddClones()
    {
        if (template == null || container == null)
            return;
        // The count is read again after every copy: a clone callback may change it.
        for (int index = cloneObjects.Count; index < Math.Max(0, m_Count); index = cloneObjects.Count)
        {
            var go = CloneOne(GetCloneName(index));
            go.SetActive(true);
            cloneObjects.Add(go);
            onDuplicatorCloneItem?.Invoke(index, go);
        }
    }

    protected void ClearRedundancy()
    {
        if (cloneObjects == null)
            return;
        int keep = Math.Max(0, m_Count);
        for (int i = keep; i < cloneObjects.Count; i++)
        {
            onDuplicatorRemoveItem?.Invoke(i, cloneObjects[i]);
            DestroyObject(cloneObjects[i]);
        }
        if (keep < cloneObjects.Count)
            cloneObjects.RemoveRange(keep, cloneObjects.Count - keep);
    }

    /// <summary>Destroys every child of the container except the template, reporting each, then raises the clear callback.</summary>
    protected void ClearAll()
    {
        cloneObjects.Clear();
        if (container != null)
        {
            for (int i = 0; i < container.childCount; i++)
            {
                var child = container.GetChild(i).gameObject;
                if (template != null && ReferenceEquals(child, template))
                    continue;
                cloneObjects.Add(child);
                onDuplicatorRemoveItem?.Invoke(cloneObjects.Count - 1, child);
            }
        }
        foreach (var go in cloneObjects)
            DestroyObject(go);
        cloneObjects.Clear();
        onDuplicatorClearItem?.Invoke();
    }

    protected void DestroyObject(GameObject obj) => EngineObject.Destroy(obj);
}
