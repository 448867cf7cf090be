using Engine;
using QJSDKSpace;

namespace WindowHost;

/// <summary>
/// Put in a scene file to open the publisher account SDK's login view against the account service at
/// <see cref="baseUrl"/>; prints "login suc PHONE UID TOKEN" or "login fail MSG" when the view answers.
/// </summary>
public sealed class AccountLoginDriver : MonoBehaviour
{
    public string baseUrl = string.Empty;

    protected override void Start()
    {
        QJConstants.BaseUrl = baseUrl;
        QJSDKInterface.Instance().init("1128", string.Empty, new QJSDKCallback
        {
            onLoginSuc = (phone, uid, token) => Program.Say($"login suc {phone} {uid} {token}"),
            onLoginFail = msg => Program.Say("login fail " + msg),
        });
        QJSDKInterface.Instance().login();
    }
}
