/*
 * Calls the SDK's server queries (recent servers, the full list, given servers, character counts)
 * and checks both the result the game gets and the requests the backend received. The constructor
 * seeds servers a, b and c, and a test adds roles for the user that `LoggedIn` signs in or
 * replaces a route with a broken reply. It then calls `ZarnSDK`, waits for the result code and
 * compares the text, the recorded requests and `ZarnSDKCache`. Tests of a cached reply first make
 * one good call and only then break the backend, so that order must stay.
 */
using Engine;
using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Handlers;

/// <summary>Recent servers and roles, the server list, given servers and character counts, with the role-info caches.</summary>
public sealed class ServerInfoHandlerTests : BackendScope
{
    /// <summary>
    /// Kept in a field because the character-count test moves it by hand across the 60 s limit.
    /// </summary>
    private readonly FakeProcessClock clock;

    /// <summary>
    /// The three servers are in place before `Start`; a test that needs another list has to clear
    /// `Service.Servers` first.
    /// </summary>
    public ServerInfoHandlerTests()
    {
        clock = new FakeProcessClock(DateTimeOffset.FromUnixTimeSeconds(1_900_000_000));
        Service.AddServer("a").AddServer("b").AddServer("c");
    }

    /// <summary>
    /// "u1" is the uid in the device's default login result, so roles added to this user belong to
    /// the account that logs in.
    /// </summary>
    private SdkBackendUser User => Service.User("u1");

    /// <summary>
    /// Both the recent-server query and `GetServer` post here, so `Sent(StatePath)` counts either
    /// of them.
    /// </summary>
    private string StatePath => Service.Centre("server");

    private static string Local(string key) => ZarnLocalizationManager.GetLocalText(key)!;

    private void LoggedIn()
    {
        Start();
        LogIn();
    }

    // Roles on a, b and c, recently entered in the order a, b, c; the backend no longer has b.
    private void RolesOnThreeServers()
    {
        // The order of these calls shows in the results: the state request carries "c,b,a", and
        // the recent-login list holds "a" before "c".
        Service.AddRole(User, "c", "r3").AddRole(User, "b", "r2").AddRole(User, "a", "r1");
        // Only the server goes; the role r2 on it stays. The SDK therefore still asks for b, gets
        // no such server back, and must leave out both b and r2.
        Service.Servers.RemoveAll(s => (string)s["server_id"]! == "b");
    }

    /// <summary>
    /// The expected failure code also selects the call to make. `Start` runs without a login, and
    /// the empty request list shows that the refusal is made on the client.
    /// </summary>
    [Theory]
    [InlineData(ZarnSDKCode.Get_Recent_Server_And_Role_Fail)]
    [InlineData(ZarnSDKCode.Get_Server_List_Fail)]
    public void Before_a_login_nothing_is_sent(int code)
    {
        Start();

        if (code == ZarnSDKCode.Get_Server_List_Fail)
            ZarnSDK.GetServerList(true);
        else
            ZarnSDK.GetRecentServerAndRole();

        Assert.Equal(Local("NEED_LOGIN"), Await(code));
        Assert.Empty(Backend.Requests);
    }

    [Fact]
    public void Recent_servers_are_asked_newest_last_and_only_those_the_backend_still_has_are_given()
    {
        RolesOnThreeServers();
        LoggedIn();

        ZarnSDK.GetRecentServerAndRole();
        var data = ZarnJson.DeserializeObject(Await(ZarnSDKCode.Get_Recent_Server_And_Role_Suc));

        var state = Sent(StatePath).Single();
        // b is still asked for here, since only the reply can show that it is gone.
        Assert.Equal(("c,b,a", Application.version), (state.Value("server_id"), state.Value("version")));
        Assert.True(state.SignatureValid);
        Assert.Equal(["c", "a"], Ids(data["server_list"], "server_id"));
        Assert.Equal(["r3", "r1"], Ids(data["role_info_list"], "role_id"));
        // The order is the reverse of `server_list`: "c" heads that list and ends this one.
        Assert.Equal(["a", "c"], ((List<object?>)data["recent_login_server_list"]!).Cast<string>());
        Assert.Equal("c", ZarnSDKCache.first_server_id);
        // Compares the cache with the parsed result serialized again, so the order of the keys
        // counts too.
        Assert.Equal(ZarnJson.Serialize(data), ZarnSDKCache.server_list);
        // `LoadingVisible` is read only when `LoadingMade` is true, so a run that made no loading
        // view passes.
        Assert.False(LoadingMade && LoadingVisible);
    }

    [Fact]
    public void No_recent_server_gives_three_empty_lists_without_a_state_request()
    {
        LoggedIn();

        ZarnSDK.GetRecentServerAndRole();

        // Compared as text, which fixes the key order and requires empty arrays rather than null.
        // Without roles there are no server ids to ask about, hence no state request.
        Assert.Equal("{\"server_list\":[],\"role_info_list\":[],\"recent_login_server_list\":[]}", Await(ZarnSDKCode.Get_Recent_Server_And_Role_Suc));
        Assert.Empty(Sent(StatePath));
    }

    /// <summary>
    /// Columns: case name, whether a good reply was cached, how the role request breaks, the
    /// expected code and the console line. A refusal (status 0) and an HTTP 500 log different
    /// lines, the latter ending in "1"; in both cases the cache alone decides between success and
    /// failure.
    /// </summary>
    public static TheoryData<string, bool, Action<SdkBackendService>, int, string> RoleFailures => new()
    {
        { "refused, with a cached reply", true, s => s.RolesStatus = 0, ZarnSDKCode.Get_Recent_Server_And_Role_Suc, "从网络获取角色信息失败，使用缓存数据" },
        { "refused, nothing cached", false, s => s.RolesStatus = 0, ZarnSDKCode.Get_Recent_Server_And_Role_Fail, "从网络获取角色信息失败，本地没有缓存" },
        { "failing, with a cached reply", true, s => s.Backend.Route("POST", "/roles/role/lately", SdkReply.Http(500)), ZarnSDKCode.Get_Recent_Server_And_Role_Suc, "从网络获取角色信息失败，使用缓存数据1" },
        { "failing, nothing cached", false, s => s.Backend.Route("POST", "/roles/role/lately", SdkReply.Http(500)), ZarnSDKCode.Get_Recent_Server_And_Role_Fail, "从网络获取角色信息失败，本地没有缓存1" },
    };

    [Theory]
    [MemberData(nameof(RoleFailures))]
    public void When_the_recent_roles_fail_the_cached_reply_serves(string what, bool cached, Action<SdkBackendService> fail, int code, string line)
    {
        RolesOnThreeServers();
        LoggedIn();
        if (cached)
        {
            // Fills the role cache while the backend still answers; the failure is installed only
            // afterwards.
            ZarnSDK.GetRecentServerAndRole();
            AwaitNext(ZarnSDKCode.Get_Recent_Server_And_Role_Suc);
            Run(1.1);
        }
        fail(Service);
        // Counted after the priming call, so one more request below proves that only the roles
        // came from the cache and the server state was asked again.
        int states = Sent(StatePath).Length;

        ZarnSDK.GetRecentServerAndRole();
        string data = AwaitNext(code);

        Assert.True(Console.Contains(line), what);
        if (cached)
        {
            Assert.Equal(states + 1, Sent(StatePath).Length);
            Assert.Equal(["r3", "r1"], Ids(ZarnJson.DeserializeObject(data)["role_info_list"], "role_id"));
        }
        else
        {
            Assert.Equal(Local("GET_RECENT_SERVER_AND_ROLE_FAIL"), data);
        }
        // The inner failure code must not show up among the results; the public code checked above
        // stands for it.
        Assert.DoesNotContain(ZarnSDKInnerCode.Get_Recent_Roles_Fail, Codes);
    }

    [Fact]
    public void A_list_of_header_and_rows_becomes_objects_and_without_roles_their_entries_are_empty_objects()
    {
        Service.Servers.Clear();
        Service.AddServer("s1");
        // Only s2 has a "tag". In the expected text s1 has no such key at all, not one with a null
        // value.
        Service.Servers.Add(new Dictionary<string, object?> { ["server_id"] = "s2", ["game_server_id"] = "g2", ["name"] = "S2", ["group"] = 1, ["tag"] = "hot" });
        Service.CompactServerList = true;
        LoggedIn();

        ZarnSDK.GetServerList(false);
        // Checked straight after the call, before any waiting: the loading view must show while
        // the list is under way and be gone once the result has arrived.
        Assert.True(LoadingVisible);
        string data = Await(ZarnSDKCode.Get_Server_List_Suc);

        // With `false` passed, the two role entries are `{}`, whereas the recent-server query
        // gives `[]` when it has none.
        Assert.Equal(
            "{\"server_list\":[{\"server_id\":\"s1\",\"game_server_id\":\"gs1\",\"name\":\"Ss1\",\"group\":1},{\"server_id\":\"s2\",\"game_server_id\":\"g2\",\"name\":\"S2\",\"group\":1,\"tag\":\"hot\"}]," +
            "\"rnd_num\":42,\"role_info_list\":{},\"recent_login_server_list\":{}}", data);
        Assert.Equal(data, ZarnSDKCache.server_list);
        Assert.Empty(Sent("/roles/role/info"));
        Assert.False(LoadingVisible);
    }

    /// <summary>
    /// In the first row the cell "x" has no column name, since the header names one column and the
    /// row has two cells. The last row has a valid, empty list and fails only for want of
    /// `rnd_num`.
    /// </summary>
    [Theory]
    [InlineData("a row longer than its header", "{\"status\":1,\"msg\":\"\",\"data\":{\"server_header\":[\"server_id\"],\"server_list\":[[\"1\",\"x\"]],\"rnd_num\":1}}")]
    [InlineData("a row that is not a list", "{\"status\":1,\"msg\":\"\",\"data\":{\"server_header\":[\"server_id\"],\"server_list\":[{\"server_id\":\"1\"}],\"rnd_num\":1}}")]
    [InlineData("no rnd_num", "{\"status\":1,\"msg\":\"\",\"data\":{\"server_list\":[]}}")]
    public void An_unusable_server_list_fails_with_1202(string what, string reply)
    {
        Backend.Route("POST", Service.Centre("server_list"), SdkReply.Raw(reply));
        LoggedIn();

        ZarnSDK.GetServerList(false);

        // Written as `Assert.True` on a comparison so that a failure reports the case name.
        Assert.True(Local("GET_SERVERLIST_FAIL") == Await(ZarnSDKCode.Get_Server_List_Fail), what);
    }

    /// <summary>
    /// Same columns as `RoleFailures`, for the role-info request; a null line means the console is
    /// not checked.
    /// </summary>
    public static TheoryData<string, bool, Action<SdkBackendService>, int, string?> ListRoleFailures => new()
    {
        { "answered", false, _ => { }, ZarnSDKCode.Get_Server_List_Suc, null },
        { "refused, with a cached reply", true, s => s.RolesStatus = 0, ZarnSDKCode.Get_Server_List_Suc, "从网络获取角色信息失败，本地有缓存2" },
        { "refused, nothing cached", false, s => s.RolesStatus = 0, ZarnSDKCode.Get_Server_List_Fail, "从网络获取角色信息失败，本地没有缓存2" },
        { "failing, with a cached reply", true, s => s.Backend.Route("POST", "/roles/role/info", SdkReply.Http(500)), ZarnSDKCode.Get_Server_List_Suc, "OnGetUserInfoFail data = " },
    };

    [Theory]
    [MemberData(nameof(ListRoleFailures))]
    public void The_server_list_with_roles_takes_them_from_the_role_info_or_its_cache(string what, bool cached, Action<SdkBackendService> fail, int code, string? line)
    {
        Service.AddRole(User, "a", "r1");
        LoggedIn();
        if (cached)
        {
            ZarnSDK.GetServerList(true);
            AwaitNext(ZarnSDKCode.Get_Server_List_Suc);
            Run(3.1);
        }
        fail(Service);
        // The priming call may have set this already; emptying it makes the check for "a" below
        // prove that the second call sets it.
        ZarnSDKCache.first_server_id = "";

        ZarnSDK.GetServerList(true);
        string data = AwaitNext(code);

        if (line != null)
            Assert.True(Console.Contains(line), what);
        if (code == ZarnSDKCode.Get_Server_List_Fail)
        {
            Assert.Equal(Local("GET_SERVERLIST_FAIL"), data);
            return;
        }
        var result = ZarnJson.DeserializeObject(data);
        // All servers are listed whether or not the user has a role there; the role only decides
        // the two lists that follow.
        Assert.Equal(["a", "b", "c"], Ids(result["server_list"], "server_id"));
        Assert.Equal(["r1"], Ids(result["role_info_list"], "role_id"));
        Assert.Equal(["a"], ((List<object?>)result["recent_login_server_list"]!).Cast<string>());
        Assert.Equal("a", ZarnSDKCache.first_server_id);
        Assert.Equal(data, ZarnSDKCache.server_list);
    }

    /// <summary>
    /// The asked server comes first, then up to four others. With 6 others, o5 and o6 are dropped;
    /// with 4, all are sent and the warning is still expected.
    /// </summary>
    [Theory]
    [InlineData(0, "a", false)]
    [InlineData(3, "a,o1,o2,o3", false)]
    [InlineData(4, "a,o1,o2,o3,o4", true)]
    [InlineData(6, "a,o1,o2,o3,o4", true)]
    public void Given_servers_are_asked_with_at_most_four_more(int others, string sent, bool warned)
    {
        // No login here: this query works before one.
        Start();

        ZarnSDK.GetServer("a", Enumerable.Range(1, others).Select(i => "o" + i).ToArray());
        var data = ZarnJson.DeserializeObject(Await(ZarnSDKCode.Refresh_Server_Info_Suc));

        Assert.Equal(sent, Sent(StatePath).Single().Value("server_id"));
        Assert.Equal(warned, Console.Contains("查询服务器数量过多", LogType.Warning));
        // The o-servers were not seeded, so only "a" can come back.
        Assert.Equal(["a"], Ids(data["server_list"], "server_id"));
    }

    /// <summary>
    /// A null reply stands for an HTTP 500. Its status line goes through the same localization
    /// lookup as the keys.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":1,\"msg\":\"\",\"data\":{\"other\":1}}", "GET_SERVERLIST_FAIL")]
    [InlineData("{\"status\":4,\"msg\":\"busy\"}", "GET_SERVERLIST_FAIL")]
    [InlineData(null, "HTTP/1.1 500 Internal Server Error")]
    public void A_server_state_without_servers_fails_with_2002(string? reply, string text)
    {
        Backend.Route("POST", StatePath, reply == null ? SdkReply.Http(500) : SdkReply.Raw(reply));
        Start();

        ZarnSDK.GetServer("a", []);

        Assert.Equal(ZarnLocalizationManager.GetLocalText(text), Await(ZarnSDKCode.Refresh_Server_Info_Fail));
    }

    /// <summary>
    /// Four calls, three requests: "a,b" is fetched, then served from the cache at 59.9 s. "b,a" is
    /// fetched because the order of the ids is part of the match, and fetched again exactly 60 s
    /// later, when its entry no longer counts.
    /// </summary>
    [Fact]
    public void Character_counts_of_the_same_ids_come_from_the_cache_for_60_s()
    {
        Service.AddRole(User, "a", "r1").AddRole(User, "a", "r2").AddRole(User, "b", "r3");
        LoggedIn();
        string path = Service.Centre("server_user_num");

        ZarnSDK.GetServerCharNum(["a", "b"]);
        string first = AwaitNext(ZarnSDKCode.Get_CharNum_Of_Server_Suc);
        clock.Advance(TimeSpan.FromSeconds(59.9));
        ZarnSDK.GetServerCharNum(["a", "b"]);
        // An answer from the cache shows no loading view.
        Assert.False(LoadingVisible);
        string second = AwaitNext(ZarnSDKCode.Get_CharNum_Of_Server_Suc);
        ZarnSDK.GetServerCharNum(["b", "a"]);
        AwaitNext(ZarnSDKCode.Get_CharNum_Of_Server_Suc);
        clock.Advance(TimeSpan.FromSeconds(60));
        ZarnSDK.GetServerCharNum(["b", "a"]);
        AwaitNext(ZarnSDKCode.Get_CharNum_Of_Server_Suc);

        // Two roles were added on a and one on b, hence 2 and 1.
        Assert.Equal("{\"a\":{\"num\":2},\"b\":{\"num\":1}}", first);
        Assert.Equal(first, second);
        Assert.Equal(["a,b", "b,a", "b,a"], Sent(path).Select(r => r.Value("game_server_ids")));
    }

    [Fact]
    public void A_count_that_is_not_json_is_null()
    {
        // Each count arrives as a string that itself holds JSON. "many" does not parse, so b
        // becomes null while its key, and the success of the call, remain.
        Backend.Route("POST", Service.Centre("server_user_num"), SdkReply.Ok(new Dictionary<string, object?> { ["a"] = "{\"num\":3}", ["b"] = "many" }));
        LoggedIn();

        ZarnSDK.GetServerCharNum(["a", "b"]);

        Assert.Equal("{\"a\":{\"num\":3},\"b\":null}", Await(ZarnSDKCode.Get_CharNum_Of_Server_Suc));
    }

    /// <summary>
    /// Keeps the list order, so comparisons with the result check order as well. An entry of
    /// another shape or without the key throws and fails the test.
    /// </summary>
    private static string[] Ids(object? list, string key) =>
        ((List<object?>)list!).Select(e => (string)((Dictionary<string, object?>)e!)[key]!).ToArray();
}
