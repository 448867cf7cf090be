/*
 * Declares device queries and system actions, which ITools inherits and its implementers supply.
 */
namespace ZarnSpace;

/// <summary>Device queries, permissions, the web view and the application's settings page.</summary>
public interface IUtil
{
    /// <summary>
    /// The string queries may return null, so callers need a fallback.
    /// </summary>
    string? GetCarrierType();

    string? GetNetworkType();

    string? GetMemory();

    string? GetUSS();

    /// <summary>
    /// Returns nothing, so the battery data can't be read from the call itself.
    /// </summary>
    void GetBatteryInfo();

    void DownloadAndInstallApk(string version, string url);

    string? GetOSVersion();

    bool CheckPermission(string permission);

    void RequestPermissions(List<string>? other, List<string>? must, string? reasonMsg, string? positiveMsg, string? negativeMsg, string? settingsMsg);

    WebViewManager ShowWebview(WebViewManager.Config config);

    void LaunchSettings();

    bool IsRoot();

    bool IsJailbreak();
}
