/*
 * Pins down the binary format, the lookups and the text dump of RemoteResConfig. The format is
 * checked from three sides: against hand-written bytes, against a file written by a Python script,
 * and by writing a configuration, reading it and writing it again. Other tests feed truncated or
 * malformed input, or build configurations that cannot be stored, and check that a refusal leaves
 * the target object, stream or file untouched. Golden and BuildGoldenConfig describe the same
 * content and must be changed together.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Config;

public class RemoteResConfigTests
{
    /// <summary>Built from the format by hand: two packages (one packed, with a two-byte UTF-8 letter) and a
    /// group holding both with one child.</summary>
    private static readonly byte[] Golden =
    {
        0x03, 0x00, // map count: a.ab, x, yé
        0x02, 0x00, // package count
        0x00, 0x04, (byte)'a', (byte)'.', (byte)'a', (byte)'b', 0x44, 0x33, 0x22, 0x11, 0x64, 0, 0, 0, 0x02, 0, 0, 0,
        0x01, 0x07, (byte)'p', (byte)'.', (byte)'b', (byte)'y', (byte)'t', (byte)'e', (byte)'s',
        0x35, 0x24, 0x41, 0xC2, 0x07, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF,
        0x02, 0x00, 0x01, (byte)'x', 0x03, (byte)'y', 0xC3, 0xA9,
        0x01, 0x00, // top-level groups
        0x01, (byte)'g', 0x02, 0, 0, 0, 0x01, 0x00, 0x00, 0x00, 0x01, 0, 0, 0,
        0x01, (byte)'c', 0x01, 0, 0, 0, 0x00, 0x00, 0x00, 0, 0, 0,
    };

    /// <summary>
    /// Packages are numbered in the order they are added, so single gets 0 and packed gets 1. The
    /// group lists them the other way round, which makes its stored indices 1, 0 and shows that a
    /// group's own order is kept.
    /// </summary>
    private static RemoteResConfig BuildGoldenConfig()
    {
        var config = new RemoteResConfig();
        var single = config.AddRemotePackage(new SingleABPackageInfo { Path = "a.ab", Crc = 0x11223344, Size = 100, Priority = 2 });
        var packed = config.AddRemotePackage(new MultiABPackageInfo
        {
            Path = "p.bytes", Crc = 0xC2412435, Size = 7, Priority = -1, AbList = new[] { "x", "yé" },
        });
        var group = config.AddGroup("g");
        group.AbList.Add(packed);
        group.AbList.Add(single);
        group.AddGroup("c").AbList.Add(single);
        return config;
    }

    /// <summary>
    /// Numbers are little-endian, so the CRC 0x11223344 appears as 44 33 22 11 and the priority -1
    /// as four FF bytes. A string is prefixed with its UTF-8 byte count, not its letter count: "yé"
    /// is stored as 03 79 C3 A9. The map, package, bundle and top-level group counts and the
    /// package indices take two bytes, while the package and child counts inside a group take four.
    /// </summary>
    [Fact]
    public void WriterProducesTheFormatByteForByte() => Assert.Equal(Golden, BuildGoldenConfig().ToBytes());

    [Fact]
    public void ReaderUnderstandsTheFormat()
    {
        var config = RemoteResConfig.From(Golden);
        Assert.Equal(2, config.PackageList!.Count);
        var single = Assert.IsType<SingleABPackageInfo>(config.PackageList[0]);
        Assert.Equal((0, "a.ab", 0x11223344u, 100, 2), (single.Id, single.Path, single.Crc, single.Size, single.Priority));
        var packed = Assert.IsType<MultiABPackageInfo>(config.PackageList[1]);
        Assert.Equal((1, "p.bytes", 0xC2412435u, 7, -1), (packed.Id, packed.Path, packed.Crc, packed.Size, packed.Priority));
        Assert.Equal(new[] { "x", "yé" }, packed.AbList);
        Assert.True(packed.Packed);

        // Lookup goes by bundle path: a bundle inside a pack leads to the pack, and a single
        // package is found under its own path. The pack's file name is no bundle, so it finds
        // nothing and the map holds three entries, not four.
        Assert.Same(packed, config.GetRemotePackageByABName("yé"));
        Assert.Same(single, config.GetRemotePackageByABName("a.ab"));
        Assert.Null(config.GetRemotePackageByABName("p.bytes"));
        Assert.Equal(3, config.PackageMap!.Count);

        var group = Assert.Single(config.Children);
        Assert.Equal("g", group.Name);
        Assert.Equal(new PackageInfo[] { packed, single }, group.AbList);
        var child = Assert.Single(group.Children);
        Assert.Equal("c", child.Name);
        // Groups refer to the same package objects as the package list, not to equal copies.
        Assert.Same(single, Assert.Single(child.AbList));
        Assert.Same(config, child.RootConfig);
        Assert.Same(child, config.GetGroup("g")!.GetGroup("c"));
    }

    [Fact]
    public void AnEmptyConfigurationIsSixZeroBytes()
    {
        // The six bytes are the three two-byte counts for the map, the packages and the top-level
        // groups, all zero.
        Assert.Equal(new byte[6], new RemoteResConfig().ToBytes());
        var config = RemoteResConfig.From(new byte[6]);
        // After a read the list and the map exist even when they are empty, whereas PackageList of
        // a newly constructed configuration is null until the first package is added.
        Assert.Empty(config.PackageList!);
        Assert.Empty(config.PackageMap!);
        Assert.Empty(config.Children);
    }

    [Fact]
    public void RoundTripKeepsPackagesAndTheGroupTree()
    {
        var original = new RemoteResConfig();
        var packages = new List<PackageInfo>();
        for (int i = 0; i < 40; i++)
        {
            // Every fourth package is a pack with i % 3 bundles, so 0, 4 and 8 hold none, one and
            // two, and packs without bundles go through the round trip as well.
            PackageInfo p = i % 4 == 0
                ? new MultiABPackageInfo { AbList = Enumerable.Range(0, i % 3).Select(j => $"bundle/{i}/{j}").ToArray() }
                : new SingleABPackageInfo();
            p.Path = i % 4 == 0 ? $"packs/{i}.bytes" : $"bundles/{i}.ab";
            // The product is computed as a long and cut to its low 32 bits; for i = 2 it is
            // 0x13C6EF362, which leaves 0x3C6EF362. The CRCs therefore also cover values above
            // int.MaxValue.
            p.Crc = (uint)(i * 0x9E3779B1u);
            p.Size = i * 1000;
            p.Priority = 40 - i;
            // These ids are deliberately wrong: the format stores no id, and the check below
            // expects the position in the list instead, so package 3 must come back as 3 and not
            // as 1003.
            p.Id = 1000 + i;
            packages.Add(original.AddRemotePackage(p));
        }
        var root = original.AddGroup("root");
        root.AbList.AddRange(packages.Take(10));
        var mid = root.AddGroup("mid");
        mid.AbList.Add(packages[20]);
        mid.AbList.Add(packages[0]);
        mid.AddGroup("leaf").AbList.Add(packages[39]);
        root.AddGroup("empty");
        original.AddGroup("other");

        var read = RemoteResConfig.From(original.ToBytes());

        Assert.Equal(packages.Count, read.PackageList!.Count);
        for (int i = 0; i < packages.Count; i++)
        {
            var a = packages[i];
            var b = read.PackageList[i];
            Assert.Equal(i, b.Id);
            Assert.Equal(a.GetType(), b.GetType());
            Assert.Equal((a.Path, a.Crc, a.Size, a.Priority), (b.Path, b.Crc, b.Size, b.Priority));
            // The bundle paths are compared through the base type, so one check serves both kinds
            // of package.
            Assert.Equal(Enumerable.Range(0, a.AbCount).Select(a.GetAbPathByIndex),
                Enumerable.Range(0, b.AbCount).Select(b.GetAbPathByIndex));
        }
        Assert.Equal(Tree(original.Children), Tree(read.Children));
        Assert.Equal(original.PackageMap!.Count, read.PackageMap!.Count);
        // Writing the copy again catches differences that the property checks above do not look
        // at.
        Assert.Equal(original.ToBytes(), read.ToBytes());

        // Flattens the groups into one comparable string, recursing into the children. The leaf
        // group gives "leaf[bundles/39.ab]{}" and an empty one "empty[]{}", so names, nesting,
        // order and package references all take part in the comparison.
        static string Tree(List<PackageGroupInfo> groups) => string.Join(";", groups.Select(g =>
            g.Name + "[" + string.Join(",", g.AbList.Select(p => p.Path)) + "]{" + Tree(g.Children) + "}"));
    }

    // An independent writer of the same format; the C# side rebuilds the same content from the same rules.
    private const string PythonWriter = """
import struct, sys
def s(t):
    b = t.encode('utf-8'); n = len(b); out = bytearray()
    while True:
        if n < 0x80:
            out.append(n); break
        out.append((n & 0x7F) | 0x80); n >>= 7
    return bytes(out) + b
def group(name, idx, children):
    out = s(name) + struct.pack('<i', len(idx)) + b''.join(struct.pack('<H', i) for i in idx)
    return out + struct.pack('<i', len(children)) + b''.join(children)
pk = []; paths = 0
for i in range(300):
    packed = i % 3 == 0
    path = 'pkg/%04d' % i + ('é' if i % 7 == 0 else '') + ('x' * 130 if i == 5 else '')
    rec = bytes([1 if packed else 0]) + s(path) + struct.pack('<Iii', (i * 2654435761) & 0xFFFFFFFF, i * 1000, 300 - i)
    if packed:
        ab = ['ab/%d/%d' % (i, j) for j in range(i % 4)]
        rec += struct.pack('<H', len(ab)) + b''.join(s(a) for a in ab); paths += len(ab)
    else:
        paths += 1
    pk.append(rec)
leaf = group('leaf', [299], [])
mid = group('mid', [10, 20], [leaf])
groups = [group('root', list(range(10)), [mid]), group('other', [], [])]
data = struct.pack('<HH', paths, 300) + b''.join(pk) + struct.pack('<H', len(groups)) + b''.join(groups)
open(sys.argv[1], 'wb').write(data)
""";

    /// <summary>
    /// The round trip alone would miss a mistake that reader and writer share, so here the bytes
    /// come from the Python script. It needs python3 on the path. The loop below repeats the
    /// script's formulas, and a change to one side has to be made on the other.
    /// </summary>
    [Fact]
    public void AFileFromAnIndependentWriterReadsBackAndWritesIdentically()
    {
        using var dir = new TempDir();
        string file = dir.Combine("ABConfig.bytes");
        Python.Run(PythonWriter, file);

        var config = RemoteResConfig.FromFile(file);

        Assert.Equal(300, config.PackageList!.Count);
        for (int i = 0; i < 300; i++)
        {
            var p = config.PackageList[i];
            // Package 5 has a path of 8 + 130 = 138 bytes, more than the 127 that fit a one-byte
            // length. Its prefix is 8A 01: the low seven bits, 10, with the continuation bit set,
            // then 1. Every seventh path ends in a letter that takes two bytes.
            string path = $"pkg/{i:D4}" + (i % 7 == 0 ? "é" : "") + (i == 5 ? new string('x', 130) : "");
            // Keeping the low 32 bits of the long product matches the script's mask with
            // 0xFFFFFFFF.
            Assert.Equal((i, path, unchecked((uint)(i * 2654435761L)), i * 1000, 300 - i), (p.Id, p.Path, p.Crc, p.Size, p.Priority));
            Assert.Equal(i % 3 == 0, p.Packed);
            if (p is MultiABPackageInfo m)
                Assert.Equal(Enumerable.Range(0, i % 4).Select(j => $"ab/{i}/{j}"), m.AbList);
        }
        var root = config.GetGroup("root")!;
        Assert.Equal(Enumerable.Range(0, 10), root.AbList.Select(p => p.Id));
        var mid = root.GetGroup("mid")!;
        Assert.Equal(new[] { 10, 20 }, mid.AbList.Select(p => p.Id));
        Assert.Equal(299, Assert.Single(mid.GetGroup("leaf")!.AbList).Id);
        Assert.Empty(config.GetGroup("other")!.AbList);
        // Package 6 is a pack with 6 % 4 = 2 bundles, ab/6/0 and ab/6/1, so its second path must
        // lead back to it.
        Assert.Same(config.PackageList[6], config.GetRemotePackageByABName("ab/6/1"));
        Assert.Equal(File.ReadAllBytes(file), config.ToBytes());
    }

    /// <summary>
    /// Each proper prefix of the golden bytes is read into a configuration that already holds data.
    /// The cut falls within counts, strings, numbers and the group tree in turn, and each time the
    /// reader must raise InvalidDataException with the file name, not the EndOfStreamException that
    /// BinaryReader raises by itself.
    /// </summary>
    [Fact]
    public void EveryTruncationFailsClearlyAndLeavesTheConfigurationAsItWas()
    {
        var target = RemoteResConfig.From(Golden);
        var packagesBefore = target.PackageList;
        var groupsBefore = target.Children;
        for (int length = 0; length < Golden.Length; length++)
        {
            using var reader = new BinaryReader(new MemoryStream(Golden, 0, length));
            var e = Assert.Throws<InvalidDataException>(() => target.Deseiralize(reader));
            Assert.Contains("ABConfig.bytes", e.Message);
        }
        // The same list objects must still be in place, not merely equal ones, so a failed read
        // may neither clear nor swap them. One target serves all lengths, so a partial change made
        // by any of the reads would show here.
        Assert.Same(packagesBefore, target.PackageList);
        Assert.Same(groupsBefore, target.Children);
        Assert.Equal(Golden, target.ToBytes());
    }

    /// <summary>
    /// Each row breaks one rule of the format. The unknown kind is 2, where 0 and 1 are defined.
    /// The index row names package 0 of an empty list. The negative counts are the four-byte values
    /// -1 and -2. The overlong length runs to six bytes, although a 32-bit number needs at most
    /// five in groups of seven bits.
    /// </summary>
    public static TheoryData<string, byte[]> Corrupt => new()
    {
        { "unknown kind", new byte[] { 0, 0, 1, 0, 2, 1, (byte)'a', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "index beyond the list", new byte[] { 0, 0, 0, 0, 1, 0, 1, (byte)'g', 1, 0, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "negative package count", new byte[] { 0, 0, 0, 0, 1, 0, 1, (byte)'g', 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0 } },
        { "negative child count", new byte[] { 0, 0, 0, 0, 1, 0, 1, (byte)'g', 0, 0, 0, 0, 0xFE, 0xFF, 0xFF, 0xFF } },
        { "bundle path twice", Twice() },
        { "overlong string length", new byte[] { 0, 0, 1, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 } },
        { "groups nested without end", Nested(100_000) },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void MalformedFilesAreRefused(string what, byte[] bytes)
    {
        // From must raise this exact exception type, since Assert.Throws does not accept derived
        // ones; what only labels the row if the message is empty.
        var e = Assert.Throws<InvalidDataException>(() => RemoteResConfig.From(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    /// <summary>
    /// Builds two identical single packages, each 15 bytes: kind, a one-letter path and twelve zero
    /// bytes for CRC, size and priority. A repeated bundle path is refused when read from a file,
    /// whereas AddRemotePackage logs it and goes on.
    /// </summary>
    private static byte[] Twice()
    {
        var single = new byte[] { 0, 1, (byte)'a', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        return new byte[] { 2, 0, 2, 0 }.Concat(single).Concat(single).Concat(new byte[] { 0, 0 }).ToArray();
    }

    /// <summary>
    /// Each level takes nine bytes: an empty name, no packages and a child count of one. The data
    /// stops after the last level, which still promises a child. Depth matters because .NET cannot
    /// catch a stack overflow: a reader that recursed through all 100,000 levels could end the
    /// whole test process.
    /// </summary>
    private static byte[] Nested(int depth)
    {
        var bytes = new List<byte> { 0, 0, 0, 0, 1, 0 };
        for (int i = 0; i < depth; i++)
            bytes.AddRange(new byte[] { 0, 0, 0, 0, 0, 1, 0, 0, 0 });
        return bytes.ToArray();
    }

    /// <summary>
    /// Counterpart to the endlessly nested row: any depth limit in the reader must let these 200
    /// levels through.
    /// </summary>
    [Fact]
    public void AGroupOfModerateDepthStillReads()
    {
        var config = new RemoteResConfig();
        var group = config.AddGroup("0");
        for (int i = 1; i < 200; i++)
            group = group.AddGroup(i.ToString());
        var read = RemoteResConfig.From(config.ToBytes());
        Assert.Equal(config.ToBytes(), read.ToBytes());
    }

    /// <summary>
    /// Each row pairs a word expected in the error message with a builder that exceeds one two-byte
    /// count. The builders are delegates, so the large configurations are made only when their row
    /// runs.
    /// </summary>
    public static TheoryData<string, Func<RemoteResConfig>> Overflowing => new()
    {
        {
            "packages", () =>
            {
                var c = new RemoteResConfig();
                // The bound is inclusive, which gives 65,536 packages, one too many. They are
                // packs without bundles, so no bundle path is added and the repeated name "p" does
                // not clash.
                for (int i = 0; i <= ushort.MaxValue; i++)
                    c.AddRemotePackage(new MultiABPackageInfo { Path = "p" });
                return c;
            }
        },
        {
            "bundle paths", () =>
            {
                var c = new RemoteResConfig();
                // Neither pack exceeds the limit by itself; together they hold 80,000 distinct
                // paths, which is too many for the map count at the start of the file.
                c.AddRemotePackage(new MultiABPackageInfo { Path = "a", AbList = Enumerable.Range(0, 40000).Select(i => "a" + i).ToArray() });
                c.AddRemotePackage(new MultiABPackageInfo { Path = "b", AbList = Enumerable.Range(0, 40000).Select(i => "b" + i).ToArray() });
                return c;
            }
        },
        {
            "bundles", () =>
            {
                var c = new RemoteResConfig();
                var p = (MultiABPackageInfo)c.AddRemotePackage(new MultiABPackageInfo { Path = "a" });
                // The list is set after the package was added and has 65,536 entries. The message
                // must say "bundles", which the words "bundle paths" of the row above would not
                // satisfy, so the two limits are told apart.
                p.AbList = Enumerable.Range(0, ushort.MaxValue + 1).Select(i => "a" + i).ToArray();
                return c;
            }
        },
        {
            "top-level groups", () =>
            {
                var c = new RemoteResConfig();
                // Groups may share a name, so the same one is added 65,536 times. Only the top
                // level has this limit, as child counts take four bytes.
                for (int i = 0; i <= ushort.MaxValue; i++)
                    c.AddGroup("g");
                return c;
            }
        },
    };

    [Theory]
    [MemberData(nameof(Overflowing))]
    public void CountsBeyondSixteenBitsAreRefusedBeforeAnythingIsWritten(string what, Func<RemoteResConfig> build)
    {
        var config = build();
        using var stream = new MemoryStream();
        var e = Assert.Throws<InvalidOperationException>(() => config.ToStream(stream));
        Assert.Contains("65535", e.Message);
        Assert.Contains(what, e.Message);
        // An empty stream proves that the counts are checked before the first byte goes out.
        Assert.Equal(0, stream.Length);
    }

    /// <summary>
    /// The largest counts that fit: 65,535 packages, each with its own bundle path. The group
    /// points at the last one, index 65,534, so a high index also passes through its two-byte
    /// field.
    /// </summary>
    [Fact]
    public void AtTheLimitTheFileIsWrittenAndRead()
    {
        var c = new RemoteResConfig();
        for (int i = 0; i < ushort.MaxValue; i++)
            c.AddRemotePackage(new SingleABPackageInfo { Path = "p" + i });
        c.AddGroup("all").AbList.Add(c.PackageList![ushort.MaxValue - 1]);
        var read = RemoteResConfig.From(c.ToBytes());
        Assert.Equal(ushort.MaxValue, read.PackageList!.Count);
        Assert.Equal(ushort.MaxValue - 1, Assert.Single(read.Children[0].AbList).Id);
    }

    [Fact]
    public void AGroupPackageMissingFromTheListIsRefusedAndTheOldFileKept()
    {
        var config = BuildGoldenConfig();
        // The stray package sits in the nested group and was never added to the configuration, so
        // it has no index to write. The check therefore has to reach below the top level.
        config.GetGroup("g")!.GetGroup("c")!.AbList.Add(new SingleABPackageInfo { Path = "stray" });
        using var dir = new TempDir();
        string file = dir.File("ABConfig.bytes", Golden);

        var e = Assert.Throws<InvalidOperationException>(() => config.ToFile(file));
        Assert.Equal("未找到package索引", e.Message);
        Assert.Equal("未找到package索引", Assert.Throws<InvalidOperationException>(() => config.ToString()).Message);
        using var stream = new MemoryStream();
        Assert.Throws<InvalidOperationException>(() => config.ToStream(stream));
        Assert.Equal(0, stream.Length);

        Assert.Equal(Golden, File.ReadAllBytes(file));
        // The old file must be the only one in the folder, so a failed save leaves no temporary
        // file behind either.
        Assert.Equal(new[] { file }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void ToFileReplacesTheFileAndCreatesItsFolder()
    {
        using var dir = new TempDir();
        // The folder "deep" does not exist yet. The six-byte file is saved first and the longer
        // golden one over it, so both creating and replacing are covered.
        string file = dir.Combine("deep", "ABConfig.bytes");
        new RemoteResConfig().ToFile(file);
        Assert.Equal(new byte[6], File.ReadAllBytes(file));
        BuildGoldenConfig().ToFile(file);
        Assert.Equal(Golden, File.ReadAllBytes(file));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
    }

    [Fact]
    public void ToStreamOfNullNamesTheStream() =>
        Assert.Equal("stream", Assert.Throws<ArgumentNullException>(() => new RemoteResConfig().ToStream(null!)).ParamName);

    [Fact]
    public void AddingARepeatedBundlePathKeepsTheFirstPackageAndLogs()
    {
        // The capture has to be in place before the packages are added, as the duplicate is
        // reported through the engine log and not by an exception.
        using var log = new CapturedLog();
        var config = new RemoteResConfig();
        Assert.Null(config.PackageList);
        Assert.Null(config.GetRemotePackageByABName("a"));
        Assert.Null(config.GetRemotePackage(0));
        var first = config.AddRemotePackage(new SingleABPackageInfo { Path = "a" });
        // Only the clashing path "a" is skipped: the pack still joins the list at index 1 and its
        // other path "b" is registered.
        var second = config.AddRemotePackage(new MultiABPackageInfo { Path = "p.bytes", AbList = new[] { "a", "b" } });
        Assert.Same(first, config.GetRemotePackageByABName("a"));
        Assert.Same(second, config.GetRemotePackageByABName("b"));
        Assert.Same(second, config.GetRemotePackage(1));
        Assert.Null(config.GetRemotePackage(2));
        Assert.Contains(log.Lines, l => l.Type == Engine.LogType.Error && l.Message == "AB包名字重复:a");
    }

    [Fact]
    public void GroupsAreFoundAndRemovedByExactName()
    {
        var config = new RemoteResConfig();
        var a = config.AddGroup("a");
        config.AddGroup("A");
        config.AddGroup("a");
        Assert.Same(a, config.GetGroup("a"));
        // Removal takes out both groups named "a", while lookup returned the first of them; "A"
        // stays because case counts.
        config.RemoveGroup("a");
        Assert.Equal("A", Assert.Single(config.Children).Name);
        Assert.Null(config.GetGroup("a"));
    }

    [Fact]
    public void PackageKindsAnswerTheirBundlePaths()
    {
        var single = new SingleABPackageInfo { Path = "s.ab" };
        // A single package ignores the index and answers with its own path.
        Assert.Equal("s.ab", single.GetAbPathByIndex(5));
        Assert.True(single.ContainsAb("s.ab"));
        Assert.False(single.ContainsAb("other"));

        // Setting the list to null reads back as an empty list, so callers can enumerate AbList
        // without a null check.
        var packed = new MultiABPackageInfo { Path = "p.bytes", AbList = null! };
        Assert.Empty(packed.AbList);
        Assert.Equal(0, packed.AbCount);
        packed.AbList = new[] { "x", "y" };
        Assert.True(packed.ContainsAb("y"));
        Assert.False(packed.ContainsAb("p.bytes"));

        var config = new RemoteResConfig();
        config.AddRemotePackage(new MultiABPackageInfo { Path = "empty.bytes" });
        var read = RemoteResConfig.From(config.ToBytes());
        // A pack without bundles adds nothing to the map and can be reached only by its index.
        Assert.Empty(read.PackageMap!);
        Assert.Equal("empty.bytes", read.GetRemotePackage(0)!.Path);
    }

    [Fact]
    public void TextDumpHasTheDiagnosticShape()
    {
        var config = new RemoteResConfig();
        var single = config.AddRemotePackage(new SingleABPackageInfo { Path = "a.ab", Crc = 7, Size = 10, Priority = 1 });
        var packed = config.AddRemotePackage(new MultiABPackageInfo { Path = "p.bytes", Crc = 8, Size = 20, AbList = new[] { "x", "y" } });
        var g = config.AddGroup("g");
        g.AbList.Add(packed);
        g.AddGroup("c1").AbList.Add(single);
        g.AddGroup("c2");

        // The lines are joined with "\n" on every platform, so the dump may not use
        // Environment.NewLine. Packages come in list order, a pack showing its bundles before its
        // path. Top-level groups are keyed by name, while the nested c1 and c2 follow each other
        // inside the Children block of their parent, each with its own Name entry.
        string expected = string.Join("\n",
            "{",
            "\t\"packageMap\":[",
            "\t\t{",
            "\t\t\t\"index\":\"0\",",
            "\t\t\t\"type\":\"0\",",
            "\t\t\t\"typeName\":\"SingleABPackageInfo\",",
            "\t\t\t\"Path\":\"a.ab\",",
            "\t\t\t\"Crc\":\"7\",",
            "\t\t\t\"Size\":10,",
            "\t\t\t\"Priority\":1",
            "\t\t},",
            "\t\t{",
            "\t\t\t\"index\":\"1\",",
            "\t\t\t\"type\":\"1\",",
            "\t\t\t\"typeName\":\"MultiABPackageInfo\",",
            "\t\t\t\"AbList\":[",
            "\t\t\t\t\"x\",",
            "\t\t\t\t\"y\"",
            "\t\t\t],",
            "\t\t\t\"Path\":\"p.bytes\",",
            "\t\t\t\"Crc\":\"8\",",
            "\t\t\t\"Size\":20,",
            "\t\t\t\"Priority\":0",
            "\t\t}",
            "\t],",
            "\t\"Children\":{",
            "\t\t\"g\":{",
            "\t\t\t\"Name\":\"g\",",
            "\t\t\t\"AbList\":[",
            "\t\t\t\t{",
            "\t\t\t\t\t\"idx\":1,",
            "\t\t\t\t\t\"path\":\"p.bytes\"",
            "\t\t\t\t}",
            "\t\t\t],",
            "\t\t\t\"Children\":{",
            "\t\t\t\t\"Name\":\"c1\",",
            "\t\t\t\t\"AbList\":[",
            "\t\t\t\t\t{",
            "\t\t\t\t\t\t\"idx\":0,",
            "\t\t\t\t\t\t\"path\":\"a.ab\"",
            "\t\t\t\t\t}",
            "\t\t\t\t],",
            "\t\t\t\t\"Children\":{",
            "\t\t\t\t},",
            "\t\t\t\t\"Name\":\"c2\",",
            "\t\t\t\t\"AbList\":[",
            "\t\t\t\t],",
            "\t\t\t\t\"Children\":{",
            "\t\t\t\t}",
            "\t\t\t}",
            "\t\t}",
            "\t}",
            "}");
        Assert.Equal(expected, config.ToString());
    }
}
