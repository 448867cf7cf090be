using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// Servers on the SDK facade: recent servers and roles 2301/2302, the server list 1201/1202, the suggested list as
/// the facade's extension result 151/152, the game-server login 1401/1402.
/// </summary>
public class ZarnService : Server
{
    protected override void OnConnectRecentServerAndRole(SDKRequest request)
    {
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.RecentServerAndRoleRequest, request);
        ZarnSDK.GetRecentServerAndRole();
    }

    protected override void OnGetTotalServiceList(GetTotalServiceListRequest request)
    {
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.ListServieRequest, request);
        ZarnSDK.GetServerList(request.isGetRoleInfo);
    }

    protected override void OnGetSuggestServiceList(SDKRequest request)
    {
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.SuggestServiceListRequest, request);
        ZarnSDK.GetServerListWithNewTag();
    }

    protected override void OnLoginGameServer(LoginGameServerRequest request)
    {
        QZZarnSDKListener.Displace(ref QZZarnSDKListener.LoginGameServer, request.eventId, ZarnSDKCode.Login_Game_Server_Fail);
        ZarnSDK.LoginServer(request.serverId ?? string.Empty);
    }
}
