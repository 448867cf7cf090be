/*
 * Follows a login from the saved token or the channel's answer to the result the game hears, and
 * covers logout, account switch and unbinding. A usable saved token goes to `AutoLoginPath`;
 * otherwise the scripted device logs in and its result is posted to `ExchangePath`, so hits on the
 * two paths and `Device.Logins` tell which road was taken. Tests arrange `Service` and `Device`,
 * call `Start`, save a token if they need one, and then log in. Checks then read `ZarnSDKCache`,
 * the stored token and `Codes`.
 */
using StandIns;
using TestPeers;
using WebGLAdapter;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Handlers;

/// <summary>The login road on a device: automatic login, the exchange, its reply, logout, account switch and unbinding.</summary>
public sealed class UserAuthHandlerTests : BackendScope
{
    /// <summary>
    /// The raw preference entry. Reading it directly shows the stored form, while `SavedLoginToken`
    /// gives back the token itself.
    /// </summary>
    private const string TokenKey = "auto_login_token";
    /// <summary>
    /// Static because the static theory data builds its tokens from it; expiry is thus measured
    /// from the very instant the SDK sees, and a one-second boundary can be tested.
    /// </summary>
    private static readonly DateTimeOffset Clock = DateTimeOffset.FromUnixTimeSeconds(1_900_000_000);

    public UserAuthHandlerTests()
    {
        // The SDK and the stand-in share one clock: tokens expire by it.
        _ = new FakeProcessClock(Clock);
        Service.UnixSeconds = static () => Clock.ToUnixTimeSeconds();
    }

    private string AutoLoginPath => Service.Centre("auto_login");

    private string ExchangePath => Service.Centre("login_three");

    private static string Local(string key) => ZarnLocalizationManager.GetLocalText(key)!;

    /// <summary>
    /// Columns: case name, token maker, the channel's switch, whether the automatic login is used,
    /// whether a token remains stored, and a console line (null: not checked). At 300 s left the
    /// token is used, at 299 s it is deleted. A token of one part is passed over but kept, one with
    /// a URL-safe payload is deleted, and a switch other than "1" leaves the token alone.
    /// </summary>
    public static TheoryData<string, Func<SdkBackendUser, string>, string, bool, bool, string?> SavedTokens => new()
    {
        { "valid for exactly 300 s more", _ => SdkLoginToken.Make(Clock.ToUnixTimeSeconds() + 300), "1", true, true, "AutoLogin login_token 未过期，将进行自动登录" },
        { "valid for 299 s more", _ => SdkLoginToken.Make(Clock.ToUnixTimeSeconds() + 299), "1", false, false, "AutoLogin login_token 过期" },
        { "one part", _ => "justonepart", "1", false, true, "CheckAutoLogin 出错！" },
        { "a URL-safe payload", _ => UrlSafeToken(), "1", false, false, null },
        { "switched off", _ => SdkLoginToken.Make(Clock.ToUnixTimeSeconds() + 3600), "0", false, true, "auto_login_switch==0" },
        { "switch empty", _ => SdkLoginToken.Make(Clock.ToUnixTimeSeconds() + 3600), "", false, true, "auto_login_switch==" },
    };

    [Theory]
    [MemberData(nameof(SavedTokens))]
    public void A_saved_token_logs_in_only_while_the_switch_is_on_and_it_lasts_300_s(string what, Func<SdkBackendUser, string> make,
        string autoLogin, bool automatic, bool tokenStays, string? line)
    {
        var user = Service.User("u1");
        string token = make(user);
        // The backend would accept the token in every row, so a login through the channel can only
        // come from the SDK's own check.
        Service.AcceptLoginToken(token, user);
        // Otherwise the channel login would bring a new token, and the stored entry would exist
        // even where the old one was deleted.
        Service.IssueLoginToken = false;
        Device.AutoLogin = autoLogin;
        Start();
        SavedLoginToken.Save(token);

        LogIn();

        // Exactly one road is taken: one automatic request and no channel login, or the reverse.
        Assert.True((automatic ? 1 : 0) == Backend.Hits(AutoLoginPath), what);
        Assert.Equal(automatic ? 0 : 1, Device.Logins);
        Assert.Equal(tokenStays, MyPlayerPrefs.HasKey(TokenKey));
        if (line != null)
            Assert.True(Console.Contains(line), line);
        // Either road must end in the same account and a single success.
        Assert.Equal(user.ZarnUid, ZarnSDKCache.zarn_uid);
        Assert.Equal([ZarnSDKCode.Login_Suc], Codes);
    }

    [Fact]
    public void A_token_the_automatic_login_refuses_is_deleted_and_the_channel_logs_in()
    {
        Start();
        // Valid for an hour, so it passes the expiry check, but never registered with the backend,
        // which therefore refuses it.
        SavedLoginToken.Save(SdkLoginToken.Make(Clock.ToUnixTimeSeconds() + 3600));
        Service.IssueLoginToken = false;

        LogIn();

        Assert.Equal(1, Backend.Hits(AutoLoginPath));
        Assert.True(Console.Contains("自动登录失败1，将尝试常规登录。"));
        Assert.Equal(1, Device.Logins);
        // No new token was issued, so a missing entry means the refused one was deleted.
        Assert.False(MyPlayerPrefs.HasKey(TokenKey));
    }

    [Fact]
    public void The_saved_token_is_sealed_at_rest_and_a_plain_one_of_an_earlier_install_is_sealed_when_read()
    {
        Start();
        LogIn();
        string issued = Service.LoginTokens.Single();
        string stored = MyPlayerPrefs.GetString(TokenKey, "");
        Assert.DoesNotContain(issued, stored);
        // The middle part is looked for on its own too, as sealing only the whole string's ends
        // would leave the payload readable.
        Assert.DoesNotContain(issued.Split('.')[1], stored);
        Assert.Equal(issued, SavedLoginToken.Read());

        // An earlier installation kept it in the clear: it still logs in, and is sealed from then on.
        Service.IssueLoginToken = false;
        // Written past `SavedLoginToken`, so the entry is in the clear.
        MyPlayerPrefs.SetString(TokenKey, issued);
        Run(1.1);
        LogIn();
        // The first login had no saved token and went through the channel; this one hit belongs to
        // the second.
        Assert.Equal(1, Backend.Hits(AutoLoginPath));
        Assert.Equal(issued, Backend.Last(AutoLoginPath)!.Value("login_token"));
        // With no new token issued, a changed entry that still reads back as the same token must
        // be the old one, sealed.
        Assert.NotEqual(issued, MyPlayerPrefs.GetString(TokenKey, ""));
        Assert.Equal(issued, SavedLoginToken.Read());
    }

    [Fact]
    public void The_exchange_posts_the_channel_result_with_the_device_id_and_stores_the_login_state()
    {
        Service.LoginExtraData["welcome"] = "hi";
        Start();

        var data = ZarnJson.DeserializeObject(LogIn());

        var request = Backend.Last(ExchangePath)!;
        Assert.True(request.SignatureValid);
        // The first three values come from the device's login result; `device_id` is added by the
        // SDK.
        Assert.Equal(("u1", "ct", "demo", ZarnUtils.GetDeviceId()), (request.Value("uid"), request.Value("token"), request.Value("channel"), request.Value("device_id")));
        var user = Service.User("u1");
        Assert.Equal(("77", user.ZarnUid, "u1", user.ZarnToken), (ZarnSDKCache.gid, ZarnSDKCache.zarn_uid, ZarnSDKCache.channel_uid, ZarnSDKCache.zarn_token));
        Assert.Equal(Service.LoginTokens.Single(), ZarnSDKCache.login_token);
        // The tokens stay with the SDK; the rest of the reply reaches the game.
        Assert.False(data.ContainsKey("login_token") || data.ContainsKey("zarn_token") || data.ContainsKey("direct_login_token"));
        Assert.Equal(("hi", user.ZarnUid), (data["welcome"], data["zarn_uid"]));
        // The channel token is masked in the log, and the next check searches all console lines
        // for the account's token.
        Assert.True(Console.Contains("GetZarnSDKUidAndToken param:key:token   value:***"));
        Assert.DoesNotContain(Console.Lines, l => l.Message.Contains(user.ZarnToken, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_without_a_login_token_or_with_an_empty_one_keeps_the_saved_token(bool empty)
    {
        // Keeps the automatic login out of the way, so "a.b.c" is neither sent nor judged.
        Device.AutoLogin = "0";
        Service.IssueLoginToken = false;
        // Puts an explicit empty `login_token` into the reply; in the other case the key is
        // missing.
        if (empty)
            Service.LoginExtraData["login_token"] = "";
        Start();
        SavedLoginToken.Save("a.b.c");

        LogIn();

        Assert.Equal("a.b.c", SavedLoginToken.Read());
        // The cache holds the token of this reply, here none, while the stored token outlives it.
        Assert.Equal("", ZarnSDKCache.login_token);
    }

    /// <summary>
    /// Only a text that parses to a JSON object is merged. An object sent as such and the text
    /// "[1]" add nothing, and the login still succeeds.
    /// </summary>
    public static TheoryData<string, object?, string> Extensions => new()
    {
        { "none", null, "" },
        { "a JSON text, whose zarn_uid replaces the fixed one", "{\"zarn_uid\":\"x9\",\"vip\":2}", ",\"vip\":2" },
        { "an object, not a text", new Dictionary<string, object?> { ["vip"] = 2 }, "" },
        { "a text that is no JSON object", "[1]", "" },
    };

    [Theory]
    [MemberData(nameof(Extensions))]
    public void The_login_extension_holds_the_fixed_entries_and_those_of_an_extension_text(string what, object? extension, string more)
    {
        Service.Extension = extension;
        Start();

        LogIn();

        var user = Service.User("u1");
        // The expected uid depends on the row's name, so renaming that row in `Extensions` breaks
        // this test.
        string uid = what.StartsWith("a JSON text", StringComparison.Ordinal) ? "x9" : user.ZarnUid;
        // Compared as text: a replaced `zarn_uid` keeps its first place, and new entries follow
        // the fixed ones.
        Assert.Equal("{\"zarn_uid\":\"" + uid + "\",\"zarn_token\":\"" + user.ZarnToken + "\",\"zarn_sdk_version\":\"1.0.3\"" + more + "}", Device.LoginExtensions.Single());
    }

    private static void Exchange(SdkBackendService s, SdkReply reply) => s.Backend.Route("POST", s.Centre("login_three"), reply);

    /// <summary>
    /// The last column tells whether the text is a localization key (true) or the literal message
    /// (false). Refusals pass on the backend's own message, and a failed request its HTTP status
    /// line; unusable data gives the general LOGIN_FAIL text. The reply without `info` is otherwise
    /// filled in, so that gap alone causes the failure.
    /// </summary>
    public static TheoryData<string, Action<SdkBackendService, ScriptedDevice>, string, bool> Failures => new()
    {
        { "a refused login check", (s, _) => (s.LoginStatus, s.LoginStatusMsg) = (1300, "check refused"), "check refused", false },
        { "another status", (s, _) => (s.LoginStatus, s.LoginStatusMsg) = (0, "busy"), "busy", false },
        { "a channel result that is no JSON", (_, d) => d.LoginResult = "uid=u1", "LOGIN_FAIL", true },
        { "a reply without info", (s, _) => Exchange(s, SdkReply.Ok(new { game_id = 1, zarn_uid = "9", channel_uid = "c", zarn_token = "t" })), "LOGIN_FAIL", true },
        { "a non-numeric real-name switch", (s, _) => Exchange(s, SdkReply.Ok(new { game_id = 1, zarn_uid = "9", channel_uid = "c", zarn_token = "t", info = new { realname_switch = "on" } })), "LOGIN_FAIL", true },
        { "an anti-addiction block", (s, _) => (s.FangchenmiSwitch, s.FangchenmiBlock) = (1, 1), "LOGIN_DISABLE", true },
        { "the exchange request failing", (s, _) => Exchange(s, SdkReply.Http(503, "down")), "HTTP/1.1 503 Service Unavailable", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_exchange_reaches_the_game_as_112(string what, Action<SdkBackendService, ScriptedDevice> arrange, string text, bool isKey)
    {
        arrange(Service, Device);
        Start();

        ZarnSDK.LoginChannel();
        string data = Await(ZarnSDKCode.Login_Fail);

        // One failure and nothing else: no success before it and no second report.
        Assert.Equal([ZarnSDKCode.Login_Fail], Codes);
        Assert.True((isKey ? Local(text) : text) == data, what + ": " + data);
    }

    [Fact]
    public void A_verified_player_sees_no_real_name_form()
    {
        (Service.RealNameSwitch, Service.NewUserRealNameFlag) = (1, 2);
        Start();

        LogIn();

        // With the switch on, flag 2 needs no form; flag 0 is the case that opens one.
        Assert.Null(ZarnRealName.instance);
        Assert.Equal((1, 2, "crc-1"), (ZarnSDKCache.realname_switch, ZarnSDKCache.fangchenmi_flag, ZarnSDKCache.crc));
        Assert.True(Console.Contains("已完成实名认证! state:2"));
    }

    [Fact]
    public void A_channel_account_switch_runs_the_whole_exchange_again()
    {
        Start();
        LogIn();

        Assert.True(ZarnSDK.SwitchLogin());
        // Waits for two results because the first login and the switch both report `Login_Suc`.
        AwaitResults(2);

        Assert.Equal([ZarnSDKCode.Login_Suc, ZarnSDKCode.Login_Suc], Codes);
        Assert.Equal(("u2", Service.User("u2").ZarnUid), (ZarnSDKCache.channel_uid, ZarnSDKCache.zarn_uid));
        // The switched account's channel result, "u2", is exchanged like the first.
        Assert.Equal(2, Backend.Hits(ExchangePath));
    }

    [Fact]
    public void On_logout_the_login_state_is_cleared_before_the_game_hears_161()
    {
        Start();
        LogIn();
        (string Uid, bool Token)? seen = null;
        // Takes the state inside the callback. Checked after the wait, it would also pass if the
        // clearing came later than the notice. `seen` stays null, and the test fails, if the code
        // is not heard.
        Listener.OnHeard = (code, _) =>
        {
            if (code == ZarnSDKCode.Logout_Suc)
                seen = (ZarnSDKCache.zarn_uid, MyPlayerPrefs.HasKey(TokenKey));
        };

        ZarnSDK.Logout();
        Await(ZarnSDKCode.Logout_Suc);

        Assert.Equal(("", false), seen);
    }

    [Fact]
    public void A_112_with_a_token_saved_deletes_it_and_logs_in_through_the_channel()
    {
        Start();
        SavedLoginToken.Save(SdkLoginToken.Make(Clock.ToUnixTimeSeconds() + 3600));

        // Hands the failure straight to the listener. The game must not hear it: with a token
        // saved, it turns into a channel login, and the token is not tried.
        ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Login_Fail, "Internal Exception", false);
        Await(ZarnSDKCode.Login_Suc);

        Assert.Equal([ZarnSDKCode.Login_Suc], Codes);
        Assert.Equal(0, Backend.Hits(AutoLoginPath));
        Assert.Equal(1, Device.Logins);
    }

    /// <summary>
    /// Both cases send the request; whether the backend knows the role decides the answer.
    /// </summary>
    [Theory]
    [InlineData(true, ZarnSDKCode.Unbind_Char_Suc, "UNBIND_CHARACTER_SUC")]
    [InlineData(false, ZarnSDKCode.Unbind_Char_Fail, "UNBIND_CHARACTER_FAIL")]
    public void Unbinding_a_role_answers_2401_or_2402(bool hasRole, int code, string key)
    {
        Start();
        LogIn();
        if (hasRole)
            Service.AddRole(Service.User("u1"), "s1", "r1");

        ZarnSDK.UnbindCharacter("s1", "r1", "/notify");
        Assert.Equal(Local(key), Await(code));

        var request = Sent("/roles/role/unbind_role").Single();
        Assert.Equal(("s1", "r1", "/notify", ChannelId), (request.Value("server_id"), request.Value("role_id"), request.Value("notify_path"), request.Value("channel_id")));
    }

    // A token whose payload uses the URL-safe alphabet ("-" or "_"), which the standard decoding refuses.
    private static string UrlSafeToken()
    {
        // Whether "-" or "_" appears depends on how the bytes fall into groups of three, so the
        // counter varies the text until one does. The expiry of an hour leaves the alphabet as the
        // only reason to reject the token.
        for (int i = 0; ; i++)
        {
            string token = SdkLoginToken.Make(Clock.ToUnixTimeSeconds() + 3600, urlSafe: true, extra: "~~" + i + "?>");
            string payload = token.Split('.')[1];
            if (payload.Contains('-') || payload.Contains('_'))
                return token;
        }
    }
}
