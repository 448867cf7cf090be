using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Launcher;

/// <summary>
/// The player as its own process, headless, over a warm cache (configuration and manifest fetched from nginx on
/// 127.0.0.1 as every start does, packages from the cache), with the SDK step off and the editor flag on, from its
/// start to the sample game manager's first line, next to the player opening an empty scene for one frame (the
/// baseline): what the start-up adds to the program's own start. Target: the warm boot under 1 s in all. The boot
/// as run.sh runs it (published, the SDK step on) is in <see cref="PlayerStartBench"/>, next to an empty program.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class WarmBootBench
{
    private SampleRoad? road;
    private string warm = string.Empty;
    private string empty = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        road = new SampleRoad();
        warm = road.FreshData();
        empty = road.FreshData();
        SampleRoad.RunPlayer("--headless", "--editor", "--dev-settings", road.SettingsPath, "--data", warm, "--until", SampleRoad.ReadyLine);
    }

    [GlobalCleanup]
    public void Cleanup() => road?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptySceneOneFrame() => SampleRoad.RunPlayer("--headless", "--frames", "1", "--scene", road!.EmptyScene, "--data", empty);

    [Benchmark]
    public void WarmBootToGameManager() =>
        SampleRoad.RunPlayer("--headless", "--editor", "--dev-settings", road!.SettingsPath, "--data", warm, "--until", SampleRoad.ReadyLine);
}
