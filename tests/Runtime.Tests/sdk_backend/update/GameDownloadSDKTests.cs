/*
 * Drives GameDownloadSDK against an nginx peer that serves a list and its files under remote/, and
 * checks which events reach the listening probe and what is left on disk. A run has two steps that
 * must come in order: GetDownloadInfo fetches and compares the list and answers with bytes and
 * file count, then StartDownload fetches what that step prepared. The SDK is reached through
 * GetInstance, so its prepared directory outlives a call, and several tests pin when that state is
 * dropped. Outcomes are numbered from the start of a test, so each AwaitOutcome call names the
 * position it expects.
 */
using System.Text;
using Engine;
using StandIns;
using TestPeers;
using WebGLAdapter;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Update;

/// <summary>Keeping a local directory up to date with a remote folder's list.</summary>
public sealed class GameDownloadSDKTests : DownloadScope
{
    private readonly PatchProbe probe = new();
    private NginxServer? cdn;

    /// <summary>
    /// The SDK instance is shared between tests while the probe is new for each, so the probe has
    /// to be registered before a test calls anything.
    /// </summary>
    public GameDownloadSDKTests() => Sdk.SetListener(probe);

    public override void Dispose()
    {
        base.Dispose();
        cdn?.Dispose();
    }

    private static GameDownloadSDK Sdk => GameDownloadSDK.GetInstance();

    private static string CacheDir => GameDownloadUtils.GetCacheDir();

    /// <summary>
    /// Started on first use, so the tests that are refused before any request run without an nginx
    /// process.
    /// </summary>
    private NginxServer Cdn => cdn ??= NginxServer.Start();

    private string ListUrl => Cdn.Url("remote/list.txt");

    private string AwaitOutcome(int count)
    {
        Until(() => probe.Outcomes.Length >= count, "the directory SDK's answer; heard " + string.Join(", ", probe.Events));
        // Runs two more frames after the awaited answer, so that follow-up work of the SDK happens
        // before the test makes its next call.
        Frames(2);
        return probe.Outcomes[count - 1];
    }

    private string Publish(params (string Name, string Text)[] files)
    {
        var list = new StringBuilder();
        foreach (var (name, text) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            Cdn.AddFile("remote/" + name, bytes);
            // One line has four fields, the second being the MD5 and the fourth the size in bytes:
            // "alpha" as a.txt gives x|md5|a.txt|5.
            list.Append("x|").Append(Md5(bytes)).Append('|').Append(name).Append('|').Append(bytes.Length).Append('\n');
        }
        Cdn.AddFile("remote/list.txt", list.ToString());
        return list.ToString();
    }

    [NginxFact]
    public void A_directory_is_downloaded_then_kept_as_it_is()
    {
        string list = Publish(("a.txt", "alpha"), ("deep/b #2.txt", "beta"));
        string folder = ZarnUtils.Join(CacheDir, "pack");

        // The trailing slash on the list URL must not end up in the folder: baseCdn still comes
        // out as the remote folder's URL.
        Sdk.GetDownloadInfo(ListUrl + "/", "pack");
        Assert.Equal($"info:{CacheDir}|9|2", AwaitOutcome(1));
        Assert.Equal(Cdn.Url("remote"), GameDownloadSDK.baseCdn);
        Sdk.StartDownload(2);

        Assert.Equal("suc:" + folder, AwaitOutcome(2));
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(folder, "a.txt")));
        // The name holds a space and a '#', which would cut a URL short if sent unescaped, yet it
        // must be unchanged on disk.
        Assert.Equal("beta", File.ReadAllText(Path.Combine(folder, "deep", "b #2.txt")));
        Assert.Equal(list, File.ReadAllText(Path.Combine(folder, GameDownloadUtils.LIST_SETTING_BACKUP)));
        Assert.Equal(Md5(Encoding.UTF8.GetBytes(list)), MyPlayerPrefs.GetString("pack" + GameDownloadSDK.LIST_FILE_MD5_TAG));

        // A finished download uses up the prepared list, so a second start is refused until the
        // information step has run again.
        Sdk.StartDownload(2);
        Assert.Equal("infoFail:" + GameDownloadSDK.CallInfoFirst, AwaitOutcome(3));
        Sdk.GetDownloadInfo(ListUrl, "pack");
        Assert.Equal($"info:{CacheDir}|0|0", AwaitOutcome(4));
        Sdk.StartDownload(2);
        Assert.Equal("suc:" + folder, AwaitOutcome(5));
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("all file is download!!!", StringComparison.Ordinal));
    }

    [NginxFact]
    public void A_changed_list_fetches_changed_files_whole()
    {
        Publish(("a.txt", "alpha"), ("b.txt", "beta"));
        Sdk.GetDownloadInfo(ListUrl, "pack");
        AwaitOutcome(1);
        Sdk.StartDownload(1);
        Assert.StartsWith("suc:", AwaitOutcome(2));
        string folder = ZarnUtils.Join(CacheDir, "pack");
        File.WriteAllText(Path.Combine(folder, "b.txt"), "be");

        // a.txt changes its content at the same size; b.txt is shorter on disk than listed.
        Publish(("a.txt", "omega"), ("b.txt", "beta"));
        Sdk.GetDownloadInfo(ListUrl, "pack");

        // The 9 bytes are 5 for omega plus all 4 of beta, not just the 2 that b.txt lacks on disk.
        Assert.Equal($"info:{CacheDir}|9|2", AwaitOutcome(3));
        // The outdated copies are already gone after the information step, before any download
        // starts.
        Assert.False(File.Exists(Path.Combine(folder, "a.txt")));
        Assert.False(File.Exists(Path.Combine(folder, "b.txt")));
        Sdk.StartDownload(1);
        Assert.StartsWith("suc:", AwaitOutcome(4));
        Assert.Equal("omega", File.ReadAllText(Path.Combine(folder, "a.txt")));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(folder, "b.txt")));
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { "a parent step", "http://127.0.0.1:9/remote/list.txt", "../x" },
        { "a rooted path", "http://127.0.0.1:9/remote/list.txt", "/abs" },
        { "a parent step inside", "http://127.0.0.1:9/remote/list.txt", "a/../../x" },
        { "a list URL without a folder", "list.txt", "pack" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_directory_outside_the_cache_or_a_url_without_a_folder_is_refused(string why, string url, string dir)
    {
        Sdk.GetDownloadInfo(url, dir);

        // Read without waiting for a frame, so the refusal must be raised inside the call itself;
        // the frames that follow would expose a late second event.
        Assert.StartsWith("infoFail:", Assert.Single(probe.Events));
        Frames(3);
        Assert.True(probe.Events.Count == 1, why);
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_download_before_any_list_is_too_early()
    {
        Sdk.StartDownload(3);

        Assert.Equal(["infoFail:" + GameDownloadSDK.CallInfoFirst], probe.Events);
    }

    [NginxFact]
    public void An_empty_directory_name_reads_its_list_but_cannot_download()
    {
        Publish(("a.txt", "alpha"));

        Sdk.GetDownloadInfo(ListUrl, "");
        Assert.Equal($"info:{CacheDir}|5|1", AwaitOutcome(1));
        // The information step works with an empty name and leaves its list on disk, but the start
        // below is answered as if nothing had been prepared.
        Assert.True(File.Exists(CacheDir + GameDownloadUtils.LIST_SETTING));
        Sdk.StartDownload(1);

        Assert.Equal("infoFail:" + GameDownloadSDK.CallInfoFirst, AwaitOutcome(2));
    }

    [NginxFact]
    public void A_backup_that_names_a_file_twice_fails_the_info_step()
    {
        Publish(("a.txt", "alpha"));
        string folder = Directory.CreateDirectory(ZarnUtils.Join(CacheDir, "pack")).FullName;
        // The served list is sound; the duplicate a.txt is in the local backup alone, so the
        // failure comes from reading that for comparison.
        File.WriteAllText(Path.Combine(folder, GameDownloadUtils.LIST_SETTING_BACKUP), "x|1|a.txt|5\nx|2|a.txt|5\n");

        Sdk.GetDownloadInfo(ListUrl, "pack");

        Assert.StartsWith("infoFail:The list names a.txt twice", AwaitOutcome(1));
    }

    [NginxFact]
    public void A_list_that_is_not_there_fails_as_the_list_download()
    {
        Sdk.GetDownloadInfo(Cdn.Url("remote/none.txt"), "pack");

        Assert.StartsWith("listFail:HTTP/1.1 404", AwaitOutcome(1));
    }

    [NginxFact]
    public void Two_directories_prepared_one_after_the_other_download_only_the_second()
    {
        Publish(("a.txt", "alpha"));
        Sdk.GetDownloadInfo(ListUrl, "first");
        AwaitOutcome(1);
        Sdk.GetDownloadInfo(ListUrl, "second");
        AwaitOutcome(2);

        // Preparing "second" replaces "first" instead of queueing behind it, so one start
        // downloads one directory.
        Sdk.StartDownload(1);

        Assert.Equal("suc:" + ZarnUtils.Join(CacheDir, "second"), AwaitOutcome(3));
        Assert.False(File.Exists(Path.Combine(ZarnUtils.Join(CacheDir, "first"), "a.txt")));
    }

    [NginxFact]
    public void A_directory_whose_list_failed_does_not_download_the_one_before()
    {
        Publish(("a.txt", "alpha"));
        Sdk.GetDownloadInfo(ListUrl, "first");
        AwaitOutcome(1);
        Sdk.GetDownloadInfo(Cdn.Url("remote/none.txt"), "second");
        Assert.StartsWith("listFail:", AwaitOutcome(2));

        // The failed request for "second" has also dropped the prepared "first"; otherwise this
        // start would download a directory the caller had moved on from.
        Sdk.StartDownload(1);

        Assert.Equal("infoFail:" + GameDownloadSDK.CallInfoFirst, AwaitOutcome(3));
        Assert.False(File.Exists(Path.Combine(ZarnUtils.Join(CacheDir, "second"), GameDownloadUtils.LIST_SETTING_BACKUP)));
    }
}
