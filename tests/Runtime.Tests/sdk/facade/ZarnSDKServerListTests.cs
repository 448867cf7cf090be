using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk.Facade;

/// <summary>The facade's own server-list operations against the backend stand-in.</summary>
public sealed class ZarnSDKServerListTests : SdkCoreScope
{
    /// <summary>
    /// This path and the tagged one are set nowhere as URLs: the facade derives them from Init_Url,
    /// with the "init" segment exchanged for the list's name.
    /// </summary>
    private const string GroupPath = "/api/p1/group_server_list/o_system/android";
    private const string TaggedPath = "/api/p1/new_server_list/o_system/android";
    private const string RolesPath = "/roles/role/info";
    private const string StatusPath = "/api/p1/server/o_system/android";
    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();

    public ZarnSDKServerListTests()
    {
        DefaultChannel = new FakeChannel { ChannelId = "5" };
        ZarnSDKUrls.Init_Url = backend.Url("/api/p1/init/o_system/android");
        ZarnSDKUrls.Get_User_Info_Url = backend.Url(RolesPath);
        ZarnSDKUrls.Get_Server_Status_Url = backend.Url(StatusPath);
        ZarnSDKCache.channel_id = "1";
        (ZarnSDKCache.zarn_uid, ZarnSDKCache.channel_uid) = ("9", "c9");
        Start();
    }

    public override void Dispose()
    {
        backend.Dispose();
        base.Dispose();
    }

    // The envelope's operation name and its data.
    private (string Method, string Data) Envelope(int code)
    {
        var envelope = ZarnJson.DeserializeObject(Await(code));
        return ((string)envelope["methodName"]!, (string)envelope["data"]!);
    }

    [Fact]
    public void Before_a_channel_login_nothing_is_sent()
    {
        // Only channel_uid is blanked while zarn_uid stays "9", so it is the channel's id that
        // decides whether a login has taken place.
        ZarnSDKCache.channel_uid = "";

        ZarnSDK.GetGroupForServerList(3);
        ZarnSDK.GetAllServersOfRole();
        Frames(1);

        Assert.Equal(
            [(152, "{\"methodName\":\"GetGroupForServerList\",\"data\":\"NEED_LOGIN\"}"), (152, "{\"methodName\":\"GetAllServersOfRole\",\"data\":\"NEED_LOGIN\"}")],
            Listener.Heard);
        Assert.Empty(backend.Requests);
    }

    [Fact]
    public void A_list_given_as_a_table_becomes_a_list_of_objects()
    {
        // The header names the columns and each row is matched to it by position: ["1","a"]
        // becomes {"server_id":"1","name":"a"}. The row ["2"] is shorter, so its object just lacks
        // "name".
        backend.Route("POST", GroupPath, SdkReply.Ok(new Dictionary<string, object?>
        {
            ["server_header"] = new[] { "server_id", "name" },
            ["server_list"] = new object[] { new[] { "1", "a" }, new object[] { "2" } },
            ["group"] = 3,
        }));

        ZarnSDK.GetGroupForServerList(3);
        // The loading view is up as soon as the call returns, and must be gone once the answer is
        // in.
        Assert.True(LoadingVisible);

        var (method, data) = Envelope(ZarnSDKCode.Extend_Fuc_Suc);
        Assert.Equal("GetGroupForServerList", method);
        // The header is dropped, "group" is kept, and the two keys missing from the reply are
        // added at the end as empty objects.
        Assert.Equal("{\"server_list\":[{\"server_id\":\"1\",\"name\":\"a\"},{\"server_id\":\"2\"}],\"group\":3,\"role_info_list\":{},\"recent_login_server_list\":{}}", data);
        Assert.Equal(data, ZarnSDKCache.server_list);
        var request = backend.Last(GroupPath)!;
        Assert.True(request.SignatureValid);
        Assert.Equal("3", request.Value("server_group"));
        // No scripted Java runtime is installed in this test, so the hand-over fails; that is only
        // logged, and the operation still answers success.
        Assert.True(Console.Contains("The server list could not be handed to the native side"));
        Assert.False(LoadingVisible);
    }

    /// <summary>
    /// Columns: the reason, the scripted reply, the expected code and the whole data text. Replies
    /// of the wrong shape share one fixed text, while a refusal passes on the backend's message and
    /// an HTTP error its status line. One row with more cells than the header fails the whole list.
    /// </summary>
    public static TheoryData<string, SdkReply, int, string> TaggedReplies => new()
    {
        { "a list without header stays as it is", SdkReply.Ok(new { server_list = new[] { new { server_id = "1" } } }), 151, "{\"server_list\":[{\"server_id\":\"1\"}],\"role_info_list\":{},\"recent_login_server_list\":{}}" },
        { "a reply already holding role_info_list", SdkReply.Ok(new { server_list = Array.Empty<int>(), role_info_list = 1 }), 152, "GET_SERVERLIST_FAIL" },
        { "a row longer than the header", SdkReply.Ok(new { server_header = new[] { "a" }, server_list = new[] { new[] { "1", "2" } } }), 152, "GET_SERVERLIST_FAIL" },
        { "a reply without data", SdkReply.Ok(), 152, "GET_SERVERLIST_FAIL" },
        { "a refusal", SdkReply.Backend(0, "closed"), 152, "closed" },
        { "an HTTP error", SdkReply.Http(500), 152, "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(TaggedReplies))]
    public void The_tagged_list_answers_151_or_152_with_its_text(string why, SdkReply reply, int code, string text)
    {
        backend.Route("POST", TaggedPath, reply);

        ZarnSDK.GetServerListWithNewTag();

        Assert.True(Envelope(code) == ("GetServerListWithNewTag", text), why);
        // A failure must not be followed by a second answer.
        Assert.Single(Listener.Heard);
    }

    [Fact]
    public void Without_roles_only_the_roles_are_asked()
    {
        // An empty role list leaves no server ids to ask about, so the second request is skipped
        // and an empty server_list is added.
        backend.Route("POST", RolesPath, SdkReply.Ok(new { role_info_list = Array.Empty<object>(), first_server_id = 12 }));

        ZarnSDK.GetAllServersOfRole();

        Assert.Equal(("GetAllServersOfRole", "{\"role_info_list\":[],\"server_list\":[]}"), Envelope(ZarnSDKCode.Extend_Fuc_Suc));
        Assert.Equal(0, backend.Hits(StatusPath));
        // The number 12 is cached as text and left out of the answer's data.
        Assert.Equal("12", ZarnSDKCache.first_server_id);
        Assert.Equal("1", backend.Last(RolesPath)!.Value("channel_id"));
    }

    [Fact]
    public void The_servers_of_two_roles_on_one_server_are_asked_with_its_id_twice()
    {
        backend.Route("POST", RolesPath, SdkReply.Ok(new
        {
            role_info_list = new[] { new { server_id = "7", role = "a" }, new { server_id = "7", role = "b" } },
            recent_login_server_list = new[] { "7" },
        }));
        backend.Route("POST", StatusPath, SdkReply.Ok(new { server_list = new[] { new { server_id = "7", state = 1 } } }));

        ZarnSDK.GetAllServersOfRole();
        // Unlike the group list, this operation shows no loading view.
        Assert.False(LoadingVisible);

        var (_, data) = Envelope(ZarnSDKCode.Extend_Fuc_Suc);
        // One id is sent per role, in role order and without merging duplicates: two roles on
        // server 7 give "7,7".
        Assert.Equal("7,7", backend.Last(StatusPath)!.Value("server_id"));
        Assert.EndsWith(",\"server_list\":[{\"server_id\":\"7\",\"state\":1}]}", data);
        Assert.StartsWith("{\"role_info_list\":[{\"server_id\":\"7\",\"role\":\"a\"}", data);
    }

    [Fact]
    public void A_role_whose_server_id_is_no_text_fails_with_the_reason()
    {
        // The id is a JSON number here. It is not converted, and the operation stops before asking
        // for the servers.
        backend.Route("POST", RolesPath, SdkReply.Ok(new { role_info_list = new[] { new { server_id = 7 } } }));

        ZarnSDK.GetAllServersOfRole();

        Assert.Equal(("GetAllServersOfRole", "A role's \"server_id\" is not a text."), Envelope(ZarnSDKCode.Extend_Fuc_Fail));
        Assert.Equal(0, backend.Hits(StatusPath));
    }

    [Fact]
    public void The_server_list_urls_are_fixed_at_their_first_use()
    {
        backend.Route("POST", TaggedPath, SdkReply.Backend(0, "first"));
        ZarnSDK.GetServerListWithNewTag();
        // Waits for the first answer, so the first request is finished before the settings change.
        Envelope(ZarnSDKCode.Extend_Fuc_Fail);

        ZarnSDKUrls.Init_Url = "http://127.0.0.1:1/api/p1/init/o_system/android";
        ZarnSDKCache.channel_id = "2";
        ZarnSDK.GetServerListWithNewTag();
        // Both answers carry code 152, so the second one is awaited by count.
        Until(() => Listener.Heard.Count == 2, "the second answer");

        Assert.Equal(2, backend.Hits(TaggedPath));
    }

    [Fact]
    public void The_list_is_handed_to_the_native_side()
    {
        using var java = ScriptedJavaRuntime.Install();
        java.AddMixSdk();
        backend.Route("POST", GroupPath, SdkReply.Ok(new { server_list = Array.Empty<int>() }));

        ZarnSDK.GetGroupForServerList(1);
        var (_, data) = Envelope(ZarnSDKCode.Extend_Fuc_Suc);

        // The native side gets a fixed key and exactly the text that the listener received.
        Assert.Equal(["ZarnSDK_Server_List", data], java.CallsOf("setChannelCache").Single().Texts);
    }
}
