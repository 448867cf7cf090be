namespace Engine;

/// <summary>
/// Put on a widget inside a scroll view's content: presses, drags and wheel turns on it move the scroll view (the
/// one above it unless set). Its object's widget takes hits.
/// </summary>
public class TkDragScrollView : MonoBehaviour, ITkPressHandler, ITkDragHandler, ITkScrollHandler
{
    [SerializeField] private TkScrollView? m_ScrollView;

    public TkScrollView? scrollView
    {
        get => m_ScrollView;
        set => m_ScrollView = value;
    }

    protected override void Awake()
    {
        var own = GetComponent<TkWidget>();
        if (own != null)
            own.raycastTarget = true;
    }

    protected override void Start() => m_ScrollView ??= GetComponentInParent<TkScrollView>();

    public virtual void OnPress(bool isPressed)
    {
        if (m_ScrollView != null && m_ScrollView.enabled)
            m_ScrollView.Press(isPressed);
    }

    public virtual void OnDrag(Vector2 delta)
    {
        if (m_ScrollView != null && m_ScrollView.enabled)
            m_ScrollView.Drag(delta);
    }

    public virtual void OnScroll(float delta)
    {
        if (m_ScrollView != null && m_ScrollView.enabled)
            m_ScrollView.Scroll(delta);
    }
}
