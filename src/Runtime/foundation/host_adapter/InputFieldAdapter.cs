using Engine;
using WebGLAdapter;

/// <summary>
/// Sits next to a text input field on a mini-game host: a tap opens the host's on-screen keyboard, primed with the
/// field's text, and what is typed there is copied into the field while it is being edited. Confirming or
/// closing the keyboard hides it.
/// </summary>
public class InputFieldAdapter : MonoBehaviour, IPointerClickHandler, IPointerExitHandler
{
    // The host keyboard's limit, whatever the field's own limit is.
    private const int KeyboardMaxLength = 20;

    /// <summary>The field this adapter types into; when the scene sets none, the one on this object.</summary>
    public InputField? input;

    private bool isShowKeyboard;

    protected override void Awake()
    {
        if (input == null)
            input = GetComponent<InputField>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Engine.Debug.Log("OnPointerClick");
        ShowKeyboard();
    }

    // The keyboard stays up when the pointer leaves: it is hidden by confirm, complete or an explicit hide.
    public void OnPointerExit(PointerEventData eventData) => Engine.Debug.Log("OnPointerExit");

    private void ShowKeyboard()
    {
        if (isShowKeyboard)
            return;
        var proxy = WebGLPlatformFactory.GetInstance().GetProxy();
        var field = input;
        // Primed with the field's own text, so editing a filled field does not wipe it.
        proxy.ShowKeyboard(new ShowKeyboardOption
        {
            defaultValue = field != null ? field.text : string.Empty,
            maxLength = KeyboardMaxLength,
            confirmType = "go",
        });
        proxy.OnKeyboardConfirm(OnConfirm);
        proxy.OnKeyboardComplete(OnComplete);
        proxy.OnKeyboardInput(OnInput);
        isShowKeyboard = true;
    }

    private void HideKeyboard()
    {
        if (!isShowKeyboard)
            return;
        var proxy = WebGLPlatformFactory.GetInstance().GetProxy();
        proxy.HideKeyboard(new HideKeyboardOption());
        proxy.OffKeyboardInput(OnInput);
        proxy.OffKeyboardConfirm(OnConfirm);
        proxy.OffKeyboardComplete(OnComplete);
        isShowKeyboard = false;
    }

    private void OnInput(OnKeyboardInputListenerResult v)
    {
        var field = input;
        if (field != null && field.isFocused)
            field.text = v.value ?? string.Empty;
    }

    private void OnConfirm(OnKeyboardInputListenerResult v) => HideKeyboard();

    private void OnComplete(OnKeyboardInputListenerResult v) => HideKeyboard();
}
