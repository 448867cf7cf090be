using Engine;

namespace ZarnSpace;

// The activity's own methods: permissions, the web view and the package's version code.
public sealed partial class ToolsAndroid
{
    public const string DefaultReasonMsg = "我们需要这些权限才能正常执行";
    public const string DefaultPositiveMsg = "我已明白";
    public const string DefaultNegativeMsg = "取消";
    public const string DefaultSettingsMsg = "您需要去应用程序设置当中手动开启权限";

    public bool CheckPermission(string permission) =>
        Guard(ZarnNative.CheckPermission, () => Activity().Call<bool>(ZarnNative.CheckPermission, permission), false);

    /// <summary>Asks the activity with one JSON text; its answer arrives as 801 or 802. A text not given takes its default.</summary>
    public void RequestPermissions(List<string>? other, List<string>? must, string? reasonMsg, string? positiveMsg, string? negativeMsg, string? settingsMsg)
    {
        string json = PermissionRequest(other, must, reasonMsg, positiveMsg, negativeMsg, settingsMsg);
        Guard(ZarnNative.RequestPermissions, () =>
        {
            Activity().Call(ZarnNative.RequestPermissions, json);
            return 0;
        }, 0);
    }

    internal static string PermissionRequest(List<string>? other, List<string>? must, string? reasonMsg, string? positiveMsg,
        string? negativeMsg, string? settingsMsg) =>
        ZarnJson.Serialize(new Dictionary<string, object?>
        {
            ["mustPermissions"] = must ?? new List<string>(),
            ["otherPermissions"] = other,
            ["reasonMsg"] = reasonMsg ?? DefaultReasonMsg,
            ["positiveMsg"] = positiveMsg ?? DefaultPositiveMsg,
            ["negativeMsg"] = negativeMsg ?? DefaultNegativeMsg,
            ["settingsMsg"] = settingsMsg ?? DefaultSettingsMsg,
        });

    /// <summary>A web view manager over the activity, given <paramref name="config"/> at once; closing it reports 10001.</summary>
    public WebViewManager ShowWebview(WebViewManager.Config config) => new WebViewManager(SetWebviewConfig, ShowWebView).SetConfig(config);

    public void SetWebviewConfig(string config) =>
        Guard(ZarnNative.SetWebViewConfig, () =>
        {
            Activity().Call(ZarnNative.SetWebViewConfig, config);
            return 0;
        }, 0);

    public void ShowWebView() =>
        Guard(ZarnNative.CreateWebView, () =>
        {
            Activity().Call(ZarnNative.CreateWebView);
            return 0;
        }, 0);

    /// <summary>The package's "versionCode"; 0 when the package manager or the package information cannot be had.</summary>
    public int GetVersionCode()
    {
        var packageManager = Guard(ZarnNative.GetPackageManager, () => Activity().Call<JavaObject>(ZarnNative.GetPackageManager), null);
        string? packageName = Guard(ZarnNative.GetPackageName, () => Activity().Call<string>(ZarnNative.GetPackageName), null);
        if (packageManager == null)
            return 0;
        using (packageManager)
        {
            return Guard("getPackageInfo", () =>
            {
                using var info = packageManager.Call<JavaObject>("getPackageInfo", packageName, 0)
                                 ?? throw new JavaException("getPackageInfo gave null");
                return info.Get<int>("versionCode");
            }, 0);
        }
    }
}
