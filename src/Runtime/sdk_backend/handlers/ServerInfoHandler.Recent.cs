/*
 * Builds the recent-servers result from two requests in a row. The role reply, or cache A when
 * that request fails, gives RecentServerIds the roles and server ids; a second request asks for
 * the state of those servers, and OnRecentServerState keeps only the roles and ids whose server
 * came back. The roles and ids wait in fields between the two replies. Failures of the second step
 * are raised under an inner code that OnIntercept turns into the game's failure code.
 */
using Engine;

namespace ZarnSpace;

// The recently used servers and their roles: the role reply (or role-info cache A), then the state of its servers.
public sealed partial class ServerInfoHandler
{
    private readonly Dictionary<string, object?> recentBackResult = new();
    private List<Dictionary<string, object?>> recentRoleInfoList = new();
    private List<string> recentLoginServerList = new();

    public void GetRecentServerAndRole()
    {
        if (!ZarnSDKCache.IsChannelLogin())
        {
            Raise(ZarnSDKCode.Get_Recent_Server_And_Role_Fail, ZarnTextCode.NEED_LOGIN);
            return;
        }
        // Emptied when the request starts, so the result holds nothing from an earlier call.
        recentBackResult.Clear();
        var form = new Dictionary<string, object?>
        {
            ["zarn_uid"] = ZarnSDKCache.zarn_uid,
            ["channel_id"] = ZarnSDKCache.channel_id,
            ["zarn_token"] = ZarnSDKCache.zarn_token,
        };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_Lately_Login_Url, form, result =>
        {
            if (ZarnNetworkBean.Parse(result).IsSuccess())
            {
                // Stored as raw text, the form RecentServerIds takes, so a later failure can run
                // the same path from the cache.
                ZarnUtils.SetRoleInfoCacheA(result);
                RecentServerIds(result);
                return;
            }
            Log.w("从网络获取角色信息失败");
            RecentFromCache(string.Empty);
        }, error =>
        {
            Debug.LogWarning(error);
            RecentFromCache("1");
        }, false, true);
    }

    /// <summary>
    /// The suffix only marks in the log which way the request failed: empty for a refused reply,
    /// "1" for a network error.
    /// </summary>
    private void RecentFromCache(string lineSuffix)
    {
        // OnIntercept answers this code with false; the game's answer comes from the cached path
        // or from the failure raised below.
        Raise(ZarnSDKInnerCode.Get_Recent_Roles_Fail, ZarnTextCode.GET_RECENT_SERVER_AND_ROLE_FAIL);
        string cached = ZarnUtils.GetRoleInfoCacheA();
        if (cached.Length == 0)
        {
            Log.w("从网络获取角色信息失败，本地没有缓存" + lineSuffix);
            Raise(ZarnSDKCode.Get_Recent_Server_And_Role_Fail, ZarnTextCode.GET_RECENT_SERVER_AND_ROLE_FAIL);
            return;
        }
        Log.w("从网络获取角色信息失败，使用缓存数据" + lineSuffix);
        RecentServerIds(cached);
    }

    /// <summary>The ids of a role reply, fresh or cached (its status is not looked at again), and their state.</summary>
    private void RecentServerIds(string rolesReply)
    {
        // Both lists are parsed into locals first, so a malformed reply leaves the role and id
        // fields as they were.
        List<Dictionary<string, object?>> roles;
        List<string> ids;
        try
        {
            var data = ZarnJson.DeserializeObject(rolesReply)["data"] as Dictionary<string, object?>
                       ?? throw new FormatException("The role reply has no \"data\" object.");
            // Unlike in FinishServerList, this key is required: without it the lookup throws and
            // the request fails.
            ZarnSDKCache.first_server_id = ZarnUtils.Text(data["first_server_id"]);
            roles = ListOf<Dictionary<string, object?>>(data["role_info_list"], "role_info_list");
            ids = ListOf<string>(data["recent_login_server_list"], "recent_login_server_list");
        }
        catch (Exception e)
        {
            RecentFailed(e);
            return;
        }
        // With no ids there is no server to ask about, so the game gets success with three empty
        // lists at once, and roles in the reply are left out.
        if (ids.Count == 0)
        {
            recentBackResult["server_list"] = new List<object?>();
            recentBackResult["role_info_list"] = new List<object?>();
            recentBackResult["recent_login_server_list"] = new List<object?>();
            Raise(ZarnSDKCode.Get_Recent_Server_And_Role_Suc, ZarnJson.Serialize(recentBackResult));
            return;
        }
        // Kept for OnRecentServerState, which gets only the servers' state in its reply.
        recentRoleInfoList = roles;
        recentLoginServerList = ids;
        // A copy is reversed, because Reverse works in place and ids is also the list handed to
        // the game. For ids 3, 7, 9 the request carries "9,7,3" while the result keeps 3, 7, 9.
        var reversed = new List<string>(ids);
        reversed.Reverse();
        var form = new Dictionary<string, object?> { ["server_id"] = string.Join(",", reversed), ["version"] = Application.version };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_Server_Status_Url, form, OnRecentServerState, error =>
        {
            Log.w("OnGetRecentServerInfoFail-->" + error);
            Raise(ZarnSDKInnerCode.Get_Recent_Server_Fail, ZarnTextCode.GET_RECENT_SERVER_AND_ROLE_FAIL);
        }, false, true);
    }

    private void OnRecentServerState(string result)
    {
        var bean = ZarnNetworkBean.Parse(result);
        if (!bean.IsSuccess())
        {
            Log.w("OnGetRecentServerInfoSuc NotSuccess");
            Raise(ZarnSDKInnerCode.Get_Recent_Server_Fail, ZarnTextCode.GET_RECENT_SERVER_AND_ROLE_FAIL);
            return;
        }
        try
        {
            var data = bean.GetData() ?? throw new FormatException("The server-state reply has no \"data\" object.");
            var servers = ListOf<Dictionary<string, object?>>(data["server_list"], "server_list");
            // The ids the backend really returned. If 3, 7 and 9 were asked for and only 3 and 9
            // come back, the roles on 7 and the id 7 are dropped below, so the result names no
            // server without its state.
            var returned = new HashSet<string>(servers.Select(static s => ZarnUtils.Text(s.GetValueOrDefault("server_id"))));
            recentBackResult["server_list"] = servers;
            recentBackResult["role_info_list"] = recentRoleInfoList
                .Where(r => returned.Contains(ZarnUtils.Text(r.GetValueOrDefault("server_id")))).ToList();
            recentBackResult["recent_login_server_list"] = recentLoginServerList.Where(returned.Contains).ToList();
        }
        catch (Exception e)
        {
            Log.w("OnGetRecentServerInfoSuc Catch");
            RecentFailed(e);
            return;
        }
        Raise(ZarnSDKCode.Get_Recent_Server_And_Role_Suc, ZarnJson.Serialize(recentBackResult));
    }

    /// <summary>
    /// Shared end of both steps for a reply that cannot be read: the details go to the log, the
    /// game gets only the general failure text.
    /// </summary>
    private static void RecentFailed(Exception e)
    {
        Debug.LogException(e);
        Log.e("获取最近登录区服信息失败 message:" + e.Message);
        Raise(ZarnSDKInnerCode.Get_Recent_Server_Fail, ZarnTextCode.GET_RECENT_SERVER_AND_ROLE_FAIL);
    }

    /// <summary>A JSON list whose every element is a <typeparamref name="T"/>; a <see cref="FormatException"/> otherwise.</summary>
    private static List<T> ListOf<T>(object? value, string name)
    {
        var list = value as List<object?> ?? throw new FormatException($"\"{name}\" is not a list.");
        var typed = new List<T>(list.Count);
        // One wrong element rejects the whole list; a null element counts as wrong too, since it
        // matches no type.
        foreach (var item in list)
            typed.Add(item is T t ? t : throw new FormatException($"An element of \"{name}\" is not a {typeof(T).Name}."));
        return typed;
    }
}
