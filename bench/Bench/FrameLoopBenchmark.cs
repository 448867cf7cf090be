using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Cost of one headless frame with 10,000 objects, each with one updating component.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Objects = 10_000;
    private HeadlessBench? headless;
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
        headless = new HeadlessBench("frame");
        plain = new Spinner[Objects];
        for (int i = 0; i < Objects; i++)
            plain[i] = new GameObject("o" + i).AddComponent<Spinner>();
        // Warm up: Start runs, lists settle.
        for (int i = 0; i < 3; i++)
            headless.Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        headless?.Dispose();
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
    public void EngineFrame() => headless!.Engine.Step();
}
