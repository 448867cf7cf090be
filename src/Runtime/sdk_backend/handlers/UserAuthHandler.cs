namespace ZarnSpace;

/// <summary>
/// Logs the player in: with the saved login token when the channel allows automatic login, otherwise through the
/// channel's own login, whose result is exchanged with the SDK backend for the SDK login state; runs the real-name
/// and anti-addiction steps the backend's reply asks for; passes logout and account switch to the channel; unbinds
/// roles. Its interceptor decides which login codes the game hears, and as which. Main thread only.
/// </summary>
public sealed partial class UserAuthHandler : IUserAuth
{
    private static readonly int[] Codes =
    [
        ZarnSDKCode.Login_Suc, ZarnSDKCode.Switch_Account_Suc, ZarnSDKCode.Login_Suc_To_Game, ZarnSDKCode.Logout_Suc,
        ZarnSDKCode.Login_Fail, ZarnSDKCode.Unbind_Char_Suc, ZarnSDKCode.Unbind_Char_Fail,
        ZarnSDKInnerCode.Login_Three_SDK_Fail, ZarnSDKInnerCode.Login_Three_Fail,
        ZarnSDKInnerCode.Login_Three_Server_Check_Fail, ZarnSDKInnerCode.Login_Block_With_FCM,
    ];

    private readonly IChannel? _iChannel;

    /// <summary>The channel's last login result handed to the exchange, kept to exchange it again after the real-name step.</summary>
    private string cacheLoginData = string.Empty;

    /// <summary>The "direct_login_token" of the last successful exchange reply; empty when it had none.</summary>
    private string cacheLoginToken = string.Empty;

    // Whether the login now running started from a channel result (not from the saved token): only such a login
    // has a result to exchange again.
    private bool fromChannelResult;

    public UserAuthHandler(IChannel? zarnChannel)
    {
        _iChannel = zarnChannel;
        ZarnListenerHandler.Instance.SetInterceptor(OnIntercept, Codes);
    }

    public void LoginChannel()
    {
        if (CheckAutoLogin())
            AutoLogin();
        else
            _iChannel?.Login();
    }

    public void UnbindCharacter(string serverId, string roleId, string serverPath)
    {
        var form = new Dictionary<string, object?>
        {
            ["server_id"] = serverId,
            ["role_id"] = roleId,
            ["notify_path"] = serverPath,
            ["channel_id"] = ZarnSDKCache.channel_id,
        };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Unbind_Char_Url, form, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (bean.IsSuccess())
            {
                Raise(ZarnSDKCode.Unbind_Char_Suc, ZarnTextCode.UNBIND_CHARACTER_SUC);
                return;
            }
            Log.w("unbind fail: " + bean.GetMsg());
            Raise(ZarnSDKCode.Unbind_Char_Fail, ZarnTextCode.UNBIND_CHARACTER_FAIL);
        }, error =>
        {
            Log.w("unbind fail: " + error);
            Raise(ZarnSDKCode.Unbind_Char_Fail, ZarnTextCode.UNBIND_CHARACTER_FAIL);
        }, true, true);
    }

    public bool Logout() => _iChannel?.Logout() ?? false;

    public bool SwitchLogin() => _iChannel?.SwitchLogin() ?? false;

    private (bool, int, string) OnIntercept(int code, string data)
    {
        switch (code)
        {
            case ZarnSDKCode.Login_Suc:
            case ZarnSDKCode.Switch_Account_Suc:
                LoginExchange(data);
                return (false, code, data);
            case ZarnSDKCode.Login_Fail:
                if (!SavedLoginToken.Exists())
                    return (true, code, data);
                // A failure with a token saved may be the token's fault: the next try goes through the channel.
                SavedLoginToken.Delete();
                ZarnSDKImpl.GetInstance().LoginChannel();
                return (false, code, data);
            case ZarnSDKCode.Login_Suc_To_Game:
                return (true, ZarnSDKCode.Login_Suc, data);
            case ZarnSDKCode.Logout_Suc:
                ZarnSDKCache.ClearUserInfoCache();
                return (true, code, data);
            case ZarnSDKCode.Unbind_Char_Suc:
            case ZarnSDKCode.Unbind_Char_Fail:
                return (true, code, data);
            case ZarnSDKInnerCode.Login_Three_SDK_Fail:
            case ZarnSDKInnerCode.Login_Three_Fail:
            case ZarnSDKInnerCode.Login_Three_Server_Check_Fail:
            case ZarnSDKInnerCode.Login_Block_With_FCM:
                return (true, ZarnSDKCode.Login_Fail, data);
            default:
                return (false, code, data);
        }
    }

    private static void Raise(int code, string data) => ZarnListenerHandler.Instance.OnResult(code, data, false);

    private static void Failed(string text) => Raise(ZarnSDKInnerCode.Login_Three_Fail, text);

    // The form of a request that may answer with an exchange reply: the device id first.
    private static Dictionary<string, object?> DeviceForm(string key, string token) => new()
    {
        ["device_id"] = ZarnUtils.GetDeviceId(),
        [key] = token,
    };
}
