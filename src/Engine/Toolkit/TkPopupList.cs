namespace Engine;

/// <summary>
/// A toolkit drop-down: a click on its object opens a list of its <see cref="items"/> below it, over everything else
/// of its panel; a click on an item makes it the <see cref="value"/> and closes the list, a press anywhere else
/// closes it. The <see cref="onChange"/> handlers run whenever the value changes, also when code sets it. Each item
/// may carry a piece of data (<see cref="data"/> is the selected item's). Its object's widget takes hits.
/// </summary>
public class TkPopupList : MonoBehaviour, ITkClickHandler, ITkSelectHandler
{
    [SerializeField] private List<string> m_Items = new();
    [SerializeField] private string m_Value = string.Empty;
    [SerializeField] private TkLabel? m_TextLabel;
    [SerializeField] private int m_FontSize = 20;
    [SerializeField] private int m_ItemHeight = 32;
    [SerializeField] private Color m_BackgroundColor = new(0.15f, 0.15f, 0.18f, 1f);
    [SerializeField] private Color m_HighlightColor = new(0.3f, 0.45f, 0.7f, 1f);
    [SerializeField] private Color m_TextColor = Color.white;

    private readonly List<object?> itemData = new();
    private GameObject? list;

    /// <summary>Run with the new value whenever it changes.</summary>
    public readonly TkHandlers<string> onChange = new();

    /// <summary>The items' texts, in the order they are listed.</summary>
    public List<string> items => m_Items;

    public string value
    {
        get => m_Value;
        set
        {
            value ??= string.Empty;
            if (string.Equals(m_Value, value, StringComparison.Ordinal))
                return;
            m_Value = value;
            ShowValue();
            onChange.Invoke(value);
        }
    }

    /// <summary>The data of the item that is the value, or null.</summary>
    public object? data
    {
        get
        {
            int i = m_Items.IndexOf(m_Value);
            return i >= 0 && i < itemData.Count ? itemData[i] : null;
        }
    }

    public bool isOpen => list != null;

    /// <summary>The label that shows the value.</summary>
    public TkLabel? textLabel
    {
        get => m_TextLabel;
        set
        {
            m_TextLabel = value;
            ShowValue();
        }
    }

    public void AddItem(string text, object? itemValue = null)
    {
        m_Items.Add(text ?? string.Empty);
        while (itemData.Count < m_Items.Count - 1)
            itemData.Add(null);
        itemData.Add(itemValue);
    }

    public void Clear()
    {
        m_Items.Clear();
        itemData.Clear();
        Close();
    }

    protected override void Awake()
    {
        var own = GetComponent<TkWidget>();
        if (own != null)
            own.raycastTarget = true;
        ShowValue();
    }

    protected override void OnDisable() => Close();

    public virtual void OnClick()
    {
        if (isOpen)
            Close();
        else
            Open();
    }

    public virtual void OnSelect(bool selected)
    {
        // Pressing an item selects it: only a press outside the list closes it.
        if (selected || list == null)
            return;
        var now = TkCamera.selectedObject;
        if (now == null || !now.transform.IsChildOf(list.transform))
            Close();
    }

    /// <summary>Shows the list under the drop-down.</summary>
    public void Open()
    {
        Close();
        if (m_Items.Count == 0)
            return;
        var own = GetComponent<TkWidget>();
        int w = own != null ? own.width : 200;
        float top = own != null ? own.localRect.yMin : 0f;
        float left = own != null ? own.localRect.xMin : -w * 0.5f;
        list = new GameObject("Drop-down List");
        list.transform.SetParent(transform, false);
        list.transform.localPosition = new Vector3(left, top, 0f);
        var panel = list.AddComponent<TkPanel>();
        var owner = GetComponentInParent<TkPanel>();
        panel.depth = (owner != null ? owner.depth : 0) + 1000;
        var background = list.AddComponent<TkSprite>();
        background.pivot = TkPivot.TopLeft;
        background.width = w;
        background.height = m_ItemHeight * m_Items.Count;
        background.color = m_BackgroundColor;
        background.raycastTarget = true;
        for (int i = 0; i < m_Items.Count; i++)
            AddRow(list.transform, i, w);
    }

    public void Close()
    {
        if (list == null)
            return;
        Destroy(list);
        list = null;
    }

    internal void Choose(string item)
    {
        value = item;
        Close();
    }

    private void AddRow(Transform parent, int index, int w)
    {
        var row = new GameObject(m_Items[index]);
        row.transform.SetParent(parent, false);
        row.transform.localPosition = new Vector3(0f, -index * m_ItemHeight, 0f);
        var highlight = row.AddComponent<TkSprite>();
        highlight.pivot = TkPivot.TopLeft;
        highlight.width = w;
        highlight.height = m_ItemHeight;
        highlight.depth = 1;
        highlight.color = m_Items[index] == m_Value ? m_HighlightColor : m_BackgroundColor;
        highlight.raycastTarget = true;
        var label = new GameObject("Label").AddComponent<TkLabel>();
        label.transform.SetParent(row.transform, false);
        label.transform.localPosition = new Vector3(8f, 0f, 0f);
        label.pivot = TkPivot.TopLeft;
        label.width = w - 16;
        label.height = m_ItemHeight;
        label.depth = 2;
        label.fontSize = m_FontSize;
        label.alignment = TextAnchor.MiddleLeft;
        label.color = m_TextColor;
        label.text = m_Items[index];
        row.AddComponent<TkPopupListItem>().Bind(this, m_Items[index]);
    }

    private void ShowValue()
    {
        if (m_TextLabel != null)
            m_TextLabel.text = m_Value;
    }
}
