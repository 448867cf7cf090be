using Engine;

namespace XOrinCore.Scripts.UI;

/// <summary>
/// A kit button with an on/off state: a click runs the button's chain, raises <see cref="OnToggleClick"/> and, unless
/// <see cref="ClickChange"/> is off, flips the state. An on toggle looks pressed (disabled excepted) and shows its
/// check graphic.
/// </summary>
public class VAzirToggle : VAzirButton
{
    public const float fadeTime = 0.15f;

    [SerializeField] protected bool isOn;
    public Toggle.ToggleTransition toggleTransition = Toggle.ToggleTransition.Fade;

    /// <summary>The check graphic.</summary>
    [SerializeField] protected Engine.Graphic? graphic;

    public Toggle.ToggleEvent onValueChanged = new();
    [NonSerialized] protected SelectionState curSelectionState = SelectionState.Normal;
    [SerializeField] protected ButtonClickedEvent mOnToggleClick = new();

    /// <summary>Whether a click flips the state (off for toggles in a group: the group switches them).</summary>
    public bool ClickChange { get; set; } = true;

    public bool IsOn
    {
        get => isOn;
        set => SetIsOn(value, true);
    }

    public Engine.Graphic? Graphic
    {
        get => graphic;
        set => graphic = value;
    }

    /// <summary>Raised on every click that passes the button's checks.</summary>
    public ButtonClickedEvent OnToggleClick
    {
        get => mOnToggleClick;
        set => mOnToggleClick = value;
    }

    public void SetIsOn(bool value) => SetIsOn(value, true);

    /// <summary>Changes the state; <paramref name="sendCallback"/> raises <see cref="onValueChanged"/>.</summary>
    public void SetIsOn(bool value, bool sendCallback)
    {
        if (value == isOn)
            return;
        isOn = value;
        DoStateTransition(curSelectionState, false);
        ShowSelectedGraphic(toggleTransition == Toggle.ToggleTransition.None);
        if (sendCallback)
            OnToggleInvoke();
    }

    /// <summary>Fades the check graphic in (on) or out (off), ignoring the time scale.</summary>
    public virtual void ShowSelectedGraphic(bool instant)
    {
        if (graphic != null)
            graphic.CrossFadeAlpha(isOn ? 1f : 0f, instant ? 0f : fadeTime, true);
    }

    protected virtual void OnToggleInvoke() => onValueChanged.Invoke(isOn);

    public override void OnClickInvoke()
    {
        base.OnClickInvoke();
        mOnToggleClick.Invoke();
        if (ClickChange)
            SetIsOn(!isOn, true);
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        curSelectionState = state;
        base.DoStateTransition(isOn && state != SelectionState.Disabled ? SelectionState.Pressed : state, instant);
    }

    protected override void Awake()
    {
        base.Awake();
        ShowSelectedGraphic(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowSelectedGraphic(true);
    }
}
