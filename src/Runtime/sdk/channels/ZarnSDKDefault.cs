using System.Text;
using Engine;

namespace ZarnSpace;

/// <summary>
/// The channel of builds without the native channel SDK (this desktop, the editor, hosts without the Android part)
/// and of test channel ids: the player logs in through the publisher account SDK, payment is simulated against the
/// backend's pay callback, role reports and product lists are answered here, and logout and exit ask in the SDK's
/// own dialog. Results enter through the bridge's platform entry.
/// </summary>
public sealed class ZarnSDKDefault : IChannel
{
    public const string LogoutMessage = "确定要登出当前账号吗？";
    public const string ExitTitle = "退出";
    public const string ExitMessage = "游戏很好玩，为什么要走呢？";
    public const string LeaveButton = "去意已决";
    public const string StayButton = "留下看看";
    public const string ReportSuc = "提交游戏数据成功！";

    public bool CheckChannelNative() => true;

    public string? GetInitUrl() =>
        string.Format("{0}/api/p{1}/init/o_system/", ZarnConfigManager.Instance.GetDomain(), ZarnConfigManager.Instance.GetChannelId())
        + ZarnGlobal.GetSysTemTag();

    public string? GetZarnCenterDomain() => NoDomain(nameof(GetZarnCenterDomain));

    public string? GetZarnRoleDomain() => NoDomain(nameof(GetZarnRoleDomain));

    /// <summary>
    /// Starts the publisher account SDK, which answers 101. A production channel id in the settings leaves the core
    /// without domains (this channel has none), so initialisation fails with 102 instead.
    /// </summary>
    public void InitSDK()
    {
        if (!ZarnSDKImpl.IsTestChannel(this) && string.IsNullOrEmpty(ZarnSDKUrls.Init_Url))
        {
            Log.e($"The SDK setting channelId is \"{GetChannelId()}\", a production channel id, which the default channel cannot serve: set a test channel id (below {ZarnSDKImpl.FirstProductionChannel}) or an init URL.");
            ZarnSDKBridge.GetInstance().OnPCResult(ZarnSDKCode.Init_Fail, ZarnTextCode.INIT_FAIL);
            return;
        }
        DefaultSDKImp.Init();
    }

    public void Login() => DefaultSDKImp.Login();

    public void SetLoginExtension(string data)
    {
    }

    public Dictionary<string, object?>? GetSDKExtension() => new();

    public void Pay(ZarnPayInfo payInfo, Dictionary<string, object?>? productDic) =>
        (DefaultSDKImp.Instance ?? throw new InvalidOperationException("The default channel's view cannot be made.")).Pay(payInfo, productDic);

    public void ReportRoleInfoToChannel(ZarnRoleInfo roleInfo)
    {
        var line = new StringBuilder("您正在进行数据提交，数据内容：").Append("RoleId=").Append(roleInfo.RoleId);
        foreach (var (name, value) in DefaultSDKImp.RoleFields(roleInfo).Skip(1))
            line.Append(' ').Append(name).Append('=').Append(value);
        Debug.Log(line.Append(' ').ToString());
        ZarnSDKBridge.GetInstance().OnPCResult(ZarnSDKCode.Report_Game_Role_Info_Suc, ReportSuc);
    }

    /// <summary>Asks in the SDK dialog; leaving deletes the account SDK's auto-login switch and answers 161.</summary>
    public bool Logout() => Ask(ZarnTextCode.EXIT_TITTLE, LogoutMessage, () =>
    {
        WebGLAdapter.MyPlayerPrefs.DeleteKey(QJSDKSpace.QJLoginView.AutoLoginKey);
        WebGLAdapter.MyPlayerPrefs.Save();
        ZarnSDKBridge.GetInstance().OnPCResult(ZarnSDKCode.Logout_Suc, ZarnTextCode.LOGOUT_SUC);
    });

    public bool SwitchLogin() => false;

    /// <summary>Asks in the SDK dialog; leaving quits the application.</summary>
    public bool Exit() => Ask(ExitTitle, ExitMessage, ZarnUtils.Exit);

    public string? GetChannelId() => ZarnConfigManager.Instance.GetChannelId();

    public string? GetSubChannelId() => "SubChannelId";

    public string? ExtendFunc(string funcName, Dictionary<string, object?> dictionary)
    {
        ZarnSDKDefaultExtend.ExtendFunc(funcName, dictionary);
        return null;
    }

    public void NotifyNative(int code, string data)
    {
    }

    /// <summary>The backend's list reaches the game as it is: there is no store to add prices from.</summary>
    public void DealProductList(string data) => ZarnSDKBridge.GetInstance().OnPCResult(ZarnSDKCode.Get_Product_List_Suc, data);

    public string? GetZarnSDKParam(string key) => string.Empty;

    public string GetDebugConfig(string key) => ZarnDebugConfig.Get(key);

    private static string? NoDomain(string operation)
    {
        Log.e("此接口不应该被调用到，请检查代码。" + operation);
        return null;
    }

    // The SDK dialog with the leave and stay buttons; stay only closes it.
    private static bool Ask(string title, string message, Action onLeave)
    {
        var dialog = ZarnDialog.Instance;
        if (dialog == null)
            return false;
        dialog.SetAll(title, message, LeaveButton, StayButton);
        dialog.SetCallback(() => onLeave(), null, null);
        dialog.Show();
        return true;
    }
}
