/// <summary>
/// The SDK bus as it answers while no bus is connected: the switches keep what they are given, no step or request
/// reaches an SDK, and an SDK initialisation never answers (start-up then waits in the SDK step, as it would for an
/// SDK that does not answer). Errors still reach the boot dialog.
/// </summary>
internal sealed class UnconnectedSdkBus : ILaunchSdkBus
{
    public const string NotConnectedLine = "SDK initialisation asked for, but no SDK bus is connected: start-up waits here";

    public bool IsSDK { get; set; }

    public bool DebugModel { get; set; }

    public string? ResCDN => null;

    public string? ResVersion => null;

    public void RegisterSdkListener()
    {
    }

    public void Initialize(string? jsonConfig)
    {
    }

    public void GameStepInfo(int step)
    {
    }

    public void Init(Action<LaunchSdkResponse> handler, bool isDebug) => Log.error(NotConnectedLine);

    public void RaiseSDKInit()
    {
    }

    public void RegisterFocus(Action<bool> handler)
    {
    }

    public void UnregisterFocus(Action<bool> handler)
    {
    }

    public void RegisterStartParamChanged(Action handler)
    {
    }

    public void UnregisterStartParamChanged(Action handler)
    {
    }

    public void SetKeepScreenOn(bool keepScreenOn)
    {
    }

    public void ShareAppMessage(string shareId, string shareQueue, Action<LaunchSdkResponse> callback)
    {
    }

    public void ShowError(string error, Action? retry)
    {
        void Restart() => LaunchSdkHooks.ReStartGame();
        BootDialog.OpenDialog(error, retry ?? Restart, Restart);
    }
}
