using Engine;
using XOrinCore.Scripts.UI;

namespace XOrinCore;

/// <summary>
/// Keeps a set of kit toggles in step with a selected index: the toggle at that index on, the others off. The toggles
/// are a list set up with the screen, or the clones of a duplicator made from a template.
/// </summary>
public class VAzirToggleGroup : UIBehaviour
{
    /// <summary>Where the toggles come from.</summary>
    public enum ListType
    {
        /// <summary>The toggles of <c>toggleList</c>.</summary>
        List = 0,

        /// <summary>The duplicator's clones.</summary>
        Clone = 1,
    }

    [Serializable]
    public class IndexChangedEvent : UIEvent<int>
    {
    }

    [SerializeField] protected int mCount;
    [SerializeField] protected int mCurSelectedIndex;
    public IndexChangedEvent onValueChanged = new();
    public ListType type = ListType.List;
    [SerializeField] protected VAzirDuplicator duplicator = new();
    [SerializeField] protected List<GameObject> toggleList = new();

    public VAzirDuplicator Duplicator => duplicator;

    public int CurSelectedIndex
    {
        get => mCurSelectedIndex;
        set => SetIndex(value, true);
    }

    /// <summary>The items: the duplicator's clones or the list.</summary>
    public List<GameObject> ToggleList => type == ListType.Clone ? duplicator.CloneObjects : toggleList;

    /// <summary>The number of items; only a clone group can be given another count.</summary>
    public int Count
    {
        get => ToggleList.Count;
        set
        {
            if (type != ListType.Clone || value == mCount)
                return;
            mCount = value;
            SetIndex(0, true);
            DetachListeners();
            duplicator.m_Count = value;
            duplicator.UpdateItems();
            duplicator.Clone();
            UpdateView();
            AttachListeners();
        }
    }

    public void SetIndex(int index) => SetIndex(index, true);

    /// <summary>Selects <paramref name="index"/>; <paramref name="bCall"/> raises <see cref="onValueChanged"/>. The same index does nothing.</summary>
    public void SetIndex(int index, bool bCall)
    {
        if (index == mCurSelectedIndex)
            return;
        mCurSelectedIndex = index;
        UpdateView();
        if (bCall)
            OnChangedHandle(index);
    }

    /// <summary>Sets the items' texts in order; extra items keep theirs, extra texts are ignored.</summary>
    public void SetLabelList(string[] list)
    {
        var items = ToggleList;
        for (int i = 0; i < items.Count && i < list.Length; i++)
            items[i].GetComponent<VAzirToggle>()!.SetText(list[i]);
    }

    protected virtual void OnUpdateItem(int index, GameObject go)
    {
    }

    protected virtual void OnAddItem(int index, GameObject go)
    {
    }

    protected virtual void OnRemoveItem(int index, GameObject go)
    {
    }

    protected virtual void OnClearItem()
    {
    }

    /// <summary>Turns the selected item on and the others off, without their own events.</summary>
    protected virtual void UpdateView()
    {
        var items = ToggleList;
        for (int i = 0; i < items.Count; i++)
        {
            var go = items[i];
            if (go == null)
                continue;
            var toggle = go.GetComponent<VAzirToggle>();
            if (toggle != null)
                toggle.SetIsOn(i == mCurSelectedIndex, false);
            else
                Debug.LogError("未找到组件:" + typeof(VAzirToggle).FullName);
        }
    }

    protected virtual void OnItemClick(int index)
    {
        if (index != mCurSelectedIndex)
            SetIndex(index, true);
    }

    protected virtual void OnChangedHandle(int index) => onValueChanged.Invoke(index);

    /// <summary>For the editor's preview; nothing at run time.</summary>
    protected virtual void PreviewInEditor()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        if (type == ListType.Clone && duplicator.Template != null)
            duplicator.Template.SetActive(false);
        duplicator.onDuplicatorCloneItem = OnAddItem;
        duplicator.onDuplicatorRemoveItem = OnRemoveItem;
        duplicator.onDuplicatorClearItem = OnClearItem;
        duplicator.onDuplicatorUpdateItem = OnUpdateItem;
        if (type == ListType.Clone)
        {
            mCount = duplicator.Count;
            duplicator.Clone();
        }
        UpdateView();
        AttachListeners();
    }

    protected override void OnDestroy()
    {
        DetachListeners();
        duplicator.Destroy();
        base.OnDestroy();
    }

    private void AttachListeners()
    {
        var items = ToggleList;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] == null)
                continue;
            var toggle = items[i].GetComponent<VAzirToggle>()!;
            toggle.ClickChange = false;
            int index = i;
            toggle.OnToggleClick.AddListener(() => OnItemClick(index));
        }
    }

    private void DetachListeners()
    {
        foreach (var go in ToggleList)
        {
            if (go != null)
                go.GetComponent<VAzirToggle>()!.OnToggleClick.RemoveAllListeners();
        }
    }
}
