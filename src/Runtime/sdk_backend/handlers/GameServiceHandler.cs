/*
 * Carries the game's requests about game servers to the SDK backend and answers through result
 * codes on the shared listener handler. Each request builds a form, posts it and turns the parsed
 * reply into a success or failure code, except the role report, which only logs an error.
 * ReportRecentLoginServer first checks the server id against the cached server list, then shares
 * SendLoginReport with the game-server login. The constructor registers the interceptor for the
 * codes, and the player and server ids come from ZarnSDKCache when a request is made.
 */
using System.Globalization;

namespace ZarnSpace;

/// <summary>
/// The player's way onto a game server through the SDK backend: the game-server login (with its login address and
/// parameters), the game notices, the role reports and the report of the server last entered. Its interceptor
/// delivers its codes unchanged. Main thread only.
/// </summary>
public sealed partial class GameServiceHandler : IGameService
{
    /// <summary>
    /// Sent as the failure data for an empty cached list, for a list of the wrong shape and for a
    /// server id the list does not hold.
    /// </summary>
    public const string NeedServerList = "Please get serverList first";

    /// <summary>
    /// The codes the constructor's interceptor is set for; a code raised here but missing from this
    /// list would not be covered by it.
    /// </summary>
    private static readonly int[] Codes =
    [
        ZarnSDKCode.Login_Game_Server_Suc, ZarnSDKCode.Login_Game_Server_Fail,
        ZarnSDKCode.Get_Game_Notices_Suc, ZarnSDKCode.Get_Game_Notices_Fail,
        ZarnSDKCode.Report_Game_Role_Info_Suc, ZarnSDKCode.Report_Game_Role_Info_Fail,
        ZarnSDKCode.Report_Recent_Server_Suc, ZarnSDKCode.Report_Recent_Server_Fail,
    ];

    /// <summary>
    /// Compared with the record's ReportType; a type outside this list is dropped before a form is
    /// built.
    /// </summary>
    private static readonly int[] ReportedRoleEvents =
    [
        ZarnRoleInfo.CREATE_ROLE, ZarnRoleInfo.ENTER_GAME, ZarnRoleInfo.LEVEL_UP, ZarnRoleInfo.REFRESH_INFO,
    ];

    /// <summary>
    /// May be null; the login then passes null on in place of the channel's SDK extension.
    /// </summary>
    private readonly IChannel? _channel;

    public GameServiceHandler(IChannel? channelSDK)
    {
        _channel = channelSDK;
        ZarnListenerHandler.Instance.SetInterceptor(static (code, data) => (true, code, data), Codes);
    }

    /// <summary>
    /// Needs no login, as the form holds only the language. A success without a data object is
    /// delivered as an empty JSON object, so the game gets parsable data either way.
    /// </summary>
    public void GetGameNotices(string langCode)
    {
        var form = new Dictionary<string, object?> { ["lang_code"] = langCode };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_Maintenance_Notice_Url, form, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (bean.IsSuccess())
                Raise(ZarnSDKCode.Get_Game_Notices_Suc, ZarnJson.Serialize(bean.GetData() ?? new Dictionary<string, object?>()));
            else
                Raise(ZarnSDKCode.Get_Game_Notices_Fail, bean.GetMsg());
        }, error => Raise(ZarnSDKCode.Get_Game_Notices_Fail, error), false, true);
    }

    /// <summary>Sends the role events the backend keeps (create, enter, level up, refresh); nothing is raised.</summary>
    public void ReportRoleInfo(ZarnRoleInfo roleInfo)
    {
        if (Array.IndexOf(ReportedRoleEvents, roleInfo.ReportType) < 0)
            return;
        // Empty as long as no first server is cached; the current server then stands in. With ""
        // cached and current server "12", the form sends "12" as both first_server_id and
        // server_id.
        string firstServer = ZarnSDKCache.first_server_id;
        var form = new Dictionary<string, object?>
        {
            ["channel_id"] = ZarnSDK.GetChannelId(),
            ["zarn_uid"] = ZarnSDKCache.zarn_uid,
            ["first_server_id"] = string.IsNullOrEmpty(firstServer) ? ZarnSDKCache.server_id : firstServer,
            ["role_id"] = roleInfo.RoleId,
            ["role_name"] = roleInfo.RoleName,
            ["role_level"] = roleInfo.RoleLevel,
            ["game_server_id"] = ZarnSDKCache.GetGameServerId(roleInfo.ServerId ?? string.Empty),
            ["server_id"] = ZarnSDKCache.server_id,
            ["server_name"] = roleInfo.ServerName,
            ["time"] = ZarnUtils.GetTimestamp().ToString(CultureInfo.InvariantCulture),
            ["extra"] = roleInfo.Extra,
        };
        // The null callback means the reply's status is not looked at here.
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Report_Role_Info_Url, form, null,
            error => Log.w("Report role info failed: " + error), false, true);
    }

    public void ReportRecentLoginServer(string serverId)
    {
        // Covers the list check only. Whatever throws in it becomes the failure code with the
        // exception's message, and nothing is sent.
        try
        {
            if (string.IsNullOrEmpty(ZarnSDKCache.server_list))
            {
                Log.w("serverListStr is null");
                Raise(ZarnSDKCode.Report_Recent_Server_Fail, NeedServerList);
                return;
            }
            // A root that is no object, or a "server_list" that is no array, ends in
            // NeedServerList. A missing "server_list" key throws instead and is answered by the
            // catch below.
            if (ZarnJson.Deserialize(ZarnSDKCache.server_list) is not Dictionary<string, object?> cached || cached["server_list"] is not List<object?> servers)
            {
                Log.w("serverListData is null");
                Raise(ZarnSDKCode.Report_Recent_Server_Fail, NeedServerList);
                return;
            }
            // Ids are compared as text because the parsed list may hold them as numbers. The
            // search stops at the first match; an entry before it that is no object throws into
            // the catch.
            if (!servers.Any(s => ZarnUtils.Text(((Dictionary<string, object?>)s!).GetValueOrDefault("server_id")) == serverId))
            {
                Log.w("serverId not in serverList");
                Raise(ZarnSDKCode.Report_Recent_Server_Fail, NeedServerList);
                return;
            }
        }
        catch (Exception e)
        {
            Log.w(e.Message);
            Raise(ZarnSDKCode.Report_Recent_Server_Fail, e.Message);
            return;
        }
        SendLoginReport(serverId, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            // The login report hands on every reply it receives, so the backend's refusal has to
            // be told apart here.
            if (bean.IsSuccess())
                Raise(ZarnSDKCode.Report_Recent_Server_Suc, ZarnJson.Serialize(result));
            else
                Raise(ZarnSDKCode.Report_Recent_Server_Fail, bean.GetMsg());
        }, error => Raise(ZarnSDKCode.Report_Recent_Server_Fail, error));
    }

    /// <summary>The backend's record of the server the player entered; its outcome is logged, then handed on.</summary>
    private static void SendLoginReport(string serverId, Action<string>? onSuc, Action<string>? onError)
    {
        var form = new Dictionary<string, object?>
        {
            ["channel_id"] = ZarnSDKCache.channel_id,
            ["server_id"] = serverId,
            ["zarn_uid"] = ZarnSDKCache.zarn_uid,
        };
        // This success callback means that a reply arrived, not that the backend accepted it; a
        // caller that cares parses the status itself.
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Report_User_Login_Url, form, result =>
        {
            Log.w("cur server login report suc:" + ZarnLogMask.Text(result));
            // Called after the log line, so the outcome stays on record even if the callback
            // throws.
            onSuc?.Invoke(result);
        }, error =>
        {
            Log.w("cur server login report fail:" + error);
            onError?.Invoke(error);
        }, false, true);
    }

    private static void Raise(int code, string data) => ZarnListenerHandler.Instance.OnResult(code, data, false);
}
