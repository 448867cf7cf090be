/*
 * Answers the game's queries about the user, app and device, and runs account deletion. Plain
 * lookups return their value directly, while GetAppInfo and DeleteAccount return nothing and
 * report through ZarnListenerHandler with a success or failure code. The constructor registers
 * ConfigInterceptor there, so a handler must be constructed before its interceptor can claim those
 * codes. DeleteAccount also needs a logged-in user in ZarnSDKCache and an existing ZarnNetwork
 * instance.
 */
using System.Globalization;
using Engine;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The SDK configuration handler: user, app and device information, language, channel ids and account deletion.
/// Its interceptor delivers 1701, 1702, 2601 and 2602 and passes every other code on.
/// </summary>
public sealed class ZarnConfigHandler : IZarnConfiguration
{
    /// <summary>The stored hot-update version of the first-generation patch lists.</summary>
    public const string HotVersionKey = "zarn-local-hot-version";

    /// <summary>
    /// A result code added to this class must be listed here too, or the interceptor won't claim
    /// it.
    /// </summary>
    private static readonly int[] Delivered =
    [
        ZarnSDKCode.Get_App_Info_Suc, ZarnSDKCode.Get_App_Info_Fail,
        ZarnSDKCode.Delete_Account_Suc, ZarnSDKCode.Delete_Account_Fail,
    ];

    public ZarnConfigHandler() => ZarnListenerHandler.Instance.SetInterceptor(ConfigInterceptor, []);

    /// <summary>
    /// Both keys are present even before login; a missing id becomes an empty string.
    /// </summary>
    public Dictionary<string, string> GetUserInfo() => new()
    {
        ["zarn_uid"] = ZarnSDKCache.zarn_uid ?? string.Empty,
        ["channel_uid"] = ZarnSDKCache.channel_uid ?? string.Empty,
    };

    public void GetAppInfo()
    {
        // An exception while collecting or serializing the values becomes a failure result
        // carrying its message, instead of reaching the caller.
        try
        {
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Get_App_Info_Suc, ZarnJson.Serialize(AppInfo()), false);
        }
        catch (Exception e)
        {
            Log.e(e.ToString());
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Get_App_Info_Fail, e.Message, false);
        }
    }

    public void SetLanguage(string language) => ZarnLocalizationManager.SetLanguage(language);

    public string GetLanguage() => ZarnLocalizationManager.GetLanguage();

    /// <summary>
    /// Null when no channel has been chosen yet.
    /// </summary>
    public string? GetChannelId(IChannel? channelSDK) => channelSDK?.GetChannelId();

    public string? GetSubChannelId(IChannel? channelSDK) => channelSDK?.GetSubChannelId();

    public void DeleteAccount()
    {
        // Without a channel login no request is sent; the caller gets the failure code at once.
        if (!ZarnSDKCache.IsChannelLogin())
        {
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Delete_Account_Fail, ZarnTextCode.NEED_LOGIN, false);
            return;
        }
        // The signed common parameters name the user.
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Delete_Account_Url, new Dictionary<string, object?>(), result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (bean.IsSuccess())
            {
                // Raised before the cache is cleared, so code running inside this call can still
                // read the cached user.
                ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Delete_Account_Suc, ZarnTextCode.DELETE_ACCOUNT_SUC, false);
                ZarnSDKCache.ClearUserInfoCache();
                return;
            }
            // The backend's own message goes only to the log; the game receives the fixed failure
            // text.
            Log.w("delete account fail: " + bean.GetMsg());
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Delete_Account_Fail, ZarnTextCode.DELETE_ACCOUNT_FAIL, false);
        }, error =>
        {
            Log.w("delete account fail: " + error);
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Delete_Account_Fail, ZarnTextCode.DELETE_ACCOUNT_FAIL, false);
        }, true, true);
    }

    private static Dictionary<string, object?> AppInfo()
    {
        // Read once, so the five tool-based values come from the same object or are all empty.
        var tools = ZarnSDKServices.AppInfoTools;
        string model = Engine.SystemInfo.deviceModel;
        return new Dictionary<string, object?>
        {
            ["device_id"] = ZarnUtils.GetDeviceId(),
            ["device_name"] = model,
            ["device_type"] = Engine.SystemInfo.deviceType.ToString(),
            ["device_model"] = model,
            ["package_name"] = Application.identifier,
            ["app_name"] = Application.productName,
            ["app_version"] = Application.version,
            ["app_hot_update_version"] = MyPlayerPrefs.GetString(HotVersionKey, string.Empty),
            ["channel_id"] = ZarnSDKCache.channel_id,
            // Empty until the device tools are there to ask.
            ["carrier_type"] = tools?.GetCarrierType() ?? string.Empty,
            ["network_type"] = tools?.GetNetworkType() ?? string.Empty,
            ["app_versionCode"] = tools == null ? string.Empty : tools.GetVersionCode().ToString(CultureInfo.InvariantCulture),
            ["is_root"] = tools == null ? string.Empty : tools.IsRoot() ? "1" : "0",
            ["is_jailbreak"] = tools == null ? string.Empty : tools.IsJailbreak() ? "1" : "0",
        };
    }

    /// <summary>
    /// Code and data pass through unchanged; only the flag differs. For example, 1701 is found at
    /// index 0 and gives true, while 101 gives -1 and so false.
    /// </summary>
    private static (bool, int, string) ConfigInterceptor(int code, string data) =>
        (Array.IndexOf(Delivered, code) >= 0, code, data);
}
