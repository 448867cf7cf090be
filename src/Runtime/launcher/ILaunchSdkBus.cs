/// <summary>
/// What the boot component and its start-up steps use of the mini-game SDK bus (its Basic, Render and Share modules)
/// and of the game-facing SDK object. The bus sets its own through <see cref="LaunchSdkHooks.Bus"/> when it exists;
/// until then <see cref="UnconnectedSdkBus"/> answers. Main thread only.
/// </summary>
internal interface ILaunchSdkBus
{
    /// <summary>Registers the bus's SDK listener adapter with the SDK facade; this first use prepares the SDK layer.</summary>
    void RegisterSdkListener();

    /// <summary>Starts the bus with the SDK configuration JSON (null: none); the bus then sets the share list.</summary>
    void Initialize(string? jsonConfig);

    /// <summary>Whether game steps reach the SDK: the boot component's <c>isSDK</c>, copied at creation.</summary>
    bool IsSDK { get; set; }

    /// <summary>Sends a game step to the SDK's game-record module.</summary>
    void GameStepInfo(int step);

    /// <summary>The SDK's debug model; set by the boot component, replaced by the SDK's extra data.</summary>
    bool DebugModel { get; set; }

    /// <summary>The CDN root of the SDK's extra data; null or empty without one.</summary>
    string? ResCDN { get; }

    /// <summary>The resource version of the SDK's extra data; null or empty without one.</summary>
    string? ResVersion { get; }

    /// <summary>
    /// Initialises the SDK, then fetches its extra data (root, version, debug model), then answers
    /// <paramref name="handler"/> once, on the main thread, with the initialisation's response.
    /// </summary>
    void Init(Action<LaunchSdkResponse> handler, bool isDebug);

    /// <summary>Raises the Basic module's "SDK initialised" event when it has handlers.</summary>
    void RaiseSDKInit();

    void RegisterFocus(Action<bool> handler);

    void UnregisterFocus(Action<bool> handler);

    void RegisterStartParamChanged(Action handler);

    void UnregisterStartParamChanged(Action handler);

    /// <summary>Asks the host to keep the screen on (or not).</summary>
    void SetKeepScreenOn(bool keepScreenOn);

    /// <summary>Shares the game with a share id and queue; answers <paramref name="callback"/> once, or never while the SDK is off.</summary>
    void ShareAppMessage(string shareId, string shareQueue, Action<LaunchSdkResponse> callback);

    /// <summary>Shows an SDK error in the boot dialog: <paramref name="retry"/> on confirm (a restart without one), a restart on close.</summary>
    void ShowError(string error, Action? retry);
}
