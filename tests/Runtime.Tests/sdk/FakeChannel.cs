/*
 * Answers the SDK's channel calls from values a test sets beforehand and logs them for later
 * checks. Nearly every method passes its answer through Record, which adds the method's name to
 * Calls and hands the answer back. Role reports and native notifications also have lists of their
 * own, which keep the arguments. Only InitSDK calls back into the SDK.
 */
using ZarnSpace;

namespace RuntimeTests.Sdk;

/// <summary>
/// A channel whose answers a test sets: its ids, init URL, domains and app key; its initialisation answers 101 through
/// the bridge's platform entry, as a channel without a native part does. Every call is recorded by name.
/// </summary>
public sealed class FakeChannel : IChannel
{
    public string ChannelId { get; set; } = "5";
    public string? InitUrl { get; set; }
    public string? CenterDomain { get; set; }
    public string? RoleDomain { get; set; }
    public string AppKey { get; set; } = string.Empty;
    public Dictionary<string, string> DebugConfig { get; } = new();

    /// <summary>What <see cref="InitSDK"/> answers; null: nothing.</summary>
    public (int Code, string Text)? InitAnswer { get; set; } = (ZarnSDKCode.Init_Suc, ZarnTextCode.INIT_SUC);

    /// <summary>
    /// Holds method names only, in call order and with repeats; arguments are not kept here.
    /// </summary>
    public List<string> Calls { get; } = new();

    public List<ZarnRoleInfo> RoleReports { get; } = new();

    public List<(int Code, string Data)> Notified { get; } = new();

    public bool CheckChannelNative() => Record(false);

    public string? GetInitUrl() => Record(InitUrl);

    public string? GetZarnCenterDomain() => Record(CenterDomain);

    public string? GetZarnRoleDomain() => Record(RoleDomain);

    public void InitSDK()
    {
        // Void methods pass a 0 that nobody reads, because Record needs some value. The call is
        // logged before the answer goes out, so a listener reacting to it already finds "InitSDK"
        // in Calls.
        Record(0);
        if (InitAnswer is { } answer)
            ZarnSDKBridge.GetInstance().OnPCResult(answer.Code, answer.Text);
    }

    public void Login() => Record(0);

    public void SetLoginExtension(string data) => Record(0);

    /// <summary>
    /// The type is spelled out because a bare null gives the compiler nothing to infer T from.
    /// </summary>
    public Dictionary<string, object?>? GetSDKExtension() => Record<Dictionary<string, object?>?>(null);

    public void Pay(ZarnPayInfo payInfo, Dictionary<string, object?>? productDic) => Record(0);

    public void ReportRoleInfoToChannel(ZarnRoleInfo roleInfo)
    {
        Record(0);
        RoleReports.Add(roleInfo);
    }

    public bool Logout() => Record(false);

    public bool SwitchLogin() => Record(false);

    public bool Exit() => Record(false);

    public string? GetChannelId() => Record<string?>(ChannelId);

    public string? GetSubChannelId() => Record<string?>("SubChannelId");

    public string? ExtendFunc(string funcName, Dictionary<string, object?> dictionary) => Record<string?>("extended:" + funcName);

    /// <summary>
    /// Goes to Notified alone, so a check on Calls does not see it.
    /// </summary>
    public void NotifyNative(int code, string data) => Notified.Add((code, data));

    public void DealProductList(string data) => Record(0);

    /// <summary>
    /// Only the app key parameter has a value; other keys get an empty string, not null.
    /// </summary>
    public string? GetZarnSDKParam(string key) => Record<string?>(key == ZarnSDKAndroid.AppKeyParam ? AppKey : string.Empty);

    public string GetDebugConfig(string key) => Record(DebugConfig.GetValueOrDefault(key, string.Empty));

    /// <summary>
    /// The compiler fills in the calling member's name, so callers must leave the second argument
    /// out.
    /// </summary>
    private T Record<T>(T answer, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        Calls.Add(name);
        return answer;
    }
}
