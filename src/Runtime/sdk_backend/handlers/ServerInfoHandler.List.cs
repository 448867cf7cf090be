/*
 * Fetches the server list and answers the game after one or two requests. OnServerList puts the
 * list into backResult, then either raises success with empty role entries or lets UserRoleInfo
 * ask for the roles. FinishServerList adds the roles from the fresh reply or, by way of
 * RolesFromCache, from cache B. backResult carries the list from the first reply to the second, so
 * the role step relies on OnServerList having filled it.
 */
namespace ZarnSpace;

// The server list, as objects or as a header with rows, then (when asked) the player's roles or role-info cache B.
public sealed partial class ServerInfoHandler
{
    private readonly Dictionary<string, object?> backResult = new();

    /// <summary>The server list of the last server-list reply, as JSON.</summary>
    private string server_list = string.Empty;

    public void GetServerList(bool getRoleInfo)
    {
        if (!ZarnSDKCache.IsChannelLogin())
        {
            Raise(ZarnSDKCode.Get_Server_List_Fail, ZarnTextCode.NEED_LOGIN);
            return;
        }
        var form = new Dictionary<string, object?> { ["version"] = Engine.Application.version };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_Server_List_Url, form, result => OnServerList(result, getRoleInfo), error =>
        {
            Log.w("OnServerListFail" + error);
            Raise(ZarnSDKInnerCode.Get_Server_List_Fail, error);
        }, true, true);
    }

    private void OnServerList(string result, bool getRoleInfo)
    {
        // Cleared before the status is looked at, so a refused reply leaves no entries of an
        // earlier list behind.
        backResult.Clear();
        var bean = ZarnNetworkBean.Parse(result);
        if (!bean.IsSuccess())
        {
            Raise(ZarnSDKInnerCode.Get_Server_List_Fail, bean.GetMsg());
            return;
        }
        try
        {
            var data = bean.GetData() ?? throw new FormatException("The server-list reply has no \"data\" object.");
            // Inside the try, so an exception from here ends as a list failure, just like a
            // missing "server_list" or "rnd_num" key below.
            ZarnSDK.DealServerList(data);
            server_list = ZarnJson.Serialize(data["server_list"]);
            backResult["server_list"] = ZarnJson.Deserialize(server_list);
            backResult["rnd_num"] = data["rnd_num"];
        }
        catch (Exception e)
        {
            Log.w(e.Message);
            Raise(ZarnSDKInnerCode.Get_Server_List_Fail, ZarnTextCode.GET_SERVERLIST_FAIL);
            return;
        }
        // Success is not raised yet on this path: the role reply, or the cache in its place,
        // completes backResult first.
        if (getRoleInfo)
        {
            UserRoleInfo();
            return;
        }
        // Empty objects keep the result's keys the same whether or not roles were asked for.
        backResult["role_info_list"] = new Dictionary<string, object?>();
        backResult["recent_login_server_list"] = new Dictionary<string, object?>();
        Raise(ZarnSDKCode.Get_Server_List_Suc, ZarnJson.Serialize(backResult));
    }

    private void UserRoleInfo()
    {
        var form = new Dictionary<string, object?> { ["channel_id"] = ZarnSDKCache.channel_id, ["zarn_uid"] = ZarnSDKCache.zarn_uid };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_User_Info_Url, form, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (bean.IsSuccess())
            {
                // The whole reply text is kept, because FinishServerList parses that form and so
                // serves fresh and cached roles alike.
                ZarnUtils.SetRoleInfoCacheB(result);
                FinishServerList(result);
                return;
            }
            Log.w("从网络获取角色信息失败2");
            Log.w("获取角色信息失败 message:" + bean.GetMsg());
            RolesFromCache(bean.GetMsg(), "从网络获取角色信息失败，本地没有缓存2", "从网络获取角色信息失败，本地有缓存2");
        }, error =>
        {
            Log.w("OnGetUserInfoFail data = " + error);
            RolesFromCache(error, null, null);
        }, false, true);
    }

    private void RolesFromCache(string failure, string? noCacheLine, string? cacheLine)
    {
        // An interim notice: OnIntercept answers this code with false, and the final result
        // follows below from the cache or as a list failure.
        Raise(ZarnSDKInnerCode.Get_Roles_List_Fail, failure);
        string cached = ZarnUtils.GetRoleInfoCacheB();
        if (cached.Length == 0)
        {
            if (noCacheLine != null)
                Log.w(noCacheLine);
            Raise(ZarnSDKCode.Get_Server_List_Fail, ZarnTextCode.GET_SERVERLIST_FAIL);
            return;
        }
        if (cacheLine != null)
            Log.w(cacheLine);
        FinishServerList(cached);
    }

    /// <summary>Completes the server list with the roles of a role-info reply text, fresh or cached.</summary>
    private void FinishServerList(string rolesReply)
    {
        Dictionary<string, object?>? data;
        try
        {
            // A reply without a "data" object gives null here, and the list still succeeds with
            // empty role entries. Only text that cannot be parsed fails.
            data = ZarnJson.DeserializeObject(rolesReply).GetValueOrDefault("data") as Dictionary<string, object?>;
        }
        catch (Exception e)
        {
            Log.w(e.Message);
            Raise(ZarnSDKInnerCode.Get_Server_List_Fail, ZarnTextCode.GET_SERVERLIST_FAIL);
            return;
        }
        backResult["role_info_list"] = EntryOrEmpty(data, "role_info_list");
        backResult["recent_login_server_list"] = EntryOrEmpty(data, "recent_login_server_list");
        // Without this key the first_server_id known so far stays.
        if (data != null && data.TryGetValue("first_server_id", out var first))
            ZarnSDKCache.first_server_id = ZarnUtils.Text(first);
        Raise(ZarnSDKCode.Get_Server_List_Suc, ZarnJson.Serialize(backResult));
    }

    /// <summary>
    /// The empty object stands in for a missing key only; a key that is present with a null value
    /// yields null.
    /// </summary>
    private static object? EntryOrEmpty(Dictionary<string, object?>? data, string key) =>
        data != null && data.TryGetValue(key, out var value) ? value : new Dictionary<string, object?>();
}
