using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using TestPeers;
using ZarnSpace;

namespace Bench.Sdk;

/// <summary>
/// The SDK bridge's per-frame drain with nothing queued, against a bare look into an empty concurrent queue.
/// Target: it allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class SdkBridgeDrainBench
{
    private readonly ConcurrentQueue<Action> empty = new();
    private HeadlessEngine? engine;
    private ZarnSDKBridge bridge = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new HeadlessEngine();
        bridge = ZarnSDKBridge.GetInstance();
    }

    [GlobalCleanup]
    public void Cleanup() => engine?.Dispose();

    [Benchmark(Baseline = true)]
    public bool EmptyQueue() => empty.TryDequeue(out _);

    [Benchmark]
    public void IdleDrain() => bridge.Drain();
}
