namespace Engine;

/// <summary>
/// An on/off control: a click or submit flips <see cref="isOn"/>, raises <see cref="onValueChanged"/> and fades the
/// check graphic in or out. In a <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    [Serializable]
    public class ToggleEvent : UIEvent<bool>
    {
    }

    /// <summary>Fade the check graphic, or switch it at once.</summary>
    public ToggleTransition toggleTransition = ToggleTransition.Fade;

    /// <summary>The check graphic shown while the toggle is on.</summary>
    public Graphic? graphic;

    public ToggleEvent onValueChanged = new();

    [SerializeField] private ToggleGroup? m_Group;
    [SerializeField] private bool m_IsOn;

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void Rebuild(CanvasUpdate executing)
    {
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    protected override void Start() => PlayEffect(true);

    /// <summary>An animation that changed the check graphic's alpha changes the state to match.</summary>
    protected internal override void OnDidApplyAnimationProperties()
    {
        if (graphic != null)
        {
            bool shown = !Mathf.Approximately(graphic.canvasRenderer.GetColor().a, 0f);
            if (m_IsOn != shown)
            {
                m_IsOn = shown;
                Set(!shown);
            }
        }
        base.OnDidApplyAnimationProperties();
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        if (m_Group != null)
            m_Group.UnregisterToggle(this);
        if (setMemberValue)
            m_Group = newGroup;
        if (newGroup != null && IsActive())
            newGroup.RegisterToggle(this);
        if (newGroup != null && m_IsOn && IsActive())
            newGroup.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback = true)
    {
        if (m_IsOn == value)
            return;
        m_IsOn = value;
        if (m_Group != null && m_Group.isActiveAndEnabled && IsActive())
        {
            // In a group that may not be all off, the last toggle on stays on.
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback)
            onValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic == null)
            return;
        graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable())
            return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}
