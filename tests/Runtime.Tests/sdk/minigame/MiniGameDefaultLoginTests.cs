using QJSDKSpace;
using StandIns;
using VoVi.Orin.SDK;
using ZarnSpace;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>
/// The Account module's channel login on this desktop's default channel: the account login view, the account
/// service, then the backend's exchange, answered through the router.
/// </summary>
public sealed class MiniGameDefaultLoginTests : DefaultChannelScope
{
    private const string Phone = "13800138000";
    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();
    private readonly AccountServiceStandIn account = AccountServiceStandIn.Start();
    private readonly SdkBackendService service;

    public MiniGameDefaultLoginTests()
    {
        backend.AddBootRoutes("http://127.0.0.1:9/cdn", "1");
        var data = backend.InitData("1");
        var urls = (Dictionary<string, object?>[])data["urls"]!;
        data["urls"] = new[] { urls[0], new Dictionary<string, object?> { ["host"] = account.Host, ["sy_login_url"] = AccountServiceStandIn.BasePath } };
        backend.Route("GET", SdkBootRoutes.CentrePath("1", "init"), SdkReply.Ok(data));
        service = new SdkBackendService(backend, "1");
        ZarnConfigManager.Instance.ConfigScriptable.domain = backend.BaseUrl;
    }

    public override void Dispose()
    {
        // The client side is torn down before the servers it talks to.
        base.Dispose();
        account.Dispose();
        backend.Dispose();
    }

    [Fact]
    public void The_typed_login_answers_success_with_the_backends_user_id()
    {
        var bus = new MiniGameLaunchBus();
        bus.RegisterSdkListener();
        bus.Initialize(null);
        Start();
        var inits = new List<LaunchSdkResponse>();
        bus.Init(inits.Add, false);
        Until(() => inits.Count > 0, "the initialisation");
        var answers = new List<VoVi.Orin.SDK.Moudles.Account.LoginResponse>();

        SDKManager.Account!.Login(answers.Add);
        // Login only opens the view; its answer comes after the button is clicked.
        Until(() => QJLoginView.instance, "the account login view");
        Frames(2);
        var login = QJLoginView.instance!;
        Type(login.phoneInput!, Phone);
        // Tab moves the focus from the phone field to the password field, which then receives the
        // typed text.
        Key(global::Engine.KeyCode.Tab);
        Input.Type("secret1");
        Frames(2);
        Click(login.loginBt!);
        Until(() => answers.Count > 0, "the login's answer");

        var answer = Assert.Single(answers);
        Assert.True(inits[0].IsSuccess, inits[0].errorMessage);
        Assert.Equal(0, answer.ErrorCode);
        // The answer holds the id that the backend assigns to the account service's user, not the
        // account service's own id.
        Assert.Equal(service.User(AccountServiceStandIn.UserId).ZarnUid, answer.zarn_uid);
        Assert.Equal(ZarnSDKCache.zarn_uid, answer.zarn_uid);
        Assert.Equal(1, backend.Hits(service.Centre("login_three")));
    }
}
