using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Cost of one headless frame with 10,000 objects, each with one updating component.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Objects = 10_000;
    private EngineHost? engine;
    private string? root;
    private Spinner[] plain = Array.Empty<Spinner>();

    public sealed class Spinner : MonoBehaviour
    {
        public float Angle;

        protected override void Update() => Angle += Time.deltaTime;

        public void Tick(float dt) => Angle += dt;
    }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "bench-frame-" + Guid.NewGuid().ToString("N"));
        engine = EngineHost.StartHeadless(new EngineOptions { DataRoot = root });
        plain = new Spinner[Objects];
        for (int i = 0; i < Objects; i++)
            plain[i] = new GameObject("o" + i).AddComponent<Spinner>();
        // Warm up: Start runs, lists settle.
        for (int i = 0; i < 3; i++)
            engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        if (root != null)
            Directory.Delete(root, true);
    }

    /// <summary>The same per-object work as a bare loop: what the frame loop adds is the difference.</summary>
    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        float dt = 1f / 60f;
        for (int i = 0; i < plain.Length; i++)
            plain[i].Tick(dt);
    }

    [Benchmark]
    public void EngineFrame() => engine!.Step();
}
