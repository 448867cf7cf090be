namespace RuntimeTests.Launcher;

/// <summary>
/// The SDK bus as a test sets it up: switches and extra data the test chooses, every call recorded (game steps with
/// the loading bar's target at that moment), SDK initialisations answered by the test, focus and start-parameter
/// handlers the test can raise.
/// </summary>
internal sealed class RecordingSdkBus : ILaunchSdkBus
{
    public List<string> Calls { get; } = new();

    /// <summary>Game steps sent, each with the loading bar's target when it was sent (null without a bar).</summary>
    public List<(int Step, float? Target)> Steps { get; } = new();

    /// <summary>Initialisation requests not answered yet, oldest first.</summary>
    public Queue<(Action<LaunchSdkResponse> Handler, bool IsDebug)> PendingInits { get; } = new();

    public List<(string ShareId, string Queue, Action<LaunchSdkResponse> Answer)> Shares { get; } = new();

    public List<(string Error, Action? Retry)> Errors { get; } = new();

    public List<Action<bool>> FocusHandlers { get; } = new();

    public List<Action> StartParamHandlers { get; } = new();

    public int SDKInitRaised { get; private set; }

    public string? Config { get; private set; }

    public bool IsSDK { get; set; }

    public bool DebugModel { get; set; }

    public string? ResCDN { get; set; }

    public string? ResVersion { get; set; }

    /// <summary>Extra data the next answered initialisation sets before its answer, as the Basic module does.</summary>
    public (string? Cdn, string? Version, bool Debug)? ExtraData { get; set; }

    public void RegisterSdkListener() => Calls.Add("listener");

    public void Initialize(string? jsonConfig)
    {
        Calls.Add("initialize");
        Config = jsonConfig;
    }

    public void GameStepInfo(int step) => Steps.Add((step, SimpleLoadingWindow.mInstance?.TargetProgress));

    public void Init(Action<LaunchSdkResponse> handler, bool isDebug)
    {
        Calls.Add("init " + isDebug);
        PendingInits.Enqueue((handler, isDebug));
    }

    /// <summary>Answers the oldest initialisation: 0 is success.</summary>
    public void AnswerInit(int code, string? message = null)
    {
        var (handler, _) = PendingInits.Dequeue();
        if (ExtraData is { } extra)
            (ResCDN, ResVersion, DebugModel) = extra;
        handler(new LaunchSdkResponse(code, message, "{\"errorCode\":" + code + "}"));
    }

    public void RaiseSDKInit() => SDKInitRaised++;

    public void RegisterFocus(Action<bool> handler) => FocusHandlers.Add(handler);

    public void UnregisterFocus(Action<bool> handler) => FocusHandlers.Remove(handler);

    public void RegisterStartParamChanged(Action handler) => StartParamHandlers.Add(handler);

    public void UnregisterStartParamChanged(Action handler) => StartParamHandlers.Remove(handler);

    public void SetKeepScreenOn(bool keepScreenOn) => Calls.Add("keep screen on " + keepScreenOn);

    public void ShareAppMessage(string shareId, string shareQueue, Action<LaunchSdkResponse> callback) => Shares.Add((shareId, shareQueue, callback));

    public void ShowError(string error, Action? retry) => Errors.Add((error, retry));
}
