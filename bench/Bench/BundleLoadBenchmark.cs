/*
 * Writes fifty small text bundles to a temporary folder once, then times the same 1,000 loads
 * along two routes over those files. The direct route keeps its bundles in the `open` array, while
 * the loader route keeps its own in the resource manager, reached through `res`. Iteration setups
 * put that state right before the clock starts: `OpenAll` fills the first,
 * `LoadAllThroughTheLoader` the second, and `CloseAll` empties both. The methods return how many
 * loads gave an asset or an answer, which also keeps the work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BundleBuilder;
using Engine;
using XOrinCore;

namespace Bench;

/// <summary>
/// 1,000 asset loads from 50 bundles (20 assets each, in chains of five: every bundle but the first of a chain
/// depends on the one before it), through the bundle loader and, as the baseline, through the engine's bundles
/// directly. Warm: every bundle and asset is in already. Cold: every bundle is opened from its file, and everything
/// is released again at the end. Results are per load.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BundleLoadBenchmark
{
    private const int Bundles = 50;
    private const int AssetsPerBundle = 20;
    /// <summary>
    /// 50 * 20 = 1,000. It doubles as the operations per invoke, so the framework divides by it: an
    /// invocation of 3 ms is reported as 3 µs.
    /// </summary>
    private const int Loads = Bundles * AssetsPerBundle;

    private EngineHost? engine;
    private string? root;
    private string folder = string.Empty;
    private string[] paths = Array.Empty<string>();
    private string[] loadNames = Array.Empty<string>();
    /// <summary>
    /// Indexed by bundle number; null means that the direct route holds no open bundle there.
    /// </summary>
    private AssetBundle?[] open = new AssetBundle?[Bundles];
    private ResourceManager res = null!;
    private int answered;
    private LoadCb onLoaded = null!;

    private static string BundleName(int b) => "bundle" + b;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "bench-bundles-" + Guid.NewGuid().ToString("N"));
        folder = Path.Combine(root, "StreamingAssets", AbManager.AB_FOLDER);
        var contents = new List<BundleContent>();
        var pathList = new List<string>();
        var names = new List<string>();
        for (int b = 0; b < Bundles; b++)
        {
            // Bundles 0, 5, 10 and so on start a chain and have no dependency; bundle 7 depends on
            // 6, which depends on 5.
            var content = new BundleContent(BundleName(b), b % 5 == 0 ? null : new[] { BundleName(b - 1) });
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                content.AddText($"Assets/Res/{BundleName(b)}/item{a}.txt", new string('x', 256));
                // The loader asks by bundle and item without extension, the engine by file name
                // inside a bundle. Both lists grow in step, so index i means the same asset in
                // each: 64 is "bundle3/item4" and "item4.txt", and 64 / 20 gives back bundle 3.
                pathList.Add($"{BundleName(b)}/item{a}");
                names.Add($"item{a}.txt");
            }
            contents.Add(content);
        }
        BundleBuild.Write(contents, folder, "Assets/Res", hashMode: false);
        paths = pathList.ToArray();
        loadNames = names.ToArray();

        engine = EngineHost.StartHeadless(new EngineOptions { DataRoot = root, StreamingAssetsPath = Path.Combine(root, "StreamingAssets") });
        ResourceManager.IS_BUNDLE = true;
        res = ResourceManager.Instance;
        res.SetReleaseImmediate(false);
        // Counts every callback without looking at the object, so `answered` tells how many
        // requests were answered, not how many found an asset.
        onLoaded = (o, p) => answered++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        if (root != null)
            Directory.Delete(root, true);
    }

    [IterationSetup(Targets = new[] { nameof(WarmEngine) })]
    public void OpenAll()
    {
        // Bundles still open from an earlier iteration are kept. Ascending order opens each
        // dependency before the bundle that needs it.
        for (int b = 0; b < Bundles; b++)
            open[b] ??= AssetBundle.LoadFromFile(Path.Combine(folder, BundleName(b)));
        for (int i = 0; i < Loads; i++)
            open[i / AssetsPerBundle]!.LoadAsset(loadNames[i]);
    }

    [IterationSetup(Targets = new[] { nameof(WarmLoader) })]
    public void LoadAllThroughTheLoader()
    {
        // Starting from nothing also gives back the "bench" references of the previous iteration,
        // which would otherwise pile up by one per bundle each time.
        CloseAll();
        for (int i = 0; i < Loads; i++)
            res.LoadObject(paths[i], onLoaded, true);
        // Holds a reference on each bundle under the name "bench"; `CloseAll` must give it back
        // under the same name.
        for (int b = 0; b < Bundles; b++)
            res.AddRefCount(BundleName(b), "bench");
    }

    [IterationSetup(Targets = new[] { nameof(ColdEngine), nameof(ColdLoader) })]
    public void CloseAll()
    {
        for (int b = 0; b < Bundles; b++)
        {
            open[b]?.Unload(true);
            open[b] = null;
        }
        // The copy lets the dictionary change while counts fall without breaking the enumeration.
        // The inner loop relies on each call lowering `RefCount`, and the release below comes
        // after the counts have reached zero.
        foreach (var info in res.getAbManager()!.AbDict.Values.ToArray())
            while (info.RefCount > 0)
                res.ReduceRefCount(info.Path, "bench");
        res.ReleaseUnusedResources();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loads)]
    [BenchmarkCategory("Warm")]
    public int WarmEngine()
    {
        int n = 0;
        for (int i = 0; i < Loads; i++)
            n += open[i / AssetsPerBundle]!.LoadAsset(loadNames[i]) != null ? 1 : 0;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    [BenchmarkCategory("Warm")]
    public int WarmLoader()
    {
        answered = 0;
        for (int i = 0; i < Loads; i++)
            res.LoadObject(paths[i], onLoaded, true);
        return answered;
    }

    /// <summary>Opens each bundle after its dependency, takes every asset out, closes everything.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Loads)]
    [BenchmarkCategory("Cold")]
    public int ColdEngine()
    {
        int n = 0;
        for (int b = 0; b < Bundles; b++)
            open[b] = AssetBundle.LoadFromFile(Path.Combine(folder, BundleName(b)));
        for (int i = 0; i < Loads; i++)
            n += open[i / AssetsPerBundle]!.LoadAsset(loadNames[i]) != null ? 1 : 0;
        // Closes in reverse, so a bundle goes before the one it depends on. This is inside the
        // measured time, as is the release in `ColdLoader`.
        for (int b = Bundles - 1; b >= 0; b--)
        {
            open[b]!.Unload(true);
            open[b] = null;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    [BenchmarkCategory("Cold")]
    public int ColdLoader()
    {
        // Reset for each invocation, so the result covers only the callbacks that have run by the
        // time of the return.
        answered = 0;
        for (int i = 0; i < Loads; i++)
            res.LoadObject(paths[i], onLoaded, true);
        res.ReleaseUnusedResources();
        return answered;
    }
}
