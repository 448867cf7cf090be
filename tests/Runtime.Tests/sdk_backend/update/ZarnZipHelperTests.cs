/*
 * Drives ZarnZipHelper with real archives in a temporary folder and checks its files, its
 * callbacks and its record of unpacked names. Put writes an archive and Unzip starts the run, then
 * steps frames until an answer is in heard. Besides the good case, the tests cover broken
 * archives, a wrong md5, entries that would replace installed files, and archives that state more
 * bytes than they may unpack to. In the refused and failed cases they also check what must not be
 * left on disk or in the record.
 */
using System.IO.Compression;
using Engine;
using RuntimeTests.Sdk;
using TestPeers;
using WebGLAdapter;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Update;

/// <summary>The SDK's unzipper: archives unpacked next to themselves off the main thread, answered on it.</summary>
public sealed class ZarnZipHelperTests : SdkScope
{
    private readonly List<string> heard = new();
    private readonly List<(long Size, long Total, int Frame)> progress = new();
    /// <summary>
    /// Set with "or" in the callbacks, so one call from another thread is remembered to the end.
    /// </summary>
    private bool offMainThread;
    /// <summary>
    /// The frame of the success answer; a failure leaves it at 0.
    /// </summary>
    private int answeredIn;

    /// <summary>
    /// Ends in a slash, as the path in the success callback does, so the two can be compared as
    /// text.
    /// </summary>
    private static string Folder => Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, "zips")).FullName + "/";

    private static string Put(string name, byte[] zip)
    {
        string path = Folder + name;
        File.WriteAllBytes(path, zip);
        return path;
    }

    /// <summary>
    /// Returns after the first answer. The list heard must be empty beforehand, or the wait ends at
    /// once on an old answer.
    /// </summary>
    private void Unzip(List<string> paths, bool topDir = false)
    {
        ZarnZipHelper.Instance!.UnZipFiles(paths, topDir,
            (size, total) =>
            {
                offMainThread |= !MainThread.IsMainThread;
                progress.Add((size, total, Time.frameCount));
            },
            path =>
            {
                offMainThread |= !MainThread.IsMainThread;
                heard.Add("done:" + path);
                answeredIn = Time.frameCount;
            },
            msg =>
            {
                offMainThread |= !MainThread.IsMainThread;
                heard.Add("fail:" + msg);
            });
        if (!Engine.StepUntil(() => heard.Count > 0, 60))
            throw new TimeoutException("the unzip's answer");
        // Gives a wrongly repeated answer time to arrive, so that Assert.Single can catch it.
        Frames(3);
    }

    /// <summary>
    /// The fixed seed makes the bytes repeatable, and random bytes hardly compress.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Archives_unpack_in_order_next_to_themselves_with_progress_while_frames_go_on()
    {
        // Eight mebibytes keep the unpacking busy long enough for several frames to pass.
        var big = Bytes(8 << 20, 1);
        string a = Put("a.zip", ZipFixture.Build(("deep/big.bin", big), ("empty/", []), ("top.txt", ZipFixture.Text("top"))));
        string b = Put("b.zip", ZipFixture.Build(("top.txt", ZipFixture.Text("second wins")), ("more.bin", Bytes(3 << 20, 2))));
        // The stated sizes of both archives: 8,388,608 for the big file, 3 for "top", 11 for
        // "second wins" and 3,145,728 for more.bin, together 11,534,350. The empty folder adds
        // nothing.
        long total = big.Length + 3 + 11 + (3 << 20);
        int start = Time.frameCount;

        Unzip([a, b]);

        Assert.Equal(["done:" + Folder], heard);
        Assert.False(offMainThread);
        Assert.Equal(big, File.ReadAllBytes(Folder + "deep/big.bin"));
        Assert.True(Directory.Exists(Folder + "empty"));
        // Both archives hold top.txt, so its final text shows that they were unpacked in the given
        // order.
        Assert.Equal("second wins", File.ReadAllText(Folder + "top.txt"));
        // With no list md5 stored beforehand, the record starts with the separator.
        Assert.Equal("|a.zip|b.zip", MyPlayerPrefs.GetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG));
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(total, p.Total));
        float last = 0f;
        foreach (var (size, _, _) in progress)
        {
            // One hundredth of this total is about 115,344 bytes, and the first report must pass
            // that step too.
            float fraction = (float)size / total;
            Assert.True(fraction - last > 0.01f, "progress is told only after it grew by more than 0.01");
            last = fraction;
        }
        // The last report may stay below the total, because a remaining step of 0.01 or less is
        // not told.
        Assert.True(progress[^1].Size <= total);
        Assert.True(answeredIn - start >= 2, "frames went on while the archives were unpacked");
        Assert.True(progress.Select(p => p.Frame).Distinct().Count() >= 2, "progress came over several frames");
    }

    [Fact]
    public void An_archive_unpacked_again_is_recorded_once_and_a_top_folder_takes_its_name()
    {
        string a = Put("list.zip", ZipFixture.Build(("list.txt", ZipFixture.Text("x"))));
        // The stored text already ends in a separator, and the expected "md5|list.zip" shows that
        // no second one is added.
        MyPlayerPrefs.SetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG, "md5|");

        // With topDir the content goes into a folder named after the archive without its
        // extension, here "list/".
        Unzip([a], topDir: true);
        // Without this the second wait would end on the first answer.
        heard.Clear();
        Unzip([a]);

        Assert.Equal("x", File.ReadAllText(Folder + "list/list.txt"));
        Assert.Equal("x", File.ReadAllText(Folder + "list.txt"));
        Assert.Equal("md5|list.zip", MyPlayerPrefs.GetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG));
    }

    [Fact]
    public void No_archive_completes_with_the_empty_text()
    {
        Unzip([]);

        Assert.Equal(["done:"], heard);
    }

    /// <summary>
    /// A null message means that only the failure itself is fixed, not its wording. Entry 1 is
    /// big.txt with 5000 bytes, so a stated 100 is too few and 6000 too many.
    /// </summary>
    public static TheoryData<string, byte[], string?> BrokenArchives()
    {
        var ok = ZipFixture.Build(("good.txt", ZipFixture.Text("good")), ("big.txt", ZipFixture.Text(new string('x', 5000))));
        return new()
        {
            { "a parent-folder step", ZipFixture.Build(("good.txt", ZipFixture.Text("good")), ("../e", ZipFixture.Text("evil"))), UnzipJob.EntryFailed },
            { "a deeper parent-folder step", ZipFixture.Build(("sub/../../e", ZipFixture.Text("evil"))), UnzipJob.EntryFailed },
            { "a rooted name", ZipFixture.Build(("/tmp/abs-" + Guid.NewGuid().ToString("N"), ZipFixture.Text("evil"))), UnzipJob.EntryFailed },
            { "an entry larger than stated", ZipFixture.WithStatedSize(ok, 1, 100), UnzipJob.EntryFailed },
            { "an entry smaller than stated", ZipFixture.WithStatedSize(ok, 1, 6000), null },
            { "a truncated archive", ZipFixture.Truncated(ok, ok.Length - 30), null },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void A_broken_archive_fails_once_and_stops_the_run(string why, byte[] zip, string? message)
    {
        string bad = Put("bad.zip", zip);
        string later = Put("later.zip", ZipFixture.Build(("later.txt", ZipFixture.Text("later"))));

        Unzip([bad, later]);

        // Two archives were given, but the first failure ends the run with a single answer.
        var answer = Assert.Single(heard);
        // "fail:" has 5 characters, so a longer text shows that a reason follows it.
        Assert.True(answer.StartsWith("fail:", StringComparison.Ordinal) && answer.Length > 5, why + ": " + answer);
        if (message != null)
            Assert.Equal("fail:" + message, answer);
        Assert.False(File.Exists(Folder + "later.txt"), why);
        // Where both "../e" and "sub/../../e" would land, as the archives lie one folder below
        // this path.
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "e")), why);
        Assert.False(File.Exists(Folder + "big.txt"), why + ": the broken entry is not left behind");
        Assert.Equal(string.Empty, MyPlayerPrefs.GetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG));
    }

    [Fact]
    public void An_archive_without_its_listed_md5_is_not_unpacked()
    {
        string path = Put("a.zip", ZipFixture.Build(("a.txt", ZipFixture.Text("alpha"))));
        string? failed = null;

        // The expected md5s are keyed by full path, so the lookup depends on Path.GetFullPath. The
        // progress callback may be null.
        ZarnZipHelper.Instance!.UnZipFiles([path], false, null, p => heard.Add("done:" + p), msg => heard.Add("fail:" + msg),
            new Dictionary<string, string> { [Path.GetFullPath(path)] = new string('0', 32) }, archive => failed = archive);
        Assert.True(Engine.StepUntil(() => heard.Count > 0, 30));

        Assert.Equal(["fail:" + path + " MD5不正确"], heard);
        // The last callback names the archive that failed, with the path as it was given.
        Assert.Equal(path, failed);
        Assert.False(File.Exists(Folder + "a.txt"));
    }

    /// <summary>
    /// Each function changes entry 1, which is sub/keep.txt with 5000 bytes, and leaves first.txt
    /// whole.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenEntries() => new()
    {
        { "damaged data", zip => ZipFixture.WithDamagedData(zip, 1) },
        { "more data than stated", zip => ZipFixture.WithStatedSize(zip, 1, 100) },
        { "less data than stated", zip => ZipFixture.WithStatedSize(zip, 1, 6000) },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_broken_entry_leaves_the_file_it_would_replace_as_it_was(string why, Func<byte[], byte[]> damage)
    {
        Directory.CreateDirectory(Folder + "sub");
        File.WriteAllText(Folder + "sub/keep.txt", "installed");
        // Stored entries have no compressed stream whose decoding could fail, so changed content
        // has to be noticed by another check, such as the checksum the zip format keeps for an
        // entry.
        var zip = ZipFixture.Build(CompressionLevel.NoCompression,
            ("first.txt", ZipFixture.Text("first")), ("sub/keep.txt", ZipFixture.Text(new string('n', 5000))));
        string path = Put("update.zip", damage(zip));

        Unzip([path]);

        Assert.Equal("fail:" + UnzipJob.EntryFailed, Assert.Single(heard));
        // The installed text survives only if the new content is checked in full before it takes
        // the file's place.
        Assert.Equal("installed", File.ReadAllText(Folder + "sub/keep.txt"));
        // Searches subfolders too, because the broken entry lies in "sub".
        Assert.Empty(Directory.GetFiles(Folder, "*" + UnzipJob.PartSuffix, SearchOption.AllDirectories));
        Assert.Equal(string.Empty, MyPlayerPrefs.GetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG));
        Assert.True(heard.Count == 1, why);
    }

    /// <summary>
    /// The archive states 1,200,000 bytes. That is over a bound of 1,048,576 whether or not files
    /// are replaced, while a bound of 0 refuses nothing. It is also over 1,000,000 free bytes,
    /// unless the installed files of the same names give back their 1,200,000.
    /// </summary>
    public static TheoryData<string, long, long, bool, string?> Budgets() => new()
    {
        // bound, free space (-1: unknown), whether the archive's files are installed already, the refusal
        { "past the fixed bound", 1 << 20, -1, false, "more than the 1048576 bytes one archive may unpack to" },
        { "past the bound with nothing to tell the free space", 0, -1, false, null },
        { "past the free space", ZarnZipHelper.DefaultMaxArchiveBytes, 1_000_000, false, "which has 1000000 free" },
        { "within the free space once replaced files give theirs back", ZarnZipHelper.DefaultMaxArchiveBytes, 1_000_000, true, null },
        { "past the bound even when replacing", 1 << 20, -1, true, "more than the 1048576 bytes one archive may unpack to" },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void An_archive_that_states_more_than_its_budget_is_refused_before_anything_is_written(string why, long bound, long free,
        bool installed, string? refusal)
    {
        if (installed)
        {
            // Installed files hold zeros and the archive's hold ones and twos, so the last byte
            // tells which version is on disk.
            File.WriteAllBytes(Folder + "a.bin", new byte[600_000]);
            File.WriteAllBytes(Folder + "b.bin", new byte[600_000]);
        }
        string path = Put("big.zip", ZipFixture.Build(("a.bin", Enumerable.Repeat((byte)1, 600_000).ToArray()), ("b.bin", Enumerable.Repeat((byte)2, 600_000).ToArray())));
        ZarnZipHelper.Instance!.maxArchiveBytes = bound;
        // Replaces the real disk query, so the case does not depend on the machine it runs on.
        ZarnZipHelper.Instance.FreeSpaceOf = _ => free;

        Unzip([path]);

        string answer = Assert.Single(heard);
        if (refusal == null)
        {
            Assert.True(answer == "done:" + Folder, why + ": " + answer);
            Assert.Equal(1, File.ReadAllBytes(Folder + "a.bin")[^1]);
            return;
        }
        Assert.True(answer.StartsWith("fail:" + path, StringComparison.Ordinal) && answer.EndsWith(refusal, StringComparison.Ordinal), why + ": " + answer);
        // After a refusal a.bin exists only if it was installed before.
        Assert.Equal(installed, File.Exists(Folder + "a.bin"));
        if (installed)
            Assert.Equal(0, File.ReadAllBytes(Folder + "a.bin")[^1]);
        Assert.Empty(Directory.GetFiles(Folder, "*" + UnzipJob.PartSuffix));
        Assert.Equal(string.Empty, MyPlayerPrefs.GetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG));
    }

    /// <summary>
    /// Built at most once and shared by both cases, as making a gibibyte of zeros is costly.
    /// </summary>
    private static readonly Lazy<byte[]> GibibyteOfZeros = new(() => ZipFixture.Zeros("zeros.bin", 1L << 30));

    /// <summary>
    /// A gibibyte does not fit on the 64 MiB disk, so the free space refuses it. It does fit on the
    /// 3 GiB disk, where the default bound of 512 MiB has to refuse it instead.
    /// </summary>
    [SkippableTheory]
    [InlineData(64L << 20, "free")]
    [InlineData(3L << 30, "more than the 536870912 bytes one archive may unpack to")]
    public void A_small_zip_of_a_gibibyte_is_refused_before_it_fills_its_disk(long diskBytes, string refusal)
    {
        using var disk = TmpfsDisk.TryMount(diskBytes, out string? why);
        // Comes before the archive is built, so a machine that cannot mount the disk skips that
        // work.
        Skip.If(disk == null, why);
        byte[] zip = GibibyteOfZeros.Value;
        Assert.True(zip.Length < 2 << 20, $"the archive is {zip.Length} bytes");
        string path = Path.Combine(disk!.Path, "zeros.zip");
        File.WriteAllBytes(path, zip);
        // Taken after the archive was written, so the difference below counts only what the
        // unpacking used.
        long used = disk.UsedBytes;

        Unzip([path]);

        string answer = Assert.Single(heard);
        Assert.True(answer.StartsWith("fail:" + path, StringComparison.Ordinal) && answer.Contains(refusal, StringComparison.Ordinal), answer);
        Assert.Equal(["zeros.zip"], Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName));
        // Allows less than one mebibyte of growth, so a refusal that came only after much of the
        // data was written would fail here.
        Assert.True(disk.UsedBytes - used < 1 << 20, $"{disk.UsedBytes - used} bytes were written");
    }
}
