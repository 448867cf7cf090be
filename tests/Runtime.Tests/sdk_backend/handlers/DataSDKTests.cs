using Engine;
using StandIns;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Handlers;

/// <summary>The data SDK's server list, in object or header-and-rows form, with the player's roles when asked.</summary>
public sealed class DataSDKTests : BackendScope
{
    private const string RolesPath = "/roles/role/info";

    private readonly DataSDK data = new();

    public DataSDKTests() => Service.AddServer("a").AddServer("b");

    private string ListPath => Service.Centre("server_list");

    private SdkBackendUser User => Service.User("u1");

    private void LoggedIn()
    {
        Start();
        LogIn();
    }

    /// <summary>
    /// Waits on this key because a successful result carries it with or without roles, as "{}" when
    /// there are none. A result left from an earlier call satisfies the wait at once, so it suits
    /// only the first fetch of a test.
    /// </summary>
    private void AwaitResult() => Until(() => data.backResult.ContainsKey("recent_login_server_list"), "the data SDK's result");

    /// <summary>
    /// Searches every console line so far, so a matching warning logged before the call under test
    /// counts too.
    /// </summary>
    private void AwaitWarning(string fragment) =>
        Until(() => Console.Lines.Any(l => l.Type == LogType.Warning && l.Message.Contains(fragment, StringComparison.Ordinal)), "a warning with " + fragment);

    private string Json(string key) => ZarnJson.Serialize(data.backResult[key]);

    [Fact]
    public void Before_the_channel_login_nothing_is_sent()
    {
        Start();

        data.GetServerList(true);
        // Gives a wrongly sent request a second to appear; without it the empty checks below would
        // prove little.
        Run(1);

        // The wish for roles is remembered even though the call sends nothing.
        Assert.True(data.needGetRoleInfo);
        Assert.Empty(Backend.Requests);
        Assert.Empty(data.backResult);
    }

    /// <summary>
    /// The third value is the expected server_list, and null means the reply is rejected. With the
    /// header server_id, name, the row ["1"] gives just {"server_id":"1"}, while a third cell has
    /// no name to go under.
    /// </summary>
    public static TheoryData<string, string, string?> HeaderRows => new()
    {
        { "a full row", "[[\"1\",\"a\"]]", "[{\"server_id\":\"1\",\"name\":\"a\"}]" },
        { "a shorter row", "[[\"1\"]]", "[{\"server_id\":\"1\"}]" },
        { "no rows", "[]", "[]" },
        { "a longer row", "[[\"1\",\"a\",\"extra\"]]", null },
    };

    [Theory]
    [MemberData(nameof(HeaderRows))]
    public void Rows_under_a_header_become_objects_of_its_names(string what, string rows, string? expected)
    {
        Backend.Route("POST", ListPath, SdkReply.Raw(
            "{\"status\":1,\"msg\":\"\",\"data\":{\"server_header\":[\"server_id\",\"name\"],\"server_list\":" + rows + ",\"rnd_num\":9}}"));
        LoggedIn();

        data.GetServerList(false);

        if (expected == null)
        {
            AwaitWarning("longer than");
            // Leaves time after the warning for a late result or a roles request, which must not
            // come.
            Run(0.5);
            Assert.True(data.backResult.Count == 0, what);
            Assert.Empty(Sent(RolesPath));
            return;
        }
        AwaitResult();
        Assert.True(expected == Json("server_list"), what + ": " + Json("server_list"));
        Assert.Equal(expected, data.server_list);
        Assert.Equal(9L, data.backResult["rnd_num"]);
        Assert.Equal(("{}", "{}"), (Json("role_info_list"), Json("recent_login_server_list")));
        // The order counts here: the list is the first key, and rnd_num from the reply comes right
        // behind it.
        Assert.Equal(("server_list", "rnd_num"), (data.backResult.Keys.First(), data.backResult.Keys.ElementAt(1)));
        Assert.Empty(Sent(RolesPath));
        var request = Assert.Single(Sent(ListPath));
        Assert.Equal(Application.version, request.Value("version"));
        Assert.True(request.SignatureValid);
    }

    [Fact]
    public void A_list_without_a_header_stays_as_it_is()
    {
        LoggedIn();

        data.GetServerList(false);
        AwaitResult();

        Assert.Equal("[{\"server_id\":\"a\",\"game_server_id\":\"ga\",\"name\":\"Sa\",\"group\":1},{\"server_id\":\"b\",\"game_server_id\":\"gb\",\"name\":\"Sb\",\"group\":1}]",
            data.server_list);
    }

    [Fact]
    public void Asked_for_roles_it_adds_the_players_roles_and_first_server()
    {
        Service.CompactServerList = true;
        // The role on b is added before the one on a, and the expectations below follow from that:
        // b is the first server, yet a stands ahead of b among the recent ones.
        Service.AddRole(User, "b", "r2").AddRole(User, "a", "r1");
        LoggedIn();
        // This cache is static, so it is cleared to make sure the "b" checked at the end was set
        // by this call.
        ZarnSDKCache.first_server_id = "";

        data.GetServerList(true);
        AwaitResult();

        var roles = Assert.Single(Sent(RolesPath));
        Assert.Equal((ZarnSDKCache.channel_id, ZarnSDKCache.zarn_uid), (roles.Value("channel_id"), roles.Value("zarn_uid")));
        Assert.True(roles.SignatureValid);
        Assert.Equal(["a", "b"], ((List<object?>)data.backResult["server_list"]!).Cast<Dictionary<string, object?>>().Select(s => s["server_id"]));
        Assert.Equal(["r1", "r2"], ((List<object?>)data.backResult["role_info_list"]!).Cast<Dictionary<string, object?>>().Select(r => r["role_id"]).Order());
        Assert.Equal(["a", "b"], ((List<object?>)data.backResult["recent_login_server_list"]!).Cast<string>());
        Assert.Equal("b", ZarnSDKCache.first_server_id);
        AwaitWarning("OnGetUserInfoSuc data = ");
    }

    public static TheoryData<string, Action<SdkBackendService>, string> RoleFailures => new()
    {
        { "refused", s => s.RolesStatus = 0, "获取角色信息失败 message:roles unavailable" },
        { "failing", s => s.Backend.Route("POST", RolesPath, SdkReply.Http(500)), "OnGetUserInfoFail data = " },
    };

    [Theory]
    [MemberData(nameof(RoleFailures))]
    public void Roles_that_do_not_come_leave_empty_objects(string what, Action<SdkBackendService> fail, string line)
    {
        // A role exists, so the empty objects below come from the failed request and not from a
        // player without roles.
        Service.AddRole(User, "a", "r1");
        fail(Service);
        LoggedIn();

        data.GetServerList(true);
        AwaitResult();

        AwaitWarning(line);
        Assert.True(("{}", "{}") == (Json("role_info_list"), Json("recent_login_server_list")), what);
        Assert.Equal(2, ((List<object?>)data.backResult["server_list"]!).Count);
    }

    [Fact]
    public void A_refused_answer_empties_the_last_result()
    {
        LoggedIn();
        data.GetServerList(false);
        AwaitResult();
        // Rerouted only after the first success, so there is a filled result to empty.
        Backend.Route("POST", ListPath, SdkReply.Backend(0, "closed"));

        data.GetServerList(false);
        Until(() => data.backResult.Count == 0, "the result emptied");

        Assert.Equal(2, Sent(ListPath).Length);
        // Only backResult is emptied; the text in server_list survives from the first fetch.
        Assert.NotEmpty(data.server_list);
    }

    [Fact]
    public void A_transport_failure_is_a_warning()
    {
        Backend.Route("POST", ListPath, SdkReply.Http(503));
        LoggedIn();

        data.GetServerList(false);

        AwaitWarning("OnServerListFail");
        Assert.Empty(data.backResult);
    }
}
