/*
 * Logs the player in to a game server and gives the game one address that already carries its
 * login parameters. LoginServer posts the request with the cached player values and the device
 * facts, OnLoginServer judges the reply, and MergeLoginAddress edits that reply before it is
 * serialized as the data of the success code. The chosen server id reaches ZarnSDKCache only after
 * the merge has worked, and a login report follows. The channel login must come first, or no
 * request is sent.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace ZarnSpace;

// The game-server login: the request with the device facts, the login address merged with its parameters.
public sealed partial class GameServiceHandler
{
    public void LoginServer(string serverId)
    {
        // Without a channel login the request ends here with the failure code, so the game still
        // gets an answer.
        if (!ZarnSDKCache.IsChannelLogin())
        {
            Log.w("登录服务器失败，未进行渠道登录");
            Raise(ZarnSDKCode.Login_Game_Server_Fail, ZarnTextCode.NEED_LOGIN);
            return;
        }
        var form = new Dictionary<string, object?>
        {
            ["server_id"] = serverId,
            ["zarn_uid"] = ZarnSDKCache.zarn_uid,
            ["crc"] = ZarnSDKCache.crc,
            ["fangchenmi_flag"] = ZarnSDKCache.fangchenmi_flag,
            ["sdk_extension"] = ZarnJson.Serialize(ZarnUtils.GetDataLoginServer(_channel?.GetSDKExtension())),
            ["bi_params"] = ZarnJson.Serialize(DeviceParams(serverId)),
        };
        // The callback captures serverId, so each reply is matched to the server its own request
        // named, even when logins overlap.
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Login_Game_Server_Url, form, result => OnLoginServer(serverId, result), error =>
        {
            Log.w("OnServerListFail" + error);
            Raise(ZarnSDKCode.Login_Game_Server_Fail, error);
        }, true, true);
    }

    // Only a login that succeeded moves the player: a failed one keeps the server that later reports name.
    private void OnLoginServer(string serverId, string result)
    {
        var bean = ZarnNetworkBean.Parse(result);
        if (!bean.IsSuccess())
        {
            Raise(ZarnSDKCode.Login_Game_Server_Fail, bean.GetMsg());
            return;
        }
        string data;
        try
        {
            var reply = bean.GetData() ?? throw new FormatException("The game-server login reply has no \"data\" object.");
            // Merging comes before serializing because it changes the reply in place. An exception
            // from either step ends in LOGIN_FAIL with the cached server untouched.
            MergeLoginAddress(reply);
            data = ZarnJson.Serialize(reply);
        }
        catch (Exception e)
        {
            Log.w(e.Message);
            Raise(ZarnSDKCode.Login_Game_Server_Fail, ZarnTextCode.LOGIN_FAIL);
            return;
        }
        // Set before the code is raised, so a listener that answers the success with a role report
        // already sends the new server id.
        ZarnSDKCache.server_id = serverId;
        Raise(ZarnSDKCode.Login_Game_Server_Suc, data);
        // With both callbacks null the report's outcome is only logged; the login has been
        // answered by now.
        SendLoginReport(serverId, null, null);
    }

    /// <summary>Appends "game_login_params" and the channel's "tgs_" entries to "game_login_url" as its query.</summary>
    private void MergeLoginAddress(Dictionary<string, object?> data)
    {
        // A reply without this key keeps its address as it is. A key holding anything but an
        // object throws below and fails the login.
        if (!data.TryGetValue("game_login_params", out var paramsValue))
            return;
        string url = ZarnUtils.Text(data["game_login_url"]);
        var parameters = new Dictionary<string, object?>(
            paramsValue as Dictionary<string, object?> ?? throw new FormatException("\"game_login_params\" is not an object."));
        foreach (var (key, value) in ZarnUtils.GetDataToGameServer(_channel?.GetSDKExtension()))
        {
            // On a shared key the backend's value wins: parameters a=1 with channel entries a=2
            // and b=3 give a=1&b=3 and one warning about a.
            if (!parameters.TryAdd(key, value))
                Log.w("尝试将" + key + "拼接到game_login_url中，但该key已存在！");
        }
        if (parameters.Count > 0)
        {
            var sb = new StringBuilder(url);
            ZarnUtils.AppendQuerySeparator(sb, url);
            bool first = true;
            foreach (var (key, value) in parameters)
            {
                if (!first)
                    sb.Append('&');
                first = false;
                sb.Append(ZarnUtils.UrlEncode(key)).Append('=').Append(ZarnUtils.UrlEncode(QueryText(value)));
            }
            url = sb.ToString();
        }
        // Done for an empty parameter object too, so a merged reply no longer holds
        // "game_login_params".
        data["game_login_url"] = url;
        data.Remove("game_login_params");
    }

    // A parameter's text in the address: objects and lists as JSON, true and false as JSON writes them.
    private static string QueryText(object? value) => value switch
    {
        string s => s,
        bool or IDictionary<string, object?> or IList<object?> => ZarnJson.Serialize(value),
        _ => ZarnUtils.Text(value),
    };

    /// <summary>The device facts sent with the login, in the backend's order.</summary>
    private static Dictionary<string, object?> DeviceParams(string serverId)
    {
        // A tool that answers null is sent as empty text, so these three entries never hold null.
        var tools = ToolSDK.GetInstance();
        return new Dictionary<string, object?>
        {
            ["channel_id"] = ZarnSDKCache.channel_id,
            ["phone_device"] = ZarnUtils.GetDeviceId(),
            ["phone_name"] = SystemInfo.deviceModel,
            ["phone_memory"] = SystemInfo.systemMemorySize.ToString(CultureInfo.InvariantCulture),
            ["phone_os_vsn"] = tools.GetOSVersion() ?? string.Empty,
            ["phone_os"] = "Android",
            ["phone_operator"] = tools.GetCarrierType() ?? string.Empty,
            ["phone_network"] = tools.GetNetworkType() ?? string.Empty,
            ["platform_user_id"] = ZarnSDKCache.zarn_uid,
            ["server_id"] = serverId,
            ["channel_uid"] = ZarnSDKCache.channel_uid,
        };
    }
}
