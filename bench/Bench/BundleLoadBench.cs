using BenchmarkDotNet.Attributes;
using BundleBuilder;
using Engine;

namespace Bench;

/// <summary>
/// Opening a 50 MB bundle of 1,000 assets and loading all of them, against reading the same file whole with
/// File.ReadAllBytes. Open reads only header and index; load-all reads, checks and wraps every asset.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private const int Assets = 1000;
    private const int AssetSize = 50 * 1024 * 1024 / Assets;
    private string folder = string.Empty;
    private string path = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Environment.ProcessId);
        path = Path.Combine(folder, "big");
        var random = new Random(42);
        var content = new BundleContent("big");
        for (int i = 0; i < Assets; i++)
        {
            var bytes = new byte[AssetSize];
            random.NextBytes(bytes);
            content.AddBytes($"Assets/Res/Data/blob{i:D4}.bytes", bytes);
        }
        content.Write(path);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long ReadAllBytes() => File.ReadAllBytes(path).LongLength;

    [Benchmark]
    public int Open()
    {
        var bundle = AssetBundle.LoadFromFile(path)!;
        int n = bundle.GetAllAssetNames().Length;
        bundle.Unload(false);
        return n;
    }

    [Benchmark]
    public long OpenAndLoadAll()
    {
        var bundle = AssetBundle.LoadFromFile(path)!;
        long total = 0;
        foreach (var asset in bundle.LoadAllAssets<TextAsset>())
            total += asset.dataSize;
        bundle.Unload(true);
        return total;
    }
}
