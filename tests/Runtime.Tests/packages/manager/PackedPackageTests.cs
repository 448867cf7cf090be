/*
 * Tests how a downloaded file becomes usable cache content, and what is left when that fails or is
 * cut short. The usual path is to build a pack and its description with Packages, put the bytes in
 * place with Packages.Download, let HandleSeparatPackage check and unpack them, and then compare
 * its error code, the cache folder and IsDownloaded. A marker at the package's own path records
 * the unpacked bundles and makes the package count as present. StoredZip and ZipRecords build zips
 * whose records contradict their content.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using RemotePackage;

namespace RuntimeTests.Packages.Manager;

public class PackedPackageTests
{
    /// <summary>
    /// X is 8 bytes and Y is 25, so content that lands in the wrong bundle shows in the length as
    /// well as in the bytes.
    /// </summary>
    private static readonly byte[] X = Packages.Bytes("bundle x");
    private static readonly byte[] Y = Packages.Bytes("bundle y, a little longer");

    [Theory]
    [MemberData(nameof(Packages.Packers), MemberType = typeof(Packages))]
    public void APackedPackageBecomesItsBundlesAndAMarkerThatRecordsThem(string kind)
    {
        using var scope = new ManagerScope();
        var packer = Packages.Packer(kind);
        scope.Manager.PackagePacker = packer;
        byte[] pack = Packages.Pack(packer, ("b/x.ab", X), ("b/deep/y.ab", Y));
        var package = Packages.Packed("packs/p.bytes", pack, "b/x.ab", "b/deep/y.ab");
        scope.WriteCache("b/x.ab", Packages.Bytes("an older x, replaced"));

        Packages.Download(scope.Manager, package, pack);
        // A finished download is not yet a present package: that takes the unpacking below, which
        // writes the marker.
        Assert.False(scope.Manager.IsDownloaded(package));
        Assert.True(scope.Manager.HandleSeparatPackage(package, out int code, out string? error), error);

        Assert.Equal(0, code);
        // The pack itself is not kept. Its path, packs/p.bytes, now holds the marker, and the
        // download under its temporary name is gone.
        Assert.Equal(new[] { "b/deep/y.ab", "b/x.ab", "packs/p.bytes" }, scope.CacheFiles());
        Assert.True(PackedMarker.TryRead(File.ReadAllBytes(scope.CachePath("packs/p.bytes")), out var recorded));
        // The cast gives the tuples a long length, as the marker's records have. Both sides are in
        // name order, so the order in which the marker lists its bundles does not matter.
        Assert.Equal(new[] { ("b/deep/y.ab", (long)Y.Length, Crc32.HashToUInt32(Y)), ("b/x.ab", X.Length, Crc32.HashToUInt32(X)) },
            recorded!.Values.Select(b => (b.Name, b.Length, b.Crc)).Order());
        Assert.Equal(X, File.ReadAllBytes(scope.CachePath("b/x.ab")));
        Assert.Equal(Y, File.ReadAllBytes(scope.CachePath("b/deep/y.ab")));
        // The work folder is the package's path with _temp in place of the extension; after a
        // success nothing of it stays.
        Assert.False(Directory.Exists(scope.CachePath("packs/p_temp")));
        Assert.True(scope.Manager.IsDownloaded(package));
    }

    [Fact]
    public void ASingleBundleReachesItsPathOnlyAfterItsCrcPassed()
    {
        using var scope = new ManagerScope();
        var package = Packages.Single("a/one.ab", X);
        // While the check is on, the bytes wait under a suffixed name, so a file at the real path
        // has passed its CRC.
        Assert.EndsWith("a/one.ab" + PackageManager.UncheckedSuffix, scope.Manager.GetDownloadDiskPath(package));

        // The bytes of Y stand in for a damaged download of X, so the CRC in the package's
        // description cannot match.
        Packages.Download(scope.Manager, package, Y);
        Assert.False(scope.Manager.HandleSeparatPackage(package, out int code, out string? error));
        Assert.Equal((DownloadErrorCode.CRCFaield, "crc validate failed"), (code, error));
        // The refused download is deleted too, which leaves the way free for fetching the same
        // package again below.
        Assert.Empty(scope.CacheFiles());

        Packages.Download(scope.Manager, package, X);
        Assert.True(scope.Manager.HandleSeparatPackage(package, out code, out _));
        Assert.Equal(new[] { "a/one.ab" }, scope.CacheFiles());
        Assert.Equal(X, File.ReadAllBytes(scope.CachePath("a/one.ab")));

        // Without a check the download goes straight to its place.
        scope.Manager.CRCValidate = false;
        Assert.Equal(scope.Manager.PathToDiskPath("a/one.ab"), scope.Manager.GetDownloadDiskPath(package)!.Replace('\\', '/'));
    }

    [Fact]
    public void MissingDownloadsPackersAndUnsafePathsAreRefusedWithTheirCodes()
    {
        using var scope = new ManagerScope();
        byte[] pack = Packages.Pack(new PackageDefaultPacker(), ("x.ab", X));
        var package = Packages.Packed("p.bytes", pack, "x.ab");

        Assert.False(scope.Manager.HandleSeparatPackage(package, out int code, out string? error));
        Assert.Equal(DownloadErrorCode.LocalPackageNotExist, code);
        Assert.StartsWith("远程包下载成功但是本地资源不存在:", error);

        Packages.Download(scope.Manager, package, pack);
        // The file is there this time, but no PackagePacker was set in this scope, so the refusal
        // has another code.
        Assert.False(scope.Manager.HandleSeparatPackage(package, out code, out error));
        Assert.Equal(DownloadErrorCode.UnsetPackagePacker, code);
        Assert.Equal("资源不能被解包，请设置PackageManager.PackagePacker来解包该资源:" + scope.Manager.PathToDiskPath("p.bytes"), error);

        var outside = new SingleABPackageInfo { Path = "../escaped.ab" };
        // A path that climbs out of the cache folder is answered with the code of a missing file,
        // not with an exception.
        Assert.False(scope.Manager.HandleSeparatPackage(outside, out code, out _));
        Assert.Equal(DownloadErrorCode.LocalPackageNotExist, code);
    }

    /// <summary>
    /// The entries leave the cache in different ways: climbing directly, climbing after entering a
    /// folder, by an absolute path, and with backslashes. For example, "b/../../escaped.ab" enters
    /// b, goes back to the cache folder and then one level above it.
    /// </summary>
    [Theory]
    [InlineData("default", "../escaped.ab")]
    [InlineData("zip", "../escaped.ab")]
    [InlineData("default", "b/../../escaped.ab")]
    [InlineData("zip", "/tmp/escaped.ab")]
    [InlineData("default", "..\\escaped.ab")]
    public void AnEntryLeavingTheCacheFailsTheWholePack(string kind, string evil)
    {
        using var scope = new ManagerScope();
        var packer = Packages.Packer(kind);
        scope.Manager.PackagePacker = packer;
        // The harmless b/x.ab comes first, so the test also shows that entries ahead of the
        // refused one are not kept.
        byte[] pack = Packages.Pack(packer, ("b/x.ab", X), (evil, Y));
        var package = Packages.Packed("p.bytes", pack, "b/x.ab");
        Packages.Download(scope.Manager, package, pack);

        Assert.False(scope.Manager.HandleSeparatPackage(package, out int code, out string? error));

        Assert.Equal(DownloadErrorCode.UnpackPackageFailed, code);
        Assert.Contains("outside", error);
        Assert.Empty(scope.CacheFiles());
        Assert.False(File.Exists(Path.Combine(scope.CacheDir, "..", "escaped.ab")));
        // Something else on the machine may own a file of this name, so its existence alone proves
        // nothing; only the bytes of Y would show an escape.
        Assert.False(File.Exists("/tmp/escaped.ab") && File.ReadAllBytes("/tmp/escaped.ab").SequenceEqual(Y));
        Assert.False(scope.Manager.IsDownloaded(package));
    }

    /// <summary>Zip packs whose entry for "b/x.ab" says one thing and holds another: the length it states (in its
    /// local and central records alike) or its CRC-32 is changed after the pack was written. A compressed entry is
    /// cut at the length it states as it is read, so one that holds more shows in its CRC; a stored one is read
    /// whole.</summary>
    [Theory]
    [InlineData("states 4,999 of its 5,000 bytes", 5_000, 4_999, 0u, "does not have the CRC-32")]
    [InlineData("states 5,001 of its 5,000 bytes", 5_000, 5_001, 0u, "holds 5000 of the 5001 bytes")]
    [InlineData("states 1,000 of its 64 MiB", 64 << 20, 1_000, 0u, "does not have the CRC-32")]
    [InlineData("states another CRC", 5_000, 5_000, 1u, "does not have the CRC-32")]
    [InlineData("stored, states 4,999 of its 5,000 bytes", 5_000, 4_999, 0u, "holds more than the 4999 bytes")]
    public void AZipEntryThatIsNotWhatItStatesFailsThePackAndTheInstalledBundlesStay(string lie, int length, uint stated, uint crcFlip, string reason)
    {
        using var scope = new ManagerScope();
        var packer = new PackageZIPPacker();
        scope.Manager.PackagePacker = packer;
        byte[] oldX = Packages.Bytes("the installed x");
        byte[] oldY = Packages.Bytes("the installed y");
        scope.WriteCache("b/x.ab", oldX);
        scope.WriteCache("b/y.ab", oldY);
        var content = new byte[length];
        // At most the first 100,000 bytes are random and the rest stay zero, so the 64 MiB case
        // compresses to a small pack. Seeding with the length gives each case the same content on
        // each run.
        new Random(length).NextBytes(content.AsSpan(0, Math.Min(length, 100_000)));
        // The case's text picks the builder, so a stored case must keep its "stored" prefix. In
        // both packs b/y.ab comes before the false b/x.ab, so a sound new bundle has already been
        // read when the lie is found.
        byte[] pack = lie.StartsWith("stored", StringComparison.Ordinal)
            ? StoredZip(("b/y.ab", Y), ("b/x.ab", content))
            : Packages.Pack(packer, ("b/y.ab", Y), ("b/x.ab", content));
        ZipRecords.Rewrite(pack, "b/x.ab", stated, crcFlip);
        // The configuration describes the pack as served: the lie is inside it, not in its transfer.
        var package = Packages.Packed("p.bytes", pack, "b/x.ab", "b/y.ab");
        Packages.Download(scope.Manager, package, pack);

        Assert.False(scope.Manager.HandleSeparatPackage(package, out int code, out string? error), lie);

        Assert.Equal(DownloadErrorCode.UnpackPackageFailed, code);
        Assert.Contains("b/x.ab", error);
        Assert.Contains(reason, error);
        Assert.Equal(oldX, File.ReadAllBytes(scope.CachePath("b/x.ab")));
        // The sound new y from the same pack must not replace the installed one either: a pack is
        // installed whole or not at all.
        Assert.Equal(oldY, File.ReadAllBytes(scope.CachePath("b/y.ab")));
        Assert.Equal(new[] { "b/x.ab", "b/y.ab" }, scope.CacheFiles());
        Assert.False(scope.Manager.IsDownloaded(package));
    }

    private static byte[] StoredZip(params (string Name, byte[] Content)[] entries)
    {
        using var output = new MemoryStream();
        // The central directory is written when the archive is disposed, so that has to happen
        // before ToArray. Leaving the stream open keeps output readable afterwards.
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                // Declared inside the loop so that each entry is closed before the next is
                // created; an archive in Create mode allows one open entry at a time.
                using var stream = archive.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(content);
            }
        }
        return output.ToArray();
    }

    [Theory]
    [MemberData(nameof(Packages.Packers), MemberType = typeof(Packages))]
    public void AnUnpackingThatFailsAfterItsMovesTakesBackWhatItPutInPlace(string kind)
    {
        using var scope = new ManagerScope();
        var packer = Packages.Packer(kind);
        scope.Manager.PackagePacker = packer;
        byte[] pack = Packages.Pack(packer, ("b/x.ab", X), ("b/y.ab", Y));
        var package = Packages.Packed("p.bytes", pack, "b/x.ab", "b/y.ab");
        Packages.Download(scope.Manager, package, pack);
        // A folder where the marker must go: the bundles are in place when writing it fails.
        Directory.CreateDirectory(scope.CachePath("p.bytes"));

        Assert.False(scope.Manager.HandleSeparatPackage(package, out int code, out _));

        Assert.Equal(DownloadErrorCode.UnpackPackageFailed, code);
        // Both bundles had reached their final paths. They are removed again, because without a
        // marker nothing would record that they belong to a package.
        Assert.Empty(scope.CacheFiles());
        Assert.False(scope.Manager.IsDownloaded(package));
    }

    /// <summary>
    /// The second CRC uses all 32 bits, so a reader that took it for a signed number would return
    /// -1 and fail the comparison.
    /// </summary>
    private static readonly byte[] Marker = PackedMarker.Write([new("b/x.ab", 8, 0x01020304), new("b/deep/y.ab", 25, 0xFFFFFFFF)]);

    // What is read: whether the marker is readable, and how many bundles it records (null: none recorded).
    public static TheoryData<string, byte[], bool, int?> Markers() => new()
    {
        { "an earlier version's empty marker", [], true, null },
        { "the bundles' records", Marker, true, 2 },
        { "no bundles", PackedMarker.Write([]), true, 0 },
        { "another file's bytes", Packages.Bytes("GCPX and so on"), false, null },
        { "cut inside a record", Marker[..^2], false, null },
        { "bytes after the last record", [.. Marker, 0], false, null },
        { "a negative length", PackedMarker.Write([new("b/x.ab", -1, 0)]), false, null },
        { "one path twice", PackedMarker.Write([new("b/x.ab", 1, 0), new("b/x.ab", 1, 0)]), false, null },
    };

    /// <summary>A marker reads back as what was written; one that is not whole counts as damaged, an empty one as recording nothing.</summary>
    [Theory]
    [MemberData(nameof(Markers))]
    public void AMarkerReadsBackWholeOrNotAtAll(string what, byte[] marker, bool readable, int? bundles)
    {
        Assert.Equal(readable, PackedMarker.TryRead(marker, out var recorded));
        // Recorded is null for a damaged marker and for an empty one alike, so callers need the
        // returned bool to tell them apart. A readable marker with a count of 0 is a third case:
        // it states that the pack had no bundles.
        Assert.Equal(bundles, recorded?.Count);
        if (what == "the bundles' records")
        {
            Assert.Equal(new PackedMarker.Bundle("b/x.ab", 8, 0x01020304), recorded!["b/x.ab"]);
            Assert.Equal(new PackedMarker.Bundle("b/deep/y.ab", 25, 0xFFFFFFFF), recorded["b/deep/y.ab"]);
        }
    }

    [Fact]
    public void DefaultPacksWithNoEntriesSucceedAndCutOnesFail()
    {
        using var scope = new ManagerScope();
        var packer = new PackageDefaultPacker();
        scope.Manager.PackagePacker = packer;
        // With the check on, the cut pack below would be refused for its CRC; with it off, the
        // packer itself has to notice the missing bytes.
        scope.Manager.CRCValidate = false;

        byte[] empty = Packages.Pack(packer);
        var nothing = Packages.Packed("empty.bytes", empty);
        Packages.Download(scope.Manager, nothing, empty);
        Assert.True(scope.Manager.HandleSeparatPackage(nothing, out _, out _));
        // A pack without entries still leaves its marker, which is what makes the package count as
        // present.
        Assert.Equal(new[] { "empty.bytes" }, scope.CacheFiles());

        byte[] pack = Packages.Pack(packer, ("x.ab", X), ("y.ab", Y));
        var cut = Packages.Packed("cut.bytes", pack, "x.ab", "y.ab");
        // The three missing bytes belong to y.ab, the last entry. x.ab is whole in the pack, yet
        // it is not kept.
        Packages.Download(scope.Manager, cut, pack[..^3]);
        Assert.False(scope.Manager.HandleSeparatPackage(cut, out int code, out string? error));
        Assert.Equal(DownloadErrorCode.UnpackPackageFailed, code);
        Assert.Contains("y.ab", error);
        Assert.Equal(new[] { "empty.bytes" }, scope.CacheFiles());
    }

    /// <summary>What the cache holds when the process dies at each step of download, check and unpacking.</summary>
    public static TheoryData<string, bool> CrashPoints() => new()
    {
        { "during the download", false },
        { "after the download, before the check", false },
        { "after a corrupt download, before the check", false },
        { "during the unpacking", false },
        { "while the bundles move", false },
        { "after the marker, before the download is removed", true },
        { "during the flag append", true },
    };

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void ARestartAfterACrashSeesThePackageOnlyWhenWholeAndCompletesIt(string crashPoint, bool presentAfterRestart)
    {
        using var root = new TempDir();
        var packer = new PackageZIPPacker();
        byte[] pack = Packages.Pack(packer, ("b/x.ab", X), ("b/y.ab", Y));
        var package = Packages.Packed("p.bytes", pack, "b/x.ab", "b/y.ab");
        // From here on the test uses the package held by the configuration, so the Id compared
        // with the flags below is the one the manager works with.
        var config = Packages.Config(package);
        package = (MultiABPackageInfo)config.PackageList![0];

        // Nothing is interrupted for real: this scope writes by hand the files that a crash at the
        // given step would leave, at the paths the manager uses.
        using (var first = new ManagerScope(root.Path))
        {
            string download = first.Manager.GetDownloadDiskPath(package)!;
            Directory.CreateDirectory(first.CacheDir);
            switch (crashPoint)
            {
                case "during the download":
                    File.WriteAllBytes(download + DiskFileSaver.CacheSuffix, pack[..(pack.Length / 2)]);
                    break;
                case "after the download, before the check":
                    File.WriteAllBytes(download, pack);
                    break;
                case "after a corrupt download, before the check":
                    // Reversing keeps the length, so only the content gives the damage away.
                    File.WriteAllBytes(download, pack.Reverse().ToArray());
                    break;
                case "during the unpacking":
                    File.WriteAllBytes(download, pack);
                    // Three of the 8 bytes of X, in the work folder only: no bundle has reached
                    // its final path yet.
                    first.WriteCache("p_temp/b/x.ab", X[..3]);
                    break;
                case "while the bundles move":
                    File.WriteAllBytes(download, pack);
                    // One bundle is already in place and the other still in the work folder.
                    // Without a marker this must count as absent, although b/x.ab is whole.
                    first.WriteCache("b/x.ab", X);
                    first.WriteCache("p_temp/b/y.ab", Y);
                    break;
                case "after the marker, before the download is removed":
                    File.WriteAllBytes(download, pack);
                    first.WriteCache("b/x.ab", X);
                    first.WriteCache("b/y.ab", Y);
                    // An empty marker records no bundles but still makes the package present, so
                    // the download left beside it is not needed.
                    first.WriteCache("p.bytes", Array.Empty<byte>());
                    break;
                case "during the flag append":
                    first.WriteCache("b/x.ab", X);
                    first.WriteCache("b/y.ab", Y);
                    first.WriteCache("p.bytes", Array.Empty<byte>());
                    // The flags file holds just four bytes, as if its append was cut short; the
                    // package still has to count as present.
                    first.WriteCache("downloaded_flags.bytes", new byte[] { 1, 0, 0, 0 });
                    break;
            }
        }

        using (var restart = new ManagerScope(root.Path))
        {
            var manager = restart.Manager;
            manager.PackagePacker = packer;
            manager.LoadDownloadedFlags();
            manager.Initialize(config, null);
            Assert.Equal(presentAfterRestart, manager.IsDownloaded(package));
            if (!presentAfterRestart)
            {
                // The package is fetched again: the download replaces what the crash left.
                string download = manager.GetDownloadDiskPath(package)!;
                // Removes the half-written file of the first crash point, so the new download
                // starts clean. File.Delete does nothing when the file is absent, as in the other
                // cases.
                File.Delete(download + DiskFileSaver.CacheSuffix);
                File.WriteAllBytes(download, pack);
                Assert.True(manager.HandleSeparatPackage(package, out _, out string? error), error);
            }
            // Called for a package already present as well, so all crash points must end in the
            // same cache and the same flags.
            manager.OnDownloadSuccess(package);
            // The filter is for the crash after the marker: that run finds the package present and
            // does not handle its download, which may therefore still lie there.
            Assert.Equal(new[] { "b/x.ab", "b/y.ab", "downloaded_flags.bytes", "p.bytes" },
                restart.CacheFiles().Where(f => f != "p.bytes" + PackageManager.UncheckedSuffix));
            Assert.Equal(X, File.ReadAllBytes(restart.CachePath("b/x.ab")));
            Assert.Equal(Y, File.ReadAllBytes(restart.CachePath("b/y.ab")));
            // Exactly one Id: the cut append of the last crash point adds no stray entry, and the
            // package is not listed twice.
            Assert.Equal(new[] { package.Id }, manager.GetDownloadedFlags());
        }

        // A further start asks without loading flags or a configuration here, so what the runs
        // before left in the cache folder has to be enough.
        using (var again = new ManagerScope(root.Path))
            Assert.True(again.Manager.IsDownloaded(package));
    }
}

/// <summary>Changes the length and CRC-32 a zip states for one entry, in its local header and its central record.</summary>
internal static class ZipRecords
{
    /// <summary>
    /// Changes the array in place and keeps its size. It searches for record signatures instead of
    /// parsing the archive, and writes the same length and the same CRC change into both records,
    /// so the two agree with each other and only the content contradicts them.
    /// </summary>
    public static void Rewrite(byte[] zip, string entryName, uint length, uint crcFlip)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(entryName);
        int rewritten = 0;
        // A central record has 46 fixed bytes before its name, so none can begin later than this.
        // Local headers are shorter but come before the central records, so the bound misses none
        // of them.
        for (int at = 0; at + 46 <= zip.Length; at++)
        {
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at));
            // Local header: CRC at 14, uncompressed length at 22, name from 30; central record: 16, 24, 46.
            (int crcAt, int lengthAt, int nameAt) = signature switch
            {
                0x04034b50 => (14, 22, 30),
                0x02014b50 => (16, 24, 46),
                _ => (0, 0, 0),
            };
            // Comparing the name also passes over a signature that turns up by chance in
            // compressed data. It compares a prefix, so an entry named "b/x.ab2" would match
            // "b/x.ab" too and be caught by the count below.
            if (nameAt == 0 || !zip.AsSpan(at + nameAt).StartsWith(name))
                continue;
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at + lengthAt), length);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at + crcAt));
            // A crcFlip of 0 leaves the CRC as it was, and 1 inverts its lowest bit, which is
            // enough to make it wrong.
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at + crcAt), crc ^ crcFlip);
            rewritten++;
        }
        // One local header and one central record. Any other count means that the entry is missing
        // or that something else matched, and the test would then rest on a pack it did not mean
        // to build.
        Assert.Equal(2, rewritten);
    }
}
