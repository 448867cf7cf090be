/// <summary>
/// The boot's network error dialog: its confirm reports the retry step and retries (by default it restarts the game
/// through the SDK: nothing is downloaded again in this run), its close reports the close step and exits through the
/// SDK.
/// </summary>
internal sealed class NetworkErrorDialog
{
    public const string Text = "网络连接失败，点击重试\n错误代码:{0}";

    /// <summary>
    /// The code when the game's code or its game manager template could not be had, beside the launcher's other
    /// codes (100 to 105).
    /// </summary>
    public const int UnavailableCode = 106;

    private readonly string text;
    private readonly Action confirm;
    private readonly Action close;

    public NetworkErrorDialog(int code) : this(code, static () => LaunchSdkHooks.ReStartGame(), static () => LaunchSdkHooks.Exit())
    {
    }

    public NetworkErrorDialog(int code, Action retry, Action exit)
    {
        text = string.Format(Text, code);
        confirm = () =>
        {
            Launch.Instance.gameStepInfo(LaunchDefine.StepInfoKit.STEP_DIALOG_CHOOSE_RETRY);
            retry();
        };
        close = () =>
        {
            Launch.Instance.gameStepInfo(LaunchDefine.StepInfoKit.STEP_DIALOG_CHOOSE_CLOSE);
            exit();
        };
    }

    public void Open() => BootDialog.OpenFailure(text, confirm, close);
}
