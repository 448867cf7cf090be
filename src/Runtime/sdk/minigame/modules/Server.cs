/*
 * Gets server lists and recent roles, and logs the player into a game server. The public methods
 * pack their arguments into a request and pass it to SDKManager under a name; BindSDKInterface has
 * tied that name to an abstract handler, which a subclass implements. The module keeps no state
 * between calls, and the handlers' answers go straight to the caller's callback.
 */
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>Server lists, the recent servers and roles, and the game-server login.</summary>
public abstract partial class Server : SdkModudle
{
    /// <summary>
    /// Says that LoginGameServer's serverId is empty; used for both the log line and the failure
    /// response.
    /// </summary>
    public const string EmptyServerIdText = "LoginGameServer方法的serverId为空";

    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        // Name, request type and response type must agree with the matching SDKManager.Call below;
        // a name changed on one side only no longer finds its handler.
        interfaceRegister.RegistAsync<SDKRequest, ConnectRecentServerAndRoleResponse>("OnConnectRecentServerAndRole", OnConnectRecentServerAndRole);
        interfaceRegister.RegistAsync<GetTotalServiceListRequest, GetTotalServiceListResponse>("OnGetTotalServiceList", OnGetTotalServiceList);
        interfaceRegister.RegistAsync<LoginGameServerRequest, LoginGameServerResponse>("OnLoginGameServer", OnLoginGameServer);
        interfaceRegister.RegistAsync<SDKRequest, GetSuggestServiceListResponse>("OnGetSuggestServiceList", OnGetSuggestServiceList);
    }

    protected abstract void OnConnectRecentServerAndRole(SDKRequest request);

    protected abstract void OnGetTotalServiceList(GetTotalServiceListRequest request);

    protected abstract void OnGetSuggestServiceList(SDKRequest request);

    protected abstract void OnLoginGameServer(LoginGameServerRequest request);

    public void ConnectRecentServerAndRole(Action<ConnectRecentServerAndRoleResponse>? callback) =>
        SDKManager.Call("OnConnectRecentServerAndRole", new SDKRequest(), callback);

    /// <summary>
    /// The flag is only passed on in the request; role_info_list may be null whichever value is
    /// sent.
    /// </summary>
    public void GetTotalServiceList(bool isGetRoleInfo, Action<GetTotalServiceListResponse>? callback) =>
        SDKManager.Call("OnGetTotalServiceList", new GetTotalServiceListRequest { isGetRoleInfo = isGetRoleInfo }, callback);

    public void GetSuggestServiceList(Action<GetSuggestServiceListResponse>? callback) =>
        SDKManager.Call("OnGetSuggestServiceList", new SDKRequest(), callback);

    /// <summary>Logs into a game server; a missing server id is logged and answered with the login's failure code.</summary>
    public void LoginGameServer(string? serverId, Action<LoginGameServerResponse>? callback)
    {
        // Keeps null or "" from reaching OnLoginGameServer; the callback then runs before this
        // method returns.
        if (string.IsNullOrEmpty(serverId))
        {
            LogUtils.LogError(EmptyServerIdText);
            // The generic Failure gives a LoginGameServerResponse, the type the callback takes; a
            // plain SDKResponse would not fit.
            callback?.Invoke(SDKResponse.Failure<LoginGameServerResponse>(ZarnSDKCode.Login_Game_Server_Fail, EmptyServerIdText));
            return;
        }
        SDKManager.Call("OnLoginGameServer", new LoginGameServerRequest { serverId = serverId }, callback);
    }

    /// <summary>Does nothing; the callback is never called.</summary>
    public void SendCurrentServerId(string serverId, Action<SDKResponse>? callback)
    {
    }
}
