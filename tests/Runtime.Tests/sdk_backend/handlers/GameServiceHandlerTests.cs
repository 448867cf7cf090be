using System.Text.Json;
using Engine;
using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Handlers;

/// <summary>The game-server login with its address, the notices, the role reports and the recent-server report.</summary>
public sealed class GameServiceHandlerTests : BackendScope
{
    /// <summary>
    /// Both the report that follows a game-server login and ReportRecentLoginServer arrive on this
    /// path, so a hit count covers the two together.
    /// </summary>
    private const string ReportLoginPath = "/roles/report/login";
    private const string RoleReportPath = "/roles/report/role_info";

    public GameServiceHandlerTests() => Service.AddServer("s1").AddServer("s2");

    private string LoginPath => Service.Centre("login");

    private static string Local(string key) => ZarnLocalizationManager.GetLocalText(key)!;

    private void LoggedIn()
    {
        Start();
        LogIn();
    }

    [Fact]
    public void Before_a_channel_login_the_game_server_login_needs_one()
    {
        Start();

        ZarnSDK.LoginServer("s1");

        Assert.Equal(Local("NEED_LOGIN"), Await(ZarnSDKCode.Login_Game_Server_Fail));
        Assert.Empty(Backend.Requests);
        Assert.True(Console.Contains("登录服务器失败，未进行渠道登录"));
    }

    [Fact]
    public void The_game_server_login_sends_the_ls_entries_and_the_device_facts_then_reports_the_login()
    {
        // One entry per kind shows the filter at work: of these three, only ls_a may reach the
        // login's sdk_extension.
        Device.Extension = "{\"ls_a\":\"1\",\"tgs_b\":\"2\",\"other\":\"3\"}";
        (Device.Tools["getOSVersion"], Device.Tools["getCarrierType"], Device.Tools["getNetworkType"]) = ("Android 14", "carrier", "WIFI");
        LoggedIn();

        ZarnSDK.LoginServer("s1");
        // Loading must already show when the call returns, before Await steps any frame.
        Assert.True(LoadingVisible);
        var data = ZarnJson.DeserializeObject(Await(ZarnSDKCode.Login_Game_Server_Suc));
        var user = Service.User("u1");
        // The stand-in records the report before it answers: wait for the answer too.
        Until(() => user.RecentServers.Contains("s1") && Console.Contains("cur server login report suc:"), "the login report and its answer");

        var login = Backend.Last(LoginPath)!;
        Assert.True(login.SignatureValid);
        Assert.Equal(("s1", user.ZarnUid, "", "4"), (login.Value("server_id"), login.Value("zarn_uid"), login.Value("crc"), login.Value("fangchenmi_flag")));
        Assert.Equal("{\"ls_a\":\"1\"}", login.Value("sdk_extension"));
        var bi = JsonDocument.Parse(login.Value("bi_params")!).RootElement;
        // The names are compared as a sequence, so a reordered or additional field fails the test
        // just as a missing one does.
        Assert.Equal(
            ["channel_id", "phone_device", "phone_name", "phone_memory", "phone_os_vsn", "phone_os", "phone_operator", "phone_network", "platform_user_id", "server_id", "channel_uid"],
            bi.EnumerateObject().Select(p => p.Name));
        Assert.Equal((ChannelId, ZarnUtils.GetDeviceId(), SystemInfo.deviceModel, "Android 14", "Android", "carrier", "WIFI", user.ZarnUid, "s1", "u1"),
            (bi.GetProperty("channel_id").GetString(), bi.GetProperty("phone_device").GetString(), bi.GetProperty("phone_name").GetString(),
                bi.GetProperty("phone_os_vsn").GetString(), bi.GetProperty("phone_os").GetString(), bi.GetProperty("phone_operator").GetString(),
                bi.GetProperty("phone_network").GetString(), bi.GetProperty("platform_user_id").GetString(), bi.GetProperty("server_id").GetString(),
                bi.GetProperty("channel_uid").GetString()));
        // The memory size depends on the machine running the test, so it is only required to be a
        // positive whole number sent as text.
        Assert.True(int.Parse(bi.GetProperty("phone_memory").GetString()!, System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal(("s1", "ws://127.0.0.1:1/game"), (data["server_id"], data["game_login_url"]));
        Assert.Equal("s1", ZarnSDKCache.server_id);
        var report = Backend.Last(ReportLoginPath)!;
        Assert.Equal((ChannelId, "s1", user.ZarnUid), (report.Value("channel_id"), report.Value("server_id"), report.Value("zarn_uid")));
        Assert.Equal(["s1"], user.RecentServers);
        // The login report leaves no code of its own: the game hears the two logins and nothing
        // else.
        Assert.Equal([ZarnSDKCode.Login_Suc, ZarnSDKCode.Login_Game_Server_Suc], Codes);
    }

    /// <summary>
    /// The columns are a label, the address, its parameters, the channel extension, the expected
    /// address and whether a clash is warned about. Values are percent-encoded as UTF-8, so "a b"
    /// becomes a%20b. The first pair is joined with "?", with "&amp;" when a query exists, and with
    /// nothing after a trailing "?". A parameter beats a tgs_ entry of the same key, and the
    /// remaining entries are still added. Null parameters leave the address untouched even when a
    /// tgs_ entry exists.
    /// </summary>
    public static TheoryData<string, string, Dictionary<string, object?>?, string, string, bool> Addresses => new()
    {
        { "two parameters and a tgs_ entry", "ws://h/game", new() { ["token"] = "a b", ["uid"] = 7 }, "{\"tgs_zone\":\"东\"}", "ws://h/game?token=a%20b&uid=7&tgs_zone=%E4%B8%9C", false },
        { "an address with a query", "ws://h/game?v=1", new() { ["t"] = "1" }, "{}", "ws://h/game?v=1&t=1", false },
        { "an address ending in ?", "ws://h/game?", new() { ["t"] = "1" }, "{}", "ws://h/game?t=1", false },
        { "a tgs_ entry the parameters hold", "ws://h/game", new() { ["tgs_zone"] = "own" }, "{\"tgs_zone\":\"x\",\"tgs_more\":true}", "ws://h/game?tgs_zone=own&tgs_more=true", true },
        { "empty parameters and no tgs_ entry", "ws://h/game", new(), "{\"ls_a\":\"1\"}", "ws://h/game", false },
        { "no parameters at all", "ws://h/game", null, "{\"tgs_zone\":\"x\"}", "ws://h/game", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_login_address_gets_the_parameters_and_the_channels_tgs_entries(string what, string url, Dictionary<string, object?>? parameters,
        string extension, string expected, bool warned)
    {
        (Service.GameLoginUrl, Service.GameLoginParams, Device.Extension) = (url, parameters, extension);
        LoggedIn();

        ZarnSDK.LoginServer("s1");
        var data = ZarnJson.DeserializeObject(Await(ZarnSDKCode.Login_Game_Server_Suc));

        Assert.True(expected == (string)data["game_login_url"]!, what + ": " + data["game_login_url"]);
        // The parameters are folded into the address and then dropped from the data, so the game
        // must use game_login_url as it stands.
        Assert.False(data.ContainsKey("game_login_params"));
        Assert.Equal(warned, Console.Contains("尝试将tgs_zone拼接到game_login_url中，但该key已存在！"));
        // An address with added parameters still leads to one login report; the test waits for it
        // because it is sent after the success is heard.
        Until(() => Backend.Hits(ReportLoginPath) == 1, "the login report");
    }

    /// <summary>
    /// The last column tells whether the text is a localization key or the literal message. The
    /// actions take the test as an argument because this table is static and has no Service or
    /// Device of its own.
    /// </summary>
    public static TheoryData<string, Action<GameServiceHandlerTests>, string, bool> FailedLogins => new()
    {
        { "refused", t => t.Service.GameLoginStatus = 5, "game login refused", false },
        { "parameters that are no object", t => t.Backend.Route("POST", t.LoginPath, SdkReply.Ok(new { server_id = "s2", game_login_url = "ws://h", game_login_params = "a=1" })), "LOGIN_FAIL", true },
        { "an address without its text", t => t.Backend.Route("POST", t.LoginPath, SdkReply.Ok(new { server_id = "s2", game_login_params = new { a = 1 } })), "LOGIN_FAIL", true },
        { "no channel extension at all", t => t.Device.Extension = null, "Internal Exception", false },
        { "the request failing", t => t.Backend.Route("POST", t.LoginPath, SdkReply.Http(502)), "HTTP/1.1 502 Bad Gateway", false },
    };

    [Theory]
    [MemberData(nameof(FailedLogins))]
    public void A_failed_game_server_login_keeps_the_server_played_and_reports_nothing(string what, Action<GameServiceHandlerTests> fail, string text, bool isKey)
    {
        // A first login to s1 gives the failed one something to preserve: a cached server and
        // exactly one report.
        LoggedIn();
        ZarnSDK.LoginServer("s1");
        Await(ZarnSDKCode.Login_Game_Server_Suc);
        Until(() => Backend.Hits(ReportLoginPath) == 1, "the first login report");
        Run(1.1);
        // The failure is arranged only now; set any earlier, it would break the login to s1 as
        // well.
        fail(this);

        ZarnSDK.LoginServer("s2");
        string data = Await(ZarnSDKCode.Login_Game_Server_Fail);
        Frames(10);

        Assert.True((isKey ? Local(text) : text) == data, what + ": " + data);
        Assert.Equal("s1", ZarnSDKCache.server_id);
        Assert.Equal(1, Backend.Hits(ReportLoginPath));
    }

    /// <summary>
    /// The flag says whether the type is passed on to the backend; 7 stands for a value outside the
    /// listed constants.
    /// </summary>
    [Theory]
    [InlineData(ZarnRoleInfo.SELECT_SERVER, false)]
    [InlineData(ZarnRoleInfo.CREATE_ROLE, true)]
    [InlineData(ZarnRoleInfo.ENTER_GAME, true)]
    [InlineData(ZarnRoleInfo.LEVEL_UP, true)]
    [InlineData(ZarnRoleInfo.EXIT_GAME, false)]
    [InlineData(ZarnRoleInfo.REFRESH_INFO, true)]
    [InlineData(7, false)]
    public void Only_create_enter_level_up_and_refresh_are_reported(int type, bool reported)
    {
        LoggedIn();
        var handler = new GameServiceHandler(null);

        handler.ReportRoleInfo(new ZarnRoleInfo { ReportType = type, RoleId = "first", ServerId = "s1" });
        // ENTER_GAME is a reported type, so this marker arrives in every case and shows that
        // reports do get through. A type such as LEVEL_UP therefore ends with two hits, and
        // SELECT_SERVER with the marker's one.
        handler.ReportRoleInfo(new ZarnRoleInfo { ReportType = ZarnRoleInfo.ENTER_GAME, RoleId = "marker", ServerId = "s1" });
        Until(() => Backend.Hits(RoleReportPath) == (reported ? 2 : 1), "the role reports");
        // When one hit is expected, it could be seen before a wrong second one arrives, so a few
        // more frames are stepped.
        Frames(10);

        // The two reports travel side by side, so the backend may see them in either order.
        Assert.Equal(reported ? ["first", "marker"] : ["marker"], Sent(RoleReportPath).Select(r => r.Value("role_id")).Order());
    }

    [Fact]
    public void A_role_report_names_the_server_played_and_the_game_server_of_the_listed_one()
    {
        LoggedIn();
        // The list has to be fetched first: the report's game_server_id is looked up in it.
        ZarnSDK.GetServerList(false);
        Await(ZarnSDKCode.Get_Server_List_Suc);
        ZarnSDK.LoginServer("s1");
        Await(ZarnSDKCode.Login_Game_Server_Suc);
        // With the first server emptied, the report is expected to fall back to the server played,
        // s1.
        ZarnSDKCache.first_server_id = "";
        // Fixes the clock so that the report's time is predictable, in milliseconds. Creating the
        // object is enough, so it is discarded.
        _ = new FakeProcessClock(1_900_000_000_456);

        ZarnSDK.ReportRoleInfo(new ZarnRoleInfo { ReportType = ZarnRoleInfo.LEVEL_UP, RoleId = "r1", RoleName = "Hero", RoleLevel = "9", ServerId = "s2", ServerName = "Two", Extra = "x" });
        Run(2.1);
        var user = Service.User("u1");
        Until(() => user.Roles.Count == 1, "the role report");

        var report = Sent(RoleReportPath).Single();
        Assert.True(report.SignatureValid);
        // The role names s2, yet server_id is s1, the server logged in to. Only game_server_id
        // follows the role's own server: s2 is found in the list and gives gs2. The server name is
        // passed on as the game gave it.
        Assert.Equal(
            [ChannelId, user.ZarnUid, "s1", "r1", "Hero", "9", "gs2", "s1", "Two", "1900000000456", "x"],
            new[] { "channel_id", "zarn_uid", "first_server_id", "role_id", "role_name", "role_level", "game_server_id", "server_id", "server_name", "time", "extra" }.Select(report.Value));
        Assert.Equal("Two", user.Roles.Single()["server_name"]);
        // Role reports are silent: the game hears neither a success nor a failure for them.
        Assert.DoesNotContain(Codes, c => c is ZarnSDKCode.Report_Game_Role_Info_Suc or ZarnSDKCode.Report_Game_Role_Info_Fail);
    }

    [Fact]
    public void The_notices_of_a_language_answer_1301_with_the_reply_data()
    {
        Service.Notices["zh-CN"] = ["维护"];
        LoggedIn();

        ZarnSDK.GetGameNotices("zh-CN");

        Assert.Equal("{\"lang\":\"zh-CN\",\"notices\":[\"\\u7ef4\\u62a4\"]}", Await(ZarnSDKCode.Get_Game_Notices_Suc));
        Assert.Equal("zh-CN", Backend.Last(Service.Centre("notice_list"))!.Value("lang_code"));
    }

    /// <summary>
    /// Both cases give the game the same message; only the log line tells a list that was never
    /// fetched from one that lacks the server.
    /// </summary>
    [Theory]
    [InlineData(false, "nowhere", "serverListStr is null")]
    [InlineData(true, "nowhere", "serverId not in serverList")]
    public void A_recent_server_report_needs_the_server_in_the_last_list(bool listed, string serverId, string line)
    {
        LoggedIn();
        if (listed)
        {
            ZarnSDK.GetServerList(false);
            Await(ZarnSDKCode.Get_Server_List_Suc);
        }

        ZarnSDK.ReportRecentLoginServer(serverId);
        Run(1.1);

        Assert.Equal("Please get serverList first", Await(ZarnSDKCode.Report_Recent_Server_Fail));
        Assert.True(Console.Contains(line));
        // No game server was entered in this test, so zero hits means the refused report itself
        // was not sent.
        Assert.Equal(0, Backend.Hits(ReportLoginPath));
    }

    [Theory]
    [InlineData(1, ZarnSDKCode.Report_Recent_Server_Suc)]
    [InlineData(0, ZarnSDKCode.Report_Recent_Server_Fail)]
    public void A_recent_server_report_answers_by_the_replys_status(int status, int code)
    {
        Service.ReportLoginStatus = status;
        LoggedIn();
        ZarnSDK.GetServerList(false);
        Await(ZarnSDKCode.Get_Server_List_Suc);

        ZarnSDK.ReportRecentLoginServer("s2");
        Run(1.1);
        string data = Await(code);

        // On success the data is the whole reply encoded once more as a JSON string, so it is
        // unwrapped before comparing. On failure it is the plain message of the reply.
        if (status == 1)
            Assert.Equal("{\"status\":1,\"msg\":\"ok\",\"data\":{\"server_id\":\"s2\"}}", JsonSerializer.Deserialize<string>(data));
        else
            Assert.Equal("report refused", data);
        Assert.Equal("s2", Backend.Last(ReportLoginPath)!.Value("server_id"));
    }
}
