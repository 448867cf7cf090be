/*
 * Carries the launcher's calls into the mini-game SDK and turns the module responses into the
 * launcher's own response type. Initialize starts the bus, and Init then needs its Basic module.
 * Flags, steps and the error dialog go through SDKManagerExtend, while the other calls go to
 * static members of Basic or to whichever module SDKManager holds at that moment.
 */
using VoVi.Orin.SDK.Moudles;
using ZarnSpace;

namespace VoVi.Orin.SDK;

/// <summary>
/// The boot component's view of the mini-game SDK: the listener router on the SDK facade, the bus with this system's
/// module finder, the Basic, Render, Share and GameRecode modules and the game-facing SDK object.
/// </summary>
internal sealed class MiniGameLaunchBus : ILaunchSdkBus
{
    public const string NoBusLine = "SDK initialisation asked for before the SDK bus was initialised";

    public bool IsSDK
    {
        get => SDKManagerExtend.Instance.IsSDK;
        set => SDKManagerExtend.Instance.IsSDK = value;
    }

    public bool DebugModel
    {
        get => Basic.DebugModel;
        set => Basic.DebugModel = value;
    }

    public string? ResCDN => Basic.ResCDN;

    public string? ResVersion => Basic.ResVersion;

    public void RegisterSdkListener() => ZarnSDK.SetListener(new QZZarnSDKListener());

    /// <summary>Starts the bus; from then on the caches' files go through its file module.</summary>
    public void Initialize(string? jsonConfig)
    {
        // The bus starts first because the file module is read from it right after. Without a file
        // module the hook keeps the value it had.
        SDKManager.Initialize(jsonConfig, ZarnSDKRegister.ModuleFinder);
        if (SDKManager.FileSystem is { } files)
            LaunchSdkHooks.FileSystem = new MiniGameLaunchFileSystem(files);
    }

    /// <summary>
    /// SDKManagerExtend passes the step on only while IsSDK is true, so set that flag before
    /// reporting steps.
    /// </summary>
    public void GameStepInfo(int step) => SDKManagerExtend.Instance.GameStepInfo(step);

    public void Init(Action<LaunchSdkResponse> handler, bool isDebug)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var basic = SDKManager.Basic;
        if (basic == null)
        {
            // Only the log tells of this case: the handler is not called, so a caller waiting for
            // its answer gets none.
            Log.error(NoBusLine);
            return;
        }
        basic.Init(init => handler(new LaunchSdkResponse(init.ErrorCode, init.ErrorMessage, init.ToString())), isDebug);
    }

    public void RaiseSDKInit() => Basic.RaiseSDKInit();

    /// <summary>
    /// Without a Basic module the registration is dropped, not kept for later, so register after
    /// Initialize.
    /// </summary>
    public void RegisterFocus(Action<bool> handler) => SDKManager.Basic?.RegisterFocus(handler);

    public void UnregisterFocus(Action<bool> handler) => SDKManager.Basic?.UnregisterFocus(handler);

    public void RegisterStartParamChanged(Action handler) => SDKManager.Basic?.RegisterStartParamChanged(handler);

    public void UnregisterStartParamChanged(Action handler) => SDKManager.Basic?.UnregisterStartParamChanged(handler);

    public void SetKeepScreenOn(bool keepScreenOn) => SDKManager.Render?.SetKeepScreenOn(keepScreenOn);

    public void ShareAppMessage(string shareId, string shareQueue, Action<LaunchSdkResponse> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The callback runs only through the Share module's response; when there is no such
        // module, nothing answers.
        SDKManager.Share?.ShareAppMessage(shareId, shareQueue, response =>
            callback(new LaunchSdkResponse(response.ErrorCode, response.ErrorMessage, response.ToString())));
    }

    public void ShowError(string error, Action? retry) => SDKManagerExtend.Instance.ShowError(error, retry);
}
