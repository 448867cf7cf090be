namespace Engine;

/// <summary>
/// A toolkit button: a click on its object runs its <see cref="onClick"/> handlers while it is enabled, and its
/// target widget (its own widget unless set) is tinted while hovered, pressed or disabled. Its object's widget takes
/// hits.
/// </summary>
public class TkButton : MonoBehaviour, ITkPressHandler, ITkClickHandler, ITkHoverHandler
{
    [SerializeField] private TkWidget? m_TweenTarget;
    [SerializeField] private bool m_IsEnabled = true;
    [SerializeField] private Color m_Hover = new(0.9f, 0.9f, 0.9f, 1f);
    [SerializeField] private Color m_Pressed = new(0.7f, 0.7f, 0.7f, 1f);
    [SerializeField] private Color m_Disabled = new(0.5f, 0.5f, 0.5f, 1f);

    private Color defaultColor = Color.white;
    private bool hovered;
    private bool pressed;
    private bool awake;

    /// <summary>Run on every click while the button is enabled, in the order they were added.</summary>
    public readonly TkHandlers onClick = new();

    /// <summary>The button whose click handlers are running, or null.</summary>
    public static TkButton? current { get; private set; }

    public bool isEnabled
    {
        get => m_IsEnabled;
        set
        {
            if (m_IsEnabled == value)
                return;
            m_IsEnabled = value;
            Tint();
        }
    }

    /// <summary>The widget tinted by the button's state.</summary>
    public TkWidget? tweenTarget => m_TweenTarget;

    protected override void Awake()
    {
        var own = GetComponent<TkWidget>();
        if (own != null)
            own.raycastTarget = true;
        m_TweenTarget ??= own;
        if (m_TweenTarget != null)
            defaultColor = m_TweenTarget.color;
        awake = true;
        Tint();
    }

    protected override void OnDisable()
    {
        hovered = pressed = false;
        Tint();
    }

    public virtual void OnClick()
    {
        if (!m_IsEnabled)
            return;
        var previous = current;
        current = this;
        try
        {
            onClick.Invoke();
        }
        finally
        {
            current = previous;
        }
    }

    public virtual void OnPress(bool isPressed)
    {
        pressed = isPressed;
        Tint();
    }

    public virtual void OnHover(bool isOver)
    {
        hovered = isOver;
        Tint();
    }

    /// <summary>Takes the target's colour now as the one the state tints start from.</summary>
    public void UpdateDefaultColor()
    {
        if (m_TweenTarget != null)
            defaultColor = m_TweenTarget.color;
        Tint();
    }

    private void Tint()
    {
        if (!awake || m_TweenTarget == null)
            return;
        var tint = !m_IsEnabled ? m_Disabled : pressed ? m_Pressed : hovered ? m_Hover : Color.white;
        m_TweenTarget.color = defaultColor * tint;
    }
}
