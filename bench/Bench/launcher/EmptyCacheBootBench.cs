using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Player;

namespace Bench.Launcher;

/// <summary>
/// The whole start-up in one process from an empty cache: the player's boot scene with the boot component last, the
/// SDK step off, the CDN set-up, the manifest and configuration, the four packages from nginx on 127.0.0.1, the code
/// check and load, the game manager and its first screen, up to the game manager's first line. The baseline fetches
/// the same six files with one curl process in the same run. Frames are stepped back to back, so the figure is the
/// system's own work over the transfers, not a frame rate. Target: at most 1.3 times curl.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 25, invocationCount: 1)]
public class EmptyCacheBootBench
{
    private SampleRoad? road;
    private string scene = string.Empty;
    private DevSettings? settings;
    private HeadlessBench? engine;
    private ReadySink? sink;

    [GlobalSetup]
    public void Setup()
    {
        road = new SampleRoad();
        scene = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", "boot.scene.json"));
        settings = DevSettings.Load(road.SettingsPath);
    }

    [GlobalCleanup]
    public void Cleanup() => road?.Dispose();

    [IterationSetup(Target = nameof(BootToGameManager))]
    public void StartEngine()
    {
        RuntimeState.Reset();
        sink = new ReadySink(SampleRoad.ReadyLine);
        engine = new HeadlessBench(road!.FreshData(), new EngineOptions
        {
            IsEditor = true,
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources"),
        });
        engine.Step();
    }

    [IterationCleanup(Target = nameof(BootToGameManager))]
    public void StopEngine()
    {
        engine?.Dispose();
        engine = null;
        sink?.Dispose();
        RuntimeState.Reset();
    }

    [Benchmark(Baseline = true)]
    public void CurlSameFiles() => road!.Curl();

    [Benchmark]
    public void BootToGameManager()
    {
        SceneFile.Build(scene, settings);
        var clock = Stopwatch.StartNew();
        while (!sink!.Seen)
        {
            if (clock.Elapsed.TotalSeconds > 30)
                throw new TimeoutException("the game manager did not start:\n" + sink.Errors);
            engine!.Step();
            Thread.Yield();
        }
    }
}
