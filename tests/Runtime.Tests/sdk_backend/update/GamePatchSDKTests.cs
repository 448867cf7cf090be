using System.Text;
using Engine;
using StandIns;
using TestPeers;
using WebGLAdapter;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Update;

/// <summary>The first-generation hot update: update information, forced updates, the list and the files, from real peers.</summary>
public sealed class GamePatchSDKTests : DownloadScope
{
    private const string App = "1.0.0";
    private const string Hot = "7";

    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();
    private readonly PatchProbe probe = new();
    private NginxServer? cdn;

    /// <summary>
    /// The SDK instance is shared, so each test has to put its own probe in place of the previous
    /// one.
    /// </summary>
    public GamePatchSDKTests() => GamePatchSDK.GetInstance().SetListener(probe);

    public override void Dispose()
    {
        base.Dispose();
        backend.Dispose();
        cdn?.Dispose();
    }

    private static GamePatchSDK Sdk => GamePatchSDK.GetInstance();

    private static string CacheDir => GamePatchUtils.GetCacheDir();

    private NginxServer Cdn => cdn ??= NginxServer.Start();

    /// <summary>
    /// The defaults describe a plain hot update for this app. A non-empty forced version turns the
    /// answer into a forced update, and cdns is an object so that tests can pass arrays of
    /// different types.
    /// </summary>
    private static Dictionary<string, object?> Info(object cdns, string main = App, string sub = Hot, string forced = "") => new()
    {
        ["force_update_version"] = forced,
        ["force_update_url"] = "http://example.invalid/app.apk",
        ["force_update_type"] = GamePatchUpdateType.Download,
        ["hot_update_url"] = cdns,
        ["hot_update_list"] = new[] { new Dictionary<string, object?> { ["main"] = main, ["sub"] = sub } },
    };

    /// <summary>
    /// A ready SdkReply is routed as it stands, which lets a case send a failure; anything else is
    /// wrapped as a successful answer.
    /// </summary>
    private void Answer(object reply) =>
        backend.Route("GET", "/dynamic_update", reply as SdkReply ?? SdkReply.Ok(reply));

    private string AwaitOutcome(int count = 1)
    {
        Until(() => probe.Outcomes.Length >= count, "the patch SDK's answer; heard " + string.Join(", ", probe.Events));
        Frames(2);
        return probe.Outcomes[count - 1];
    }

    private void AskInfo() => Sdk.GetGamePatchInfo(backend.Url("/dynamic_update"));

    /// <summary>Publishes files and their list on the CDN; a line per file as "0|md5|name|size".</summary>
    private string Publish(params (string Name, string Text)[] files)
    {
        var list = new StringBuilder();
        foreach (var (name, text) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            Cdn.AddFile($"{App}/{Hot}/GameRes/{name}", bytes);
            list.Append("0|").Append(Md5(bytes)).Append('|').Append(name).Append('|').Append(bytes.Length).Append('\n');
        }
        // The list is returned but not yet served, so that a test can add broken lines to it
        // before calling PublishList.
        return list.ToString();
    }

    private void PublishList(string list) => Cdn.AddFile($"{App}/{Hot}/GameRes/list.settings", list);

    [NginxFact]
    public void A_hot_update_fetches_the_missing_files_and_remembers_the_list()
    {
        string list = Publish(("a.txt", "alpha"), ("sub/b c#1.txt", "beta with a space"), ("present.txt", "here already"))
                      + "0|abc|three-fields\n\n0|" + Md5("x"u8.ToArray()) + "|../evil.txt|1\n";
        PublishList(list);
        Directory.CreateDirectory(CacheDir);
        // present.txt is on disk as listed, with no backup to vouch for it, and that is enough to
        // leave it out of the count.
        File.WriteAllText(CacheDir + "present.txt", "here already");
        Answer(Info(new[] { Cdn.Url("") }));

        AskInfo();
        // 5 bytes of alpha and 17 of "beta with a space" in 2 files. The line with three fields
        // and the one with a parent step are logged and skipped, not counted.
        Assert.Equal($"info:{Hot}|{CacheDir}|{5 + 17}|2", AwaitOutcome());
        Assert.Contains(Lines(LogType.Error), l => l.Contains("three-fields", StringComparison.Ordinal));
        Assert.Contains(Lines(LogType.Error), l => l.Contains("../evil.txt", StringComparison.Ordinal));
        Sdk.StartHotUpdate();

        Assert.Equal($"suc:{Hot}|{CacheDir}", AwaitOutcome(2));
        // The first progress event comes before anything has arrived: 0 of 22 bytes and 0 of 2
        // files.
        Assert.Equal($"ing:{Hot}|0|22|0|2", probe.Events.First(e => e.StartsWith("ing:", StringComparison.Ordinal)));
        Assert.Equal("alpha", File.ReadAllText(CacheDir + "a.txt"));
        Assert.Equal("beta with a space", File.ReadAllText(CacheDir + "sub/b c#1.txt"));
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "evil.txt")));
        // The backup keeps the served text unchanged, skipped lines included, and the MD5
        // remembered below is that of the same bytes.
        Assert.Equal(list, File.ReadAllText(CacheDir + GamePatchUtils.LIST_SETTING_BACKUP));
        Assert.Equal(Hot, MyPlayerPrefs.GetString(GamePatchUtils.LOCAL_HOT_VERSION));
        Assert.Equal(App, MyPlayerPrefs.GetString(GamePatchUtils.Local_Version));
        Assert.Equal(Md5(Encoding.UTF8.GetBytes(list)), MyPlayerPrefs.GetString(GamePatchSDK.LIST_FILE_MD5_TAG));
        // Compared by prefix because the URL ends in a time value that the test does not pin.
        Assert.StartsWith(Cdn.Url($"{App}/{Hot}/GameRes/list.settings?time="), GamePatchUtils.GetSettingUrl());
        // Each path segment is escaped, a space to %20 and '#' to %23, while the slash stays a
        // separator.
        Assert.Equal(Cdn.Url($"{App}/{Hot}/GameRes/sub/b%20c%231.txt"), GamePatchUtils.GetPatchUrl("sub/b c#1.txt"));

        // The list is used up; the same list again finds nothing to fetch.
        Sdk.StartHotUpdate();
        Assert.Equal("infoFail:" + GamePatchSDK.CallInfoFirst, AwaitOutcome(3));
        AskInfo();
        Assert.Equal($"info:{Hot}|{CacheDir}|0|0", AwaitOutcome(4));
        Sdk.StartHotUpdate();
        Assert.Equal($"suc:{Hot}|{CacheDir}", AwaitOutcome(5));
    }

    [NginxFact]
    public void A_list_with_nothing_missing_succeeds_at_once_writes_nothing_and_stays_held()
    {
        PublishList(Publish(("a.txt", "alpha")));
        Directory.CreateDirectory(CacheDir);
        File.WriteAllText(CacheDir + "a.txt", "alpha");
        Answer(Info(new[] { Cdn.Url("") }));

        AskInfo();
        Assert.Equal($"info:{Hot}|{CacheDir}|0|0", AwaitOutcome());
        // Nothing needs fetching, so success is answered without storing a backup or a local hot
        // version. The list also stays held, which is why the repeated start below succeeds
        // instead of asking for information.
        Sdk.StartHotUpdate();

        Assert.Equal($"suc:{Hot}|{CacheDir}", AwaitOutcome(2));
        Assert.False(File.Exists(CacheDir + GamePatchUtils.LIST_SETTING_BACKUP));
        Assert.False(MyPlayerPrefs.HasKey(GamePatchUtils.LOCAL_HOT_VERSION));
        Sdk.StartHotUpdate();
        Assert.Equal($"suc:{Hot}|{CacheDir}", AwaitOutcome(3));
    }

    [NginxFact]
    public void A_file_whose_md5_changed_at_the_same_size_is_fetched_again()
    {
        PublishList(Publish(("a.txt", "alpha")));
        Answer(Info(new[] { Cdn.Url("") }));
        AskInfo();
        AwaitOutcome();
        Sdk.StartHotUpdate();
        Assert.StartsWith("suc:", AwaitOutcome(2));

        // alpha and omega are both 5 bytes long, so a check by size would miss the change; it
        // shows in the MD5 of the new list against the old one.
        PublishList(Publish(("a.txt", "omega")));
        AskInfo();

        Assert.Equal($"info:{Hot}|{CacheDir}|5|1", AwaitOutcome(3));
        // The information step itself deletes the outdated copy, so until the update is started
        // there is no a.txt at all.
        Assert.False(File.Exists(CacheDir + "a.txt"));
        Sdk.StartHotUpdate();
        Assert.StartsWith("suc:", AwaitOutcome(4));
        Assert.Equal("omega", File.ReadAllText(CacheDir + "a.txt"));
    }

    [NginxFact]
    public void Two_matching_entries_take_the_second_hot_version_and_advance_the_root_twice()
    {
        PublishList(Publish(("a.txt", "alpha")));
        // Both entries below match this app, so 7 replaces 6 and requestCount ends at 1, with the
        // second root in use. The list is served from that root alone, so the 5 bytes in 1 file
        // show that it was the one asked.
        var info = Info(new[] { "http://127.0.0.1:9/", Cdn.Url("") });
        info["hot_update_list"] = new[]
        {
            new Dictionary<string, object?> { ["main"] = App, ["sub"] = "6" },
            new Dictionary<string, object?> { ["main"] = App, ["sub"] = Hot },
        };
        Answer(info);

        AskInfo();

        Assert.Equal($"info:{Hot}|{CacheDir}|5|1", AwaitOutcome());
        Assert.Equal(1, GamePatchCache.requestCount);
        Assert.Equal(Cdn.Url("").TrimEnd('/'), GamePatchCache.GetBaseCdn());
    }

    [Fact]
    public void Without_a_hot_version_for_this_app_there_is_nothing_to_fetch()
    {
        // The entry's main is not this app's version, so no hot version is taken and the root is
        // not contacted. GamePatchSDK2 would accept the same entry.
        Answer(Info(new[] { "http://127.0.0.1:9" }, main: "0.9.0"));

        AskInfo();
        Assert.Equal($"info:|{CacheDir}|0|0", AwaitOutcome());
        Sdk.StartHotUpdate();

        // Without a hot version no list is held, so the start asks for information; an empty
        // difference from a real list would succeed here.
        Assert.Equal("infoFail:" + GamePatchSDK.CallInfoFirst, AwaitOutcome(2));
    }

    [Fact]
    public void A_matching_entry_without_cdn_roots_empties_them_and_has_nothing_to_fetch()
    {
        // The entry matches, but with no roots the hot version stays empty in the answer and the
        // problem shows up as a logged error, not as a failure event.
        Answer(Info(Array.Empty<string>()));

        AskInfo();

        Assert.Equal($"info:|{CacheDir}|0|0", AwaitOutcome());
        Assert.Empty(GamePatchCache.baseCdns);
        Assert.Contains(Lines(LogType.Error), l => l.Contains("cdn地址无效！", StringComparison.Ordinal));
    }

    [Fact]
    public void A_forced_update_only_tells_the_game_1111()
    {
        // The forced update arrives through the listener handler, so the probe is registered there
        // as well, for that one code.
        ZarnListenerHandler.Instance.SetEventListener(probe, [ZarnSDKCode.Force_Update_Find]);
        Answer(Info(new[] { "http://127.0.0.1:9" }, forced: "1.2"));

        AskInfo();
        Until(() => probe.Events.Count > 0, "1111");
        // Gives a hot update the time to show itself; the single event below proves that none was
        // begun.
        Frames(5);

        var heard = Assert.Single(probe.Events);
        Assert.StartsWith("1111:", heard);
        // "1111:" is 5 characters long, so the rest is the JSON handed to the game, from which the
        // hot update fields have been removed.
        var data = ZarnJson.DeserializeObject(heard[5..]);
        Assert.Equal("1.2", data["force_update_version"]);
        Assert.False(data.ContainsKey("hot_update_list") || data.ContainsKey("hot_update_url"));
        Assert.Equal("1.2", AssetsUpdateHandler.force_update_version);
        Assert.Equal(GamePatchUpdateType.Download, AssetsUpdateHandler.force_update_type);
    }

    /// <summary>
    /// The first two cases pass on the peer's own message; the other three are answers that arrive
    /// but cannot be used, and share one general text. "one.two" fails because it does not parse as
    /// a version, whereas an empty string means no forced update.
    /// </summary>
    public static TheoryData<string, object, string> BadAnswers => new()
    {
        { "a backend failure", SdkReply.Backend(0, "no such app"), "infoFail:no such app" },
        { "an HTTP failure", SdkReply.Http(500), "infoFail:HTTP/1.1 500 Internal Server Error" },
        { "no forced version", new Dictionary<string, object?> { ["hot_update_list"] = Array.Empty<object>() }, "infoFail:" + ZarnTextCode.GET_GAME_UPDATE_INFO_FAILED },
        { "a list that is no array", new Dictionary<string, object?> { ["force_update_version"] = "", ["hot_update_url"] = Array.Empty<object>(), ["hot_update_list"] = "7" }, "infoFail:" + ZarnTextCode.GET_GAME_UPDATE_INFO_FAILED },
        { "a forced version that does not parse", Info(Array.Empty<object>(), forced: "one.two"), "infoFail:" + ZarnTextCode.GET_GAME_UPDATE_INFO_FAILED },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_that_cannot_be_used_fails_the_information_request(string why, object reply, string expected)
    {
        Answer(reply);

        AskInfo();

        // Compared inside Assert.True so that a failure names the case and the events heard.
        Assert.True(expected == AwaitOutcome(), why + ": " + string.Join(", ", probe.Events));
    }

    [NginxFact]
    public void A_list_that_is_not_there_fails_as_the_list_download()
    {
        // The answer is valid and the root is up, but no list was published, so the 404 is
        // reported as a list failure and not as an information failure.
        Answer(Info(new[] { Cdn.Url("") }));

        AskInfo();

        Assert.StartsWith("listFail:HTTP/1.1 404", AwaitOutcome());
    }

    [Fact]
    public void A_list_that_cannot_be_read_fails_as_the_list_download()
    {
        // A folder stands where the list file should be, so opening it to compute its MD5 fails.
        string unreadable = Directory.CreateDirectory(CacheDir + "not-a-file").FullName;

        // Called directly with the path, without any request, so the failure can be read at once.
        Sdk.CompareList(unreadable);

        Assert.StartsWith("listFail:GetMD5HashFromFile() fail", Assert.Single(probe.Events));
    }

    [NginxFact]
    public void A_download_refused_while_another_runs_fails_the_update()
    {
        PublishList(Publish(("a.txt", "alpha")));
        Answer(Info(new[] { Cdn.Url("") }));
        AskInfo();
        AwaitOutcome();
        using var held = FaultServer.Start();
        held.Serve("/held", Reply.Hang());
        // The hanging reply keeps another download running, so the update's download is refused
        // and the update ends with that reason.
        Start(new TaskProbe([new DownloadBean(held.Url("/held"), Path.Combine(Engine.Root, "held"), "", "held", 4, 3)]).Task);

        Sdk.StartHotUpdate();

        Assert.Equal("fail:" + ZarnNetwork.DownloadRunning, AwaitOutcome(2));
    }
}
