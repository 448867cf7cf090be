/*
 * Asks the backend for the state of given servers and for their character counts, and holds the
 * interceptor that the handler's results pass. Request methods post a form and report through
 * Raise; OnIntercept then records list results, turns inner failure codes into the game's codes
 * and holds back interim role failures. Character counts are kept for the last id list asked, so a
 * quick repeat needs no request.
 */
using Engine;

namespace ZarnSpace;

/// <summary>
/// The game's servers from the SDK backend: the recently used servers with their roles, the server list (with the
/// player's roles when asked), the state of given servers and their character counts. When a role request fails
/// the last good reply kept in stored settings serves. The last server-list or recent-servers result the game
/// receives is kept in <see cref="ZarnSDKCache.server_list"/>. Main thread only.
/// </summary>
public sealed partial class ServerInfoHandler : IServerInfo
{
    /// <summary>How long a character-count reply answers the same ids again.</summary>
    public const long CharNumCacheMillis = 60_000;

    /// <summary>Further ids a server-state request carries at most.</summary>
    public const int MaxOtherServerIds = 4;

    /// <summary>
    /// The codes OnIntercept is registered for. A code handled in its switch has to be listed here
    /// as well, or its case is not reached.
    /// </summary>
    private static readonly int[] Codes =
    [
        ZarnSDKCode.Get_Server_List_Suc, ZarnSDKCode.Get_Recent_Server_And_Role_Suc, ZarnSDKCode.Get_Recent_Server_And_Role_Fail,
        ZarnSDKCode.Get_Server_List_Fail, ZarnSDKCode.Get_CharNum_Of_Server_Suc, ZarnSDKCode.Get_CharNum_Of_Server_Fail,
        ZarnSDKCode.Refresh_Server_Info_Suc, ZarnSDKCode.Refresh_Server_Info_Fail,
        ZarnSDKInnerCode.Get_Recent_Roles_Fail, ZarnSDKInnerCode.Get_Recent_Server_Fail,
        ZarnSDKInnerCode.Get_Server_List_Fail, ZarnSDKInnerCode.Get_Roles_List_Fail,
    ];

    /// <summary>
    /// Holds one entry at most, the joined ids with their reply, since it is cleared before an
    /// entry is added.
    /// </summary>
    private readonly Dictionary<string, string> _serverCharNumCache = new();
    private List<string>? _cachedServerIds;
    /// <summary>
    /// Time of the last good character-count reply, in the milliseconds CharNumCacheMillis is
    /// measured in.
    /// </summary>
    private long _lastSavingTime;

    public ServerInfoHandler() => ZarnListenerHandler.Instance.SetInterceptor(OnIntercept, Codes);

    /// <summary>
    /// Asks for serverId first and then up to four others. With serverId "1" and others 2 to 7 the
    /// request carries "1,2,3,4,5" and the rest is left out; an empty otherIds asks for serverId
    /// alone.
    /// </summary>
    public void GetServer(string serverId, string[] otherIds)
    {
        ArgumentNullException.ThrowIfNull(otherIds);
        string ids = serverId;
        int added = 0;
        foreach (var other in otherIds)
        {
            ids += "," + other;
            if (++added == MaxOtherServerIds)
            {
                Debug.LogWarning("查询服务器数量过多");
                break;
            }
        }
        var form = new Dictionary<string, object?> { ["server_id"] = ids, ["version"] = Application.version };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_Server_Status_Url, form, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (!bean.IsSuccess())
            {
                Raise(ZarnSDKCode.Refresh_Server_Info_Fail, ZarnTextCode.GET_SERVERLIST_FAIL);
                return;
            }
            // A successful status is not enough: without a "server_list" value the game gets the
            // failure code.
            if (bean.GetData() is not { } data || data.GetValueOrDefault("server_list") == null)
            {
                Debug.LogWarning("Response Msg error, 'server_list' is null.\nresult: " + ZarnLogMask.Text(result));
                Raise(ZarnSDKCode.Refresh_Server_Info_Fail, ZarnTextCode.GET_SERVERLIST_FAIL);
                return;
            }
            // The game receives the whole data object, not just its server list.
            Raise(ZarnSDKCode.Refresh_Server_Info_Suc, ZarnJson.Serialize(data));
        }, error => Raise(ZarnSDKCode.Refresh_Server_Info_Fail, error), false, true);
    }

    public void GetServerCharNum(List<string> serverIds)
    {
        // Removes null and empty ids from the caller's own list, so that they enter neither the
        // key nor the request.
        serverIds.RemoveAll(string.IsNullOrEmpty);
        string key = string.Join(",", serverIds);
        // The kept reply serves only the same ids in the same order: "1,2" does not answer "2,1".
        // With a reply saved at 100000, a call at 159999 is served from it, and one at 160000 asks
        // again because 60000 is not below the limit.
        if (ZarnUtils.GetTimestamp() - _lastSavingTime < CharNumCacheMillis && _cachedServerIds != null &&
            _cachedServerIds.SequenceEqual(serverIds) && _serverCharNumCache.TryGetValue(key, out var cached) && cached.Length > 0)
        {
            Raise(ZarnSDKCode.Get_CharNum_Of_Server_Suc, cached);
            return;
        }
        // Dropped before the request goes out, so after a failure the next call asks the backend
        // again.
        _serverCharNumCache.Clear();
        // A copy, so that later changes to the caller's list cannot alter what the next call is
        // compared with.
        _cachedServerIds = new List<string>(serverIds);
        var form = new Dictionary<string, object?> { ["game_server_ids"] = key };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_Char_Num_Of_Server_Url, form, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (!bean.IsSuccess())
            {
                Raise(ZarnSDKCode.Get_CharNum_Of_Server_Fail, ZarnTextCode.GET_SERVERLIST_FAIL);
                return;
            }
            var counts = new Dictionary<string, object?>();
            // A successful reply without data gives an empty result, not a failure.
            foreach (var (id, value) in bean.GetData() ?? new Dictionary<string, object?>())
                counts[id] = ParsedOrNull(value);
            string json = ZarnJson.Serialize(counts);
            // Cleared again because the reply of an overlapping request may have added its own
            // entry meanwhile. The key belongs to this request, so the counts stay filed under the
            // ids they were asked for.
            _serverCharNumCache.Clear();
            _serverCharNumCache[key] = json;
            _lastSavingTime = ZarnUtils.GetTimestamp();
            Raise(ZarnSDKCode.Get_CharNum_Of_Server_Suc, json);
        }, error => Raise(ZarnSDKCode.Get_CharNum_Of_Server_Fail, error), true, true);
    }

    public void DeleteRoleInfoCache() => ZarnUtils.DeleteRoleInfoCache();

    /// <summary>
    /// Returns whether the result goes on, and the code and data to go on with; the data is passed
    /// unchanged in all cases.
    /// </summary>
    private static (bool, int, string) OnIntercept(int code, string data)
    {
        switch (code)
        {
            case ZarnSDKCode.Get_Server_List_Suc:
            case ZarnSDKCode.Get_Recent_Server_And_Role_Suc:
                // Both kinds of result share this one field, so the later one replaces the
                // earlier.
                ZarnSDKCache.server_list = data;
                return (true, code, data);
            case ZarnSDKInnerCode.Get_Recent_Server_Fail:
                return (true, ZarnSDKCode.Get_Recent_Server_And_Role_Fail, data);
            case ZarnSDKInnerCode.Get_Server_List_Fail:
                return (true, ZarnSDKCode.Get_Server_List_Fail, data);
            // Held back because RolesFromCache and RecentFromCache raise these before trying the
            // cache, when the request may still succeed.
            case ZarnSDKInnerCode.Get_Recent_Roles_Fail:
            case ZarnSDKInnerCode.Get_Roles_List_Fail:
                return (false, code, data);
            default:
                return (true, code, data);
        }
    }

    // A count travels as a JSON text; one that is not JSON counts as nothing.
    private static object? ParsedOrNull(object? value)
    {
        try
        {
            // A count sent as the text "12" reaches the game as the number 12. One unreadable
            // count becomes null and the others are kept.
            return ZarnJson.Deserialize(ZarnUtils.Text(value));
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static void Raise(int code, string data) => ZarnListenerHandler.Instance.OnResult(code, data, false);
}
