using Assets.Scripts.ProfileStats;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.GuiDebug;

/// <summary>
/// One sample of 10,000 loaded textures by the statistics overlay (query, identity set, size refresh of every item)
/// next to the engine's object query alone over the same objects (the baseline). Targets: at most 5 ms a sample and
/// nothing allocated once the pools are warm.
/// </summary>
[MemoryDiagnoser]
public class SampleBench
{
    private const int Objects = 10_000;
    private readonly List<EngineObject> found = new(Objects);
    private readonly List<Texture2D> textures = new(Objects);
    private HeadlessBench? headless;
    private SampleInfo sample = null!;

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessBench("sample", 640, 480);
        for (int i = 0; i < Objects; i++)
            textures.Add(new Texture2D(1, 1) { name = "t" + i });
        sample = new SampleInfo();
        sample.Init(typeof(Texture2D));
        for (int i = 0; i < 3; i++)
        {
            sample.TakeSample();
            Query();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        headless?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int Query()
    {
        found.Clear();
        Resources.FindObjectsOfTypeAll(typeof(Texture2D), found);
        return found.Count;
    }

    [Benchmark]
    public long Sample()
    {
        sample.TakeSample();
        return sample.GetSize();
    }
}
