using BenchmarkDotNet.Attributes;
using ZarnSpace;

namespace Bench.Sdk;

/// <summary>
/// A headless frame with the SDK bridge in the scene and nothing queued, whose update drains the bridge's queue,
/// against the same frame without the bridge. Target: the drain allocates nothing, so both allocate the same.
/// </summary>
[MemoryDiagnoser]
public class SdkBridgeDrainBench
{
    private HeadlessBench? engine;

    [GlobalSetup(Target = nameof(FrameWithoutBridge))]
    public void StartBare() => engine = new HeadlessBench("sdk-bridge", 64, 64);

    [GlobalSetup(Target = nameof(FrameWithIdleBridge))]
    public void StartWithBridge()
    {
        engine = new HeadlessBench("sdk-bridge", 64, 64);
        ZarnSDKBridge.GetInstance();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        engine = null;
        RuntimeState.Reset();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutBridge() => engine!.Step();

    [Benchmark]
    public void FrameWithIdleBridge() => engine!.Step();
}
