using System.Globalization;
using Engine;

namespace ZarnSpace;

// Automatic login with the saved login token: three parts joined by ".", the second the Base64 of {"exp": ...}.
public sealed partial class UserAuthHandler
{
    /// <summary>A saved token is used only while it stays valid this many seconds more.</summary>
    public const long MinTokenLifeSeconds = 300;

    /// <summary>
    /// Whether the saved token may log in: the channel's switch is "1" and the token's expiry is at least 300 s
    /// ahead. An empty, undecodable or expired token is deleted; a token that cannot be read at all stays.
    /// </summary>
    private bool CheckAutoLogin()
    {
        try
        {
            string autoLogin = _iChannel?.GetZarnSDKParam(ZarnSDKCache.auto_login_switch) ?? string.Empty;
            Log.i("auto_login_switch==" + autoLogin);
            if (autoLogin != "1" || !SavedLoginToken.Exists())
                return false;
            string token = SavedLoginToken.Read();
            if (token.Length == 0)
                return Forget();
            string payload = token.Split('.')[1];
            Log.i("AutoLogin payload=" + payload);
            string claimsText = ZarnUtils.Base64Decode(payload);
            if (claimsText.Length == 0)
                return Forget();
            var claims = ZarnJson.DeserializeObject(claimsText);
            long exp = Convert.ToInt64(claims["exp"] ?? throw new FormatException("\"exp\" is null."), CultureInfo.InvariantCulture);
            Log.i("AutoLogin exp=" + exp);
            if (exp < ZarnUtils.GetTimestampWithSeconds() + MinTokenLifeSeconds)
            {
                Log.i("AutoLogin login_token 过期");
                return Forget();
            }
            Log.i("AutoLogin login_token 未过期，将进行自动登录");
            return true;
        }
        catch (Exception e)
        {
            Log.e("CheckAutoLogin 出错！");
            Debug.LogException(e);
            return false;
        }
    }

    private static bool Forget()
    {
        SavedLoginToken.Delete();
        return false;
    }

    private void AutoLogin()
    {
        fromChannelResult = false;
        var form = DeviceForm("login_token", SavedLoginToken.Read());
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Auto_Login_Url, form, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (!bean.IsSuccess())
            {
                Log.i("自动登录失败1，将尝试常规登录。");
                FallBackToChannel();
                return;
            }
            try
            {
                OnExchangeSuccess(bean);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Log.i("自动登录失败2，将尝试常规登录。");
                FallBackToChannel();
            }
        }, error =>
        {
            Log.i("自动登录失败3，将尝试常规登录。");
            FallBackToChannel();
        }, true, true);
    }

    private void FallBackToChannel()
    {
        SavedLoginToken.Delete();
        LoginChannel();
    }
}
