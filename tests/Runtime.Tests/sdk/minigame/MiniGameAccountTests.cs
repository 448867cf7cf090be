using QJSDKSpace;
using StandIns;
using VoVi.Orin.SDK;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>The Account module's own user-name login and registration against the account service stand-in.</summary>
public sealed class MiniGameAccountTests : MiniGameScope
{
    private const string Phone = "13800138000";
    private readonly AccountServiceStandIn account = AccountServiceStandIn.Start();
    private readonly List<SDKResponse> answers = new();

    public MiniGameAccountTests()
    {
        QJConstants.BaseUrl = account.BaseUrl;
        Bus(probe: false);
    }

    public override void Dispose()
    {
        account.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Logs in and waits for the callback. Use it once per test: the answers add up, and a second
    /// login would fail the check for a single one.
    /// </summary>
    private SDKResponse LogIn(string password, bool autoRegist = false)
    {
        SDKManager.Account!.Login(Phone, password, autoRegist, answers.Add);
        Until(() => answers.Count > 0, "the login's answer");
        return Assert.Single(answers);
    }

    [Fact]
    public void A_login_without_a_password_sends_no_pwd_and_keeps_the_user()
    {
        var answer = LogIn("");

        Assert.Equal(0, answer.ErrorCode);
        var sent = account.Last("/login")!;
        // An empty password leaves the field out altogether; its hash is not sent.
        Assert.Null(sent.Value("pwd"));
        Assert.Equal((Phone, "account"), (sent.Value("acc"), sent.Value("type")));
        Assert.Equal((Phone, AccountServiceStandIn.UserId, AccountServiceStandIn.Token), (QJUser.phone, QJUser.uid, QJUser.token));
    }

    [Fact]
    public void A_numeric_user_id_is_kept_as_its_digits_and_the_password_goes_as_its_hash()
    {
        account.Answer("/login", AccountServiceStandIn.Reply(1, "ok", new { user_id = 42, token = "t" }));

        Assert.Equal(0, LogIn("secret1").ErrorCode);

        Assert.Equal("42", QJUser.uid);
        Assert.Equal(QJEncrypts.md5("secret1"), account.Last("/login")!.Value("pwd"));
    }

    /// <summary>
    /// Replies that lack a numeric status, a token or readable JSON give -1. A refusal passes on
    /// its own status, such as 205, except for 0: as an ErrorCode that would read as success, so it
    /// becomes -1.
    /// </summary>
    public static TheoryData<string, SdkReply, int> BadReplies => new()
    {
        { "no token", AccountServiceStandIn.Reply(1, "ok", new { user_id = "1" }), -1 },
        { "no data", AccountServiceStandIn.Reply(1, "ok"), -1 },
        { "no status", AccountServiceStandIn.NoStatus(), -1 },
        { "a status that is text", AccountServiceStandIn.Reply("1", "ok"), -1 },
        { "not JSON", SdkReply.NotJson(), -1 },
        { "a refusal", AccountServiceStandIn.Reply(205, "密码错误"), 205 },
        { "a refusal of status 0", AccountServiceStandIn.Reply(0, "failed"), -1 },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_login_reply_that_cannot_be_used_answers_a_failure_and_keeps_no_user(string why, SdkReply reply, int code)
    {
        account.Answer("/login", reply);

        Assert.True(code == LogIn("secret1").ErrorCode, why);
        Assert.Equal(string.Empty, QJUser.uid);
    }

    /// <summary>
    /// Columns: the registration's status, the resulting ErrorCode and the number of logins sent.
    /// Statuses 1 and 100 both lead on to the login, whose result is the answer; 300 is answered as
    /// it is and no login follows.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(300, 300, 0)]
    public void An_automatic_registration_goes_on_to_the_login_when_it_succeeds_or_the_account_exists(int registered, int answered, int logins)
    {
        account.Answer("/regbyacc", AccountServiceStandIn.Reply(registered, "registered"));

        Assert.Equal(answered, LogIn("secret1", autoRegist: true).ErrorCode);

        Assert.Equal(logins, account.Hits("/login"));
        Assert.Equal(QJEncrypts.md5("secret1"), account.Last("/regbyacc")!.Value("pwd"));
    }
}
