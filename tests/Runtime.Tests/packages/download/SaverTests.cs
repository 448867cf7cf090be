/*
 * Checks the savers that receive downloaded bytes. The call order is Initialize, which reports how
 * many bytes are already held, then Write, then DownloadCompleted with the outcome, then Release.
 * The disk savers write to a temporary file beside the target and move it into place only on
 * success, so an unfinished download never appears under the final name. Further tests cover the
 * CRC kept during writing, the checked variant that picks its target by that CRC, syncing to disk,
 * and the savers that keep bytes in memory or drop them.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Download;

public class SaverTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// object.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The same length and seed give the same bytes, so a test can build the expected content again
    /// instead of keeping it.
    /// </summary>
    private static byte[] Data(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    [Fact]
    public void AnAttemptResumesWhereThePartialFileEnds()
    {
        string final = dir.Combine("cache", "ui", "main.ab");
        var data = Data(500, 1);

        var first = new DiskFileSaver(final);
        Assert.Equal(final + ".cache", first.TempFilePath);
        first.Initialize(true, out long cached);
        Assert.Equal(0, cached);
        first.Write(data, 0, 300);
        // Release without DownloadCompleted is how an interrupted attempt ends: the partial file
        // is closed but kept, and nothing appears at the final path.
        first.Release();
        Assert.Equal(data[..300], File.ReadAllBytes(first.TempFilePath));
        Assert.False(File.Exists(final));

        // A later run: a new saver on the same path continues the partial file.
        var second = new DiskFileSaver(final);
        second.Initialize(true, out cached);
        Assert.Equal(300, cached);
        // The reported 300 is the offset to go on from. Bytes 300 to 499 are appended, which
        // completes the 500.
        second.Write(data, 300, 200);
        second.DownloadCompleted(true);
        second.Release();

        Assert.Equal(data, File.ReadAllBytes(final));
        Assert.False(File.Exists(second.TempFilePath));
    }

    [Fact]
    public void InitializingTwiceOnTheOpenStreamKeepsItsLength()
    {
        var saver = new DiskFileSaver(dir.Combine("a.ab"));
        saver.Initialize(true, out _);
        saver.Write(new byte[] { 1, 2, 3 }, 0, 3);
        // No Release comes between the two calls, so the count must include the 3 bytes just
        // written through the open stream, and the next write must land after them.
        saver.Initialize(true, out long cached);
        Assert.Equal(3, cached);
        saver.Write(new byte[] { 4 }, 0, 1);
        saver.Release();
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(saver.TempFilePath));
    }

    [Fact]
    public void ResumeOffDiscardsThePartialFile()
    {
        string final = dir.Combine("a.ab");
        File.WriteAllBytes(final + ".cache", Data(300, 2));
        var saver = new DiskFileSaver(final);
        // Without resume the old 300 bytes must be cut off, not just overwritten from the start;
        // otherwise 299 stale bytes would follow the single new one.
        saver.Initialize(false, out long cached);
        Assert.Equal(0, cached);
        saver.Write(new byte[] { 9 }, 0, 1);
        saver.Release();
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(saver.TempFilePath));
    }

    [Fact]
    public void SuccessReplacesAnOldFinalFile()
    {
        string final = dir.File("a.ab", Data(1000, 3));
        var data = Data(10, 4);
        var saver = new DiskFileSaver(final);
        saver.Initialize(false, out _);
        saver.Write(data, 0, data.Length);
        // The new file is shorter than the old one, so leftovers of the old 1000 bytes would show.
        // The checks run before any Release, which proves that DownloadCompleted itself closes and
        // moves the file.
        saver.DownloadCompleted(true);
        Assert.Equal(data, File.ReadAllBytes(final));
        Assert.False(File.Exists(saver.TempFilePath));
    }

    [Fact]
    public void FailureDropsThePartialFileAndKeepsTheFinalOne()
    {
        var old = Data(50, 5);
        string final = dir.File("a.ab", old);
        var saver = new DiskFileSaver(final);
        saver.Initialize(true, out _);
        saver.Write(Data(20, 6), 0, 20);
        // A reported failure differs from a bare Release: the partial file is deleted, so a later
        // run starts from zero. The older final file stays untouched, and Release may still
        // follow.
        saver.DownloadCompleted(false);
        saver.Release();
        Assert.False(File.Exists(saver.TempFilePath));
        Assert.Equal(old, File.ReadAllBytes(final));
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("ui/../../outside.ab")]
    [InlineData("/tmp/outside.ab")]
    [InlineData("")]
    public void UnsafePackagePathsAreRefusedBeforeAnyFileExists(string packagePath)
    {
        string cache = dir.Combine("cache");
        // The constructor itself must throw, before it creates the cache folder. The last check
        // looks at the whole test folder because "../outside.ab" would land there, beside the
        // cache.
        Assert.Throws<ArgumentException>(() => new DiskFileSaver(cache, packagePath));
        Assert.False(Directory.Exists(cache));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void APackagePathResolvesUnderTheCacheFolder()
    {
        string cache = dir.Combine("cache");
        var saver = new DiskFileSaver(cache, "ui/main.ab");
        Assert.Equal(Path.Combine(Path.GetFullPath(cache), "ui", "main.ab"), saver.FinalFilePath);
        // The message is the bare parameter name, compared exactly. Path.Combine does not resolve
        // "..", so the next line hands the constructor a path that still contains that segment and
        // must be refused too.
        Assert.Equal("finalFilePath", Assert.Throws<ArgumentException>(() => new DiskFileSaver("")).Message);
        Assert.Throws<ArgumentException>(() => new DiskFileSaver(Path.Combine(cache, "..", "x.ab")));
    }

    /// <summary>How the bytes reach the file: in one attempt, resumed by a later saver, or started over.</summary>
    public static TheoryData<string> CrcWrites() => new() { "one attempt", "resumed in a later run", "started over" };

    [Theory]
    [MemberData(nameof(CrcWrites))]
    public void TheCrcComputedWhileWritingIsThatOfTheFinishedFile(string how)
    {
        string final = dir.Combine("cache", "p.ab");
        var data = Data(700_000, 7);
        // ComputeCrc is set before Initialize, because a resumed saver has to take in the bytes
        // already on disk at that point.
        var saver = new DiskFileSaver(final) { ComputeCrc = true };
        saver.Initialize(true, out _);
        switch (how)
        {
            case "one attempt":
                saver.Write(data, 0, data.Length);
                break;
            case "resumed in a later run":
                saver.Write(data, 0, 300_001);
                saver.Release();
                saver = new DiskFileSaver(final) { ComputeCrc = true };
                saver.Initialize(true, out long kept);
                Assert.Equal(300_001, kept);
                // Nothing has been written through this saver yet, so a matching CRC proves that
                // Initialize hashed the 300,001 kept bytes. The rest then continues from that
                // state.
                Assert.Equal(PackageUtils.StreamCrc(new MemoryStream(data[..300_001])), saver.Crc);
                saver.Write(data, 300_001, data.Length - 300_001);
                break;
            case "started over":
                saver.Write(Data(1000, 8), 0, 1000);
                // Starting over must reset the running CRC together with the file, or the 1000
                // discarded bytes would still count in the result.
                saver.Initialize(false, out _);
                saver.Write(data, 0, data.Length);
                break;
        }
        saver.DownloadCompleted(true);
        saver.Release();
        Assert.Equal(data, File.ReadAllBytes(final));
        Assert.Equal(PackageUtils.StreamCrc(new MemoryStream(data)), saver.Crc);
        Assert.Equal(final, saver.CompletedFilePath);
        // A saver that was not asked to compute a CRC reports null, so callers can tell "not
        // computed" from a real value.
        Assert.Null(new DiskFileSaver(final).Crc);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACheckedPackageGoesStraightToItsPathOnlyWhenItsCrcMatches(bool intact)
    {
        string package = dir.Combine("cache", "p.ab");
        string uncheckedPath = package + PackageManager.UncheckedSuffix;
        var data = Data(5000, 9);
        // A stale unchecked file of an earlier run.
        dir.File("cache/p.ab" + PackageManager.UncheckedSuffix, Data(10, 10));
        // The saver gets both possible targets and the expected CRC. A match sends the file to the
        // package path; a mismatch leaves it at the unchecked path.
        var saver = new CheckedPackageSaver(uncheckedPath, package, PackageUtils.StreamCrc(new MemoryStream(data)));
        saver.Initialize(true, out _);
        var sent = (byte[])data.Clone();
        if (!intact)
            sent[4321] ^= 1;
        saver.Write(sent, 0, sent.Length);
        saver.DownloadCompleted(true);
        saver.Release();

        Assert.Equal(intact, saver.Verified);
        Assert.Equal(intact, File.Exists(package));
        // The stale file must be gone in both cases: removed when the package is intact, and
        // replaced by the 5000 new bytes when it is not.
        Assert.Equal(!intact, File.Exists(uncheckedPath));
        Assert.Equal(sent, File.ReadAllBytes(intact ? package : uncheckedPath));
        Assert.False(File.Exists(saver.TempFilePath));
    }

    [Fact]
    public async Task ManyFilesFinishingTogetherAllBecomeDurableAndMoveIntoPlace()
    {
        // Each file has its own length, 100 to 163 bytes, and its own seed, so a file moved to
        // another's path would be noticed.
        var savers = Enumerable.Range(0, 64).Select(i => new DiskFileSaver(dir.Combine("many", i + ".ab"))).ToArray();
        await Task.WhenAll(savers.Select((saver, i) => Task.Run(async () =>
        {
            saver.Initialize(false, out _);
            saver.Write(Data(100 + i, i), 0, 100 + i);
            saver.DownloadCompleted(true);
            saver.Release();
            // Durable is awaited after Release, so the sync to disk must not depend on the saver
            // still being open.
            await saver.Durable;
        })));
        for (int i = 0; i < savers.Length; i++)
            Assert.Equal(Data(100 + i, i), File.ReadAllBytes(savers[i].FinalFilePath));
        Assert.Empty(Directory.GetFiles(dir.Combine("many"), "*" + DiskFileSaver.CacheSuffix));
    }

    [Fact]
    public async Task AFileGoneBeforeItsSyncFailsAloneInItsGroup()
    {
        string kept = dir.File("kept.ab", Data(100, 11));
        // Both requests are made before either is awaited, so they can fall into one group.
        // Awaiting the good one first shows that the missing file's error does not spread to it.
        var gone = FileSync.WhenDurableAsync(dir.Combine("never-there.ab"));
        var durable = FileSync.WhenDurableAsync(kept);
        await durable;
        await Assert.ThrowsAnyAsync<IOException>(() => gone);
    }

    [Fact]
    public void EmptySaverAlwaysStartsFromZero()
    {
        var saver = new EmptySaver();
        // Writing before Initialize is accepted here, and since the bytes are not kept, even a
        // resume reports 0.
        saver.Write(new byte[10], 0, 10);
        saver.Initialize(true, out long cached);
        Assert.Equal(0, cached);
        saver.DownloadCompleted(true);
        saver.Release();
    }

    [Fact]
    public void MemorySaverResumesInMemoryAndKeepsTheBytesAfterRelease()
    {
        var saver = new MemorySaver();
        Assert.Empty(saver.Bytes);
        saver.Initialize(true, out long cached);
        Assert.Equal(0, cached);
        // The text takes 6 bytes in UTF-8 because "é" needs two. The first write covers "hé" and
        // the second "llo".
        saver.Write("héllo"u8.ToArray(), 0, 3);
        saver.Initialize(true, out cached);
        Assert.Equal(3, cached);
        saver.Write("héllo"u8.ToArray(), 3, 3);
        saver.DownloadCompleted(true);
        saver.Release();
        Assert.Equal("héllo", saver.Text);
        Assert.Equal("héllo"u8.ToArray(), saver.Bytes);

        // Release keeps the bytes readable but ends the chance to resume: the next Initialize
        // starts empty even with resume on. Before a Release, as above, it would have continued.
        saver.Initialize(true, out cached);
        Assert.Equal(0, cached);
        Assert.Empty(saver.Bytes);
        saver.Write(new byte[] { 1, 2 }, 0, 2);
        saver.Initialize(false, out cached);
        Assert.Equal(0, cached);
        saver.Write(new byte[] { 3 }, 0, 1);
        Assert.Equal(new byte[] { 3 }, saver.Bytes);
        // A failed download also clears the bytes, so a reader cannot mistake partial content for
        // a result.
        saver.DownloadCompleted(false);
        Assert.Empty(saver.Bytes);
    }
}
