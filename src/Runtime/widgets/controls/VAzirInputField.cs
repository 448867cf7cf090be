using Engine;

namespace XOrinCore;

/// <summary>
/// The kit's input field: the engine's text entry with an extra validation step for derived widgets and an event
/// raised when the player clicks the field while it cannot be used.
/// </summary>
public class VAzirInputField : InputField
{
    /// <summary>A further check of a validated character: the character to insert, or '\0' to refuse it.</summary>
    public delegate char OnValidateInputExtra(string text, int pos, char ch);

    [NonSerialized] protected OnValidateInputExtra? denyCheckFunc;
    [SerializeField] protected Button.ButtonClickedEvent? mOnDisableClick = new();

    /// <summary>Raised on a left click while the field is inactive or not interactable.</summary>
    public Button.ButtonClickedEvent? OnDisableClick
    {
        get => mOnDisableClick;
        set => mOnDisableClick = value;
    }

    public void SetValidateInputExtra(OnValidateInputExtra? check) => denyCheckFunc = check;

    /// <summary>The standard rule's answer for <paramref name="ch"/>, passed through the extra check when one is set.</summary>
    protected new char Validate(string text, int pos, char ch)
    {
        char standard = base.Validate(text, pos, ch);
        return denyCheckFunc != null ? denyCheckFunc(text, pos, standard) : standard;
    }

    public virtual void OnDisableClickInvoke() => mOnDisableClick?.Invoke();

    /// <summary>A left click activates a usable field and reports one that is not.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        if (IsActive() && IsInteractable())
            ActivateInputField();
        else
            OnDisableClickInvoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        mOnDisableClick?.RemoveAllListeners();
    }
}
