using Engine;
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// The first module: the SDK initialisation chain (platform init, then its extra data), the basic facts the launcher
/// reads afterwards (CDN root, resource version, preload list, debug model), and the small platform services
/// (clipboard, exit, restart, update check, battery and network, vibration, customer service, cache clearing,
/// focus and start-parameter notifications). Main thread only.
/// </summary>
public abstract partial class Basic : SdkModudle
{
    /// <summary>Raised once per completed initialisation chain.</summary>
    public static event Action? OnSDKInit;

    /// <summary>True from the first chain whose platform init succeeded on.</summary>
    public bool IsSDKInit { get; protected set; }

    /// <summary>The application's version.</summary>
    public static string? Version { get; private set; }

    public static string? ChannelId { get; protected set; }

    public static string? DeviceId { get; private set; }

    /// <summary>Not set in this system.</summary>
    public static string? SubChannelId { get; private set; }

    /// <summary>The CDN root of the last extra data.</summary>
    public static string? ResCDN { get; private set; }

    public static string? ResVersion { get; private set; }

    public static string? ResPreList { get; private set; }

    /// <summary>The debug model of the last extra data; the boot component may set it before.</summary>
    public static bool DebugModel { get; set; }

    /// <summary>The start parameter (the host's query).</summary>
    public static string? StartParam { get; private set; }

    protected Action<bool>? OnFocusAction;

    protected Action? OnStartParamChanged;

    /// <summary>Whether focus changes reach <see cref="OnFocus"/>.</summary>
    public abstract bool IsListenApplicationFocus { get; }

    protected internal override void Initialize() => Version = Application.version;

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        interfaceRegister.RegistAsync<SDKRequest, SDKResponse>("OnOpenCustomerServiceConversation", OnOpenCustomerServiceConversation);
        interfaceRegister.RegistAsync<InitRequest, InitResponse>("OnInit", OnInit);
        interfaceRegister.RegistAsync<SDKRequest, GetClipboardResponse>("OnGetClipboard", OnGetClipboard);
        interfaceRegister.RegistAsync<SDKRequest, InitExtraDataResponse>("OnGetExtraData", OnGetExtraData);
        interfaceRegister.RegistAsync<SetClipboardRequest, SDKResponse>("OnSetClipboard", OnSetClipboard);
        interfaceRegister.RegistAsync<SDKRequest, SDKResponse>("OnCheckUpdate", OnCheckUpdate);
        interfaceRegister.Regist<SDKRequest>("OnExit", OnExit);
        interfaceRegister.Regist<SDKRequest>("OnRestart", OnRestart);
        interfaceRegister.RegistAsync<SDKRequest, GetBatteryInfoResponse>("OnGetBatteryInfo", OnGetBatteryInfo);
        interfaceRegister.Regist<SDKRequest, GetNetworkTypeResponse>("OnGetNetworkType", OnGetNetworkType);
        interfaceRegister.Regist<SDKRequest>("OnClearCache", OnClearCache);
        interfaceRegister.Regist<VibrateRequest>("OnVibrate", OnVibrate);
        interfaceRegister.RegistAsync<SDKRequest, Account.RefreshQueryResponse>("OnRefreshStartParam", OnRefreshStartParam);
    }

    protected abstract void OnGetExtraData(SDKRequest request);

    protected abstract void OnOpenCustomerServiceConversation(SDKRequest request);

    protected abstract void OnInit(InitRequest request);

    /// <summary>Answers at once with the system clipboard's text.</summary>
    protected virtual void OnGetClipboard(SDKRequest request) =>
        SDKManager.InnerSDKResult(request, new GetClipboardResponse { Data = GUIUtility.systemCopyBuffer });

    /// <summary>Writes the clipboard; gives no answer.</summary>
    protected virtual void OnSetClipboard(SetClipboardRequest request) => GUIUtility.systemCopyBuffer = request.Data ?? string.Empty;

    protected abstract void OnCheckUpdate(SDKRequest request);

    protected virtual void OnExit(SDKRequest request) => Application.Quit();

    protected virtual void OnRestart(SDKRequest request) => Application.Quit();

    protected abstract void OnGetAppInfo(SDKRequest request);

    protected abstract void OnGetBatteryInfo(SDKRequest request);

    protected abstract GetNetworkTypeResponse OnGetNetworkType(SDKRequest request);

    protected abstract void OnClearCache(SDKRequest request);

    protected abstract void OnVibrate(VibrateRequest request);

    protected abstract void OnRefreshStartParam(SDKRequest request);

    protected virtual void InitFocusEvents()
    {
    }

    /// <summary>The failure text when the extra data fails without a message of its own.</summary>
    public const string ExtraDataFailed = "the SDK's extra data could not be had, code ";

    /// <summary>
    /// The initialisation chain: "OnInit", then "OnGetExtraData" whatever the first answered, then the facts, then
    /// <paramref name="callback"/> with the init answer (its code tells success), then <see cref="OnSDKInit"/>. An
    /// init that succeeded but whose extra data failed answers the extra data's failure: without its CDN root and
    /// version start-up cannot go on, and the caller's retry must see it.
    /// </summary>
    public void Init(Action<InitResponse>? callback, bool isDebug)
    {
        SDKManager.Call<InitResponse>("OnInit", new InitRequest { isDebug = isDebug }, init =>
        {
            Debug.Log("SDKManager.Call OnInit");
            SDKManager.Call<InitExtraDataResponse>("OnGetExtraData", new SDKRequest(), extra =>
            {
                Debug.Log("SDKManager.Call OnGetExtraData");
                SubInit(extra.res_cdn, extra.res_version, extra.res_pre_list, extra.debug, string.Empty);
                // Only a platform init that succeeded makes the SDK initialised.
                if (init.IsSuccess)
                    IsSDKInit = true;
                var answer = init.IsSuccess && extra.IsFailed
                    ? SDKResponse.Failure<InitResponse>(extra.ErrorCode, string.IsNullOrEmpty(extra.ErrorMessage) ? ExtraDataFailed + extra.ErrorCode : extra.ErrorMessage)
                    : init;
                callback?.Invoke(answer);
                RaiseSDKInit();
            });
        });
    }

    /// <summary>Raises <see cref="OnSDKInit"/> when it has handlers.</summary>
    internal static void RaiseSDKInit() => OnSDKInit?.Invoke();

    public void GetClipboardData(Action<GetClipboardResponse>? callback) => SDKManager.Call("OnGetClipboard", new SDKRequest(), callback);

    public void SetClipboardData(string message, Action<SDKResponse>? callback) =>
        SDKManager.Call("OnSetClipboard", new SetClipboardRequest { Data = message }, callback);

    /// <summary>Asks the platform to check for an update; no answer is awaited.</summary>
    public void CheckUpdate() => SDKManager.Call<SDKResponse>("OnCheckUpdate", new SDKRequest(), null);

    public void GetBatteryInfo(Action<GetBatteryInfoResponse>? callback) => SDKManager.Call("OnGetBatteryInfo", new SDKRequest(), callback);

    /// <summary>The network type, handed to <paramref name="callback"/> at once (null when nothing answers).</summary>
    public void GetNetworkType(Action<GetNetworkTypeResponse?>? callback)
    {
        var response = SDKManager.Call<GetNetworkTypeResponse>("OnGetNetworkType", new SDKRequest());
        callback?.Invoke(response);
    }

    public void Vibrate(int vibrateTimeMs, EVibrateType vibrateType) =>
        SDKManager.Call("OnVibrate", new VibrateRequest { vibrateTimeMs = vibrateTimeMs, vibrateType = vibrateType });

    public void Exit() => SDKManager.Call("OnExit", new SDKRequest());

    public void Restart() => SDKManager.Call("OnRestart", new SDKRequest());

    public void ClearCache() => SDKManager.Call("OnClearCache", new SDKRequest());

    public void OpenCustomerServiceConversation(Action<SDKResponse>? callback) =>
        SDKManager.Call("OnOpenCustomerServiceConversation", new SDKRequest(), callback);

    public void ShowWebPage(string url) => Log.debug("暂未实现");

    public void RegisterFocus(Action<bool> action) => OnFocusAction += action;

    public void UnregisterFocus(Action<bool> action) => OnFocusAction -= action;

    public void RegisterStartParamChanged(Action action) => OnStartParamChanged += action;

    public void UnregisterStartParamChanged(Action action) => OnStartParamChanged -= action;

    private bool refreshingStartParam;

    /// <summary>A focus change: the focus listeners, then a refresh of the start parameter.</summary>
    public void OnFocus(bool focus)
    {
        OnFocusAction?.Invoke(focus);
        // One refresh at a time: a host that never answers would otherwise leave a waiting call per focus change.
        if (refreshingStartParam)
            return;
        refreshingStartParam = true;
        RefreshStartParam(response =>
        {
            refreshingStartParam = false;
            if (response.ErrorCode != 0)
            {
                Log.error("刷新启动参数失败");
                return;
            }
            Log.debug("刷新启动参数成功");
            OnStartParamChanged?.Invoke();
        });
    }

    private void RefreshStartParam(Action<Account.RefreshQueryResponse> callback) =>
        SDKManager.Call<Account.RefreshQueryResponse>("OnRefreshStartParam", new SDKRequest(), response =>
        {
            StartParam = response.query;
            callback(response);
        });

    private void SubInit(string? cdnURL, string? resVersion, string? resPreList, string? debugModel, string? query)
    {
        Debug.Log("cdnURL:" + cdnURL + " resVersion:" + resVersion + " resPreList:" + resPreList + " debugModel:" + debugModel + " query:" + query);
        DeviceId = ZarnUtils.GetDeviceId();
        ResCDN = cdnURL;
        ResVersion = resVersion;
        ResPreList = resPreList;
        DebugModel = !string.IsNullOrEmpty(debugModel) && debugModel.ToLowerInvariant() == "true";
        StartParam = query;
        InitFocusEvents();
        try
        {
            var ta = ZarnConfigManager.Instance.ConfigScriptable.miniGame.taConfig;
            ToolSDK.GetInstance().SetShushuConfig(ta.APP_ID, ta.SERVER_URL, ta.ENABLE_LOG, AnalyticsAutoTrack.All);
        }
        catch (Exception e)
        {
            Log.error(e.Message);
        }
    }

    /// <summary>Forgets the facts and the event's handlers (a new run in the same process).</summary>
    internal static void ResetStatics()
    {
        OnSDKInit = null;
        Version = ChannelId = DeviceId = SubChannelId = ResCDN = ResVersion = ResPreList = StartParam = null;
        DebugModel = false;
    }
}
