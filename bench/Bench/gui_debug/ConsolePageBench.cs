using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Orin.DebugGUI;
using DebugConsole = Engine.Orin.DebugGUI.Console;

namespace Bench.GuiDebug;

/// <summary>
/// One headless frame of the debugger's window open on the console: holding 10,000 lines (kept by "Lock Scroll"
/// with a selected line) next to the same page holding 40 (the baseline). Targets: under 0.2 ms a frame, and a ratio
/// near 1: the list draws only the rows in view, so the cost does not grow with the lines held.
/// </summary>
[MemoryDiagnoser]
public class ConsolePageBench
{
    private HeadlessBench? headless;
    private ILogSink? sink;

    [GlobalSetup(Target = nameof(FortyLines))]
    public void SetupForty() => Setup(40);

    [GlobalSetup(Target = nameof(TenThousandLines))]
    public void SetupTenThousand() => Setup(10_000);

    private void Setup(int lines)
    {
        headless = new HeadlessBench("console", 1280, 720);
        sink = Debug.SetSink(new NullSink());
        var host = new GameObject("debugger").AddComponent<RuntimeDebuger>();
        host.DesignWindowSize = new Vector2(400, 800);
        ConsoleDataListener.StartUp();
        var console = host.GetPanel<DebugConsole>()!;
        console.Clear();
        Debug.Log("line 0");
        console.OnLogItemClicked(0);
        console.LockScroll = true;
        for (int i = 1; i < lines; i++)
            Debug.LogWarning("line " + i);
        host.OpenPanel("Console");
        for (int i = 0; i < 10; i++)
            headless.Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        headless?.Dispose();
        Debug.SetSink(sink);
    }

    [Benchmark(Baseline = true)]
    public void FortyLines() => headless!.Engine.Step();

    [Benchmark]
    public void TenThousandLines() => headless!.Engine.Step();
}
