/*
 * Sends account operations over the SDK bus and carries out the user-name ones itself over HTTP. A
 * public method packs its arguments into a request and calls a handler by name; BindSDKInterface
 * ties those names to the On... methods, of which the abstract ones are left to a subclass.
 * OnRegist and OnInnerLogin answer later through SDKManager.InnerSDKResult, handing back the
 * request they were given. A successful user-name login leaves its result in the static QJUser
 * fields.
 */
using QJSDKSpace;
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// The account module: the channel login and logout and the user-information button and host reports (the
/// adapter's), and its own user-name login and registration against the publisher account service. A service
/// failure answers its status "s" and message "m"; a network failure error code 1; a reply that cannot be read
/// error code -1. Main thread only.
/// </summary>
public abstract partial class Account : SdkModudle
{
    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        // The names must equal the strings given to SDKManager.Call below, and the type pairs must
        // fit the request and callback used there; the compiler does not check the names.
        // RegistAsync binds handlers that answer with a response, Regist those that answer
        // nothing.
        interfaceRegister.RegistAsync<SDKRequest, LoginResponse>("OnLogin", OnLogin);
        interfaceRegister.RegistAsync<SDKRequest, SDKResponse>("OnLogout", OnLogout);
        interfaceRegister.RegistAsync<RegistRequest, SDKResponse>("OnRegist", OnRegist);
        interfaceRegister.RegistAsync<LoginRequest, SDKResponse>("OnInnerLogin", OnInnerLogin);
        interfaceRegister.RegistAsync<ShowUserInfoRequest, ShowUserInfoResponse>("OnShowUserInfo", OnShowUserInfo);
        interfaceRegister.Regist<SDKRequest>("OnHideUserInfo", OnHideUserInfo);
        interfaceRegister.Regist<SDKRequest>("OnReportLoadingComplete", OnReportLoadingComplete);
        interfaceRegister.Regist<SDKRequest>("OnReportAuthorized", OnReportAuthorized);
        interfaceRegister.Regist<AliReportCreateRoleRequest>("OnReportCreateRole", OnReportCreateRole);
    }

    protected abstract void OnLogin(SDKRequest request);

    protected abstract void OnLogout(SDKRequest request);

    protected abstract void OnShowUserInfo(ShowUserInfoRequest request);

    protected abstract void OnHideUserInfo(SDKRequest request);

    protected abstract void OnReportLoadingComplete(SDKRequest request);

    protected abstract void OnReportAuthorized(SDKRequest request);

    protected abstract void OnReportCreateRole(AliReportCreateRoleRequest request);

    /// <summary>The channel login.</summary>
    public void Login(Action<LoginResponse>? callback) => SDKManager.Call("OnLogin", new SDKRequest(), callback);

    public void Logout(Action<SDKResponse>? callback) => SDKManager.Call("OnLogout", new SDKRequest(), callback);

    /// <summary>A login with a user name and password at the account service, registering first when <paramref name="autoRegist"/>.</summary>
    public void Login(string userName, string password, bool autoRegist, Action<SDKResponse>? callback) =>
        SDKManager.Call("OnInnerLogin", new LoginRequest { userName = userName, password = password, autoRegist = autoRegist }, callback);

    public void Regist(string userName, string password, Action<SDKResponse>? callback) =>
        SDKManager.Call("OnRegist", new RegistRequest { userName = userName, password = password }, callback);

    public void ShowUserInfo(ShowUserInfoParam showUserInfoParam, Action<ShowUserInfoResponse>? callback) =>
        SDKManager.Call("OnShowUserInfo", new ShowUserInfoRequest { ShowUserInfoParam = showUserInfoParam }, callback);

    public void HideUserInfo() => SDKManager.Call("OnHideUserInfo", new SDKRequest());

    public void ReportLoadingComplete() => SDKManager.Call("OnReportLoadingComplete", new SDKRequest());

    public void ReportAuthorized() => SDKManager.Call("OnReportAuthorized", new SDKRequest());

    /// <summary>
    /// The flag travels as the single entry "initial", so a first creation sends {"initial": true}.
    /// </summary>
    public void ReportCreateRole(bool isFirstCreate) =>
        SDKManager.Call("OnReportCreateRole", new AliReportCreateRoleRequest { Param = new Dictionary<string, object?> { ["initial"] = isFirstCreate } });

    private void OnRegist(RegistRequest r)
    {
        // Registration and login name the user differently, "account" here and "acc" in SendLogin,
        // so the two parameter sets can't be shared. Here "pwd" is sent whatever the password, a
        // null one being hashed as empty text.
        var parameters = new Dictionary<string, string>
        {
            ["account"] = r.userName ?? string.Empty,
            ["pwd"] = QJEncrypts.md5(r.password ?? string.Empty),
            ["channel_id"] = ZarnSDK.GetChannelId() ?? string.Empty,
        };
        // AccountReply.Read gives null for a reply that reports no failure, and the ?? then turns
        // that into the success response.
        QJNetUtils.Instance().doGET(QJUtils.GetRequestURL(QJConstants.registerUrl, parameters),
            reply => SDKManager.InnerSDKResult(r, AccountReply.Read(reply, out _) ?? SDKResponse.SuccessResponse),
            error => SDKManager.InnerSDKResult(r, new SDKResponse(1, error)));
    }

    private void OnInnerLogin(LoginRequest r)
    {
        // Without autoRegist the login is sent directly, and an unknown account is not created.
        if (!r.autoRegist)
        {
            SendLogin(r);
            return;
        }
        // Registration runs as a request of its own, so r stays unanswered until this callback.
        // Codes 0 and 100 go on to SendLogin, which then answers r. Any other code ends it here: a
        // network failure, code 1, reaches the login's caller as code 1 with the same message, and
        // no login is sent.
        Regist(r.userName ?? string.Empty, r.password ?? string.Empty, registered =>
        {
            // 100: the account is there already.
            if (registered.ErrorCode is 0 or 100)
                SendLogin(r);
            else
                SDKManager.InnerSDKResult(r, new SDKResponse(registered.ErrorCode, registered.ErrorMessage));
        });
    }

    private static void SendLogin(LoginRequest r)
    {
        var parameters = new Dictionary<string, string>
        {
            ["acc"] = r.userName ?? string.Empty,
            ["type"] = "account",
        };
        // An empty or null password leaves "pwd" out altogether, unlike in OnRegist.
        if (!string.IsNullOrEmpty(r.password))
            parameters["pwd"] = QJEncrypts.md5(r.password);
        parameters["channel_id"] = ZarnSDK.GetChannelId() ?? string.Empty;
        // LoggedIn runs before the result is handed over, so QJUser is already filled when the
        // caller's callback sees success.
        QJNetUtils.Instance().doGET(QJUtils.GetRequestURL(QJConstants.loginUrl, parameters),
            reply => SDKManager.InnerSDKResult(r, LoggedIn(r, reply)),
            error => SDKManager.InnerSDKResult(r, new SDKResponse(1, error)));
    }

    private static SDKResponse LoggedIn(LoginRequest r, string reply)
    {
        // Read returns a response only for a failed or unreadable reply, which is passed on as it
        // is; otherwise d holds the fields read below.
        if (AccountReply.Read(reply, out var d) is { } failed)
            return failed;
        // Both fields are checked before anything is stored, so a reply with a user_id but no
        // token leaves the previous QJUser values whole.
        if (!AccountReply.TryText(d, "user_id", out string? uid) || !AccountReply.TryText(d, "token", out string? token))
            return new SDKResponse(AccountReply.Unreadable, "the login reply has no user_id or token");
        // The phone field takes the user name as it was typed, not a value from the reply.
        QJUser.phone = r.userName ?? string.Empty;
        QJUser.uid = uid!;
        QJUser.token = token!;
        return SDKResponse.SuccessResponse;
    }
}
