using Engine;

/// <summary>
/// The boot scene's single dialog: one message, a confirm and a close button, each with an optional action. A new
/// <see cref="OpenDialog"/> replaces the message and both actions of the one before.
/// </summary>
public class SimpleDialogWindow : MonoBehaviour
{
    /// <summary>The dialog; null while the boot scene has none.</summary>
    public static SimpleDialogWindow? mInstance;

    /// <summary>What a close without its own action does; the SDK layer points it at its exit.</summary>
    internal static Action? ExitWithoutCloseAction;

    private Action? mConfirmAction;
    private Action? mCloseAction;

    /// <summary>The message shown.</summary>
    public string Description { get; private set; } = "";

    protected override void Awake()
    {
        // The dialog's object starts active so that this runs; it hides itself until opened.
        Close();
        mInstance = this;
    }

    public static void OpenDialog(string des, Action? confirmAction, Action? closeAction)
    {
        if (mInstance == null)
        {
            Log.error("[SimpleDialogWindow] 实例未初始化");
            return;
        }
        mInstance.Close();
        mInstance.Init(des, confirmAction, closeAction);
        mInstance.gameObject.SetActive(true);
    }

    public void Init(string des, Action? confirmAction, Action? closeAction)
    {
        Description = des ?? "";
        mConfirmAction = confirmAction;
        mCloseAction = closeAction;
    }

    public void Close() => gameObject.SetActive(false);

    public void OnConfirmBtnClick()
    {
        Close();
        mConfirmAction?.Invoke();
    }

    public void OnCloseBtnClick()
    {
        Close();
        if (mCloseAction != null)
            mCloseAction();
        else
            ExitWithoutCloseAction?.Invoke();
    }

    public static void Destroy()
    {
        if (mInstance == null)
            return;
        EngineObject.Destroy(mInstance.gameObject);
        mInstance = null;
    }
}
