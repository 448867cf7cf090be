using Engine;

namespace ZarnSpace;

/// <summary>
/// A reduced data front for the game code: only <see cref="GetServerList"/> does anything. It fetches the server
/// list and, when asked, the player's roles from the SDK backend and collects both in <see cref="backResult"/>,
/// without raising any result code. Main thread only.
/// </summary>
public class DataSDK : IData
{
    /// <summary>The flag of the last <see cref="GetServerList"/>.</summary>
    public bool needGetRoleInfo;

    /// <summary>The server list of the last usable server-list answer, as JSON.</summary>
    public string server_list = string.Empty;

    /// <summary>
    /// The collected result: "server_list" (parsed), "rnd_num", then "role_info_list" and "recent_login_server_list".
    /// Emptied when a server-list answer arrives.
    /// </summary>
    public readonly Dictionary<string, object?> backResult = new();

    /// <summary>Does nothing before the channel login.</summary>
    public void GetServerList(bool getRoleInfo)
    {
        needGetRoleInfo = getRoleInfo;
        if (!ZarnSDKCache.IsChannelLogin())
            return;
        var form = new Dictionary<string, object?> { ["version"] = Application.version };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_Server_List_Url, form, OnServerList, error => Log.w("OnServerListFail" + error), true, true);
    }

    private void OnServerList(string result)
    {
        backResult.Clear();
        var bean = ZarnNetworkBean.Parse(result);
        if (!bean.IsSuccess())
            return;
        try
        {
            var data = bean.GetData() ?? throw new FormatException("The server-list reply has no \"data\" object.");
            // Build everything before touching the result, so a failed answer leaves it empty.
            ZarnSDK.DealServerList(data);
            string list = ZarnJson.Serialize(data["server_list"]);
            object? parsed = ZarnJson.Deserialize(list);
            object? rndNum = data["rnd_num"];
            server_list = list;
            backResult["server_list"] = parsed;
            backResult["rnd_num"] = rndNum;
        }
        catch (Exception e)
        {
            Log.w(e.Message);
            return;
        }
        if (needGetRoleInfo)
        {
            RoleInfo();
            return;
        }
        backResult["role_info_list"] = new Dictionary<string, object?>();
        backResult["recent_login_server_list"] = new Dictionary<string, object?>();
    }

    private void RoleInfo()
    {
        var form = new Dictionary<string, object?> { ["channel_id"] = ZarnSDKCache.channel_id, ["zarn_uid"] = ZarnSDKCache.zarn_uid };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_User_Info_Url, form, OnRoleInfo, error =>
        {
            Log.w("OnGetUserInfoFail data = " + error);
            PutRoles(null, null);
        }, false, true);
    }

    private void OnRoleInfo(string result)
    {
        Log.w("OnGetUserInfoSuc data = " + ZarnLogMask.Text(result));
        object? roles = null, recent = null;
        try
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (bean.IsSuccess())
            {
                var data = bean.GetData();
                if (data != null)
                {
                    roles = data.GetValueOrDefault("role_info_list");
                    recent = data.GetValueOrDefault("recent_login_server_list");
                    if (data.TryGetValue("first_server_id", out var first))
                        ZarnSDKCache.first_server_id = ZarnUtils.Text(first);
                }
            }
            else
            {
                Log.w("获取角色信息失败 message:" + bean.GetMsg());
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Log.e("获取角色信息失败 message:" + e.Message);
        }
        PutRoles(roles, recent);
    }

    private void PutRoles(object? roles, object? recent)
    {
        backResult["role_info_list"] = roles ?? new Dictionary<string, object?>();
        backResult["recent_login_server_list"] = recent ?? new Dictionary<string, object?>();
    }

    public void GetHotUpdateInfo(string url)
    {
    }

    public void StartHotUpdate()
    {
    }

    public void GetGameResUpdataInfo(string url, string version)
    {
    }

    public void StartDownloadGameRes()
    {
    }

    public void GetHotUpdateInfo2(string url)
    {
    }

    public void StartHotUpdate2()
    {
    }

    public void GetRecentServerAndRole()
    {
    }

    public void GetServer(string serverId, string[] otherIds)
    {
    }

    public void GetGameNotices(string langCode)
    {
    }

    public void LoginGameServer(string serverId, Dictionary<string, object?> loginServerExtras)
    {
    }

    public void GetProductList(string langCode, string currencyCode)
    {
    }

    public void ReportRoleInfoToGameServer(ZarnRoleInfo roleInfo)
    {
    }

    public void UnbindCharacter(string serverId, string charId, string serverPath)
    {
    }

    public void GetServerCharNum(List<string> serverIds)
    {
    }

    public void GetAppInfo()
    {
    }

    public void GetInitExtraData()
    {
    }

    public void DeleteAccount()
    {
    }
}
