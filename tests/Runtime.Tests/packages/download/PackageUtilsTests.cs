/*
 * Checks PackageUtils: its CRC-32 helpers, the disk-full test on an IOException and the path
 * checks for package names. The CRC tests tie two forms of one checksum together: StreamCrc
 * returns a number whose bytes are reversed, while Crc32 and GetHashString give the usual order
 * with the most significant byte first. Expected values come from known check strings and from
 * Python's zlib, so the code is not compared only with itself. The path tests cover a check on the
 * bare string and a second one that resolves it against a cache folder.
 */
using System.Text;
using RemotePackage;

namespace RuntimeTests.Packages.Download;

public class PackageUtilsTests
{
    [Fact]
    public void StreamCrcIsTheStandardCrcWithItsBytesReversed()
    {
        // The standard CRC-32 of "abc" is 352441C2; reading its bytes backwards, C2 41 24 35,
        // gives the number expected here. An empty stream gives 0, which reads the same either
        // way.
        using var abc = new MemoryStream(Encoding.ASCII.GetBytes("abc"));
        Assert.Equal(0xC2412435u, PackageUtils.StreamCrc(abc));
        using var empty = new MemoryStream();
        Assert.Equal(0u, PackageUtils.StreamCrc(empty));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StreamCrcHashesFromTheCurrentPosition(bool visibleBuffer)
    {
        byte[] bytes = Encoding.ASCII.GetBytes("--xyzabc--");
        // The stream shows only "xyzabc", which starts at array index 2. With a visible buffer the
        // whole array can be reached, so direct access must add both offsets: 2 + 3 = 5 is the
        // index of "a". Hashing must also move Position to the end, as a normal read would.
        using var stream = new MemoryStream(bytes, 2, 6, writable: false, publiclyVisible: visibleBuffer);
        stream.Position = 3;
        Assert.Equal(0xC2412435u, PackageUtils.StreamCrc(stream));
        Assert.Equal(6, stream.Position);
    }

    [Fact]
    public void CrcAndItsConfigurationBytesMatchPythonZlib()
    {
        using var dir = new TempDir();
        var data = new byte[200_003];
        new Random(13).NextBytes(data);
        string file = dir.File("package.ab", data);

        // zlib's value, and the four bytes the configuration stores for it (most significant first).
        string[] reference = Python.Run(
            "import sys, zlib; c = zlib.crc32(open(sys.argv[1], 'rb').read()); print('%08x' % c); print(c.to_bytes(4, 'big').hex())",
            file).Split('\n');

        uint crc;
        using (var stream = File.OpenRead(file))
            crc = PackageUtils.StreamCrc(stream);

        var config = new RemoteResConfig();
        config.AddRemotePackage(new SingleABPackageInfo { Path = "p", Crc = crc });
        // StreamCrc's reversed number has to end up in the file in zlib's order, so its lowest
        // byte comes first: 0xC2412435 is stored as 35 24 41 C2. Offset 7 below depends on the
        // one-letter path, and a longer path would move the field.
        byte[] bytes = config.ToBytes();
        // map count, package count, kind, string "p" and then the CRC field.
        string crcField = Convert.ToHexString(bytes, 7, 4).ToLowerInvariant();

        Assert.Equal(reference[1].Trim(), crcField);
        Assert.Equal(reference[0].Trim(), PackageUtils.GetHashString(new[] { KeyValuePair.Create("k", file) }));
    }

    [Fact]
    public void HashStringCoversTheFilesInListOrder()
    {
        using var dir = new TempDir();
        // The three contents "ab", "" and "c" run on into one checksum, that of "abc". The empty
        // file adds nothing, and the keys do not enter the hash, as the single file under another
        // key shows.
        var files = new[]
        {
            KeyValuePair.Create("one", dir.File("1", Encoding.ASCII.GetBytes("ab"))),
            KeyValuePair.Create("two", dir.File("2", Array.Empty<byte>())),
            KeyValuePair.Create("three", dir.File("3", Encoding.ASCII.GetBytes("c"))),
        };
        Assert.Equal("352441c2", PackageUtils.GetHashString(files));
        Assert.Equal("352441c2", PackageUtils.GetHashString(new[] { KeyValuePair.Create("x", dir.File("abc", Encoding.ASCII.GetBytes("abc"))) }));
    }

    [Fact]
    public void Crc32IsAHashAlgorithmWithMostSignificantByteFirst()
    {
        using var crc = new PackageUtils.Crc32();
        Assert.Equal(new byte[] { 0x35, 0x24, 0x41, 0xC2 }, crc.ComputeHash(Encoding.ASCII.GetBytes("abc")));
        Assert.Equal(new byte[] { 0xCB, 0xF4, 0x39, 0x26 }, crc.ComputeHash(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(32, crc.HashSize);
    }

    [Fact]
    public void OtherPolynomialsUseTheirOwnTable()
    {
        // CRC-32C (Castagnoli), whose check value for "123456789" is 0xE3069283.
        using var crc = new PackageUtils.Crc32(0x82F63B78u, PackageUtils.Crc32.DefaultSeed);
        // A table shared between polynomials would give CBF43926 here, the result for the default
        // polynomial on the same text.
        Assert.Equal(new byte[] { 0xE3, 0x06, 0x92, 0x83 }, crc.ComputeHash(Encoding.ASCII.GetBytes("123456789")));
    }

    [Fact]
    public void ConcurrentChecksGetTheirOwnCalculator()
    {
        var data = new byte[1 << 20];
        new Random(7).NextBytes(data);
        // This value is computed before any thread starts. Threads sharing one calculator would
        // mix their running states and drift from it.
        uint expected = PackageUtils.StreamCrc(new MemoryStream(data));
        var results = new uint[8];
        var threads = Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
        {
            for (int round = 0; round < 20; round++)
                results[i] = PackageUtils.StreamCrc(new MemoryStream(data));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(results, r => Assert.Equal(expected, r));
    }

    /// <summary>
    /// Only the low 16 bits count: 0x80070070 gives 0x70 = 112 and 0x12340027 gives 0x27 = 39, both
    /// disk-full codes, whatever the upper half holds. 0x80070005 leaves 5, which is not one.
    /// </summary>
    [Theory]
    [InlineData(112, true)]
    [InlineData(unchecked((int)0x80070070), true)]
    [InlineData(unchecked((int)0x12340027), true)]
    [InlineData(314, true)]
    [InlineData(unchecked((int)0x80070005), false)]
    [InlineData(2, false)]
    public void DiskFullIsReadFromTheLowSixteenBits(int hresult, bool full) =>
        Assert.Equal(full, PackageUtils.IsDiskFullIOException(new IOException("x", hresult)));

    [Fact]
    public void ARealDiskFullErrorIsRecognised()
    {
        if (!File.Exists("/dev/full"))
            return;
        var e = Assert.ThrowsAny<IOException>(() =>
        {
            // Every write to this Linux device fails for lack of space. The 16 bytes fit in the
            // stream's buffer, so it is Flush that issues the write and raises the error.
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            full.Write(new byte[16]);
            full.Flush();
        });
        Assert.True(PackageUtils.IsDiskFullIOException(e), $"HResult {e.HResult:x8}: {e.Message}");
    }

    /// <summary>
    /// Two dots are refused only as a whole segment, so "dots..in.name" passes while "ui/.." fails
    /// although it climbs no higher than the root. Backslashes count as separators on every
    /// platform, and a drive prefix is refused even without a slash.
    /// </summary>
    [Theory]
    [InlineData("a.ab", true)]
    [InlineData("ui/main/panel.ab", true)]
    [InlineData("packs/all.bytes", true)]
    [InlineData("dots..in.name", true)]
    [InlineData("./a.ab", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\server\\share", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("c:x", false)]
    [InlineData("..", false)]
    [InlineData("../a.ab", false)]
    [InlineData("ui/../../a.ab", false)]
    [InlineData("ui\\..\\..\\a.ab", false)]
    [InlineData("ui/..", false)]
    [InlineData("a\0b", false)]
    public void PackagePathSafety(string? path, bool safe) => Assert.Equal(safe, PackageUtils.IsSafePackagePath(path));

    /// <summary>
    /// "." and "./" resolve to the cache folder itself, which is not a path inside it.
    /// "../cache2/x" lands in a sibling whose full path starts with the same characters as the
    /// cache folder's. A refusal sets the out value to an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("ui/panel.ab", true)]
    [InlineData(".", false)]
    [InlineData("./", false)]
    [InlineData("../cache2/x", false)]
    [InlineData("/tmp/x", false)]
    public void PathsUnderTheCacheFolderStayInside(string path, bool inside)
    {
        using var dir = new TempDir();
        string cache = dir.Combine("cache");
        Assert.Equal(inside, PackageUtils.TryGetPathUnder(cache, path, out string full));
        if (inside)
            Assert.Equal(Path.Combine(Path.GetFullPath(cache), path), full);
        else
            Assert.Equal(string.Empty, full);
    }
}
