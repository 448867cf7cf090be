using Engine;
using QJSDKSpace;
using StandIns;
using WebGLAdapter;

namespace RuntimeTests.Sdk.Account;

/// <summary>The account SDK's login, register and reset views against the account service stand-in.</summary>
public sealed class AccountViewsTests : DefaultChannelScope
{
    private const string Phone = "13800138000";
    /// <summary>
    /// Field initialisers run before the base constructor, so the service is already listening when
    /// the constructor body reads its address.
    /// </summary>
    private readonly AccountServiceStandIn account = AccountServiceStandIn.Start();
    private readonly List<string> outcomes = new();

    public AccountViewsTests()
    {
        Start();
        QJConstants.BaseUrl = account.BaseUrl;
        // Success and failure go into the same list in order, so an empty list proves that neither
        // callback ran and a single entry that nothing was answered twice.
        QJSDKInterface.Instance().init("1128", "", new QJSDKCallback
        {
            onLoginSuc = (phone, uid, token) => outcomes.Add($"suc {phone} {uid} {token}"),
            onLoginFail = msg => outcomes.Add("fail " + msg),
        });
    }

    public override void Dispose()
    {
        account.Dispose();
        base.Dispose();
    }

    private QJLoginView OpenLogin()
    {
        QJSDKInterface.Instance().login();
        Frames(2);
        return QJLoginView.instance!;
    }

    /// <summary>
    /// Clicks the button that the selector picks on a freshly opened login view. The login view
    /// must be gone afterwards, so just one of the two views is open when the caller gets the new
    /// one.
    /// </summary>
    private T Open<T>(Func<QJLoginView, Button> way) where T : QJView<T>
    {
        Click(way(OpenLogin()));
        Frames(2);
        Assert.False(QJLoginView.instance);
        return QJView<T>.instance!;
    }

    // Steps until the spinner is gone after a request; the toast then shows what the reply gave.
    private void Answered(string endpoint, int hits = 1)
    {
        // A hit only says that the request arrived; the missing spinner says that the view has
        // dealt with the reply. The hit count adds up over the whole test, so a second request to
        // the same endpoint needs hits set to 2.
        Until(() => account.Hits(endpoint) >= hits && !QJLoading.instance, endpoint + " answered");
        Frames();
    }

    private void Login(QJLoginView login, string phone, string pwd)
    {
        login.phoneInput!.text = phone;
        login.pwdInput!.text = pwd;
        Click(login.loginBt!);
    }

    /// <summary>
    /// Each row pairs a reply with its toast, null meaning that no toast appears. Replies that
    /// parse but lack a usable status, or report success (1) without the account, give BadReply;
    /// unreadable, empty or HTTP 500 replies give NetError, even when the 500 body holds a success
    /// status. Any other status shows the service's own message.
    /// </summary>
    public static TheoryData<string, SdkReply, string?> LoginReplies => new()
    {
        { "no s", AccountServiceStandIn.NoStatus("odd"), QJAccountView<QJLoginView>.BadReply },
        { "s not a number", AccountServiceStandIn.Reply("yes", "odd"), QJAccountView<QJLoginView>.BadReply },
        { "success without the account", AccountServiceStandIn.Reply(1, "ok"), QJAccountView<QJLoginView>.BadReply },
        { "not JSON", SdkReply.NotJson(), QJAccountView<QJLoginView>.NetError },
        { "empty", SdkReply.Raw(""), QJAccountView<QJLoginView>.NetError },
        { "another status with m", AccountServiceStandIn.Reply(0, "密码错误"), "密码错误" },
        { "another status without m", AccountServiceStandIn.Reply(2, null), null },
        { "HTTP 500", SdkReply.Http(500, "{\"s\":1}"), QJAccountView<QJLoginView>.NetError },
    };

    [Theory]
    [MemberData(nameof(LoginReplies))]
    public void A_login_reply_that_is_no_success_ends_in_its_toast_and_the_view_stays(string what, SdkReply reply, string? tip)
    {
        account.Answer("/login", reply);
        var login = OpenLogin();

        Login(login, Phone, "secret1");
        Answered("/login");

        Assert.True(login, what);
        Assert.Equal(tip, AccountTip);
        // A successful login answers within 0.6 seconds of its toast, so a full second is long
        // enough to expose a wrong callback.
        Run(1);
        Assert.Empty(outcomes);
        Assert.Equal("", QJUtils.getUser());
    }

    [Fact]
    public void A_login_request_that_never_answers_ends_after_the_time_out_in_the_network_toast()
    {
        account.Answer("/login", SdkReply.Hang());
        // Shortens the time-out before the request is sent, so that the wait for the toast stays
        // short.
        QJNetUtils.Instance().timeout = 1;
        var login = OpenLogin();

        Login(login, Phone, "secret1");
        Until(() => AccountTip != null, "the toast");

        Assert.Equal(QJAccountView<QJLoginView>.NetError, AccountTip);
        Assert.False(QJLoading.instance);
        Assert.Contains(Console.Lines, l => l.Message.StartsWith("QJ Respond Err: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_successful_login_toasts_then_answers_the_account_remembers_it_and_the_view_closes()
    {
        var login = OpenLogin();

        // The comma is deliberate: the remembered record joins phone and password with one, so a
        // password holding a comma must still come back whole.
        Login(login, Phone, "pa,ss1");
        Answered("/login");

        var query = account.Last("/login")!;
        Assert.Equal($"acc={Phone}&type=account&pwd={QJEncrypts.md5("pa,ss1")}&channel_id=1", query.RawQuery);
        Assert.Equal("登录成功", AccountTip);
        // The toast is already up but the callback has not run; it comes with the closing of the
        // view during the next 0.6 seconds.
        Assert.Empty(outcomes);
        Run(0.6);
        Assert.Equal([$"suc {Phone} {AccountServiceStandIn.UserId} {AccountServiceStandIn.Token}"], outcomes);
        Assert.False(login);
        Assert.Equal((Phone, AccountServiceStandIn.UserId), (QJUser.phone, QJUser.uid));
        Assert.Equal(Phone + ",pa,ss1", QJUtils.getUser());
        // Neither the password's hash nor the token reaches the console.
        Assert.Contains(Console.Lines, l => l.Message == "QJ request: " + account.BaseUrl + "/login");
        Assert.DoesNotContain(Console.Lines, l => l.Message.Contains(AccountServiceStandIn.Token) || l.Message.Contains(QJEncrypts.md5("pa,ss1")));
    }

    [Fact]
    public void An_empty_password_is_left_out_of_the_login()
    {
        Login(OpenLogin(), Phone, "");
        Answered("/login");

        // The pwd parameter is missing altogether, rather than sent empty or as the hash of an
        // empty text.
        Assert.Equal($"acc={Phone}&type=account&channel_id=1", account.Last("/login")!.RawQuery);
    }

    [Fact]
    public void With_auto_login_on_and_a_remembered_account_the_view_logs_in_without_a_click()
    {
        // Both settings have to be stored before the view opens, because it fills its fields and
        // sends the login without further input. The record reads "13800138000,a,b" and must be
        // split at its first comma only, giving the password "a,b".
        QJUtils.saveUser(Phone, "a,b");
        MyPlayerPrefs.SetInt(QJLoginView.AutoLoginKey, 1);

        var login = OpenLogin();
        Answered("/login");

        Assert.Equal((Phone, "a,b", true), (login.phoneInput!.text, login.pwdInput!.text, login.autoLoginTog!.isOn));
        Assert.Equal(QJEncrypts.md5("a,b"), account.Last("/login")!.Value("pwd"));
        Run(0.6);
        Assert.Single(outcomes);
    }

    [Fact]
    public void The_auto_login_switch_writes_and_deletes_its_setting()
    {
        var login = OpenLogin();
        Assert.False(login.autoLoginTog!.isOn);

        Click(login.autoLoginTog);
        Assert.Equal(1, MyPlayerPrefs.GetInt(QJLoginView.AutoLoginKey));
        Click(login.autoLoginTog);
        // Switching off removes the key instead of storing 0, and neither click may send a login.
        Assert.False(MyPlayerPrefs.HasKey(QJLoginView.AutoLoginKey));
        Assert.Equal(0, account.Hits("/login"));
    }

    [Fact]
    public void Cancel_answers_login_cancelled_once_and_a_late_reply_is_dropped()
    {
        // The delayed reply is a valid success, so if the cancelled view still handled it, a "suc"
        // line or a toast would show up below.
        account.Answer("/login", AccountServiceStandIn.Reply(1, "ok", new { user_id = "1", token = "t" }).After(TimeSpan.FromSeconds(1)));
        var login = OpenLogin();
        Login(login, Phone, "secret1");
        login.cancelBt!.onClick.Invoke();
        Until(() => account.Hits("/login") == 1, "the login request");
        Run(2);

        Assert.Equal(["fail 登录取消"], outcomes);
        Assert.False(login);
        Assert.False(QJLoading.instance);
        Assert.Null(AccountTip);
    }

    [Fact]
    public void Tab_moves_the_focus_through_the_fields_and_round()
    {
        var login = OpenLogin();

        // Nothing is focused at first, so the first Tab lands on the phone field; from the
        // password field, the last one, it wraps back to the phone.
        Key(KeyCode.Tab);
        Assert.True(login.phoneInput!.isFocused);
        Key(KeyCode.Tab);
        Assert.True(login.pwdInput!.isFocused);
        Assert.False(login.phoneInput.isFocused);
        Key(KeyCode.Tab);
        Assert.True(login.phoneInput.isFocused);
    }

    /// <summary>
    /// Each row breaks one rule: no consent, two different passwords, three characters, and a
    /// space. "with space" has 10 characters, within the allowed 6 to 12, so it is the space that
    /// fails.
    /// </summary>
    public static TheoryData<bool, string, string, string> Registrations => new()
    {
        { false, "secret1", "secret1", "请勾选同意用户协议" },
        { true, "secret1", "secret2", "两次密码不一致" },
        { true, "abc", "abc", QJRegistView.PwdRuleTip },
        { true, "with space", "with space", QJRegistView.PwdRuleTip },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void A_registration_that_fails_its_checks_shows_why_and_sends_nothing(bool agreed, string pwd, string again, string tip)
    {
        var regist = Open<QJRegistView>(l => l.registBt!);
        regist.phoneInput!.text = Phone;
        regist.pwdInput!.text = pwd;
        // In this view captchaInput takes the repeated password, not a code.
        regist.captchaInput!.text = again;
        regist.protocolCheckBox!.isOn = agreed;

        Click(regist.registBt!);
        Run(0.2);

        Assert.Equal(tip, AccountTip);
        Assert.Equal(0, account.Hits("/regbyacc"));
    }

    [Fact]
    public void A_registration_after_accepting_the_agreement_returns_to_the_login_view_filled_with_the_new_account()
    {
        var regist = Open<QJRegistView>(l => l.registBt!);
        Click(regist.protocolBt!);
        Assert.True(regist.protocolRoot!.activeSelf);
        // A normalized position of 1 is the top of the scroll content, so the agreement opens at
        // its beginning.
        Assert.Equal(1f, regist.protocolRoot.transform.Find("ContentPanel")!.GetComponent<ScrollRect>()!.verticalNormalizedPosition, 3);
        Click(regist.protocalConfirmBt!);
        Assert.False(regist.protocolRoot.activeSelf);
        // Confirming the agreement ticks the consent box, which lets the registration below pass
        // without a separate click.
        Assert.True(regist.protocolCheckBox!.isOn);
        regist.phoneInput!.text = Phone;
        regist.pwdInput!.text = regist.captchaInput!.text = "secret1";

        Click(regist.registBt!);
        Answered("/regbyacc");

        Assert.Equal($"account={Phone}&pwd={QJEncrypts.md5("secret1")}&channel_id=1", account.Last("/regbyacc")!.RawQuery);
        Assert.Equal("注册成功", AccountTip);
        Run(0.6);
        Assert.False(regist);
        var login = QJLoginView.instance!;
        Frames();
        // The login view comes back with the new account filled in but not logged in, so no
        // outcome has been recorded yet.
        Assert.Equal((Phone, "secret1"), (login.phoneInput!.text, login.pwdInput!.text));
        Assert.Empty(outcomes);
    }

    [Theory]
    [InlineData("QJRegistView", "reg")]
    [InlineData("QJResetView", "pwdcode")]
    public void The_code_button_checks_the_phone_then_asks_for_an_sms_code(string view, string type)
    {
        // The var patterns match whatever Open returns and serve only to name it, so just the view
        // asked for is opened and the default values are not reached.
        var (phoneInput, captchaBt) = view == "QJRegistView"
            ? Open<QJRegistView>(l => l.registBt!) is var r ? (r.phoneInput!, r.captchaBt!) : default
            : Open<QJResetView>(l => l.resetBt!) is var t ? (t.phoneInput!, t.captchaBt!) : default;

        // Ten digits, one short of a phone number: the toast has to come from the view's own
        // check, with no request sent.
        phoneInput.text = "1380013800";
        Click(captchaBt);
        Assert.Equal("手机号码非法", AccountTip);
        Assert.Equal(0, account.Hits("/code"));

        phoneInput.text = Phone;
        Click(captchaBt);
        Answered("/code");
        Assert.Equal($"type={type}&phone={Phone}", account.Last("/code")!.RawQuery);
        Assert.Equal("验证码发送成功", AccountTip);
    }

    /// <summary>
    /// One fault a row, the other values being valid: a ten-digit phone, a three-digit code, a
    /// five-character password.
    /// </summary>
    public static TheoryData<string, string, string, string> Resets => new()
    {
        { "1380013800", "1234", "secret1", "手机号码非法" },
        { Phone, "123", "secret1", "验证码格式有误" },
        { Phone, "1234", "abcde", QJRegistView.PwdRuleTip },
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public void A_reset_that_fails_its_checks_shows_why_and_sends_nothing(string phone, string code, string pwd, string tip)
    {
        var reset = Open<QJResetView>(l => l.resetBt!);
        (reset.phoneInput!.text, reset.captchaInput!.text, reset.pwdInput!.text) = (phone, code, pwd);

        Click(reset.resetBt!);
        Run(0.2);

        Assert.Equal(tip, AccountTip);
        Assert.Equal(0, account.Hits("/getpwdbyphone"));
    }

    [Fact]
    public void A_reset_sends_the_new_password_remembers_it_and_returns_to_the_login_view()
    {
        var reset = Open<QJResetView>(l => l.resetBt!);
        (reset.phoneInput!.text, reset.captchaInput!.text, reset.pwdInput!.text) = (Phone, "4321", "newpass1");

        Click(reset.resetBt!);
        Answered("/getpwdbyphone");

        Assert.Equal($"phone={Phone}&pwd={QJEncrypts.md5("newpass1")}&code=4321", account.Last("/getpwdbyphone")!.RawQuery);
        Assert.Equal("重置密码成功", AccountTip);
        Run(0.6);
        Assert.False(reset);
        Assert.True(QJLoginView.instance);
        // The record holds the new password itself, while the request above carried only its MD5
        // hash.
        Assert.Equal(Phone + ",newpass1", QJUtils.getUser());
        Assert.DoesNotContain(Console.Lines, l => l.Message.StartsWith("QJ Respond", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("QJ_Cancel")]
    [InlineData("close")]
    [InlineData("cancel")]
    public void The_register_and_reset_views_return_to_the_login_view(string how)
    {
        // The "QJ_Cancel" case goes through the reset view's close button; the other two use the
        // register view's two ways out.
        if (how == "QJ_Cancel")
        {
            var reset = Open<QJResetView>(l => l.resetBt!);
            Click(reset.closeBt!);
            Assert.False(reset);
        }
        else
        {
            var regist = Open<QJRegistView>(l => l.registBt!);
            Click(how == "close" ? regist.closeBt! : regist.registCancelBt!);
            Assert.False(regist);
        }
        Assert.True(QJLoginView.instance);
        Assert.Empty(outcomes);
    }

    [Fact]
    public void A_second_toast_replaces_text_and_callback_and_the_first_timer_ends_it()
    {
        // The first toast's timer ends at 0.5 seconds. The second toast comes at 0.3 and would
        // last until 0.8 on a timer of its own, yet at 0.3 + 0.25 = 0.55 it is gone and its
        // callback has run. The further second shows that neither callback runs later.
        var calls = new List<string>();
        QJTips.GetInstance().showTips("one", () => calls.Add("one"), 0.5f);
        Run(0.3);
        QJTips.GetInstance().showTips("two", () => calls.Add("two"), 0.5f);
        Assert.Equal("two", AccountTip);

        Run(0.25);
        Assert.Equal(["two"], calls);
        Assert.Null(AccountTip);
        Run(1);
        Assert.Equal(["two"], calls);
    }
}
