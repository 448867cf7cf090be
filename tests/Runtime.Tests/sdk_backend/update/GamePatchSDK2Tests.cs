using System.Text;
using Engine;
using StandIns;
using TestPeers;
using WebGLAdapter;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Update;

/// <summary>The second-generation hot update: a zipped list per hot version, three lists compared, records of fetched files.</summary>
public sealed class GamePatchSDK2Tests : DownloadScope
{
    private const string App = "1.0.0";

    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();
    private readonly FaultServer cdn = FaultServer.Start();
    private readonly PatchProbe probe = new();

    public GamePatchSDK2Tests() => Sdk.SetListener(probe);

    public override void Dispose()
    {
        // The base teardown runs first, while both servers are still up.
        base.Dispose();
        backend.Dispose();
        cdn.Dispose();
    }

    private static GamePatchSDK2 Sdk => GamePatchSDK2.GetInstance();

    private static string CacheDir => GamePatchUtils2.GetCacheDir();

    /// <summary>
    /// Three fields with the MD5 first, unlike the four-field lists of the other two SDKs: "alpha"
    /// as a.txt gives md5|a.txt|5.
    /// </summary>
    private static string Line(string name, string text) => $"{Md5(Encoding.UTF8.GetBytes(text))}|{name}|{Encoding.UTF8.GetByteCount(text)}\n";

    private static Dictionary<string, object?> Entry(string main, string sub) => new() { ["main"] = main, ["sub"] = sub };

    /// <summary>
    /// The empty force_update_version lets the hot update go ahead; the forced-update test sets one
    /// and gets no list download.
    /// </summary>
    private void Answer(params Dictionary<string, object?>[] entries) =>
        backend.Route("GET", "/dynamic_update", SdkReply.Ok(new Dictionary<string, object?>
        {
            ["force_update_version"] = "",
            ["hot_update_url"] = new[] { cdn.Url("/") },
            ["hot_update_list"] = entries,
        }));

    private void AskInfo() => Sdk.GetGamePatchInfo(backend.Url("/dynamic_update"));

    private string AwaitOutcome(int count)
    {
        Until(() => probe.Outcomes.Length >= count, "the patch SDK's answer; heard " + string.Join(", ", probe.Events), 60);
        // Two further frames let the SDK finish work that follows the answer before the test calls
        // it again.
        Frames(2);
        return probe.Outcomes[count - 1];
    }

    /// <summary>Serves the files and, for <paramref name="hot"/>, their zipped list; returns the list text.</summary>
    private string Publish(string hot, params (string Name, string Text)[] files)
    {
        var list = new StringBuilder();
        foreach (var (name, text) in files)
        {
            cdn.Serve("/" + name, Reply.Content(Encoding.UTF8.GetBytes(text)));
            list.Append(Line(name, text));
        }
        PublishList(hot, list.ToString());
        return list.ToString();
    }

    /// <summary>
    /// The archive's URL carries the hot version and its single entry is named listsetting; hot
    /// version 7 is asked for at /listsetting/7/listsetting.zip.
    /// </summary>
    private void PublishList(string hot, string list) =>
        cdn.Serve($"/listsetting/{hot}/listsetting.zip", Reply.Content(ZipFixture.Build(("listsetting", ZipFixture.Text(list)))));

    private static void Ship(string list)
    {
        // WriteAllText does not create folders, so the streaming assets folder is made first. The
        // shipped files themselves are not written, as the comparison works from their list.
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(GamePatchUtils2.GetPackageListPath(), list);
    }

    /// <summary>Runs one whole update of <paramref name="hot"/> and returns its 1001 line.</summary>
    private string Update(string hot)
    {
        // Counting from the outcomes already heard lets a test call this repeatedly: after three
        // outcomes the information is the fourth and the success the fifth.
        int seen = probe.Outcomes.Length;
        Answer(Entry(App, hot));
        AskInfo();
        string info = AwaitOutcome(seen + 1);
        Sdk.StartHotUpdate();
        Assert.Equal($"suc:{hot}|{CacheDir}", AwaitOutcome(seen + 2));
        return info;
    }

    [Fact]
    public void An_update_fetches_what_neither_the_backup_nor_the_shipped_list_has_with_the_new_md5()
    {
        Ship(Line("shipped.txt", "as shipped") + Line("reshipped.txt", "old"));
        string list = Publish("7", ("a.txt", "alpha"), ("deep/b.txt", "beta"), ("shipped.txt", "as shipped"), ("reshipped.txt", "new"))
                      + "two|fields\n\n" + Line("../evil.txt", "x") + "abc|sized|many\n";
        // Publish has already served a list of the four sound files; this replaces it with one
        // that also has malformed and escaping lines. The broken lines must be skipped without
        // failing the update.
        PublishList("7", list);

        string info = Update("7");

        // alpha, beta and new are counted, 12 bytes in 3 files. shipped.txt is left out because
        // the shipped list has its MD5, while reshipped.txt is fetched because its MD5 differs
        // there.
        Assert.Equal($"info:7|{CacheDir}|{5 + 4 + 3}|3", info);
        Assert.Equal("alpha", File.ReadAllText(CacheDir + "a.txt"));
        Assert.Equal("beta", File.ReadAllText(CacheDir + "deep/b.txt"));
        Assert.Equal("new", File.ReadAllText(CacheDir + "reshipped.txt"));
        Assert.False(File.Exists(CacheDir + "shipped.txt"));
        Assert.Equal(0, cdn.Hits("/shipped.txt"));
        // The backup is the served list word for word, skipped lines included.
        Assert.Equal(list, File.ReadAllText(CacheDir + GamePatchUtils2.LIST_SETTING_BACKUP));
        Assert.Equal("7", MyPlayerPrefs.GetString(GamePatchUtils2.LOCAL_HOT_VERSION));
        // Records serve an update in progress; once the backup list is written, the record of
        // a.txt is gone.
        Assert.Equal(string.Empty, DBUtl.Instance().query("a.txt"));
        Assert.Contains("listsetting.zip", MyPlayerPrefs.GetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG).Split('|'));
        var errors = Lines(LogType.Error);
        // The parent step and the size that is no number are each logged as errors, while the line
        // with two fields is passed over without one.
        Assert.Contains(errors, l => l.Contains("../evil.txt", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("abc|sized|many", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, l => l.Contains("two|fields", StringComparison.Ordinal));

        // Success has used up the list, so a bare second start is refused; a full run then finds 0
        // bytes in 0 files against the new backup.
        Sdk.StartHotUpdate();
        Assert.Equal("infoFail:" + GamePatchSDK2.CallInfoFirst, AwaitOutcome(3));
        Assert.Equal($"info:7|{CacheDir}|0|0", Update("7"));
    }

    // A stopped download leaves its partial file where the whole one goes, with no record and in no backup. It stands
    // in front of the shipped copy, so the shipped list having the name with the new MD5 does not make it sound.
    [Fact]
    public void A_file_on_disk_with_no_record_and_no_backup_entry_is_fetched_even_when_the_shipped_list_has_it()
    {
        Ship(Line("shipped.txt", "as shipped"));
        Publish("7", ("shipped.txt", "as shipped"));
        Directory.CreateDirectory(CacheDir);
        File.WriteAllText(CacheDir + "shipped.txt", "as sh");

        string info = Update("7");

        // The whole 10 bytes are counted although 5 are on disk, so the partial file is fetched
        // afresh and not continued.
        Assert.Equal($"info:7|{CacheDir}|10|1", info);
        Assert.Equal(1, cdn.Hits("/shipped.txt"));
        Assert.Equal("as shipped", File.ReadAllText(CacheDir + "shipped.txt"));
    }

    [Fact]
    public void A_known_name_with_a_changed_md5_is_fetched_a_dropped_one_deleted_and_a_lost_one_fetched_again()
    {
        Publish("7", ("a.txt", "alpha"), ("old.txt", "old"), ("kept.txt", "kept"));
        Update("7");
        Publish("8", ("a.txt", "omega"), ("kept.txt", "kept"));
        // The new list has kept.txt with the same MD5 as the backup, so its absence from disk is
        // the one reason to fetch it again.
        File.Delete(CacheDir + "kept.txt");

        string info = Update("8");

        // 9 bytes are 5 for omega and 4 for kept; the deletion of old.txt adds nothing to the
        // count.
        Assert.Equal($"info:8|{CacheDir}|9|2", info);
        Assert.Equal("omega", File.ReadAllText(CacheDir + "a.txt"));
        Assert.Equal("kept", File.ReadAllText(CacheDir + "kept.txt"));
        Assert.False(File.Exists(CacheDir + "old.txt"));
    }

    // A file the update fetched keeps its record; the other is held until the test lets it fail.
    private TaskCompletionSource Interrupt()
    {
        var release = new TaskCompletionSource();
        // The 404 is held back until the release task completes, which keeps the update running
        // for as long as the test needs.
        cdn.Serve("/b.txt", Reply.Status(404).HoldUntil(release.Task));
        cdn.Serve("/a.txt", Reply.Content(Encoding.UTF8.GetBytes("alpha")));
        PublishList("7", Line("a.txt", "alpha") + Line("b.txt", "beta"));
        Answer(Entry(App, "7"));
        AskInfo();
        // Expects the test's first outcome, so this must run before anything else that makes the
        // SDK answer.
        Assert.Equal($"info:7|{CacheDir}|9|2", AwaitOutcome(1));
        Sdk.StartHotUpdate();
        // Waiting for the record guarantees that a.txt is complete and b.txt is still held when
        // the test continues.
        Until(() => DBUtl.Instance().query("a.txt").Length > 0, "the record of a.txt");
        return release;
    }

    [Fact]
    public void An_interrupted_update_keeps_its_records_and_the_next_fetches_only_the_rest()
    {
        var release = Interrupt();
        // A start during a running download is refused with its own message and leaves that
        // download alone, which is why the failure of b.txt still arrives as the third outcome.
        Sdk.StartHotUpdate();
        Assert.Equal("infoFail:" + GamePatchSDK2.Downloading, AwaitOutcome(2));
        release.SetResult();
        Assert.StartsWith("fail:", AwaitOutcome(3));
        Assert.False(GamePatchSDK2.isDowning);
        // The record survives the failure and holds the MD5 of the fetched content; the next
        // comparison relies on it to leave a.txt out.
        Assert.Equal(Md5("alpha"u8.ToArray()), DBUtl.Instance().query("a.txt"));

        cdn.Serve("/b.txt", Reply.Content(Encoding.UTF8.GetBytes("beta")));
        AskInfo();
        // 4 bytes in 1 file is b.txt alone, and the hit count below confirms that a.txt was
        // requested once over both updates.
        Assert.Equal($"info:7|{CacheDir}|4|1", AwaitOutcome(4));
        Sdk.StartHotUpdate();

        Assert.Equal($"suc:7|{CacheDir}", AwaitOutcome(5));
        Assert.Equal(1, cdn.Hits("/a.txt"));
        Assert.Equal("beta", File.ReadAllText(CacheDir + "b.txt"));
        Assert.Equal(string.Empty, DBUtl.Instance().query("a.txt"));
        Assert.Equal(string.Empty, DBUtl.Instance().query("b.txt"));
    }

    [Fact]
    public void Clearing_the_cache_after_an_interrupted_update_forgets_its_records()
    {
        Interrupt().SetResult();
        Assert.StartsWith("fail:", AwaitOutcome(2));
        cdn.Serve("/b.txt", Reply.Content(Encoding.UTF8.GetBytes("beta")));

        // Clearing must drop the records and the remembered list MD5 too. The next information
        // step then counts both files, 5 + 4 bytes, where resuming without clearing counts 4.
        GamePatchUtils2.ClearCache();
        Assert.Equal(string.Empty, DBUtl.Instance().query("a.txt"));
        Assert.False(MyPlayerPrefs.HasKey(GamePatchSDK2.LIST_FILE_MD5_TAG));
        AskInfo();

        Assert.Equal($"info:7|{CacheDir}|9|2", AwaitOutcome(3));
        Sdk.StartHotUpdate();
        Assert.Equal($"suc:7|{CacheDir}", AwaitOutcome(4));
        Assert.Equal("alpha", File.ReadAllText(CacheDir + "a.txt"));
    }

    [Fact]
    public void A_download_refused_while_another_runs_fails_the_update_and_is_not_left_running()
    {
        Publish("7", ("a.txt", "alpha"));
        Answer(Entry(App, "7"));
        AskInfo();
        AwaitOutcome(1);
        using var held = FaultServer.Start();
        held.Serve("/held", Reply.Hang());
        // A download from a second server that hangs keeps the downloader occupied, so the
        // update's own download is refused at the start.
        Start(new TaskProbe([new DownloadBean(held.Url("/held"), Path.Combine(Engine.Root, "held"), "", "held", 4, 3)]).Task);

        Sdk.StartHotUpdate();

        Assert.Equal("fail:" + ZarnNetwork.DownloadRunning, AwaitOutcome(2));
        // If the flag stayed set after the refusal, the next start would answer that a download is
        // running; it asks for the information instead, as the failed start has also used up the
        // list.
        Assert.False(GamePatchSDK2.isDowning);
        Sdk.StartHotUpdate();
        Assert.Equal("infoFail:" + GamePatchSDK2.CallInfoFirst, AwaitOutcome(3));
    }

    /// <summary>
    /// The null message marks a case whose error text is not pinned; the test then requires just
    /// some text after the prefix.
    /// </summary>
    public static TheoryData<string, byte[], string?> BadListArchives => new()
    {
        { "garbage", "not a zip at all"u8.ToArray(), null },
        { "a parent-folder step", ZipFixture.Build(("../listsetting", ZipFixture.Text("x|y|1"))), UnzipJob.EntryFailed },
    };

    [Theory]
    [MemberData(nameof(BadListArchives))]
    public void A_list_archive_that_cannot_be_unpacked_fails_as_the_list_download(string why, byte[] archive, string? message)
    {
        cdn.Serve("/listsetting/7/listsetting.zip", Reply.Content(archive));
        Answer(Entry(App, "7"));

        AskInfo();

        string outcome = AwaitOutcome(1);
        // "listFail:" is 9 characters long, so a longer outcome proves that a reason was passed
        // on.
        Assert.True(outcome.StartsWith("listFail:", StringComparison.Ordinal) && outcome.Length > 9, why + ": " + outcome);
        if (message != null)
            Assert.Equal("listFail:" + message, outcome);
        // An entry with a parent step must not put its file directly into the persistent data
        // folder.
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "listsetting")), why);
    }

    /// <summary>
    /// Entries are tried in order and the first with a non-empty sub wins, whatever its main says.
    /// In the first case 5 beats 7 although 7 belongs to this app's version.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>[], string?> HotVersionChoices => new()
    {
        { "the first named, not this app's later entry", [Entry("0.9.0", ""), Entry("0.9.0", "5"), Entry(App, "7"), Entry("2.0.0", "9")], "5" },
        { "this app's entry without a version gives way", [Entry(App, ""), Entry("0.9.0", "5"), Entry("0.8.0", "6")], "5" },
        { "this app's entry first", [Entry(App, "7"), Entry("0.9.0", "5")], "7" },
        { "no entry names a version", [Entry("0.9.0", ""), Entry(App, "")], null },
    };

    [Theory]
    [MemberData(nameof(HotVersionChoices))]
    public void The_hot_version_is_the_first_named_whatever_the_app_version(string why, Dictionary<string, object?>[] entries, string? hot)
    {
        // Empty lists give 0 bytes in 0 files for either version, so the expected answers differ
        // in the hot version alone.
        PublishList("5", string.Empty);
        PublishList("7", string.Empty);
        Answer(entries);

        AskInfo();

        // A null hot version interpolates as nothing, so that case expects "info:|" and, below, no
        // list request at all.
        Assert.True($"info:{hot}|{CacheDir}|0|0" == AwaitOutcome(1), why + ": " + string.Join(", ", probe.Events));
        Assert.Equal(hot, GamePatchCache2.hotVer);
        Assert.Equal(hot == null ? 0 : 1, cdn.Hits($"/listsetting/{hot}/listsetting.zip"));
    }

    [Fact]
    public void A_list_with_nothing_to_fetch_only_answers_success_and_stays_held()
    {
        Ship(Line("shipped.txt", "as shipped"));
        PublishList("7", Line("shipped.txt", "as shipped"));
        Answer(Entry(App, "7"));
        AskInfo();
        Assert.Equal($"info:7|{CacheDir}|0|0", AwaitOutcome(1));

        // With nothing to fetch, success is answered without writing a backup or a local hot
        // version, and the list is not used up, so a second start succeeds again. After a real
        // download it would be refused.
        Sdk.StartHotUpdate();
        Assert.Equal($"suc:7|{CacheDir}", AwaitOutcome(2));
        Assert.False(File.Exists(CacheDir + GamePatchUtils2.LIST_SETTING_BACKUP));
        Assert.False(MyPlayerPrefs.HasKey(GamePatchUtils2.LOCAL_HOT_VERSION));
        Sdk.StartHotUpdate();
        Assert.Equal($"suc:7|{CacheDir}", AwaitOutcome(3));
    }

    [Fact]
    public void Before_any_information_nothing_is_deleted_and_the_update_asks_for_it()
    {
        File.WriteAllText(CacheDir + "a.txt", "alpha");

        Sdk.StartHotUpdate();

        // The refusal is there without running a frame, and the file that no list mentions is
        // still in place.
        Assert.Equal(["infoFail:" + GamePatchSDK2.CallInfoFirst], probe.Events);
        Assert.True(File.Exists(CacheDir + "a.txt"));
    }

    [Fact]
    public void A_forced_update_only_tells_the_game_1111()
    {
        // The probe hears forced updates through the listener handler, which is separate from the
        // SetListener call in the constructor.
        ZarnListenerHandler.Instance.SetEventListener(probe, [ZarnSDKCode.Force_Update_Find]);
        backend.Route("GET", "/dynamic_update", SdkReply.Ok(new Dictionary<string, object?>
        {
            ["force_update_version"] = "9.0",
            ["force_update_url"] = "https://example.invalid/update",
            ["force_update_type"] = GamePatchUpdateType2.Web,
            ["hot_update_url"] = new[] { cdn.Url("/") },
            ["hot_update_list"] = new[] { Entry(App, "7") },
        }));

        AskInfo();
        Until(() => probe.Events.Count > 0, "1111");
        // The answer also offers a hot version, so a few frames are run to show that no
        // information event or list request follows the forced update.
        Frames(5);

        Assert.StartsWith("1111:", Assert.Single(probe.Events));
        Assert.Equal(GamePatchUpdateType.Web, AssetsUpdateHandler.force_update_type);
        Assert.Equal(0, cdn.Hits("/listsetting/7/listsetting.zip"));
    }
}
