using Engine;

namespace ZarnSpace;

/// <summary>
/// The device tools where the native part of the SDK is missing: fixed answers to device queries, a simulated
/// recording that uploads a test file, a simulated playback, pages opened in the system browser, and no push, crash
/// reporting, HTP or advertising. Results go through the dispatch as if the native side had sent them.
/// </summary>
public sealed partial class ToolsDefault : ITools
{
    public const string CarrierType = "宽带";
    public const string NetworkType = "LAN";

    /// <summary>The test recording uploaded in place of a real one.</summary>
    public static readonly string audioFile = ZarnUtils.Join(Application.dataPath, "ZarnSDK", "Resources", "ZarnSDK", "test_Audio.wav");

    private JavaObject? jo;
    private JavaObject? notchObject;
    private bool _IsCancelAutoUpload;
    private string _ServerHost = string.Empty;
    private int _interval;
    private bool _StopPlayAudio;
    private string url = string.Empty;

    public string GetPushToken() => string.Empty;

    public void AddNotify(string content, int delay, string jobId)
    {
    }

    public void CleanAllNotify()
    {
    }

    public void RemoveNotify(string jobId)
    {
    }

    public void UDPPush(string serverHost, string serverPort, string userId)
    {
    }

    public string GetCarrierType() => CarrierType;

    public string GetNetworkType() => NetworkType;

    /// <summary>{"freeMemory": available bytes, "maxMemory": total bytes} of this machine.</summary>
    public string GetMemory() => ZarnJson.Serialize(new Dictionary<string, object?>
    {
        ["freeMemory"] = SystemInfo.availableMemoryBytes,
        ["maxMemory"] = SystemInfo.systemMemoryBytes,
    });

    public string GetUSS() => "0";

    public void GetBatteryInfo() =>
        Report(ToolSDK.BATTERY_INFO_SUC, "{\"level\":100,\"scale\":100,\"isCharging\":1}");

    public void DownloadAndInstallApk(string version, string url)
    {
    }

    public void LaunchSettings()
    {
    }

    public string GetOSVersion() => SystemInfo.operatingSystem;

    public bool CheckPermission(string permission) => true;

    /// <summary>Grants everything asked: 801 with both lists together; the caller's lists stay as they were.</summary>
    public void RequestPermissions(List<string>? other, List<string>? must, string? reasonMsg, string? positiveMsg, string? negativeMsg, string? settingsMsg)
    {
        var granted = other == null ? new List<string>() : new List<string>(other);
        if (must != null)
            granted.AddRange(must);
        Report(ToolSDK.REQUEST_PERMISSION_RESULT_SUC, ZarnJson.Serialize(new Dictionary<string, object?>
        {
            ["allGranted"] = true,
            ["grantedList"] = granted,
            ["deniedList"] = new List<string>(),
        }));
    }

    public WebViewManager ShowWebview(WebViewManager.Config config) => new WebViewManager(SetConfig, ShowWebView).SetConfig(config);

    /// <summary>Keeps the page address of a configuration JSON; anything but an object clears it.</summary>
    public void SetConfig(string json)
    {
        try
        {
            url = ZarnJson.Deserialize(json ?? string.Empty) is Dictionary<string, object?> config
                ? ZarnUtils.GetValueFromDic(config, "url")
                : string.Empty;
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.e("The web view configuration is not JSON: " + e.Message);
            url = string.Empty;
        }
    }

    /// <summary>Opens the page in the system browser.</summary>
    public void ShowWebView()
    {
        // The address carries the login token: only a masked form may reach a log.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var page) ||
            (page.Scheme != Uri.UriSchemeHttp && page.Scheme != Uri.UriSchemeHttps && page.Scheme != Uri.UriSchemeMailto))
        {
            Log.e("The web view page cannot be opened: " + ZarnLogMask.Url(url));
            return;
        }
        Application.OpenURL(url);
    }

    public bool IsRoot() => false;

    public bool IsJailbreak() => false;

    public void Bugly_SetDeviceId(string deviceId)
    {
    }

    public void Bugly_SetDeviceModel(string deviceModel)
    {
    }

    public void Bugly_SetUserSceneTag(string userSceneTag)
    {
    }

    public void Bugly_SetUserData(string userData)
    {
    }

    public void Bugly_SetUid(string uid)
    {
        _ = ZarnUtils.GetDeviceId();
        _ = SystemInfo.deviceModel;
    }

    public void Bugly_ReportException(string exceptionType, string data)
    {
    }

    public void Bugly_ReportLog(string tag, string logLevel, string data)
    {
    }

    public void Crashlytics_SetUId(string uid)
    {
    }

    public void Crashlytics_ReportLog(string data)
    {
    }

    public void Crashlytics_ReportException(string exceptionType, string data)
    {
    }

    public void HTP_Report(ZarnRoleInfo roleInfo)
    {
    }

    public void HTP_Logout()
    {
    }

    public int GetVersionCode() => 0;

    public void PreloadRewardedAD(string adId)
    {
    }

    public void ShowRewardedAD(string adId)
    {
    }

    public ZarnADStatus GetADStatus(string adId) => ZarnADStatus.UNLOAD;

    // Through the same entry as the native side's results.
    private static void Report(int code, string data) => ZarnSDKBridge.GetInstance().OnPCResult(code, data);
}
