/// <summary>
/// The resource step's network error dialog: its confirm reports the retry step and restarts the game through the
/// SDK, its close reports the close step and exits through the SDK. Nothing is downloaded again in this run.
/// </summary>
internal sealed class NetworkErrorDialog
{
    public const string Text = "网络连接失败，点击重试\n错误代码:{0}";

    private readonly string text;
    private readonly Action confirm;
    private readonly Action close;

    public NetworkErrorDialog(int code)
    {
        text = string.Format(Text, code);
        confirm = static () =>
        {
            Launch.Instance.gameStepInfo(LaunchDefine.StepInfoKit.STEP_DIALOG_CHOOSE_RETRY);
            LaunchSdkHooks.ReStartGame();
        };
        close = static () =>
        {
            Launch.Instance.gameStepInfo(LaunchDefine.StepInfoKit.STEP_DIALOG_CHOOSE_CLOSE);
            LaunchSdkHooks.Exit();
        };
    }

    public void Open() => BootDialog.OpenDialog(text, confirm, close);
}
