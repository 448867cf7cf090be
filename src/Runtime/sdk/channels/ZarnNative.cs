using System.Diagnostics.CodeAnalysis;
using Engine;

namespace ZarnSpace;

/// <summary>
/// What the SDK layer calls on the native Android side and hears from it: the activity's methods, the native SDK
/// and plugin classes, the system log and the result message's receiver. The native part lies outside this system;
/// these names are the whole contract.
/// </summary>
public static class ZarnNative
{
    /// <summary>The engine's player class, whose static field <see cref="CurrentActivityField"/> holds the activity.</summary>
    public const string PlayerClass = JavaClass.PlayerClassName;
    public const string CurrentActivityField = "currentActivity";

    // The activity's channel methods.
    public const string GetInitUrl = "getInitUrl";
    public const string GetZarnCenterDomain = "getZarnCenterDomain";
    public const string GetZarnRoleDomain = "getZarnRoleDomain";
    public const string Login = "login";
    public const string SetLoginExtension = "setLoginExtension";
    public const string GetSDKExtension = "getSDKExtension";
    public const string Pay = "pay";
    public const string SubmitExtraData = "submitExtraData";
    public const string IsSupportLogout = "isSupportLogout";
    public const string Logout = "logout";
    public const string IsSupportSwitchLogin = "isSupportSwitchLogin";
    public const string SwitchLogin = "switchLogin";
    public const string IsSupportExit = "isSupportExit";
    public const string Exit = "exit";
    public const string GetChannelId = "getChannelId";
    public const string GetSubChannelId = "getSubChannelId";
    public const string ExtendFunc = "extendFunc";
    public const string NotifyNative = "notifyNative";
    public const string DealProductList = "dealProductList";
    public const string GetZarnSDKParam = "getZarnSDKParam";

    // The activity's tool methods.
    public const string CallPluginFunc = "callPluginFunc";
    public const string CallPluginFuncWithReturn = "callPluginFuncWithReturn";
    public const string CheckPermission = "checkPermission";
    public const string RequestPermissions = "requestPermissions";
    public const string SetWebViewConfig = "setWebViewConfig";
    public const string CreateWebView = "createWebView";
    public const string GetPackageManager = "getPackageManager";
    public const string GetPackageName = "getPackageName";

    /// <summary>The mini-game module base's synchronous call: interface name and request JSON, answering JSON.</summary>
    public const string CallSync = "CallSync";

    /// <summary>The native SDK singleton; its version answer is the native part's presence check.</summary>
    public const string MixSDKClass = "com.zarn.mixsdk.ZarnMixSDK";
    public const string GetInstance = "getInstance";
    public const string GetZarnSDKVersion = "getZarnSDKVersion";
    public const string SetChannelCache = "setChannelCache";

    // Plugin classes reached through the tool calls.
    public const string NotchPlugin = "com.zarn.mixsdk.plugin.ZarnQJNotch";
    public const string AudioPlugin = "com.zarn.mixsdk.plugin.ZarnQJAudio";
    public const string PushPlugin = "com.zarn.mixsdk.plugin.ZarnQJPush";
    public const string AdPlugin = "com.zarn.mixsdk.plugin.ZarnAD";
    public const string ToolsPlugin = "com.zarn.mixsdk.utils.ZarnTools";
    public const string BuglyPlugin = "com.zarn.mixsdk.bugly.BuglyManager";
    public const string CrashlyticsPlugin = "com.zarn.mixsdk.crashlytics.CrashlyticsManager";
    public const string HtpPlugin = "com.zarn.mixsdk.htp.HtpManager";

    /// <summary>The default tools' notch class, used only without the native SDK.</summary>
    public const string DefaultNotchClass = "com.zarn.defaultnotch.Notch";

    /// <summary>The system log class with its static "i", "d", "w" and "e" (tag, text).</summary>
    public const string SystemLogClass = "android.util.Log";

    /// <summary>Where the activity sends its results, {"code", "msg"}.</summary>
    public const string CallbackObject = ZarnSDKBridge.ObjectName;
    public const string CallbackMethod = nameof(ZarnSDKBridge.OnAndroidResult);

    /// <summary>
    /// The activity in the player's static field, or false with the bridge's reason; a player without one answers
    /// true and null. Off a device this answers without throwing.
    /// </summary>
    internal static bool TryGetCurrentActivity(out JavaObject? activity, [NotNullWhen(false)] out string? failure) =>
        JavaClass.TryUse(PlayerClass, player => player.GetStatic<JavaObject>(CurrentActivityField), out activity, out failure);

    /// <summary>The native SDK's singleton from <see cref="MixSDKClass"/>'s getInstance().</summary>
    internal static JavaObject SdkInstance(JavaClass sdk) =>
        sdk.CallStatic<JavaObject>(GetInstance) ?? throw new JavaException(MixSDKClass + ".getInstance() gave null");
}
