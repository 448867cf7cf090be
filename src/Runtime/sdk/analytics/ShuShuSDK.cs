using Engine;

namespace ZarnSpace;

/// <summary>
/// The analytics wrapper. It starts the analytics client with the app id and server URL of the native build
/// parameters or, failing those, of the caller; checks event names and property keys; adds the common properties to
/// every event; and reports the step of every SDK result through its interceptor, the first of the chain. Failures
/// are logged, never thrown to the caller. Main thread only.
/// </summary>
public sealed partial class ShuShuSDK
{
    public const string NativeAppIdKey = "Shushu_AppId";
    public const string NativeServerUrlKey = "Shushu_ServerUrl";
    public const string LoginLogEvent = "client_login_sdk_logs";
    public const string InvalidArgumentsTip = "ShushuSDK  appId or serverUrl invalide!";

    private const string NotConfiguredWarning = "数数SDK的 appId 或 serverUrl 未在后台进行配置！请检查后台配置！";
    private const string BackendPreferredWarning = "从ZarnSDK的0.1.12版本开始，数数SDK相关初始化参数已支持在挂接后台进行配置，并在打包工具打包时写入到包体中，优先级高于代码设置的参数，请优先使用挂接后台配置的方案。";
    private const string UsingArgumentsWarning = "本次将会尝试使用代码中传入的参数进行数据上报！";
    private const string InvalidArgumentsError = "代码中传入的数数SDK的 appId 或 serverUrl 无效！";

    /// <summary>Set once the client has been started; the operations' request steps wait for it.</summary>
    public static bool mInited;

    /// <summary>Set by the first update progress of an update pass, cleared by the next pass's 1001.</summary>
    public static bool startDownloadHotCalled;

    private static ShuShuSDK? instance;

    private ShuShuSDK()
    {
        ZarnListenerHandler.Instance.SetInterceptor(ShuShuInterceptor, []);
        ZarnShushu.Instance?.Init();
    }

    public static ShuShuSDK GetInstance() => instance ??= new ShuShuSDK();

    /// <summary>
    /// Starts the client with the native build parameters when both are there, else with <paramref name="appId"/>
    /// and <paramref name="serverUrl"/>; <paramref name="events"/> are the client's own automatic events.
    /// </summary>
    public void SetShushuConfig(string appId, string serverUrl, bool enableLog, AnalyticsAutoTrack events)
    {
        var sdk = ZarnSDKImpl.GetInstance();
        string? nativeAppId = sdk.GetZarnSDKParam(NativeAppIdKey);
        string? nativeServerUrl = sdk.GetZarnSDKParam(NativeServerUrlKey);
        if (Present(nativeAppId) && Present(nativeServerUrl))
        {
            StartClient(nativeAppId!, nativeServerUrl!, enableLog, events);
            return;
        }
        if (!ZarnSDKImpl.IsTestChannel())
        {
            Log.w(NotConfiguredWarning);
            Log.w(BackendPreferredWarning);
            Log.w(UsingArgumentsWarning);
        }
        if (Present(appId) && Present(serverUrl))
        {
            StartClient(appId, serverUrl, enableLog, events);
            return;
        }
        Log.e(InvalidArgumentsError);
        ZarnTips.Instance?.ShowTips(InvalidArgumentsTip);
    }

    /// <summary>Sends later events with <paramref name="id"/> as their account id.</summary>
    public void SetAccountID(string id) => AnalyticsClient.Login(id);

    /// <summary>The client's device id.</summary>
    public string GetAccountID() => AnalyticsClient.DeviceId;

    public void Flush() => AnalyticsClient.Flush();

    /// <summary>A diagnostic: one fixed start event without properties, sent at once.</summary>
    public void Test()
    {
        AnalyticsClient.Track("zarnsdk_test_start");
        AnalyticsClient.Flush();
    }

    private static bool Present(string? value) => !string.IsNullOrWhiteSpace(value);

    private static void StartClient(string appId, string serverUrl, bool enableLog, AnalyticsAutoTrack events)
    {
        var view = ZarnShushu.Instance;
        var component = view == null ? null : view.Analytics;
        if (component == null)
        {
            Log.e("The analytics component is not available: the analytics client is not started.");
            return;
        }
        view!.SetParams(appId, serverUrl, enableLog);
        component.StartClient();
        AnalyticsClient.EnableAutoTrack(events);
        mInited = true;
    }

    // Sees every result first; reports its step and never delivers or rewrites it.
    private (bool, int, string) ShuShuInterceptor(int code, string data)
    {
        string step;
        switch (code)
        {
            case ZarnSDKCode.Login_Suc_To_Game:
            case ZarnSDKCode.Logout_Suc:
                TrackLoginLog(code == ZarnSDKCode.Login_Suc_To_Game ? 0 : 1);
                return (false, code, data);
            case ZarnSDKCode.Get_Hot_Update_Info_Suc:
                startDownloadHotCalled = false;
                step = ShuShuConstConfiguration.GetTrackingStep(code);
                break;
            case ZarnSDKCode.Hot_Update_Ing:
                // Progress comes many times a pass; only its first counts.
                step = startDownloadHotCalled ? string.Empty : ShuShuConstConfiguration.GetTrackingStep(code);
                startDownloadHotCalled = true;
                break;
            default:
                step = ShuShuConstConfiguration.GetTrackingStep(code);
                break;
        }
        if (!string.IsNullOrWhiteSpace(step))
        {
            try
            {
                ToolSDK.GetInstance().GameStepInfo(step, null);
            }
            catch (Exception e)
            {
                Log.e("ZarnSDK内部打点报错，code=" + code + " step=" + step);
                Log.e(e.ToString());
            }
        }
        return (false, code, data);
    }

    private static void TrackLoginLog(int logType)
    {
        try
        {
            ToolSDK.GetInstance().ShushuData_track(LoginLogEvent, new Dictionary<string, object?>
            {
                ["platform_user_id"] = ZarnSDKCache.zarn_uid,
                ["channel_user_id"] = ZarnSDKCache.channel_uid,
                ["user_type"] = 1,
                ["channel_id"] = ZarnSDKCache.channel_id,
                ["phone_device"] = ZarnUtils.GetDeviceId(),
                ["record_time"] = ZarnUtils.GetTimestamp(),
                ["log_type"] = logType,
            });
        }
        catch (Exception e)
        {
            Log.e("ZarnSDK 登出成功 内部打点报错");
            Log.e(e.ToString());
        }
    }

    /// <summary>Forgets the wrapper and its flags (a new run in the same process).</summary>
    internal static void Reset()
    {
        instance = null;
        mInited = false;
        startDownloadHotCalled = false;
    }
}
