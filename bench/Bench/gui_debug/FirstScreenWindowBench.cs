using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench.GuiDebug;

/// <summary>
/// One frame of the sample game's first screen in a window (run under a display, e.g. xvfb-run -a -s "-screen 0
/// 1280x720x24", whose GL is the software one), unpaced, with the development settings (the overlays on) and with the
/// overlays off, each next to a bare raylib loop drawing the same quads in a window of the same size (the baselines,
/// recorded from a headless frame of the same screen). Targets: at most 1.3 × the bare loop, and nothing allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 30)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FirstScreenWindowBench
{
    private FirstScreen? screen;
    private BareRaylibLoop? bare;

    [GlobalSetup(Target = nameof(DevelopmentSettings))]
    public void SetupOn() => screen = new FirstScreen(overlays: true, window: true);

    [GlobalSetup(Target = nameof(OverlaysOff))]
    public void SetupOff() => screen = new FirstScreen(overlays: false, window: true);

    [GlobalSetup(Target = nameof(BareLoopOverlaysOn))]
    public void SetupBareOn() => bare = Bare(overlays: true);

    [GlobalSetup(Target = nameof(BareLoopOverlaysOff))]
    public void SetupBareOff() => bare = Bare(overlays: false);

    private static BareRaylibLoop Bare(bool overlays)
    {
        var recorder = new QuadRecorder();
        using (var headless = new FirstScreen(overlays, window: false, recorder))
        {
            recorder.Recording = true;
            headless.Step();
            recorder.Recording = false;
        }
        var loop = new BareRaylibLoop(recorder, 1280, 720);
        for (int i = 0; i < 100; i++)
            loop.Frame();
        return loop;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        screen?.Dispose();
        bare?.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("overlays on")]
    public void BareLoopOverlaysOn() => bare!.Frame();

    [Benchmark, BenchmarkCategory("overlays on")]
    public void DevelopmentSettings() => screen!.Step();

    [Benchmark(Baseline = true), BenchmarkCategory("overlays off")]
    public void BareLoopOverlaysOff() => bare!.Frame();

    [Benchmark, BenchmarkCategory("overlays off")]
    public void OverlaysOff() => screen!.Step();
}
