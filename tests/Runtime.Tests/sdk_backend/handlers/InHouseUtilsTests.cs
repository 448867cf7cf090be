/*
 * Checks how the in-house server list is rewritten and how a login address is replaced afterwards.
 * InHouseServerList parses the backend's text, reads the local file if there is one and hands both
 * to ProcessServerList, which leaves its outcome in the static CACHE_SERVER_LIST and ipsDic.
 * GetRealServerId turns a rewritten id back into the backend's, and DealLoginUrl finds the address
 * for the chosen serverId in what the last merge left. A merge therefore has to run before an
 * address can be replaced.
 */
using Engine;
using RuntimeTests.Sdk;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Handlers;

/// <summary>The in-house server list: the merge with the local file, the rewritten ids and the login addresses.</summary>
public sealed class InHouseUtilsTests : SdkScope
{
    /// <summary>
    /// The last game_server_id is a number on purpose: a local entry that holds it as the text "7"
    /// must still match.
    /// </summary>
    private const string Origin = "[{\"server_id\":\"1000\",\"game_server_id\":\"g0\"},{\"server_id\":\"1001\",\"game_server_id\":\"g1\"},{\"server_id\":\"1002\",\"game_server_id\":7}]";

    private static string LocalFile => InHouseUtils.GetCacheDir() + InHouseUtils.LOCAL_SERVER_LIST;

    private static void WriteLocal(string text)
    {
        // The folder must be made here, since GetCacheDir only names it and writing into a missing
        // folder throws.
        Directory.CreateDirectory(InHouseUtils.GetCacheDir());
        File.WriteAllText(LocalFile, text);
    }

    private static List<object?> List(string json) => (List<object?>)ZarnJson.Deserialize(json)!;

    [Fact]
    public void A_local_entry_takes_the_rewritten_id_of_its_game_server_and_gives_it_back()
    {
        // The first entry matches no backend server and keeps its id. The second matches g1 and
        // becomes re-2-1001: its one-based place in the local list, then the backend's server_id.
        var local = List("[{\"server_id\":\"x\",\"game_server_id\":\"none\",\"ip\":\"10.0.0.1\"},{\"server_id\":\"y\",\"game_server_id\":\"g1\",\"ip\":\"10.0.0.2\"},{\"server_id\":\"z\",\"game_server_id\":\"7\",\"ip\":\"10.0.0.3\"}]");

        string merged = InHouseUtils.ProcessServerList(local, List(Origin));

        var ids = List(merged).Cast<Dictionary<string, object?>>().Select(e => e["server_id"]).ToArray();
        Assert.Equal(["x", "re-2-1001", "re-3-1002"], ids);
        Assert.Equal("1001", InHouseUtils.GetRealServerId("re-2-1001"));
        // Addresses are stored under the ids of the merged list, rewritten where there was a
        // match, and not under the local file's own ids.
        Assert.Equal(new Dictionary<string, string> { ["x"] = "10.0.0.1", ["re-2-1001"] = "10.0.0.2", ["re-3-1002"] = "10.0.0.3" }, InHouseUtils.ipsDic);
        Assert.Equal(merged, InHouseUtils.CACHE_SERVER_LIST);
    }

    [Fact]
    public void The_last_matching_server_wins_and_a_repeated_id_keeps_the_last_address()
    {
        // Both servers share g, so the later one, 2, is taken. The entry for b is third in the
        // local list and matches the second server, which makes re-3-2 and shows that the number
        // counts local entries.
        var origin = List("[{\"server_id\":\"1\",\"game_server_id\":\"g\"},{\"server_id\":\"2\",\"game_server_id\":\"g\"}]");
        var local = List("[{\"server_id\":\"a\",\"game_server_id\":\"q\",\"ip\":\"first\"},{\"server_id\":\"a\",\"game_server_id\":\"q\",\"ip\":\"second\"},{\"server_id\":\"b\",\"game_server_id\":\"g\",\"ip\":\"third\"}]");

        string merged = InHouseUtils.ProcessServerList(local, origin);

        Assert.Contains("\"server_id\":\"re-3-2\"", merged);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "second", ["re-3-2"] = "third" }, InHouseUtils.ipsDic);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_local_entries_every_server_id_is_rewritten(bool emptyLocal)
    {
        // An empty local list must act like a missing one. The backend's servers are then numbered
        // by their own place, and no address is known for any of them.
        string merged = InHouseUtils.ProcessServerList(emptyLocal ? [] : null, List(Origin));

        Assert.Equal(["re-1-1000", "re-2-1001", "re-3-1002"], List(merged).Cast<Dictionary<string, object?>>().Select(e => e["server_id"]));
        Assert.Empty(InHouseUtils.ipsDic);
        Assert.Equal(merged, InHouseUtils.CACHE_SERVER_LIST);
    }

    // A server's own id may hold "-": the third field alone would cut it short.
    [Fact]
    public void A_server_id_with_dashes_comes_back_whole_from_its_rewritten_id()
    {
        string merged = InHouseUtils.ProcessServerList(null, List("[{\"server_id\":\"s1-east-2\",\"game_server_id\":\"g\"}]"));

        string rewritten = (string)List(merged).Cast<Dictionary<string, object?>>().Single()["server_id"]!;
        Assert.Equal("re-1-s1-east-2", rewritten);
        Assert.Equal("s1-east-2", InHouseUtils.GetRealServerId(rewritten));
    }

    [Fact]
    public void Neither_list_is_an_empty_list()
    {
        // Two missing lists give the text of an empty list instead of null, and that is cached
        // too.
        Assert.Equal("[]", InHouseUtils.ProcessServerList(null, null));
        Assert.Equal("[]", InHouseUtils.CACHE_SERVER_LIST);
    }

    /// <summary>
    /// Only an id with "re", a number and a remainder is cut, and the remainder keeps its dashes:
    /// re-3-a-b gives a-b. With two fields, as in re-5, the id stays whole.
    /// </summary>
    [Theory]
    [InlineData("re-2-1001", "1001")]
    [InlineData("re-5", "re-5")]
    [InlineData("7", "7")]
    [InlineData("", "")]
    [InlineData("re-3-a-b", "a-b")]
    public void A_rewritten_id_gives_back_the_servers_own_id_and_others_stay(string id, string real)
    {
        Assert.Equal(real, InHouseUtils.GetRealServerId(id));
    }

    /// <summary>
    /// A null file means none is written, and a null line means no log text is checked. An unusable
    /// file falls back to all three backend servers. A usable one replaces them: its single entry
    /// matches g0, so only re-1-1000 is left.
    /// </summary>
    public static TheoryData<string, string?, string?, string[]> Files => new()
    {
        { "no file", null, "There are no 'local_server_list.json' file exists", ["re-1-1000", "re-2-1001", "re-3-1002"] },
        { "a blank file", " \n", "This file 'local_server_list.json' content are Null", ["re-1-1000", "re-2-1001", "re-3-1002"] },
        { "a file that is not JSON", "[{", "is not JSON", ["re-1-1000", "re-2-1001", "re-3-1002"] },
        { "a file that is not a list", "{\"server_id\":\"x\"}", null, ["re-1-1000", "re-2-1001", "re-3-1002"] },
        { "a local list", "[{\"server_id\":\"L\",\"game_server_id\":\"g0\",\"ip\":\"h:1\"}]", null, ["re-1-1000"] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_local_file_is_merged_when_it_holds_a_list(string what, string? file, string? line, string[] ids)
    {
        if (file != null)
            WriteLocal(file);

        string merged = InHouseUtils.InHouseServerList(Origin);

        Assert.True(ids.SequenceEqual(List(merged).Cast<Dictionary<string, object?>>().Select(e => (string)e["server_id"]!)), what + ": " + merged);
        Assert.True(line == null || Console.Contains(line), what);
    }

    [Fact]
    public void A_server_list_that_is_not_a_list_counts_as_none()
    {
        // The list must be the outermost value; one wrapped in an object is not looked for.
        Assert.Equal("[]", InHouseUtils.InHouseServerList("{\"server_list\":[]}"));
        Assert.Equal("[]", InHouseUtils.InHouseServerList("not json"));
    }

    [Fact]
    public void The_login_address_of_the_chosen_server_is_put_in()
    {
        WriteLocal("[{\"server_id\":\"L\",\"game_server_id\":\"g1\",\"ip\":\"ws://10.1.1.1:7000\"}]");
        InHouseUtils.InHouseServerList(Origin);
        var data = new Dictionary<string, object?> { ["game_login_url"] = "ws://backend" };

        // No server is chosen yet, so the backend's address stays.
        Assert.Equal("ws://backend", InHouseUtils.DealLoginUrl(data)["game_login_url"]);

        // The choice must be given in its rewritten form, since ipsDic is keyed by it: L is the
        // first local entry and matches g1, hence re-1-1001.
        InHouseUtils.serverId = "re-1-1001";
        // The dictionary passed in is changed in place and returned, so a caller's own reference
        // sees the new address.
        Assert.Same(data, InHouseUtils.DealLoginUrl(data));
        Assert.Equal("ws://10.1.1.1:7000", data["game_login_url"]);
    }

    [Fact]
    public void The_cache_folder_is_named_but_not_made()
    {
        char sep = Path.DirectorySeparatorChar;

        Assert.Equal(Application.persistentDataPath + sep + "ZarnGamePatch" + sep, InHouseUtils.GetCacheDir());
        // Asking for the path must leave the disk untouched.
        Assert.False(Directory.Exists(InHouseUtils.GetCacheDir()));
    }
}
