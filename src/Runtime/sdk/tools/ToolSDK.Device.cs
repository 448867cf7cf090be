/*
 * Gives callers one method per device service and passes each call to the ITools object held in
 * toolSDK. That object is a ToolsAndroid when the native part of the SDK answers and a
 * ToolsDefault otherwise. ToolSDK.GetInstance runs Init, which sets toolSDK, before it hands out
 * the instance, so callers must come through it. Queries return their value directly, while
 * recording, playback, notch, battery and permission outcomes reach the listeners later under the
 * ToolSDK result codes.
 */
namespace ZarnSpace;

// The device operations, forwarded to the chosen implementation.
public sealed partial class ToolSDK
{
    /// <summary>
    /// Turns the quality into the text the tools take: Low gives "1", Middle "2", and Hight or an
    /// undefined enum value "3", so no value throws. ToolsDefault reads the duration as seconds:
    /// with 10 it uploads after ten seconds unless the recording is stopped or cancelled first.
    /// </summary>
    public void StartRecord(string serverHost, VoiceQuality quality, int duration) =>
        toolSDK.StartRecord(serverHost, quality switch
        {
            VoiceQuality.Low => "1",
            VoiceQuality.Middle => "2",
            _ => "3",
        }, duration);

    public void StopRecord() => toolSDK.StopRecord();

    /// <summary>
    /// ToolsDefault reports 502 for this and uploads nothing when the recording's timer later
    /// fires.
    /// </summary>
    public void CancelRecord() => toolSDK.CancelRecord();

    public void PlayVideo(string voiceUrl) => toolSDK.PlayVideo(voiceUrl);

    public void StopPlayingVideo() => toolSDK.StopPlayingVideo();

    public void AddNotify(string content, int delay, string jobId) => toolSDK.AddNotify(content, delay, jobId);

    public void CleanAllNotify() => toolSDK.CleanAllNotify();

    public void RemoveNotify(string jobId) => toolSDK.RemoveNotify(jobId);

    public void UDPPush(string serverHost, string serverPort, string userId) => toolSDK.UDPPush(serverHost, serverPort, userId);

    /// <summary>Asks for the push token; it arrives as result 600.</summary>
    public void GetPushToken() => toolSDK.GetPushToken();

    public void SetCenterUrl(string centerUrl) => toolSDK.SetCenterUrl(centerUrl);

    public void GetNotchScreen() => toolSDK.GetNotchScreen();

    public void OpenNotchScreen() => toolSDK.OpenNotchScreen();

    public void GetDeviceInfo() => toolSDK.GetDeviceInfo();

    public string? GetOSVersion() => toolSDK.GetOSVersion();

    /// <summary>
    /// Null on Android when the plugin call fails; AppInfo turns that into an empty string for its
    /// own callers.
    /// </summary>
    public string? GetCarrierType() => toolSDK.GetCarrierType();

    public string? GetNetworkType() => toolSDK.GetNetworkType();

    /// <summary>{"freeMemory", "maxMemory"} in bytes.</summary>
    public string? GetMemory() => toolSDK.GetMemory();

    public string? GetUSS() => toolSDK.GetUSS();

    public void GetBatteryInfo() => toolSDK.GetBatteryInfo();

    public void DownloadAndInstallApk(string version, string url) => toolSDK.DownloadAndInstallApk(version, url);

    /// <summary>Asks for permissions (names of <see cref="ZarnPermissionCode"/>); the answer arrives as 801 or 802.</summary>
    public void RequestPermissions(List<string>? other, List<string>? must, string? reasonMsg = null, string? positiveMsg = null,
        string? negativeMsg = null, string? settingsMsg = null) =>
        toolSDK.RequestPermissions(other, must, reasonMsg, positiveMsg, negativeMsg, settingsMsg);

    public void LaunchSettings() => toolSDK.LaunchSettings();

    /// <summary>
    /// On Android, false can also mean that the call itself failed, with the reason in the console;
    /// ToolsDefault answers true for any name.
    /// </summary>
    public bool CheckPermission(string permission) => toolSDK.CheckPermission(permission);

    public bool IsRoot() => toolSDK.IsRoot();

    public bool IsJailbreak() => toolSDK.IsJailbreak();

    /// <summary>Configures the web view; it shows when <see cref="WebViewManager.Create"/> is called on the answer.</summary>
    public WebViewManager ShowWebview(WebViewManager.Config mConfig) => toolSDK.ShowWebview(mConfig);

    /// <summary>
    /// Bugly_SetUid on Android sends the SDK's own device id and model again, so a custom id or
    /// model has to be set after the uid to remain.
    /// </summary>
    public void Bugly_SetDeviceId(string deviceId) => toolSDK.Bugly_SetDeviceId(deviceId);

    public void Bugly_SetDeviceModel(string deviceModel) => toolSDK.Bugly_SetDeviceModel(deviceModel);

    public void Bugly_SetUserSceneTag(string userSceneTag) => toolSDK.Bugly_SetUserSceneTag(userSceneTag);

    public void Bugly_SetUserData(string userData) => toolSDK.Bugly_SetUserData(userData);

    public void Bugly_SetUid(string uid) => toolSDK.Bugly_SetUid(uid);

    public void Bugly_ReportException(string exceptionType, string data) => toolSDK.Bugly_ReportException(exceptionType, data);

    public void Bugly_ReportLog(string tag, string logLevel, string data) => toolSDK.Bugly_ReportLog(tag, logLevel, data);

    public void Crashlytics_SetUId(string uid) => toolSDK.Crashlytics_SetUId(uid);

    public void Crashlytics_ReportLog(string data) => toolSDK.Crashlytics_ReportLog(data);

    public void Crashlytics_ReportException(string exceptionType, string data) => toolSDK.Crashlytics_ReportException(exceptionType, data);

    public void HTP_Report(ZarnRoleInfo roleInfo) => toolSDK.HTP_Report(roleInfo);

    public void HTP_Logout() => toolSDK.HTP_Logout();

    /// <summary>
    /// 0 stands for a version that could not be read, and is also the fixed answer of ToolsDefault.
    /// </summary>
    public int GetVersionCode() => toolSDK.GetVersionCode();

    public void PreloadRewardedAD(string adId) => toolSDK.PreloadRewardedAD(adId);

    public void ShowRewardedAD(string adId) => toolSDK.ShowRewardedAD(adId);

    public ZarnADStatus GetADStatus(string adId) => toolSDK.GetADStatus(adId);
}
