/*
 * Runs the zip-pack SDK from the backend's answer to the files on disk, with a local backend, a
 * local nginx and real archives. A typical test publishes archives and a list, lets the backend
 * name the roots, then calls AskInfo and StartDownloadZip. The SDK answers through the probe,
 * whose outcomes pile up for the whole test, so AwaitOutcome takes a running number. A full round
 * gives four: info, suc, unzipStart, then unzipSuc or unzipFail. A second round therefore starts
 * at outcome 5 and ends at 8. What the SDK remembers between rounds lies in MyPlayerPrefs and the
 * cache folder.
 */
using System.Text;
using Engine;
using StandIns;
using TestPeers;
using WebGLAdapter;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Update;

/// <summary>Resource zip packs: the roots from the backend, the list and the archives from nginx, unpacking on disk.</summary>
public sealed class GameZipSDKTests : DownloadScope
{
    private const string App = "1.0.0";
    private const string Pack = "p1";

    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();
    private readonly PatchProbe probe = new();
    /// <summary>
    /// Stays null until a test reads Cdn, so the tests that need only the backend start no nginx.
    /// </summary>
    private NginxServer? cdn;

    /// <summary>
    /// xUnit builds a new instance per test, so the SDK singleton gets a fresh probe whose outcome
    /// count starts at zero.
    /// </summary>
    public GameZipSDKTests() => Sdk.SetListener(probe);

    public override void Dispose()
    {
        base.Dispose();
        backend.Dispose();
        cdn?.Dispose();
    }

    private static GameZipSDK Sdk => GameZipSDK.GetInstance();

    private static string CacheDir => GameZipCache.GetInstance().GetCacheDir();

    private NginxServer Cdn => cdn ??= NginxServer.Start();

    /// <summary>
    /// The md5 of the list followed by the names of the unpacked archives, as in "md5|a.zip|b.zip".
    /// </summary>
    private static string Record => MyPlayerPrefs.GetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG);

    private static byte[] Zip(string name, string text) => ZipFixture.Build((name, ZipFixture.Text(text)));

    /// <summary>
    /// Called without arguments this answers with an empty array of roots, which the SDK treats
    /// differently from a missing field; see BadAnswers.
    /// </summary>
    private void Answer(params object[] roots) =>
        backend.Route("GET", "/dynamic_update", SdkReply.Ok(new Dictionary<string, object?> { ["hot_update_url"] = roots }));

    private void AskInfo() => Sdk.GetGameZipInfo(backend.Url("/dynamic_update"), Pack);

    /// <summary>
    /// Waits for the outcome with this number, counted from 1 since the test began. Passing the
    /// number of new events instead would return an old outcome at once.
    /// </summary>
    private string AwaitOutcome(int count)
    {
        Until(() => probe.Outcomes.Length >= count, "the zip-pack SDK's answer; heard " + string.Join(", ", probe.Events), 60);
        Frames(2);
        return probe.Outcomes[count - 1];
    }

    /// <summary>Publishes the archives and their list; returns the list text, a line per archive as "0|md5|name|size".</summary>
    private string Publish(params (string Name, byte[] Zip)[] archives)
    {
        var list = new StringBuilder();
        foreach (var (name, zip) in archives)
        {
            // The folder must be version, pack and GameRes, because the SDK builds its addresses
            // from the root in that form.
            Cdn.AddFile($"{App}/{Pack}/GameRes/{name}", zip);
            list.Append("0|").Append(Md5(zip)).Append('|').Append(name).Append('|').Append(zip.Length).Append('\n');
        }
        // Publishing again under the same names puts a new list in place of the old one, which the
        // test of broken archives uses to offer a repaired archive.
        Cdn.AddFile($"{App}/{Pack}/GameRes/list.settings", list.ToString());
        return list.ToString();
    }

    // As a run after an earlier update of this app version has fetched this list.
    private static void Seen(string list, string record)
    {
        // The stored version has to equal the running one, or the SDK empties the cache folder and
        // the files a test put there are gone.
        MyPlayerPrefs.SetString(GamePatchUtils.Local_Version, App);
        MyPlayerPrefs.SetString(GameZipSDK.LIST_FILE_MD5_TAG, Md5(Encoding.UTF8.GetBytes(list)));
        MyPlayerPrefs.SetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG, record);
    }

    /// <summary>
    /// Two rounds: the first has everything to do, the second nothing, yet both report the full row
    /// of four outcomes.
    /// </summary>
    [NginxFact]
    public void A_first_run_fetches_every_archive_then_unpacks_and_records_them()
    {
        var a = Zip("res/a.txt", "alpha");
        var b = ZipFixture.Build(("b.txt", ZipFixture.Text("beta")), ("folder/", []));
        // The first extra line has the text "fields" where the size belongs and is logged as a
        // parse error. The second has a name that climbs out of the folder. Neither may stop the
        // two good archives or add to their count and size.
        string list = Publish(("a.zip", a), ("b.zip", b)) + "0|bad|three|fields\n0|x|../up.zip|4\n";
        // Replaces the list that Publish put up, so that the served text is the one whose md5 is
        // compared below.
        Cdn.AddFile($"{App}/{Pack}/GameRes/list.settings", list);
        Answer(Cdn.Url(""));

        AskInfo();
        Assert.Equal($"info:{CacheDir}|{a.Length + b.Length}|2", AwaitOutcome(1));
        Assert.Contains(Lines(LogType.Error), l => l.Contains("list.settings 解析出错", StringComparison.Ordinal));
        Assert.Contains(Lines(LogType.Error), l => l.Contains("../up.zip", StringComparison.Ordinal));
        Sdk.StartDownloadZip();

        Assert.Equal("unzipSuc:" + CacheDir, AwaitOutcome(4));
        // The slice is zero-based and leaves out its end, so it holds outcomes 2 and 3.
        Assert.Equal(["suc:" + CacheDir, "unzipStart"], probe.Outcomes[1..3]);
        Assert.Equal("alpha", File.ReadAllText(CacheDir + "res/a.txt"));
        Assert.Equal("beta", File.ReadAllText(CacheDir + "b.txt"));
        // The md5 covers the whole served text, the two rejected lines included.
        string md5 = Md5(Encoding.UTF8.GetBytes(list));
        Assert.Equal(md5 + "|a.zip|b.zip", Record);
        Assert.Equal(md5, MyPlayerPrefs.GetString(GameZipSDK.LIST_FILE_MD5_TAG));
        Assert.Equal(App, MyPlayerPrefs.GetString(GamePatchUtils.Local_Version));
        Assert.StartsWith(Cdn.Url($"{App}/{Pack}/GameRes/list.settings?time="), GameZipCache.GetInstance().GetSettingsUrl());

        // Both archives are now on disk and recorded, so size and count are 0 and the unpacking
        // step finds no work but still ends in success.
        AskInfo();
        Assert.Equal($"info:{CacheDir}|0|0", AwaitOutcome(5));
        Sdk.StartDownloadZip();
        Assert.Equal("unzipSuc:" + CacheDir, AwaitOutcome(8));
        Assert.Contains(Lines(LogType.Log), l => l.Contains("没有文件需要解压", StringComparison.Ordinal));
    }

    [NginxFact]
    public void An_archive_present_but_not_recorded_counts_all_listed_sizes_and_is_unpacked_without_download()
    {
        var a = Zip("a.txt", "alpha");
        var b = Zip("b.txt", "beta");
        string list = Publish(("a.zip", a), ("b.zip", b));
        // Only a.zip is recorded as unpacked, while both archives lie on disk in full.
        Seen(list, Md5(Encoding.UTF8.GetBytes(list)) + "|a.zip");
        File.WriteAllBytes(CacheDir + "a.zip", a);
        File.WriteAllBytes(CacheDir + "b.zip", b);
        Answer(Cdn.Url(""));

        AskInfo();
        // The count is 0 because nothing must be downloaded, but the size is not: with an
        // unrecorded archive left to unpack it is the sum of the whole list, the recorded a.zip
        // included.
        Assert.Equal($"info:{CacheDir}|{a.Length + b.Length}|0", AwaitOutcome(1));
        Sdk.StartDownloadZip();

        Assert.Equal("unzipSuc:" + CacheDir, AwaitOutcome(4));
        // This test never wrote a.txt, so its absence shows that the recorded archive was skipped.
        Assert.False(File.Exists(CacheDir + "a.txt"), "a recorded archive is not unpacked again");
        Assert.Equal("beta", File.ReadAllText(CacheDir + "b.txt"));
        Assert.EndsWith("|a.zip|b.zip", Record);
    }

    [NginxFact]
    public void An_archive_on_disk_whose_md5_differs_from_the_list_is_deleted_and_fetched_again()
    {
        var good = Zip("a.txt", "alpha");
        var other = Zip("a.txt", "omega");
        // The lengths must be equal for this test to mean anything: the information step accepts a
        // file of the listed size, and only the md5 check before unpacking can then tell the two
        // apart.
        Assert.Equal(good.Length, other.Length);
        string list = Publish(("a.zip", good));
        Seen(list, Md5(Encoding.UTF8.GetBytes(list)));
        File.WriteAllBytes(CacheDir + "a.zip", other);
        Answer(Cdn.Url(""));
        AskInfo();
        // Count 0 shows that the wrong archive passed the size check.
        Assert.Equal($"info:{CacheDir}|{good.Length}|0", AwaitOutcome(1));

        Sdk.StartDownloadZip();

        Assert.Equal($"unzipFail:{CacheDir}a.zip MD5不正确", AwaitOutcome(4));
        Assert.False(File.Exists(CacheDir + "a.txt"));
        // The deletion is what lets the next round recover. Were the file kept, its size would
        // match again and the count would stay 0.
        Assert.False(File.Exists(CacheDir + "a.zip"));
        AskInfo();
        Assert.Equal($"info:{CacheDir}|{good.Length}|1", AwaitOutcome(5));
        Sdk.StartDownloadZip();
        Assert.Equal("unzipSuc:" + CacheDir, AwaitOutcome(8));
        Assert.Equal("alpha", File.ReadAllText(CacheDir + "a.txt"));
    }

    /// <summary>
    /// Archives that arrive intact but fail on unpacking. The first entry of the good one holds
    /// 3000 bytes, so a stated 2000 is too few. Cutting 40 bytes takes away the end record of at
    /// least 22 bytes that a zip reader looks for first.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenArchives()
    {
        var good = ZipFixture.Build(("a.txt", ZipFixture.Text(new string('a', 3000))), ("b.txt", ZipFixture.Text("b")));
        return new()
        {
            { "truncated", ZipFixture.Truncated(good, good.Length - 40) },
            { "an entry of another size than stated", ZipFixture.WithStatedSize(good, 0, 2000) },
            { "a parent-folder step", ZipFixture.Build(("a.txt", ZipFixture.Text("a")), ("../e", ZipFixture.Text("evil"))) },
            { "a rooted name", ZipFixture.Build(("/abs", ZipFixture.Text("evil"))) },
        };
    }

    [NginxTheory]
    [MemberData(nameof(BrokenArchives))]
    public void A_published_archive_that_cannot_be_unpacked_fails_is_deleted_and_fetched_again_once_fixed(string why, byte[] broken)
    {
        var later = Zip("z.txt", "later");
        // The list gets the md5 of the broken bytes themselves, so download and md5 check succeed
        // and the failure can come only from the unpacking.
        Publish(("a.zip", broken), ("z.zip", later));
        Answer(Cdn.Url(""));
        AskInfo();
        AwaitOutcome(1);

        Sdk.StartDownloadZip();

        string failed = AwaitOutcome(4);
        // "unzipFail:" is 10 characters long, so a longer text proves that a message follows.
        Assert.True(failed.StartsWith("unzipFail:", StringComparison.Ordinal) && failed.Length > 10, why + ": " + failed);
        Assert.False(File.Exists(CacheDir + "a.zip"), why + ": the archive is deleted");
        Assert.False(File.Exists(CacheDir + "z.txt"), why + ": no later archive is touched");
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "e")), why);
        // Splitting compares whole names, so a name that merely contains "a.zip" would not count.
        Assert.DoesNotContain("a.zip", Record.Split('|'));

        var fixedZip = Zip("a.txt", "fixed");
        // Only a.zip changed. The z.zip from the first round is still on disk with the listed
        // size, so the next information asks for one archive and counts the size of that one
        // alone.
        Publish(("a.zip", fixedZip), ("z.zip", later));
        AskInfo();
        Assert.Equal($"info:{CacheDir}|{fixedZip.Length}|1", AwaitOutcome(5));
        Sdk.StartDownloadZip();
        Assert.Equal("unzipSuc:" + CacheDir, AwaitOutcome(8));
        Assert.Equal("fixed", File.ReadAllText(CacheDir + "a.txt"));
        Assert.Equal("later", File.ReadAllText(CacheDir + "z.txt"));
    }

    /// <summary>
    /// The archive is on disk, recorded and of the right size, so only the version difference can
    /// make the SDK fetch it again.
    /// </summary>
    [NginxFact]
    public void A_new_app_version_empties_the_shared_folder_first()
    {
        var a = Zip("a.txt", "alpha");
        string list = Publish(("a.zip", a));
        Seen(list, Md5(Encoding.UTF8.GetBytes(list)) + "|a.zip");
        // Overrides the version that Seen has just stored, and must come after it.
        MyPlayerPrefs.SetString(GamePatchUtils.Local_Version, "0.9.0");
        File.WriteAllBytes(CacheDir + "a.zip", a);
        File.WriteAllText(CacheDir + GamePatchUtils.LIST_SETTING, "first-generation list");
        Answer(Cdn.Url(""));

        AskInfo();

        Assert.Equal($"info:{CacheDir}|{a.Length}|1", AwaitOutcome(1));
        Assert.False(File.Exists(CacheDir + GamePatchUtils.LIST_SETTING));
        Assert.False(File.Exists(CacheDir + "a.zip"));
        // The names are gone from the record and the list's md5 alone is left, so a.zip will be
        // unpacked again after its download.
        Assert.Equal(Md5(Encoding.UTF8.GetBytes(list)), Record);
        Assert.Contains(Lines(LogType.Log), l => l.Contains("GameZipCache version not same，delete all patch file", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first answer uses the dead root and fails on the list. The second adds its two roots to
    /// the kept ones, giving dead, live, dead, live, and requestCount 1 picks the live one at index
    /// 1.
    /// </summary>
    [NginxFact]
    public void Roots_pile_up_across_answers_and_each_answer_takes_the_next()
    {
        Publish(("a.zip", Zip("a.txt", "alpha")));
        string dead = FreePort.RefusedUrl();
        Answer(dead, Cdn.Url(""));

        AskInfo();
        Assert.StartsWith("listFail:", AwaitOutcome(1));
        AskInfo();
        Assert.StartsWith("info:", AwaitOutcome(2));

        var cache = GameZipCache.GetInstance();
        Assert.Equal(4, cache.baseCdns.Count);
        Assert.Equal(1, GameZipCache.requestCount);
        // The cache holds the root without its trailing slash.
        Assert.Equal(Cdn.Url("").TrimEnd('/'), cache.GetBaseCdn());

        // An answer with no roots still ends in an info outcome, though the SDK logs the invalid
        // root as an error.
        Answer();
        AskInfo();
        Assert.StartsWith("info:", AwaitOutcome(3));
        Assert.Equal(Pack, cache.zipVersion);
        Assert.Contains(Lines(LogType.Error), l => l.Contains("cdn地址无效！", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing or wrongly typed field is a failure, while an empty array is a success with
    /// nothing to do. The text "{dir}" stands for the cache folder, which is filled in only when
    /// the test runs.
    /// </summary>
    public static TheoryData<string, object, string> BadAnswers => new()
    {
        { "a backend failure", SdkReply.Backend(0, "no packs"), "infoFail:no packs" },
        { "an HTTP failure", SdkReply.Http(502), "infoFail:HTTP/1.1 502 Bad Gateway" },
        { "no roots", SdkReply.Ok(new Dictionary<string, object?>()), "infoFail:" + ZarnTextCode.GET_GAME_ZIP_UPDATE_INFO_FAILED },
        { "roots that are no array", SdkReply.Ok(new Dictionary<string, object?> { ["hot_update_url"] = "http://a" }), "infoFail:" + ZarnTextCode.GET_GAME_ZIP_UPDATE_INFO_FAILED },
        { "an empty array of roots", SdkReply.Ok(new Dictionary<string, object?> { ["hot_update_url"] = Array.Empty<string>() }), "info:{dir}|0|0" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_without_usable_roots_has_nothing_to_do_or_fails(string why, object reply, string expected)
    {
        backend.Route("GET", "/dynamic_update", (SdkReply)reply);

        AskInfo();

        Assert.True(expected.Replace("{dir}", CacheDir) == AwaitOutcome(1), why + ": " + string.Join(", ", probe.Events));
    }

    /// <summary>
    /// The failure is told within the call itself, so the events are read without stepping any
    /// frames.
    /// </summary>
    [Fact]
    public void Downloading_before_any_information_fails()
    {
        Sdk.StartDownloadZip();

        Assert.Equal(["fail:" + GameZipSDK.NoInfoYet], probe.Events);
    }

    /// <summary>
    /// The backend answers well and nginx runs, but no list was published. The failure must arrive
    /// as listFail, not as the infoFail kept for the backend's answer.
    /// </summary>
    [NginxFact]
    public void A_list_that_is_not_there_fails_as_the_list_download()
    {
        Answer(Cdn.Url(""));

        AskInfo();

        Assert.StartsWith("listFail:HTTP/1.1 404", AwaitOutcome(1));
    }
}
