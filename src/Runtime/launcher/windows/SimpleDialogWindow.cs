using Engine;

/// <summary>
/// The boot scene's single dialog: one message, a confirm and a close button, each with an optional action. A new
/// <see cref="OpenDialog"/> replaces the message and both actions of the one before. Either button hides the dialog
/// before its action runs; a close without an action exits the game through the SDK.
/// </summary>
public class SimpleDialogWindow : MonoBehaviour
{
    public const string NoInstanceLine = "[SimpleDialogWindow] 实例未初始化";

    /// <summary>The dialog; null while the boot scene has none.</summary>
    public static SimpleDialogWindow? mInstance;

    [SerializeField] internal TkPanel? mPanel;
    [SerializeField] internal TkButton? mBtnClose;
    [SerializeField] internal TkButton? mBtnConfirm;
    [SerializeField] internal TkLabel? mDesLabel;

    private Action? mConfirmAction;
    private Action? mCloseAction;
    private Action<string, Action?, Action?>? opener;
    private bool buttonsBound;

    /// <summary>The message shown.</summary>
    public string Description { get; private set; } = "";

    public static void OpenDialog(string des, Action? confirmAction, Action? closeAction)
    {
        if (mInstance == null)
        {
            Log.error(NoInstanceLine);
            return;
        }
        mInstance.Close();
        mInstance.Init(des, confirmAction, closeAction);
        mInstance.gameObject.SetActive(true);
    }

    /// <summary>Destroys the dialog's object, when there is a dialog.</summary>
    public static void Destroy()
    {
        if (mInstance == null)
            return;
        Destroy(mInstance.gameObject);
        mInstance = null;
    }

    public void Init(string des, Action? confirmAction, Action? closeAction)
    {
        Description = des ?? "";
        if (mDesLabel != null)
            mDesLabel.text = Description;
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
        {
            mCloseAction();
            return;
        }
        LaunchSdkHooks.Exit();
    }

    protected override void Awake()
    {
        // The dialog's object starts active so that this runs; it hides itself until opened.
        Close();
        mInstance = this;
        if (mPanel != null)
            mPanel.alpha = 1f;
        // The launcher's steps open their dialogs through this window from now on.
        opener = OpenDialog;
        BootDialog.Opener = opener;
    }

    protected override void OnEnable()
    {
        if (buttonsBound)
            return;
        buttonsBound = true;
        mBtnClose?.onClick.Add(OnCloseBtnClick);
        mBtnConfirm?.onClick.Add(OnConfirmBtnClick);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
            mInstance = null;
        if (ReferenceEquals(BootDialog.Opener, opener))
            BootDialog.Opener = null;
    }
}
