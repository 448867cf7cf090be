namespace Engine;

/// <summary>
/// A toolkit check box: a click flips <see cref="value"/>; its check mark (<see cref="activeSprite"/>) shows while it
/// is on. The <see cref="onChange"/> handlers run whenever the value changes, also when code sets it. Its object's
/// widget takes hits.
/// </summary>
public class TkToggle : MonoBehaviour, ITkClickHandler
{
    [SerializeField] private TkWidget? m_ActiveSprite;
    [SerializeField] private bool m_Value;
    [SerializeField] private bool m_IsEnabled = true;

    /// <summary>Run with the new value whenever it changes.</summary>
    public readonly TkHandlers<bool> onChange = new();

    public bool value
    {
        get => m_Value;
        set
        {
            if (m_Value == value)
                return;
            m_Value = value;
            Show();
            onChange.Invoke(value);
        }
    }

    /// <summary>The widget shown while the toggle is on.</summary>
    public TkWidget? activeSprite
    {
        get => m_ActiveSprite;
        set
        {
            m_ActiveSprite = value;
            Show();
        }
    }

    public bool isEnabled
    {
        get => m_IsEnabled;
        set => m_IsEnabled = value;
    }

    protected override void Awake()
    {
        var own = GetComponent<TkWidget>();
        if (own != null)
            own.raycastTarget = true;
        Show();
    }

    public virtual void OnClick()
    {
        if (m_IsEnabled)
            value = !m_Value;
    }

    private void Show()
    {
        if (m_ActiveSprite != null)
            m_ActiveSprite.gameObject.SetActive(m_Value);
    }
}
