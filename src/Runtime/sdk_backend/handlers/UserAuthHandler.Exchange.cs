/*
 * Exchanges the channel's login result for a backend login and leads it to the game. LoginExchange
 * posts the result, OnExchangeReply sorts out refusals, and OnExchangeSuccess, which AutoLogin
 * also calls, stores the login state and enters RealNameStep. That step goes on to
 * AntiAddictionStep, which raises the outcome, or shows the real-name form, whose success starts
 * another login. cacheLoginData, cacheLoginToken and fromChannelResult remember how that login is
 * to be made.
 */
using Engine;

namespace ZarnSpace;

// The login exchange and its reply: the login state, the login extension, the real-name and anti-addiction steps.
public sealed partial class UserAuthHandler
{
    private const string ParamLineFormat = "GetZarnSDKUidAndToken param:key:{0}   value:{1}";

    private void LoginExchange(string data)
    {
        // Kept as received so that OnRealNameSuc can run the same exchange again. The flag below
        // marks it as belonging to the current login; AutoLogin sets the flag to false.
        cacheLoginData = data;
        fromChannelResult = true;
        Dictionary<string, object?> form;
        try
        {
            form = ZarnJson.DeserializeObject(data);
        }
        catch (Exception e)
        {
            // Nothing to exchange: the login must still answer.
            Log.e("The channel's login result is not a JSON object: " + e.Message);
            Failed(ZarnTextCode.LOGIN_FAIL);
            return;
        }
        // Set after parsing, so it replaces a "device_id" the channel may have sent.
        form["device_id"] = ZarnUtils.GetDeviceId();
        foreach (var (key, value) in form)
        {
            // Values under secret keys are logged as the mask alone; the others pass through
            // ZarnLogMask.Text first.
            string text = ZarnUtils.Text(value);
            Log.i(string.Format(ParamLineFormat, key, ZarnLogMask.IsSecret(key) ? ZarnLogMask.Mask : ZarnLogMask.Text(text)));
        }
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Login_Channel_Url, form, OnExchangeReply, error =>
        {
            Log.i("OnLoginError in ChannelSDK,errorMsg=" + error);
            Failed(error);
        }, true, true);
    }

    /// <summary>A reply of the login exchange or the direct login.</summary>
    private void OnExchangeReply(string result)
    {
        var bean = ZarnNetworkBean.Parse(result);
        // Tested before the general check, so that this refusal reaches the listeners under its
        // own code with the backend's message and does not end in Failed.
        if (bean.GetStatus() == ZarnBackendApi.StatusLoginCheckRefused)
        {
            Raise(ZarnSDKInnerCode.Login_Three_Server_Check_Fail, bean.GetMsg());
            return;
        }
        if (!bean.IsSuccess())
        {
            Failed(bean.GetMsg());
            return;
        }
        // A reply with a good status can still lack required entries; the catch makes sure the
        // login is answered then too.
        try
        {
            OnExchangeSuccess(bean);
        }
        catch (Exception e)
        {
            Log.e("The login reply cannot be used: " + e.Message);
            Failed(ZarnTextCode.LOGIN_FAIL);
        }
    }

    /// <summary>Stores the login state of a status-1 reply and goes on to the real-name step; throws for a malformed reply.</summary>
    private void OnExchangeSuccess(ZarnNetworkBean bean)
    {
        // The ids and zarn_token are required and throw when missing. login_token and
        // direct_login_token are optional.
        var data = bean.GetData() ?? throw new FormatException("The login reply has no \"data\" object.");
        ZarnSDKCache.gid = ZarnUtils.Text(data["game_id"]);
        ZarnSDKCache.zarn_uid = ZarnUtils.Text(data["zarn_uid"]);
        ZarnSDKCache.channel_uid = ZarnUtils.Text(data["channel_uid"]);
        ZarnSDKCache.zarn_token = ZarnUtils.Text(data["zarn_token"]);
        ZarnSDKCache.login_token = ZarnUtils.Text(data.GetValueOrDefault("login_token"));
        // An empty token is not saved, so the one stored earlier stays.
        if (ZarnSDKCache.login_token.Length > 0)
            SavedLoginToken.Save(ZarnSDKCache.login_token);
        // Its length later decides in OnRealNameSuc whether a direct login is possible.
        cacheLoginToken = ZarnUtils.Text(data.GetValueOrDefault("direct_login_token"));
        // The tokens leave data only after they have been read, because AntiAddictionStep
        // serializes this same dictionary for the game.
        data.Remove("login_token");
        data.Remove("zarn_token");
        data.Remove("direct_login_token");
        // Handed over before RealNameStep, which may raise the login success at once.
        _iChannel?.SetLoginExtension(ZarnJson.Serialize(LoginExtension(data)));
        RealNameStep(data);
    }

    private static Dictionary<string, object?> LoginExtension(Dictionary<string, object?> data)
    {
        var extension = new Dictionary<string, object?>
        {
            ["zarn_uid"] = ZarnSDKCache.zarn_uid,
            ["zarn_token"] = ZarnSDKCache.zarn_token,
            ["zarn_sdk_version"] = ZarnGlobal.GetZarnSDKVersion(),
        };
        if (!data.TryGetValue("extension", out var value))
            return extension;
        try
        {
            // Only a JSON text adds entries: an object sent as such is not the backend's form.
            var entries = ZarnJson.DeserializeObject(value as string ?? throw new FormatException("\"extension\" is not a JSON text."));
            // Entries of the reply win over the three set above: an extension text with its own
            // "zarn_uid" replaces that value. The text is fully parsed before this loop, so a
            // malformed one adds nothing.
            foreach (var (key, entry) in entries)
                extension[key] = entry;
        }
        catch (Exception e)
        {
            Debug.LogWarning("The login reply's extension is left out: " + e.Message);
        }
        return extension;
    }

    /// <summary>
    /// Goes straight to AntiAddictionStep when the switch is missing or 0, or when the flag is
    /// above 0. With switch 1 and flag 0 the form is shown, and the login waits for its callbacks.
    /// </summary>
    private void RealNameStep(Dictionary<string, object?> data)
    {
        // The exceptions of this step reach the caller of OnExchangeSuccess: OnExchangeReply
        // reports a failed login, AutoLogin falls back to the channel.
        var info = data["info"] as Dictionary<string, object?> ?? throw new FormatException("The login reply's \"info\" is not an object.");
        if (!info.TryGetValue("realname_switch", out var realNameSwitch))
        {
            Log.i("实名认证系统关闭");
            AntiAddictionStep(data, info);
            return;
        }
        Log.i("处理实名认证逻辑");
        ZarnSDKCache.realname_switch = BackendValue.Int(realNameSwitch);
        ZarnSDKCache.crc = ZarnUtils.GetValueFromDic(info, "crc");
        if (ZarnSDKCache.realname_switch == 0)
        {
            Log.i("实名认证系统关闭");
            AntiAddictionStep(data, info);
            return;
        }
        Log.i("实名认证系统开启");
        // Required only once the switch is on; without it the lookup throws.
        ZarnSDKCache.fangchenmi_flag = BackendValue.Int(info["fangchenmi_flag"]);
        if (ZarnSDKCache.fangchenmi_flag > 0)
        {
            Log.i(string.Format("已完成实名认证! state:{0}", ZarnSDKCache.fangchenmi_flag));
            AntiAddictionStep(data, info);
            return;
        }
        ZarnSDKUrls.Real_Name_URL = ZarnUtils.Text(info["real_name_url"]);
        ZarnSDKUrls.Query_Real_Name_Status_URL = ZarnUtils.Text(info["real_name_status_url"]);
        Log.i("show the real name panel");
        // Looked up before Real_Name_Start is raised, so a missing form fails the login without
        // announcing a start.
        var form = ZarnRealName.Instance ?? throw new InvalidOperationException("The real-name form cannot be shown.");
        Raise(ZarnSDKInnerCode.Real_Name_Start, string.Empty);
        form.show(OnRealNameSuc, OnRealNameFail, OnRealNameClose);
    }

    /// <summary>
    /// Ends the login with a block or with success. The block entry counts only while the switch is
    /// 1: switch 0 with block 1 still logs in.
    /// </summary>
    private static void AntiAddictionStep(Dictionary<string, object?> data, Dictionary<string, object?> info)
    {
        Log.i("开始处理防沉迷逻辑");
        if (BackendValue.Is(info.GetValueOrDefault("fangchenmi_switch"), 1))
        {
            Log.i("防沉迷系统开启");
            if (BackendValue.Is(info.GetValueOrDefault("fangchenmi_block"), 1))
            {
                Log.i("被防沉迷系统阻挡");
                Raise(ZarnSDKInnerCode.Login_Block_With_FCM, ZarnTextCode.LOGIN_DISABLE);
                return;
            }
            Log.i("未被防沉迷系统阻挡");
        }
        else
        {
            Log.i("防沉迷系统未开启");
        }
        // data still contains "info" and the other reply entries, but no longer the three tokens.
        Raise(ZarnSDKCode.Login_Suc_To_Game, ZarnJson.Serialize(data));
    }

    /// <summary>
    /// Logs in again and does not resume the waiting login, so the new reply passes RealNameStep
    /// with its own flag. A direct-login token is preferred, then the kept channel result.
    /// </summary>
    private void OnRealNameSuc(int flag, string crc)
    {
        Raise(ZarnSDKInnerCode.Real_Name_Suc, string.Empty);
        if (cacheLoginToken.Length > 0)
        {
            // The reply takes the same path as an exchange, so it renews the login state and may
            // bring a new direct-login token.
            ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Direct_Login_Url, DeviceForm("direct_login_token", cacheLoginToken),
                OnExchangeReply, Failed, true, true);
            return;
        }
        if (fromChannelResult)
        {
            LoginExchange(cacheLoginData);
            return;
        }
        // An automatic login has no channel result to exchange again: the channel logs in afresh.
        _iChannel?.Login();
    }

    /// <summary>
    /// Raises no result, so the login stays open for another try in the form.
    /// </summary>
    private static void OnRealNameFail(string msg) => Log.i("实名认证失败，继续等待用户实名成功");

    /// <summary>
    /// Closing the form ends the login under the same code as an anti-addiction block; the text
    /// tells the two apart.
    /// </summary>
    private static void OnRealNameClose() => Raise(ZarnSDKInnerCode.Login_Block_With_FCM, ZarnTextCode.REAL_NAME_FAIL);
}
