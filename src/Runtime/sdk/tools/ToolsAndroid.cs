/*
 * Turns device operations into calls on the Android activity, which the constructor fetches once
 * and keeps in jo. Plugin and PluginText send a plugin class, a method name and text arguments
 * through the activity's two general entry points, the first for calls without an answer and the
 * second for a text answer. Both run inside Guard, which logs an exception and returns a neutral
 * value. A missing activity therefore shows up as a logged error on each such call and not as an
 * exception in the caller.
 */
using System.Globalization;
using Engine;

namespace ZarnSpace;

/// <summary>
/// The device tools of the Android activity: plugin calls by class, method and text arguments, and a few direct
/// activity methods. A failing call is written to the engine console as an error and answers nothing, false or
/// null; its outcome is not reported to the listeners.
/// </summary>
public sealed partial class ToolsAndroid : ITools
{
    /// <summary>The host activity; null when it could not be reached.</summary>
    private readonly JavaObject? jo;

    public ToolsAndroid()
    {
        // ToolSDK.Init builds this object before it asks whether the native part exists, so this
        // also runs where ToolsDefault is then chosen. A missing activity gives only a warning
        // here; later calls fail one by one in Activity().
        if (!ZarnNative.TryGetCurrentActivity(out jo, out string? failure) || jo == null)
            Debug.LogWarning("The Android activity is not available to the device tools: " + (failure ?? "the player has no current activity"));
    }

    /// <summary>
    /// The method names are looked up at run time, so the compiler does not notice a changed
    /// letter. "setCenterURl" is spelled the same way in ToolsDefault.
    /// </summary>
    public void SetCenterUrl(string centerUrl) => Plugin(ZarnNative.NotchPlugin, "setCenterURl", centerUrl);

    public void GetNotchScreen() => Plugin(ZarnNative.NotchPlugin, "getNotchScreen");

    public void OpenNotchScreen() => Plugin(ZarnNative.NotchPlugin, "openNotchScreen");

    public void GetDeviceInfo() => Plugin(ZarnNative.NotchPlugin, "getDeviceInfo");

    /// <summary>
    /// The quality arrives already as "1", "2" or "3" from ToolSDK.StartRecord. The plugin entry
    /// takes only texts, so a duration of 60 travels as "60".
    /// </summary>
    public void StartRecord(string serverHost, string quality, int duration) =>
        Plugin(ZarnNative.AudioPlugin, "startRecordVideo", serverHost, quality, Decimal(duration));

    public void CancelRecord() => Plugin(ZarnNative.AudioPlugin, "cancelRecordVideo");

    public void StopRecord() => Plugin(ZarnNative.AudioPlugin, "stopRecordVideo");

    public void PlayVideo(string voiceUrl) => Plugin(ZarnNative.AudioPlugin, "startPlayVideo", voiceUrl);

    public void StopPlayingVideo() => Plugin(ZarnNative.AudioPlugin, "stopPlayVideo");

    /// <summary>The native side reports the token as result 600.</summary>
    public string GetPushToken() => string.Empty;

    public void AddNotify(string content, int delay, string jobId) =>
        Plugin(ZarnNative.PushPlugin, "addNotify", content, Decimal(delay), jobId);

    public void CleanAllNotify() => Plugin(ZarnNative.PushPlugin, "cleanAllNotify");

    public void RemoveNotify(string jobId) => Plugin(ZarnNative.PushPlugin, "removeNotify", jobId);

    public void UDPPush(string serverHost, string serverPort, string userId) =>
        Plugin(ZarnNative.PushPlugin, "UDPPush", serverHost, serverPort, userId);

    public string? GetCarrierType() => PluginText(ZarnNative.ToolsPlugin, "getCarrierType");

    public string? GetNetworkType() => PluginText(ZarnNative.ToolsPlugin, "getNetworkType");

    public string? GetMemory() => PluginText(ZarnNative.ToolsPlugin, "getMemory");

    public string? GetUSS() => PluginText(ZarnNative.ToolsPlugin, "getUSS");

    public string? GetOSVersion() => PluginText(ZarnNative.ToolsPlugin, "getOSVersion");

    /// <summary>Asks twice: the first answer goes to the console, the second decides (exactly "true").</summary>
    public bool IsRoot()
    {
        Debug.Log(PluginText(ZarnNative.ToolsPlugin, "isRoot"));
        // A failed call gives null, which is not equal to "true", so a failure reads as not
        // rooted.
        return PluginText(ZarnNative.ToolsPlugin, "isRoot") == "true";
    }

    /// <summary>
    /// A constant on Android; the plugin is not asked.
    /// </summary>
    public bool IsJailbreak() => false;

    public void GetBatteryInfo() => Plugin(ZarnNative.ToolsPlugin, "getBatteryInfo");

    public void DownloadAndInstallApk(string version, string url) =>
        Plugin(ZarnNative.ToolsPlugin, "downloadAndInstallApk", version, url);

    public void LaunchSettings() => Plugin(ZarnNative.ToolsPlugin, "launchSettings");

    public void Bugly_SetDeviceId(string deviceId) => Plugin(ZarnNative.BuglyPlugin, "buglySetDeviceId", deviceId);

    public void Bugly_SetDeviceModel(string deviceModel) => Plugin(ZarnNative.BuglyPlugin, "buglySetDeviceModel", deviceModel);

    public void Bugly_SetUserSceneTag(string userSceneTag) => Plugin(ZarnNative.BuglyPlugin, "buglySetUserSceneTag", userSceneTag);

    public void Bugly_SetUserData(string userData) => Plugin(ZarnNative.BuglyPlugin, "buglySetUserData", userData);

    /// <summary>Gives the reporter the device id and model first.</summary>
    public void Bugly_SetUid(string uid)
    {
        // Both go out before the uid and replace whatever id or model a caller set earlier through
        // the two methods used here.
        Bugly_SetDeviceId(ZarnUtils.GetDeviceId());
        Bugly_SetDeviceModel(SystemInfo.deviceModel);
        Plugin(ZarnNative.BuglyPlugin, "buglySetUid", uid);
    }

    public void Bugly_ReportException(string exceptionType, string data) =>
        Plugin(ZarnNative.BuglyPlugin, "buglyReportException", exceptionType, data);

    public void Bugly_ReportLog(string tag, string logLevel, string data) =>
        Plugin(ZarnNative.BuglyPlugin, "buglyReportLog", tag, logLevel, data);

    public void Crashlytics_SetUId(string uid) => Plugin(ZarnNative.CrashlyticsPlugin, "crashlyticsSetUid", uid);

    public void Crashlytics_ReportLog(string data) => Plugin(ZarnNative.CrashlyticsPlugin, "crashlyticsReportLog", data);

    public void Crashlytics_ReportException(string exceptionType, string data) =>
        Plugin(ZarnNative.CrashlyticsPlugin, "crashlyticsReportException", exceptionType, data);

    /// <summary>Seven texts: report type, role id, role name, an empty one, server name, server id, extra.</summary>
    public void HTP_Report(ZarnRoleInfo roleInfo)
    {
        // Checked here because the role's properties are read while the arguments for Plugin are
        // built, outside Guard; a null record would otherwise throw into the caller.
        if (roleInfo == null)
        {
            Debug.LogError("ToolsAndroid.htpReport: no role record given");
            return;
        }
        // The arguments are told apart by position alone. The empty fourth text keeps the server
        // name in fifth place, so none may be dropped or reordered.
        Plugin(ZarnNative.HtpPlugin, "htpReport", Decimal(roleInfo.ReportType), roleInfo.RoleId, roleInfo.RoleName,
            string.Empty, roleInfo.ServerName, roleInfo.ServerId, roleInfo.Extra);
    }

    public void HTP_Logout() => Plugin(ZarnNative.HtpPlugin, "htpLogout");

    public void PreloadRewardedAD(string adId) => Plugin(ZarnNative.AdPlugin, "preloadRewardedAD", adId);

    public void ShowRewardedAD(string adId) => Plugin(ZarnNative.AdPlugin, "showRewardedAD", adId);

    /// <summary>The plugin's decimal answer; a missing or other answer is <see cref="ZarnADStatus.UNLOAD"/>.</summary>
    public ZarnADStatus GetADStatus(string adId) =>
        int.TryParse(PluginText(ZarnNative.AdPlugin, "_getAdStatus", adId), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int status)
            ? (ZarnADStatus)status
            : ZarnADStatus.UNLOAD;

    /// <summary>
    /// Uses the invariant culture so that the digits and minus sign do not change with the device's
    /// language: -5 is "-5" everywhere.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Calls a plugin method that answers nothing. Guard needs a result type, so the lambda returns
    /// a 0 that is ignored. Without further arguments args is an empty array, not null.
    /// </summary>
    private void Plugin(string className, string method, params string?[] args) =>
        Guard("callPluginFunc " + method, () =>
        {
            // args goes over as one string array in third place, not spread out, so the activity's
            // method receives three parameters however many texts there are.
            Activity().Call(ZarnNative.CallPluginFunc, className, method, args);
            return 0;
        }, 0);

    /// <summary>
    /// Null can mean either that the plugin answered null or that the call failed; only the failure
    /// leaves an error in the console.
    /// </summary>
    private string? PluginText(string className, string method, params string?[] args) =>
        Guard("callPluginFuncWithReturn " + method, () =>
            Activity().Call<string>(ZarnNative.CallPluginFuncWithReturn, className, method, args), null);

    /// <summary>
    /// Throws when there is no activity, so it must be called inside the lambda given to Guard, as
    /// the methods above do; outside it the exception would reach the game.
    /// </summary>
    private JavaObject Activity() => jo ?? throw new JavaException("no Android activity to call the device tools on");

    /// <summary>
    /// Runs the call and returns its result, or logs the exception and returns neutral. The neutral
    /// value should be one the caller can treat as "no answer", such as null for PluginText or
    /// false for CheckPermission. The text in what serves only to name the operation in the log.
    /// </summary>
    private static T Guard<T>(string what, Func<T> call, T neutral)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            Debug.LogError("ToolsAndroid." + what + " failed: " + e);
            return neutral;
        }
    }
}
