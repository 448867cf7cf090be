using StandIns;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Handlers;

/// <summary>A login whose reply asks for the real-name step: the form, then the login completed or refused.</summary>
public sealed class UserAuthRealNameTests : BackendScope
{
    private const string Card = "11010519491231002X";
    private readonly RealNameStandIn realName = RealNameStandIn.Start(ZarnConfig.realNameSalt);

    public UserAuthRealNameTests()
    {
        realName.Script(RealNameStandIn.VerifyPath, RealNameStandIn.Flag(1));
        // Carries the verified flag over to the backend's user; without it, the repeated login
        // would ask for the form again.
        realName.Verified = (openId, flag) => Service.User(openId).RealNameFlag = flag;
        (Service.RealNameSwitch, Service.NewUserRealNameFlag) = (1, 0);
        (Service.RealNameUrl, Service.RealNameStatusUrl) = (realName.VerifyUrl, realName.StatusUrl);
    }

    public override void Dispose()
    {
        realName.Dispose();
        base.Dispose();
    }

    private ZarnRealName AwaitForm()
    {
        // `is { }` tests only the reference; the bare `f` also rules out a destroyed object, which
        // can still be referenced.
        Until(() => ZarnRealName.instance is { } f && f && f.gameObject.activeSelf, "the real-name form");
        return ZarnRealName.instance!;
    }

    /// <summary>
    /// Only submits; the outcome arrives later, so callers must wait for it.
    /// </summary>
    private static void Verify(ZarnRealName form)
    {
        form.nameInput!.text = "张三";
        form.cardInput!.text = Card;
        form.confirmBtn!.onClick.Invoke();
    }

    /// <summary>
    /// The first exchange opens the form. A direct token then adds one `direct_login` request;
    /// without it, the exchange runs twice with the same uid.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_verified_the_login_completes_by_the_direct_token_or_by_the_channel_result_again(bool directToken)
    {
        Service.IssueDirectToken = directToken;
        Start();

        ZarnSDK.LoginChannel();
        var form = AwaitForm();
        Assert.Equal((realName.VerifyUrl, realName.StatusUrl), (ZarnSDKUrls.Real_Name_URL, ZarnSDKUrls.Query_Real_Name_Status_URL));
        // The game hears nothing while the form is open.
        Assert.Empty(Codes);
        Verify(form);
        AwaitNext(ZarnSDKCode.Login_Suc);

        Assert.Equal([ZarnSDKCode.Login_Suc], Codes);
        Assert.Equal(directToken ? 1 : 0, Backend.Hits(Service.Centre("direct_login")));
        Assert.Equal(directToken ? 1 : 2, Backend.Hits(Service.Centre("login_three")));
        if (directToken)
            Assert.True(Backend.Last(Service.Centre("direct_login"))!.SignatureValid);
        else
            Assert.Equal(Backend.Requests.First(r => r.Path == Service.Centre("login_three")).Value("uid"), Backend.Last(Service.Centre("login_three"))!.Value("uid"));
        Assert.Equal((1, 1), (ZarnSDKCache.realname_switch, ZarnSDKCache.fangchenmi_flag));
        Assert.True(RealNameGone());
        Assert.True(Console.Contains("show the real name panel"));
    }

    [Fact]
    public void Verified_after_an_automatic_login_without_a_direct_token_the_channel_logs_in_afresh()
    {
        var user = Service.User("u1");
        // Uses the real time, as this class sets no fake clock.
        string token = SdkLoginToken.Make(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600, user.ZarnUid);
        Service.AcceptLoginToken(token, user);
        Start();
        SavedLoginToken.Save(token);

        ZarnSDK.LoginChannel();
        var form = AwaitForm();
        Assert.Equal((1, 0), (Backend.Hits(Service.Centre("auto_login")), Device.Logins));
        Verify(form);
        AwaitNext(ZarnSDKCode.Login_Suc);

        Assert.Equal([ZarnSDKCode.Login_Suc], Codes);
        // The automatic login left no channel result to send again, so the device has to log in
        // now.
        Assert.Equal(1, Device.Logins);
        Assert.Equal(1, Backend.Hits(Service.Centre("login_three")));
        Assert.Equal(user.ZarnUid, ZarnSDKCache.zarn_uid);
    }

    [Fact]
    public void Closing_the_form_fails_the_login_with_112()
    {
        Start();

        ZarnSDK.LoginChannel();
        AwaitForm().closeBtn!.onClick.Invoke();

        Assert.Equal(ZarnLocalizationManager.GetLocalText("REAL_NAME_FAIL"), AwaitNext(ZarnSDKCode.Login_Fail));
        Assert.Equal([ZarnSDKCode.Login_Fail], Codes);
        Assert.True(RealNameGone());
    }

    [Fact]
    public void A_failed_verification_leaves_the_login_waiting_on_the_form()
    {
        // Replaces the success scripted in the constructor.
        realName.Script(RealNameStandIn.VerifyPath, SdkReply.Backend(0, "mismatch"));
        Start();

        ZarnSDK.LoginChannel();
        var form = AwaitForm();
        Verify(form);
        Until(() => Console.Contains("实名认证失败，继续等待用户实名成功"), "the failure callback");
        // Gives a wrongly sent result time to arrive before the check that there is none.
        Frames(5);

        Assert.Empty(Codes);
        Assert.True(form && form.gameObject.activeSelf);
    }

    private static bool RealNameGone() => ZarnRealName.instance == null;
}
