/*
 * Checks what HandleSeparatPackage leaves in the cache when a pack holds unlisted entries, breaks
 * off midway or expands too far. A test builds a pack, describes it with Packages.Packed, places
 * it in the cache with Packages.Download and then asks the manager to unpack it. The allowed size
 * comes from MaxUnpackedLength and is lowered by what FreeSpaceOf reports. Refusals over size
 * mostly end in AssertRefusedLeavingNothing, which expects an empty cache.
 */
using System.IO.Compression;
using Engine;
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

/// <summary>What unpacking a packed package may write: only the bundles it lists, and only so much.</summary>
public class UnpackBoundsTests
{
    /// <summary>
    /// Shared by several tests both as pack content and as the expected result, so its bytes must
    /// not be changed.
    /// </summary>
    private static readonly byte[] X = Packages.Bytes("bundle x");

    [Theory]
    [MemberData(nameof(Packages.Packers), MemberType = typeof(Packages))]
    public void EntriesThePackageDoesNotListAreIgnoredWithAWarning(string kind)
    {
        using var scope = new ManagerScope();
        using var log = new LogCapture();
        var packer = Packages.Packer(kind);
        scope.Manager.PackagePacker = packer;
        byte[] otherBundle = Packages.Bytes("another package's checked bundle");
        // The cached files differ from the pack's entries of the same name, so an overwrite would
        // show in the contents and not just in the file list.
        scope.WriteCache("other/y.ab", otherBundle);
        scope.WriteCache("version.txt", Packages.Bytes("1"));
        byte[] pack = Packages.Pack(packer, ("b/x.ab", X), ("other/y.ab", Packages.Bytes("evil y")),
            ("version.txt", Packages.Bytes("2")));
        // Of the pack's three entries the package lists b/x.ab alone, which makes the other two
        // foreign to it.
        var package = Packages.Packed("p.bytes", pack, "b/x.ab");
        Packages.Download(scope.Manager, package, pack);

        Assert.True(scope.Manager.HandleSeparatPackage(package, out _, out string? error), error);

        // After a successful unpacking the pack itself, p.bytes, stays beside its bundle.
        Assert.Equal(new[] { "b/x.ab", "other/y.ab", "p.bytes", "version.txt" }, scope.CacheFiles());
        Assert.Equal(X, File.ReadAllBytes(scope.CachePath("b/x.ab")));
        Assert.Equal(otherBundle, File.ReadAllBytes(scope.CachePath("other/y.ab")));
        Assert.Equal("1", File.ReadAllText(scope.CachePath("version.txt")));
        Assert.True(log.Contains("other/y.ab", LogType.Warning));
        Assert.True(log.Contains("version.txt", LogType.Warning));
    }

    [Fact]
    public void AFailedUnpackingDeletesOnlyTheListedBundles()
    {
        using var scope = new ManagerScope();
        var packer = new PackageDefaultPacker();
        scope.Manager.PackagePacker = packer;
        scope.WriteCache("other/y.ab", X);
        byte[] pack = Packages.Pack(packer, ("other/y.ab", Packages.Bytes("y")), ("b/x.ab", X));
        // Cut inside the last entry: the unpacking fails after the unlisted entry was written.
        pack = pack[..^2];
        // The package is described from the bytes already cut, so description and stored file
        // agree and the failure comes from the unpacking.
        var package = Packages.Packed("p.bytes", pack, "b/x.ab");
        Packages.Download(scope.Manager, package, pack);

        Assert.False(scope.Manager.HandleSeparatPackage(package, out int code, out _));

        Assert.Equal(DownloadErrorCode.UnpackPackageFailed, code);
        // Unlike after a success, p.bytes is gone too. The other package's bundle survives with
        // its old content, although the pack had an entry of that name.
        Assert.Equal(new[] { "other/y.ab" }, scope.CacheFiles());
        Assert.Equal(X, File.ReadAllBytes(scope.CachePath("other/y.ab")));
    }

    [Theory]
    [MemberData(nameof(Packages.Packers), MemberType = typeof(Packages))]
    public void APackThatExpandsPastTheLimitFailsWithCode81AndLeavesNothing(string kind)
    {
        using var scope = new ManagerScope();
        var packer = Packages.Packer(kind);
        scope.Manager.PackagePacker = packer;
        scope.Manager.MaxUnpackedLength = 1024 * 1024;
        // Both entries are listed, so the size is what refuses them: the small bundle fits under
        // 1,048,576 bytes, and the 2,097,152 zeros after it do not. The bundle that fitted must
        // disappear as well.
        byte[] pack = Packages.Pack(packer, ("b/x.ab", X), ("b/zeros.ab", new byte[2 * 1024 * 1024]));
        var package = Packages.Packed("p.bytes", pack, "b/x.ab", "b/zeros.ab");
        Packages.Download(scope.Manager, package, pack);

        AssertRefusedLeavingNothing(scope, package, "expands past 1048576 bytes");
    }

    [Fact]
    public void ASmallZipOfOneGibibyteOfZerosIsRefusedBeforeAnythingIsWritten()
    {
        using var scope = new ManagerScope();
        scope.Manager.PackagePacker = new PackageZIPPacker();
        // The test leaves the limit alone and so depends on the default, 536,870,912 bytes. The
        // entry's 1L << 30 bytes are exactly twice that.
        Assert.Equal(PackageManager.DefaultMaxUnpackedLength, scope.Manager.MaxUnpackedLength);
        byte[] pack = ZipOfZeros("b/zeros.ab", 1L << 30);
        // Guards the premise that the pack is small, so its own length gives no hint of what it
        // expands to.
        Assert.True(pack.Length < 2 * 1024 * 1024, $"the pack is {pack.Length} bytes");
        var package = Packages.Packed("p.bytes", pack, "b/zeros.ab");
        Packages.Download(scope.Manager, package, pack);

        AssertRefusedLeavingNothing(scope, package, "expands past 536870912 bytes");
    }

    [Theory]
    [MemberData(nameof(Packages.Packers), MemberType = typeof(Packages))]
    public void TheFreeSpaceOfTheCachesDiskLowersTheLimit(string kind)
    {
        using var scope = new ManagerScope();
        var packer = Packages.Packer(kind);
        scope.Manager.PackagePacker = packer;
        // 200,000 bytes are far below the default limit, so the reported 100,000 free bytes must
        // be what causes the refusal.
        scope.Manager.FreeSpaceOf = _ => 100_000;
        byte[] pack = Packages.Pack(packer, ("b/x.ab", new byte[200_000]));
        var package = Packages.Packed("p.bytes", pack, "b/x.ab");
        Packages.Download(scope.Manager, package, pack);

        Assert.False(scope.Manager.HandleSeparatPackage(package, out int code, out string? error));
        Assert.Equal(DownloadErrorCode.UnpackPackageFailed, code);
        Assert.Contains("free space", error);

        // The function is replaced on the same manager, so the second attempt passes only if the
        // free space is asked for again.
        scope.Manager.FreeSpaceOf = _ => 300_000;
        // The pack is placed again because a failed unpacking may have removed it, as the other
        // refusals here show.
        Packages.Download(scope.Manager, package, pack);
        Assert.True(scope.Manager.HandleSeparatPackage(package, out _, out error), error);
    }

    [Fact]
    public void APackerOfTheGameIsMeasuredOnceItHasWritten()
    {
        using var scope = new ManagerScope();
        scope.Manager.PackagePacker = new WritesTooMuch();
        // The packer writes 5000 bytes whatever the limit is, so the manager has to find the
        // excess in the output.
        scope.Manager.MaxUnpackedLength = 1000;
        // The three bytes are no real pack; they merely give the download some content, as this
        // packer does not read its input.
        var package = Packages.Packed("p.bytes", [1, 2, 3], "b/x.ab");
        Packages.Download(scope.Manager, package, [1, 2, 3]);

        AssertRefusedLeavingNothing(scope, package, "expands past 1000 bytes");
    }

    private static void AssertRefusedLeavingNothing(ManagerScope scope, PackageInfo package, string because)
    {
        Assert.False(scope.Manager.HandleSeparatPackage(package, out int code, out string? error));
        Assert.Equal(DownloadErrorCode.UnpackPackageFailed, code);
        Assert.Contains(because, error);
        Assert.Empty(scope.CacheFiles());
        // The temporary folder is named after the pack without its extension, so p.bytes gives
        // p_temp.
        Assert.False(Directory.Exists(scope.CachePath("p_temp")));
        // The package must not count as downloaded once its unpacking was refused.
        Assert.False(scope.Manager.IsDownloaded(package));
    }

    /// <summary>
    /// Writes the zeros in blocks of 1 MiB, so one GiB takes 1024 writes and is never held in
    /// memory whole; just the compressed result is.
    /// </summary>
    private static byte[] ZipOfZeros(string name, long length)
    {
        using var output = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to end before
        // the bytes are taken. leaveOpen keeps the memory stream usable after that.
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
            var zeros = new byte[1 << 20];
            // The last block is shortened to what remains: a length of 1,572,864 gives one write
            // of 1,048,576 and one of 524,288.
            for (long at = 0; at < length; at += zeros.Length)
                entry.Write(zeros, 0, (int)Math.Min(zeros.Length, length - at));
        }
        return output.ToArray();
    }

    /// <summary>A packer of the game's own that knows nothing of limits.</summary>
    private sealed class WritesTooMuch : IPackagePacker
    {
        public void Pack(IList<KeyValuePair<string, string>> files, Stream output) => throw new NotSupportedException();

        public void Unpack(Stream input, string outputDir, List<string> outputFiles)
        {
            input.Dispose();
            // File.WriteAllBytes does not create folders, so "b" has to exist first.
            Directory.CreateDirectory(Path.Combine(outputDir, "b"));
            File.WriteAllBytes(Path.Combine(outputDir, "b", "x.ab"), new byte[5000]);
            // The reported path is relative to the output folder and uses a forward slash,
            // matching the name the package lists.
            outputFiles.Add("b/x.ab");
        }
    }
}
