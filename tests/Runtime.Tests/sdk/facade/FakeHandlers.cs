/*
 * Fills the SDK's five backend slots with one object, so a test can see which operation was
 * forwarded, when and with what argument. After Install the SDK obtains this object from the
 * factories in ZarnSDKServices, and nearly all its operations end in Record, which notes the call
 * and may throw. No operation sends a result code of its own, so answers have to be dispatched by
 * the test.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Facade;

/// <summary>
/// Backend handlers that record each call with the real time it arrived at; one of them may be told to throw.
/// </summary>
public sealed class FakeHandlers : IUserAuth, IServerInfo, IGameService, IPayment, IAssetsUpdate
{
    /// <summary>
    /// Kept in order of arrival. Argument is the one value an operation chooses to record, or null
    /// if it records none.
    /// </summary>
    public List<(string Call, double At, object? Argument)> Calls { get; } = new();

    /// <summary>The call that throws when it arrives.</summary>
    public string? ThrowOn { get; set; }

    /// <summary>
    /// Returns a copy, so calls that arrive later do not show up in an array already taken.
    /// </summary>
    public (string Call, double At, object? Argument)[] Of(string call) => Calls.Where(c => c.Call == call).ToArray();

    // What the real handlers' interceptors deliver of the codes these operations answer.
    private static readonly int[] Delivered =
    [
        112, 2401, 2402, 1001, 1002, 1801, 1802, 1201, 1202, 2001, 2002, 2301, 2302, 2501, 2502,
        1401, 1402, 1301, 1302, 1601, 1602, 2901, 2902, 121, 122, 1501, 1502,
    ];

    /// <summary>Fills the backend slots with this object, which delivers the codes of its operations as the handlers do.</summary>
    public FakeHandlers Install()
    {
        ZarnSDKServices.UserAuth = _ =>
        {
            // Set when the SDK asks for the user handler, not during Install. Until then these
            // codes have no interceptor from this object.
            ZarnListenerHandler.Instance.SetInterceptor(static (c, d) => (true, c, d), Delivered);
            return this;
        };
        ZarnSDKServices.AssetsUpdate = () => this;
        ZarnSDKServices.ServerInfo = () => this;
        ZarnSDKServices.GameService = _ => this;
        ZarnSDKServices.Payment = _ => this;
        return this;
    }

    public void LoginChannel() => Record(null);

    public void UnbindCharacter(string serverId, string roleId, string serverPath) => Record(serverId);

    public bool Logout()
    {
        Record(null);
        return false;
    }

    /// <summary>
    /// Answers without recording, so this call never shows up in Calls and ThrowOn has no effect on
    /// it.
    /// </summary>
    public bool SwitchLogin() => false;

    public void GetRecentServerAndRole() => Record(null);

    public void GetServerList(bool getRoleInfo) => Record(getRoleInfo);

    public void GetServer(string serverId, string[] otherIds) => Record(serverId);

    public void GetServerCharNum(List<string> serverIds) => Record(serverIds);

    public void DeleteRoleInfoCache() => Record(null);

    public void LoginServer(string serverId) => Record(serverId);

    public void GetGameNotices(string langCode) => Record(langCode);

    public void ReportRoleInfo(ZarnRoleInfo roleInfo) => Record(roleInfo);

    public void ReportRecentLoginServer(string serverId) => Record(serverId);

    /// <summary>
    /// Both values share the one argument slot; a null currency leaves the slash at the end, as in
    /// "en/".
    /// </summary>
    public void GetProductList(string langCode, string? currencyCode) => Record(langCode + "/" + currencyCode);

    public void Pay(ZarnPayInfo payInfo) => Record(payInfo);

    public void GetHotUpdateInfo(string url) => Record(url);

    public void StartHotUpdate() => Record(null);

    public void GetHotUpdateInfo2(string url) => Record(url);

    public void StartHotUpdate2() => Record(null);

    /// <summary>
    /// Only the version is kept; the address is not recorded.
    /// </summary>
    public void GetGameResUpdataInfo(string url, string version) => Record(version);

    public void StartDownloadGameRes() => Record(null);

    public void ClearCache() => Record(null);

    public void ClearCache2() => Record(null);

    public void GetDownloadInfo(string cdn, string dir) => Record(dir);

    public void StartDownload(int threads) => Record(threads);

    public void ClearDownloadCache(string dir) => Record(dir);

    public void ForceUpdate() => Record(null);

    /// <summary>
    /// The compiler fills in the calling method's name, so renaming an operation changes the text
    /// that Of and ThrowOn have to match.
    /// </summary>
    private object? Record(object? argument, [System.Runtime.CompilerServices.CallerMemberName] string call = "")
    {
        // Noted before the throw, so a failing call still counts as having arrived.
        Calls.Add((call, Time.realtimeSinceStartupAsDouble, argument));
        if (call == ThrowOn)
            throw new InvalidOperationException(call + " fails");
        return argument;
    }
}
