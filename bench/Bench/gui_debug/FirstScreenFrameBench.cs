using BenchmarkDotNet.Attributes;

namespace Bench.GuiDebug;

/// <summary>
/// One headless frame at the sample game's first screen with the development settings, whose statistics and node
/// tree overlays are on (collapsed, as they start), next to the same frame with the overlays off (the baseline).
/// Targets: at most 2 × the baseline, and nothing allocated in either.
/// </summary>
[MemoryDiagnoser]
public class FirstScreenFrameBench
{
    private FirstScreen? screen;

    [GlobalSetup(Target = nameof(OverlaysOff))]
    public void SetupOff() => screen = new FirstScreen(overlays: false, window: false);

    [GlobalSetup(Target = nameof(DevelopmentSettings))]
    public void SetupOn() => screen = new FirstScreen(overlays: true, window: false);

    [GlobalCleanup]
    public void Cleanup() => screen?.Dispose();

    [Benchmark(Baseline = true)]
    public void OverlaysOff() => screen!.Step();

    [Benchmark]
    public void DevelopmentSettings() => screen!.Step();
}
