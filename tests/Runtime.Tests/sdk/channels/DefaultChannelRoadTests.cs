using Engine;
using QJSDKSpace;
using StandIns;
using ZarnSpace;

namespace RuntimeTests.Sdk.Channels;

/// <summary>
/// This desktop's road through the default channel, headless, against the backend and account service stand-ins:
/// initialisation through the account SDK and the init URL, then the channel login in the account login view.
/// </summary>
public sealed class DefaultChannelRoadTests : DefaultChannelScope
{
    private const string Phone = "13800138000";
    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();
    private readonly AccountServiceStandIn account = AccountServiceStandIn.Start();

    public DefaultChannelRoadTests()
    {
        backend.AddBootRoutes("http://127.0.0.1:9/cdn", "1");
        // The init reply names the account service on a host of its own.
        var data = backend.InitData("1");
        var urls = (Dictionary<string, object?>[])data["urls"]!;
        // The first entry stays and a second one with its own host is added. sy_login_url must
        // therefore be joined to the host of its own entry, which the init test checks against
        // account.BaseUrl.
        data["urls"] = new[] { urls[0], new Dictionary<string, object?> { ["host"] = account.Host, ["sy_login_url"] = AccountServiceStandIn.BasePath } };
        backend.Route("GET", SdkBootRoutes.CentrePath("1", "init"), SdkReply.Ok(data));
        ZarnSDKServices.UserAuth = channel => new ChannelLogin(channel!);
        ZarnConfigManager.Instance.ConfigScriptable.domain = backend.BaseUrl;
        // Comes last, so that the start finds the domain and the user-auth service already in
        // place.
        Start();
    }

    public override void Dispose()
    {
        account.Dispose();
        backend.Dispose();
        base.Dispose();
    }

    private QJLoginView InitThenLogin()
    {
        ZarnSDK.Init(false, "");
        Await(ZarnSDKCode.Init_Suc);
        ZarnSDK.LoginChannel();
        // The view does not have to exist when LoginChannel returns, so the test polls for it and
        // then gives it two frames before any input.
        Until(() => QJLoginView.instance, "the account login view");
        Frames(2);
        return QJLoginView.instance!;
    }

    [Fact]
    public void Init_answers_101_after_the_account_sdk_and_the_url_table_which_names_the_account_service()
    {
        ZarnSDK.Init(false, "");

        Assert.Equal("{\"notice\":\"welcome\"}", Await(ZarnSDKCode.Init_Suc));
        Assert.Equal(account.BaseUrl, ZarnSDKUrls.SY_Login_Url);
        Assert.True(QJSDK.instance!.isInited);
        Assert.Equal(DefaultSDKImp.AccountProductId, QJSDKInterface.Instance().getPid());
        Assert.True(backend.Last(SdkBootRoutes.CentrePath("1", "init"))!.SignatureValid);
        // The account SDK is initialised along the way, but the game must hear a single result for
        // the whole road.
        Assert.Equal([ZarnSDKCode.Init_Suc], Listener.Heard.Select(h => h.Code));
    }

    [Fact]
    public void The_typed_login_ends_in_the_channels_111_with_the_account()
    {
        var login = InitThenLogin();
        Assert.Equal(account.BaseUrl, QJConstants.BaseUrl);

        Type(login.phoneInput!, Phone);
        // Tab moves the focus on from the phone field, so the text typed next lands in the
        // password field.
        Key(KeyCode.Tab);
        Input.Type("secret1");
        Frames(2);
        Click(login.loginBt!);
        string data = Seen(ZarnSDKCode.Login_Suc);

        Assert.Equal($"{{\"username\":\"{Phone}\",\"uid\":\"{AccountServiceStandIn.UserId}\",\"token\":\"{AccountServiceStandIn.Token}\"}}", data);
        // The account service receives the md5 of the typed password, not the text itself.
        Assert.Equal(QJEncrypts.md5("secret1"), account.Last("/login")!.Value("pwd"));
        Assert.Equal("1", account.Last("/login")!.Value("channel_id"));
        // The view is tested as a bool: false means that it is gone once the login has ended.
        Assert.False(login);
    }

    [Fact]
    public void Cancelling_the_login_view_ends_in_the_channels_login_failure_login_cancelled()
    {
        var login = InitThenLogin();

        Click(login.cancelBt!);

        // The channel's 112 enters the dispatcher as the user-auth handler's inner code.
        Assert.Equal(QJLoginView.Cancelled, Seen(ZarnSDKInnerCode.Login_Three_SDK_Fail));
        Assert.False(login);
        // Cancelling has to end the login on the client side, without a request to the account
        // service.
        Assert.Equal(0, account.Hits("/login"));
    }

    /// <summary>Stands in for the backend login exchange: the game's login is the channel's.</summary>
    private sealed class ChannelLogin(IChannel channel) : IUserAuth
    {
        public void LoginChannel() => channel.Login();

        /// <summary>
        /// IUserAuth demands this method; no test here binds a character, so it does nothing.
        /// </summary>
        public void UnbindCharacter(string serverId, string roleId, string serverPath)
        {
        }

        public bool Logout() => channel.Logout();

        public bool SwitchLogin() => channel.SwitchLogin();
    }
}
