/*
 * Routes the SDK's operations to the backend handlers for asset updates, login, server
 * information, game service and payment. Many operations check their arguments, then give
 * SerialExecutor a step together with the operation's name and fail code; the step calls the base
 * method, where there is one, and then the handler obtained through Require. The two reports that
 * may come in bursts use DebounceExecutor instead. Downloads and update starts go through Unpaced,
 * and cache clearing and a few queries call the handler directly after a Missing check.
 */
namespace ZarnSpace;

// The operations carried by the backend handlers.
public sealed partial class ZarnSDKImpl
{
    public override void GetHotUpdateInfo() =>
        SerialExecutor(nameof(GetHotUpdateInfo), ZarnSDKCode.Get_Hot_Update_Info_Fail, () =>
        {
            Log.i(nameof(GetHotUpdateInfo));
            base.GetHotUpdateInfo();
            // The URL is read when the step runs, not when the operation is called, so the step
            // uses whatever ZarnSDKUrls holds by then.
            Require(_assetsUpdate, "assets-update").GetHotUpdateInfo(ZarnSDKUrls.Get_Hotupdate_Info_Url);
        }, 1f);

    /// <summary>
    /// Shares the fail code and the info URL with GetHotUpdateInfo, but passes its own name to
    /// SerialExecutor and calls the handler's second-generation method.
    /// </summary>
    public override void GetHotUpdateInfo2() =>
        SerialExecutor(nameof(GetHotUpdateInfo2), ZarnSDKCode.Get_Hot_Update_Info_Fail, () =>
        {
            Log.i(nameof(GetHotUpdateInfo2));
            base.GetHotUpdateInfo2();
            Require(_assetsUpdate, "assets-update").GetHotUpdateInfo2(ZarnSDKUrls.Get_Hotupdate_Info_Url);
        }, 1f);

    /// <summary>
    /// Starting an update hands over no fail code and no interval, unlike the info queries: Unpaced
    /// runs the base method and the handler straight away.
    /// </summary>
    public override void StartHotUpdate() => Unpaced(nameof(StartHotUpdate), base.StartHotUpdate, a => a.StartHotUpdate());

    public override void StartHotUpdate2() => Unpaced(nameof(StartHotUpdate2), base.StartHotUpdate2, a => a.StartHotUpdate2());

    public override void ForceUpdate() => Unpaced(nameof(ForceUpdate), base.ForceUpdate, a => a.ForceUpdate());

    public override void GetGameResUpdataInfo(string version)
    {
        // Checked before SerialExecutor is involved, so an invalid version neither starts a step
        // nor reaches the base method.
        if (ZarnUtils.IsInvalid(nameof(GetGameResUpdataInfo), ZarnSDKCode.Get_Game_Res_Info_Fail, "version", version))
            return;
        SerialExecutor(nameof(GetGameResUpdataInfo), ZarnSDKCode.Get_Game_Res_Info_Fail, () =>
        {
            Log.i(nameof(GetGameResUpdataInfo));
            base.GetGameResUpdataInfo(version);
            Require(_assetsUpdate, "assets-update").GetGameResUpdataInfo(ZarnSDKUrls.Get_Hotupdate_Info_Url, version);
        }, 1f);
    }

    public override void StartDownloadGameRes() =>
        Unpaced(nameof(StartDownloadGameRes), base.StartDownloadGameRes, a => a.StartDownloadGameRes());

    public void ClearCache()
    {
        // Missing is the null test that permits the null-forgiving call below; without a handler
        // there is nothing to clear and the method just returns.
        if (!Missing(_assetsUpdate, "assets-update"))
            _assetsUpdate!.ClearCache();
    }

    public void ClearCache2()
    {
        if (!Missing(_assetsUpdate, "assets-update"))
            _assetsUpdate!.ClearCache2();
    }

    /// <summary>
    /// The base call needs its arguments, so it is wrapped in a lambda, where StartHotUpdate can
    /// pass the base method itself.
    /// </summary>
    public override void GetDownloadInfo(string cdn, string dir) =>
        Unpaced(nameof(GetDownloadInfo), () => base.GetDownloadInfo(cdn, dir), a => a.GetDownloadInfo(cdn, dir));

    public override void StartDownload(int threads) =>
        Unpaced(nameof(StartDownload), () => base.StartDownload(threads), a => a.StartDownload(threads));

    public void ClearDownloadCache(string dir)
    {
        Log.i(nameof(ClearDownloadCache));
        if (!Missing(_assetsUpdate, "assets-update"))
            _assetsUpdate!.ClearDownloadCache(dir);
    }

    public override void LoginChannel() =>
        SerialExecutor(nameof(LoginChannel), ZarnSDKCode.Login_Fail, () =>
        {
            Log.i("Login");
            base.LoginChannel();
            Require(_userAuth, "user-auth").LoginChannel();
        }, 1f);

    public void UnbindCharacter(string serverId, string roleId, string serverPath)
    {
        // The checks stop at the first invalid argument: if roleId and serverPath are both
        // invalid, serverPath is not looked at.
        if (ZarnUtils.IsInvalid(nameof(UnbindCharacter), ZarnSDKCode.Unbind_Char_Fail, "serverId", serverId) ||
            ZarnUtils.IsInvalid(nameof(UnbindCharacter), ZarnSDKCode.Unbind_Char_Fail, "roleId", roleId) ||
            ZarnUtils.IsInvalid(nameof(UnbindCharacter), ZarnSDKCode.Unbind_Char_Fail, "serverPath", serverPath))
            return;
        SerialExecutor(nameof(UnbindCharacter), ZarnSDKCode.Unbind_Char_Fail, () =>
        {
            Log.i(nameof(UnbindCharacter));
            Require(_userAuth, "user-auth").UnbindCharacter(serverId, roleId, serverPath);
        }, 1f);
    }

    /// <summary>
    /// The caller needs the result at once, so the handler is called directly and not through
    /// SerialExecutor. Without a user-auth handler the result is false. SwitchLogin follows the
    /// same rule.
    /// </summary>
    public bool Logout() => _userAuth?.Logout() ?? false;

    public bool SwitchLogin() => _userAuth?.SwitchLogin() ?? false;

    public override void GetRecentServerAndRole() =>
        SerialExecutor(nameof(GetRecentServerAndRole), ZarnSDKCode.Get_Recent_Server_And_Role_Fail, () =>
        {
            Log.i(nameof(GetRecentServerAndRole));
            base.GetRecentServerAndRole();
            Require(_serverInfo, "server-info").GetRecentServerAndRole();
        }, 1f);

    public override void GetServerList(bool getRoleInfo) =>
        SerialExecutor(nameof(GetServerList), ZarnSDKCode.Get_Server_List_Fail, () =>
        {
            Log.i(nameof(GetServerList));
            base.GetServerList(getRoleInfo);
            Require(_serverInfo, "server-info").GetServerList(getRoleInfo);
        }, 3f);

    public override void GetServer(string serverId, string[] otherIds)
    {
        // Both arguments must pass. The step below captures the otherIds array itself, not a copy,
        // so a caller should not change it after the call.
        if (ZarnUtils.IsInvalid(nameof(GetServer), ZarnSDKCode.Refresh_Server_Info_Fail, "serverId", serverId) ||
            ZarnUtils.IsInvalid(nameof(GetServer), ZarnSDKCode.Refresh_Server_Info_Fail, "otherIds", otherIds))
            return;
        SerialExecutor(nameof(GetServer), ZarnSDKCode.Refresh_Server_Info_Fail, () =>
        {
            Log.i(nameof(GetServer));
            base.GetServer(serverId, otherIds);
            Require(_serverInfo, "server-info").GetServer(serverId, otherIds);
        }, 1f);
    }

    public void GetServerCharNum(List<string> serverIds)
    {
        if (ZarnUtils.IsInvalid(nameof(GetServerCharNum), ZarnSDKCode.Get_CharNum_Of_Server_Fail, "serverIds", serverIds))
            return;
        // The log line carries a different name from the method; search the log for this text. No
        // executor is used, so repeated calls all go on to the handler.
        Log.i("getCharNumOfServer");
        if (!Missing(_serverInfo, "server-info"))
            _serverInfo!.GetServerCharNum(serverIds);
    }

    public void DeleteRoleInfoCache()
    {
        if (!Missing(_serverInfo, "server-info"))
            _serverInfo!.DeleteRoleInfoCache();
    }

    public override void LoginServer(string serverId)
    {
        if (ZarnUtils.IsInvalid(nameof(LoginServer), ZarnSDKCode.Login_Game_Server_Fail, "serverId", serverId))
            return;
        SerialExecutor(nameof(LoginServer), ZarnSDKCode.Login_Game_Server_Fail, () =>
        {
            Log.i(nameof(LoginServer));
            base.LoginServer(serverId);
            Require(_gameService, "game-service").LoginServer(serverId);
        }, 1f);
    }

    public void ReportRecentLoginServer(string serverId)
    {
        if (ZarnUtils.IsInvalid(nameof(ReportRecentLoginServer), ZarnSDKCode.Report_Recent_Server_Fail, "serverId", serverId))
            return;
        // The key is the method name alone, so reports for different servers belong to one burst:
        // for "s1" and then "s2" within a second, only "s2" goes out. As in ReportRoleInfo, the
        // fourth report of a burst goes at once. Guarded supplies the name and fail code, because
        // a delayed step can no longer throw to the caller.
        DebounceExecutor(nameof(ReportRecentLoginServer), Guarded(nameof(ReportRecentLoginServer), ZarnSDKCode.Report_Recent_Server_Fail, () =>
        {
            Log.i(nameof(ReportRecentLoginServer));
            Require(_gameService, "game-service").ReportRecentLoginServer(serverId);
        }), false, 1f, 4);
    }

    public override void GetGameNotices(string langCode) =>
        SerialExecutor(nameof(GetGameNotices), ZarnSDKCode.Get_Game_Notices_Fail, () =>
        {
            Log.i(nameof(GetGameNotices));
            // Comes before the base method and the handler, so a null language stops the step
            // before either is called; an unknown code is logged and the request goes on.
            CheckLanguage(langCode);
            base.GetGameNotices(langCode);
            Require(_gameService, "game-service").GetGameNotices(langCode);
        }, 3f);

    /// <summary>
    /// Hands the report to the channel at once and to the backend debounced: the last report of a burst of one
    /// report type and role goes out 2 s after it, the fourth of a burst at once.
    /// </summary>
    public void ReportRoleInfo(ZarnRoleInfo roleInfo)
    {
        Log.i(nameof(ReportRoleInfo));
        // The null check has to precede the burst key further down, which reads members of
        // roleInfo.
        if (ZarnUtils.IsInvalid(nameof(ReportRoleInfo), ZarnSDKCode.Report_Game_Role_Info_Fail, "roleInfo", roleInfo))
            return;
        var channel = _zarnCore.GetChannelSDK();
        // The channel gets every valid report, while the backend gets the debounced ones. The
        // catch keeps a failing channel from costing the backend its report.
        try
        {
            channel?.ReportRoleInfoToChannel(roleInfo);
        }
        catch (Exception e)
        {
            Log.e("The channel's role report failed: " + e.Message);
        }
        // One burst per report type and role: creating a role and entering the game at once are two reports.
        string burst = nameof(ReportRoleInfo) + ":" + roleInfo.ReportType + ":" + roleInfo.RoleId;
        // Reports with one key at 0, 1 and 2 s lead to a single send at 4 s, with the data of the
        // third; a fourth at 3 s would be sent immediately. The step holds the roleInfo object
        // itself, so changes made to it before the send are sent as well.
        DebounceExecutor(burst, Guarded(nameof(ReportRoleInfo), ZarnSDKCode.Report_Game_Role_Info_Fail,
            () => Require(_gameService, "game-service").ReportRoleInfo(roleInfo)), false, 2f, 4);
    }

    public override void GetProductList(string langCode, string? currencyCode) =>
        SerialExecutor(nameof(GetProductList), ZarnSDKCode.Get_Product_List_Fail, () =>
        {
            Log.i(nameof(GetProductList));
            CheckLanguage(langCode);
            // Null is allowed and is passed on as it is. An unknown currency is logged as a
            // warning and does not stop the request.
            if (currencyCode != null && !ZarnCurrencyCode.IsValid(currencyCode, true))
                Log.w("传入了未预定义的币种类型(" + currencyCode + ")，请确认接入是否正确！");
            base.GetProductList(langCode, currencyCode);
            Require(_payment, "payment").GetProductList(langCode, currencyCode);
        }, 3f);

    public void Pay(ZarnPayInfo payInfo) =>
        SerialExecutor(nameof(Pay), ZarnSDKCode.Pay_Fail, () =>
        {
            // Checked inside the step, so that a null payInfo fails where SerialExecutor has the
            // Pay_Fail code at hand, and before ProductId is read.
            ArgumentNullException.ThrowIfNull(payInfo);
            Log.i("Pay " + payInfo.ProductId);
            Require(_payment, "payment").Pay(payInfo);
        }, 1f);

    /// <summary>
    /// Used by GetGameNotices and GetProductList inside their steps. Null is an error that ends the
    /// step; a code that is not predefined costs no more than a warning.
    /// </summary>
    private static void CheckLanguage(string langCode)
    {
        ArgumentNullException.ThrowIfNull(langCode);
        if (!ZarnLangCode.IsValid(langCode, true))
            Log.w("传入了未预定义的语言类型(" + langCode + ")，请确认接入是否正确！");
    }

    /// <summary>
    /// Runs the base method first, even when there is no assets-update handler, and the handler's
    /// work after it. There is no try here, so an exception from either one reaches the caller, and
    /// an exception from the base method keeps the handler from being called.
    /// </summary>
    private void Unpaced(string name, Action step, Action<IAssetsUpdate> work)
    {
        Log.i(name);
        step();
        if (!Missing(_assetsUpdate, "assets-update"))
            work(_assetsUpdate!);
    }
}
