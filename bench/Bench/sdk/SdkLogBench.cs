using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine;
using SdkLog = ZarnSpace.Log;

namespace Bench.Sdk;

/// <summary>
/// One SDK log line with the switch on and no Android side, against the same line (tag, time stamp, text) formatted
/// the plain way and written through the engine console; both into a sink that drops it. Target: at most 1.5 times
/// the baseline. A line dropped by the switch allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class SdkLogBench
{
    private const string Text = "Remove Listener :True";
    private ILogSink? previous;

    [GlobalSetup]
    public void Setup()
    {
        previous = Debug.SetSink(new NullSink());
        SdkLog.enable = true;
        // The first line finds out that there is no Android log.
        SdkLog.i(Text);
    }

    [GlobalCleanup]
    public void Cleanup() => Debug.SetSink(previous);

    [Benchmark(Baseline = true)]
    public void ConsoleLine() =>
        Debug.Log(SdkLog.ZARN_SDK_TAG + "[" + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "] " + Text + "\r\n");

    [Benchmark]
    public void SdkLine() => SdkLog.i(Text);

    [Benchmark]
    public void DroppedLine()
    {
        SdkLog.enable = false;
        SdkLog.t(Text);
        SdkLog.enable = true;
    }
}
