/*
 * Fetches server lists from the backend for a user who has passed the channel login, and reports
 * the outcomes through Answer. The two plain list calls share RequestServerList, which rebuilds
 * header-and-row replies into objects with DealServerList. The role call chains two posts: RolesOf
 * and ServerIds read the first reply, then RequestServersOf asks for those servers and merges them
 * into the same dictionary. A success also replaces ZarnSDKCache.server_list and is handed to the
 * native side before the listeners hear of it. Request URLs are cached in static fields, which
 * PrepareUrls empties when the facade is set up or reset.
 */
using System.Globalization;
using Engine;

namespace ZarnSpace;

// The facade's own server-list operations: they answer 151 or 152 with {"methodName", "data"}.
public static partial class ZarnSDK
{
    public const string NativeServerListKey = "ZarnSDK_Server_List";

    // Each computed on its first read and then fixed for the run.
    private static string? centreAddress;
    private static string? groupServerListUrl;
    private static string? taggedServerListUrl;

    private delegate void Outcome(bool success, string text);

    /// <summary>The servers of one group, after a channel login.</summary>
    public static void GetGroupForServerList(int serverGroup)
    {
        // Prepare must come before the URL property is read: on the first use it empties the
        // cached addresses and runs PreInit, and the URL read next stays cached.
        Prepare();
        RequestServerList(nameof(GetGroupForServerList), GroupServerListUrl,
            new Dictionary<string, object?> { ["server_group"] = serverGroup });
    }

    /// <summary>The server list with its tags, after a channel login.</summary>
    public static void GetServerListWithNewTag()
    {
        Prepare();
        RequestServerList(nameof(GetServerListWithNewTag), TaggedServerListUrl, new Dictionary<string, object?>());
    }

    /// <summary>The user's roles with the servers they are on, after a channel login.</summary>
    public static void GetAllServersOfRole()
    {
        Prepare();
        const string name = nameof(GetAllServersOfRole);
        Log.i(name);
        if (!ZarnSDKCache.IsChannelLogin())
        {
            Answer(name, false, ZarnTextCode.NEED_LOGIN);
            return;
        }
        // Binds the method name, so that RequestServersOf can finish the call without knowing
        // which operation it serves.
        Outcome done = (success, text) => Answer(name, success, text);
        var roles = new Dictionary<string, object?> { ["channel_id"] = ZarnSDKCache.channel_id };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_User_Info_Url, roles, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (!bean.IsSuccess())
            {
                Log.w("获取角色信息失败 message:" + bean.GetMsg());
                done(false, bean.GetMsg());
                return;
            }
            Dictionary<string, object?> found;
            string ids;
            // Reading the reply is inside the try, but the success answer and the second request
            // are not: an exception thrown while answering is not turned into a second, failed
            // answer.
            try
            {
                found = RolesOf(bean.GetData());
                ids = ServerIds(found);
            }
            catch (Exception e)
            {
                Debug.LogError(e.ToString());
                Log.e("获取角色信息失败 message:" + e.Message);
                done(false, e.Message);
                return;
            }
            // The cast holds because ServerIds has already thrown for anything but a list. Without
            // roles there are no ids to ask for, so the second request is skipped and an empty
            // "server_list" is a success.
            if (((List<object?>)found["role_info_list"]!).Count == 0)
            {
                Log.i("There are no roles");
                found["server_list"] = new List<object?>();
                done(true, ZarnJson.Serialize(found));
                return;
            }
            RequestServersOf(found, ids, done);
        }, error =>
        {
            Log.e("获取角色信息失败 message:" + error);
            done(false, error);
        }, false, true);
    }

    /// <summary>
    /// Second step of GetAllServersOfRole. It writes the servers into the dictionary that already
    /// holds the roles, so one answer carries both. A refused or incomplete reply gives the fixed
    /// GET_SERVERLIST_FAIL text, while a transport error passes its own text on.
    /// </summary>
    private static void RequestServersOf(Dictionary<string, object?> found, string ids, Outcome done) =>
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_Server_Status_Url, new Dictionary<string, object?> { ["server_id"] = ids }, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (!bean.IsSuccess())
            {
                done(false, ZarnTextCode.GET_SERVERLIST_FAIL);
                return;
            }
            if (bean.GetData() is not { } data || !data.TryGetValue("server_list", out var servers))
            {
                Log.w("Response Msg error, 'server_list' is null.\nresult: " + ZarnLogMask.Text(result));
                done(false, ZarnTextCode.GET_SERVERLIST_FAIL);
                return;
            }
            found["server_list"] = servers;
            done(true, ZarnJson.Serialize(found));
        }, error =>
        {
            Log.e("获取指定服务器信息失败：" + error);
            done(false, error);
        }, false, true);

    // The role part of the role-info reply; the first server id is kept.
    private static Dictionary<string, object?> RolesOf(Dictionary<string, object?>? data)
    {
        var found = new Dictionary<string, object?>();
        if (data == null)
            throw new FormatException("The role reply has no \"data\" object.");
        // A missing key is skipped here without an error. ServerIds later rejects a missing
        // "role_info_list", whereas "recent_login_server_list" may be absent from the answer.
        foreach (var key in new[] { "role_info_list", "recent_login_server_list" })
        {
            if (data.TryGetValue(key, out var value))
                found[key] = value;
        }
        // Without the key the cached id keeps its earlier value. A number is stored as text, 12 as
        // "12", and a null as empty text. The id is stored before ServerIds checks the roles, so
        // it stays even when that check fails the call.
        if (data.TryGetValue("first_server_id", out var first))
            ZarnSDKCache.first_server_id = Convert.ToString(first, CultureInfo.InvariantCulture) ?? string.Empty;
        return found;
    }

    // The "server_id" of every role, in list order and with repeats, joined with ",".
    private static string ServerIds(Dictionary<string, object?> found)
    {
        if (!found.TryGetValue("role_info_list", out var list) || list is not List<object?> roles)
            throw new FormatException("The role reply has no \"role_info_list\" list.");
        var ids = new List<string>(roles.Count);
        foreach (var role in roles)
        {
            if (role is not Dictionary<string, object?> entry)
                throw new FormatException("A role of \"role_info_list\" is not an object.");
            // A numeric id is rejected, not converted, and one bad role fails the whole reply
            // through the caller's catch. Ids "3", "7", "3" give "3,7,3".
            if (!entry.TryGetValue("server_id", out var id) || id is not string text)
                throw new FormatException("A role's \"server_id\" is not a text.");
            ids.Add(text);
        }
        return string.Join(",", ids);
    }

    private static void RequestServerList(string name, string url, Dictionary<string, object?> parameters)
    {
        Log.i(name);
        if (!ZarnSDKCache.IsChannelLogin())
        {
            Answer(name, false, ZarnTextCode.NEED_LOGIN);
            return;
        }
        // The login check above comes first, so a user without a channel login gets NEED_LOGIN and
        // no request is sent.
        ZarnNetwork.Instance!.DoPost(url, parameters, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (!bean.IsSuccess())
            {
                Answer(name, false, bean.GetMsg());
                return;
            }
            string list;
            try
            {
                var data = bean.GetData() ?? throw new FormatException("The server-list reply has no \"data\" object.");
                // Has to run while "server_header" is still in the data; the header is removed
                // further down, once the rows have been turned into objects.
                DealServerList(data);
                // Gives the plain lists the same role keys as the role answer, with empty objects
                // under them. Add throws if the reply already has the key, and the catch below
                // then answers GET_SERVERLIST_FAIL.
                data.Add("role_info_list", new Dictionary<string, object?>());
                data.Add("recent_login_server_list", new Dictionary<string, object?>());
                data.Remove("server_header");
                list = ZarnJson.Serialize(data);
            }
            catch (Exception e)
            {
                Log.w(e.Message);
                Answer(name, false, ZarnTextCode.GET_SERVERLIST_FAIL);
                return;
            }
            Answer(name, true, list);
        }, error =>
        {
            Log.e("获取服务器列表失败：" + error);
            Answer(name, false, error);
        }, true, true);
    }

    /// <summary>
    /// Turns a list given as "server_header" (column names) and rows of values into a list of objects; a list
    /// without a header stays as it is.
    /// </summary>
    internal static void DealServerList(Dictionary<string, object?> data)
    {
        if (!data.TryGetValue("server_header", out var headerValue))
            return;
        // A header that is present but null or of another type is an error; a missing key alone
        // means that the list already consists of objects.
        var header = headerValue as List<object?> ?? throw new FormatException("\"server_header\" is not a list.");
        var rows = data.GetValueOrDefault("server_list") as List<object?> ?? throw new FormatException("\"server_list\" is not a list.");
        var servers = new List<object?>(rows.Count);
        foreach (var rowValue in rows)
        {
            var row = rowValue as List<object?> ?? throw new FormatException("A row of \"server_list\" is not a list.");
            // A longer row would have values without a column name. A shorter one is accepted, and
            // its object lacks the trailing columns.
            if (row.Count > header.Count)
                throw new FormatException("A row of \"server_list\" is longer than \"server_header\".");
            // With the header ["id", "name"], the row [1, "A"] becomes {"id": 1, "name": "A"} and
            // the row [2] becomes {"id": 2}. If a column name repeats, the later value wins.
            var server = new Dictionary<string, object?>();
            for (int i = 0; i < row.Count; i++)
                server[Convert.ToString(header[i], CultureInfo.InvariantCulture) ?? string.Empty] = row[i];
            servers.Add(server);
        }
        // Replaced after the last row has passed, so a bad row leaves the data as it was.
        data["server_list"] = servers;
    }

    /// <summary>
    /// Common end of the three operations. The caches are filled before OnResult, so a listener
    /// that reads ZarnSDKCache.server_list finds this answer there. The text is placed in the
    /// envelope as a string, so a listener has to parse a successful "data" a second time.
    /// </summary>
    private static void Answer(string name, bool success, string text)
    {
        if (success)
        {
            ZarnSDKCache.server_list = text;
            CacheServerListOnNative(text);
        }
        var envelope = new Dictionary<string, object?> { ["methodName"] = name, ["data"] = text };
        ZarnListenerHandler.Instance.OnResult(success ? ZarnSDKCode.Extend_Fuc_Suc : ZarnSDKCode.Extend_Fuc_Fail, ZarnJson.Serialize(envelope), false);
    }

    /// <summary>Hands the server list to the native side; without one this only writes an error line.</summary>
    private static void CacheServerListOnNative(string serverList)
    {
        // A failed hand-over is logged and nothing more: Answer still reports the success to the
        // listeners.
        if (!JavaClass.TryUse(ZarnNative.MixSDKClass, sdk =>
            {
                using var instance = ZarnNative.SdkInstance(sdk);
                instance.Call(ZarnNative.SetChannelCache, NativeServerListKey, serverList);
            }, out string? failure))
            Debug.LogError("The server list could not be handed to the native side: " + failure);
    }

    private static string CentreAddress => centreAddress ??= ComputeCentreAddress();

    private static string GroupServerListUrl => groupServerListUrl ??= ServerListUrl(ZarnBackendApi.GroupServerList);

    private static string TaggedServerListUrl => taggedServerListUrl ??= ServerListUrl(ZarnBackendApi.NewServerList);

    /// <summary>
    /// The channel id and system tag are read when the URL is first built and stay part of the
    /// cached text, so both must be set by then.
    /// </summary>
    private static string ServerListUrl(string operation) =>
        CentreAddress + ZarnBackendApi.CenterPath(operation, ZarnSDKCache.channel_id, ZarnGlobal.GetSysTemTag());

    /// <summary>
    /// A test channel uses scheme, host and port of Init_Url, dropping path and query; other
    /// channels use Center_Domain. Neither result ends in a slash, so the path from CenterPath is
    /// appended directly. An Init_Url that is not absolute gives empty text, not an exception.
    /// </summary>
    private static string ComputeCentreAddress()
    {
        if (!ZarnSDKImpl.IsTestChannel())
            return (ZarnSDKUrls.Center_Domain ?? string.Empty).TrimEnd('/');
        return Uri.TryCreate(ZarnSDKUrls.Init_Url, UriKind.Absolute, out var init) ? init.GetLeftPart(UriPartial.Authority) : string.Empty;
    }

    /// <summary>
    /// Null makes the ??= properties compute again on their next read. A newly added cached address
    /// has to be emptied here too, or it would survive Reset.
    /// </summary>
    private static void PrepareUrls()
    {
        centreAddress = null;
        groupServerListUrl = null;
        taggedServerListUrl = null;
    }
}
