using System.Buffers.Binary;
using System.IO.Hashing;
using BundleBuilder;
using Engine.Tests.Assets;
using TestPeers;

namespace Engine.Tests.Bundles;

public sealed class BundleFailureTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly TestAssets.TempFolder temp = new();
    private readonly byte[] good;

    public BundleFailureTests()
    {
        good = new BundleContent("ui/main", new[] { "common" })
            .AddText("Assets/Res/a.txt", new string('a', 500))
            .AddTexture("Assets/Res/b.png", TestAssets.GradientPng(4, 4))
            .ToBytes();
    }

    public void Dispose()
    {
        engine.Dispose();
        temp.Dispose();
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated (0 bytes", b => Array.Empty<byte>() },
        { "truncated", b => b[..10] },
        { "truncated", b => b[..40] },
        { "truncated", b => b[..60] },
        { "truncated", b => b[..(b.Length - 1)] },
        { "beyond the end", b => b.Concat(new byte[] { 1, 2, 3 }).ToArray() },
        { "bad signature", b => Flip(b, 1) },
        { "header is corrupt", b => Flip(b, 9) },
        { "index is corrupt", b => Flip(b, 50) },
    };

    private static byte[] Flip(byte[] b, int at)
    {
        var copy = (byte[])b.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_loads_nothing_and_says_why(string reason, Func<byte[], byte[]> damage)
    {
        var path = temp.Write("damaged", damage(good));
        using var log = new LogCapture();

        Assert.Null(AssetBundle.LoadFromFile(path));

        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains(reason, StringComparison.Ordinal) && l.Message.Contains(path, StringComparison.Ordinal));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Nothing of the failed attempt stays behind: the good bundle of the same name loads.
        Assert.NotNull(AssetBundle.LoadFromFile(temp.Write("good", good)));
    }

    [Fact]
    public void A_damaged_file_fails_an_asynchronous_open_too()
    {
        var path = temp.Write("damaged", good[..(good.Length / 2)]);
        using var log = new LogCapture();
        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.True(engine.StepUntil(() => request.isDone));
        Assert.Null(request.assetBundle);
        Assert.True(log.Contains("truncated", LogType.Error));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Damaged_asset_data_fails_that_asset_and_a_crc_check_fails_the_whole_file()
    {
        var bad = (byte[])good.Clone();
        bad[^5] ^= 0xFF;
        var path = temp.Write("bad-data", bad);
        using var log = new LogCapture();

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset("b.png"));
        Assert.True(log.Contains("checksum mismatch", LogType.Error));
        Assert.Equal(new string('a', 500), bundle.LoadAsset<TextAsset>("a")!.text);
        bundle.Unload(true);

        Assert.Null(AssetBundle.LoadFromFile(path, Crc32.HashToUInt32(good)));
        Assert.True(log.Contains("CRC mismatch", LogType.Error));
        Assert.NotNull(AssetBundle.LoadFromFile(temp.Write("good", good), Crc32.HashToUInt32(good)));
    }

    /// <summary>The bundle with its last entry's raw length replaced, both checksums made right again.</summary>
    private static byte[] ClaimingRawLength(byte[] bundle, int rawLength)
    {
        var copy = (byte[])bundle.Clone();
        int indexLength = BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(16));
        int indexEnd = BundleFormat.HeaderSize + indexLength;
        // The last entry ends with its raw length, CRC and flags.
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(indexEnd - 9), rawLength);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(20), Crc32.HashToUInt32(copy.AsSpan(BundleFormat.HeaderSize, indexLength)));
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(32), Crc32.HashToUInt32(copy.AsSpan(0, 32)));
        return copy;
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1_900_000_000)]
    [InlineData(10_000_000)]
    public void A_small_bundle_whose_entry_claims_more_than_deflate_can_hold_is_refused(int claim)
    {
        var small = new BundleContent("tiny").AddText("Assets/Res/a.txt", new string('a', 300)).ToBytes();
        Assert.True(small.Length < 120, $"the bundle is {small.Length} bytes");
        var lying = ClaimingRawLength(small, claim);
        using var log = new LogCapture();

        Assert.Null(AssetBundle.LoadFromMemory(lying));
        var request = AssetBundle.LoadFromFileAsync(temp.Write("lying", lying));
        Assert.True(engine.StepUntil(() => request.isDone));

        Assert.Null(request.assetBundle);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains($"claims {claim} bytes", StringComparison.Ordinal)));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_entry_claiming_more_than_it_inflates_to_costs_only_what_it_inflates_to()
    {
        // Letters of 4 bits each: about half deflates away, so the entry can claim up to some 100 MB.
        var random = new Random(4);
        var text = new string(Enumerable.Range(0, 200_000).Select(_ => (char)('a' + random.Next(16))).ToArray());
        var bundle = new BundleContent("claims").AddText("Assets/Res/t.txt", text).ToBytes();
        var lying = AssetBundle.LoadFromMemory(ClaimingRawLength(bundle, 100_000_000))!;
        using var log = new LogCapture();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(lying.LoadAsset("t"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 16_000_000, $"{allocated} bytes were allocated");
        Assert.True(log.Contains("does not inflate", LogType.Error));
    }

    [Fact]
    public void An_asset_that_fails_for_an_unforeseen_reason_answers_a_load_and_an_asynchronous_request_with_nothing()
    {
        // A component type that is a number: reading it as text throws, which no bundle check foresees.
        var bundle = AssetBundle.LoadFromMemory(new BundleContent("odd")
            .AddTemplate("Assets/Res/w.prefab", "{\"name\": \"w\", \"components\": [{\"type\": 5}]}")
            .AddText("Assets/Res/ok.txt", "fine")
            .ToBytes())!;
        using var log = new LogCapture();

        Assert.Null(bundle.LoadAsset("w"));
        var request = bundle.LoadAssetAsync("w");
        var all = bundle.LoadAllAssetsAsync();
        Assert.True(engine.StepUntil(() => request.isDone && all.isDone));

        Assert.Null(request.asset);
        Assert.Empty(request.allAssets);
        Assert.Equal("fine", Assert.IsType<TextAsset>(Assert.Single(all.allAssets)).text);
        Assert.True(log.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains("could not be loaded", StringComparison.Ordinal)) >= 3);
    }

    [Fact]
    public void A_missing_file_is_reported()
    {
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(temp.Path, "nope")));
        Assert.True(log.Contains("Unable to open archive file", LogType.Error));
    }

    [Fact]
    public void A_bundle_that_is_already_loaded_is_refused_without_a_second_copy()
    {
        var path = temp.Write("ui-main", good);
        var first = AssetBundle.LoadFromFile(path)!;
        using var log = new LogCapture();

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(AssetBundle.LoadFromMemory(good));
        var async = AssetBundle.LoadFromFileAsync(path);
        Assert.True(engine.StepUntil(() => async.isDone));
        Assert.Null(async.assetBundle);

        Assert.Equal(3, log.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains("already loaded", StringComparison.Ordinal)));
        Assert.Same(first, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
        Assert.NotNull(first.LoadAsset("a"));

        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Two_asynchronous_opens_of_one_bundle_give_one_bundle()
    {
        var path = temp.Write("ui-main", good);
        using var log = new LogCapture();
        var a = AssetBundle.LoadFromFileAsync(path);
        var b = AssetBundle.LoadFromFileAsync(path);
        Assert.True(engine.StepUntil(() => a.isDone && b.isDone));
        Assert.True(a.assetBundle == null ^ b.assetBundle == null);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_at_an_offset_inside_a_file_loads()
    {
        var path = temp.Write("packed", new byte[100].Concat(good).ToArray());
        var bundle = AssetBundle.LoadFromFile(path, 0, 100);
        Assert.NotNull(bundle);
        Assert.NotNull(bundle!.LoadAsset("a.txt"));
    }
}
