using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Orin.DebugGUI;

namespace Bench.GuiDebug;

/// <summary>
/// One engine log call with the debugger's capture listening (record, monitor, console page), next to the same call
/// with no listener (the baseline). Target: at most 1 µs added per message.
/// </summary>
[MemoryDiagnoser]
public class LogCaptureBench
{
    private HeadlessBench? headless;
    private ILogSink? sink;
    [SuppressMessage("Style", "IDE0052", Justification = "The debugger under measure, held for the run.")]
    private RuntimeDebuger? host;

    [GlobalSetup(Target = nameof(NoListener))]
    public void SetupQuiet() => Setup(listen: false);

    [GlobalSetup(Target = nameof(Captured))]
    public void SetupCaptured() => Setup(listen: true);

    private void Setup(bool listen)
    {
        headless = new HeadlessBench("capture");
        sink = Debug.SetSink(new NullSink());
        host = new GameObject("debugger").AddComponent<RuntimeDebuger>();
        if (!listen)
            ConsoleDataListener.Shutdown();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ConsoleDataListener.Shutdown();
        headless?.Dispose();
        Debug.SetSink(sink);
    }

    [Benchmark(Baseline = true)]
    public void NoListener() => Debug.Log("a message of the game");

    [Benchmark]
    public void Captured() => Debug.Log("a message of the game");
}
