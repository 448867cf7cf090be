/*
 * Checks the profiler's named time spans and the stopwatch behind them. TimeStart registers a
 * watch under a name, TimeShow logs a reading, and TimeStop logs the last one and removes the
 * watch; while DEBUG_LOG is off, these calls do nothing. The switch and the table of watches are
 * static, so the constructor and Dispose clean up around each test. Log text is compared exactly,
 * including its Chinese labels.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using RuntimeTests.Foundation.Log;
using TestPeers;
using VAzir.StopWatch;

namespace RuntimeTests.Foundation.Utils;

public class VAzirProfilerTests : IDisposable
{
    private readonly FoundationLogScope log = new();

    public VAzirProfilerTests() => VAzirProfiler.STOPWATCHS.Clear();

    public void Dispose()
    {
        // The switch must go back to off, because the test of the disabled profiler starts without
        // setting it.
        VAzirProfiler.DEBUG_LOG = false;
        VAzirProfiler.STOPWATCHS.Clear();
        log.Dispose();
    }

    /// <summary>
    /// Each read builds a new array from the sink, so take a copy when several checks must see the
    /// same state.
    /// </summary>
    private string[] Lines => log.Sink.Lines.Select(l => l.Op + " " + l.Text).ToArray();

    private static void WaitForMilliseconds(string span, long milliseconds)
    {
        var watch = VAzirProfiler.STOPWATCHS[span];
        // Waiting on the profiler's own watch guarantees the minimum time that the checks expect;
        // a timeout is not reported here and shows up as a failed check later.
        SpinWait.SpinUntil(() => watch.ElapsedMilliseconds >= milliseconds, TimeSpan.FromMinutes(1));
    }

    private static (long Since, long Total) Numbers(string line, string prefix)
    {
        // The first number is the time since the previous report and the second the time since the
        // start. The prefix is escaped because its square brackets would otherwise form a
        // character class.
        var m = Regex.Match(line, "^" + Regex.Escape(prefix) + @" 耗时: (\d+)\.000 / (\d+)\.000\(ms\)\.$");
        Assert.True(m.Success, line);
        return (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ShowAndStopReportSinceThePreviousReportAndSinceTheStart()
    {
        VAzirProfiler.DEBUG_LOG = true;
        VAzirProfiler.TimeStart("load");
        WaitForMilliseconds("load", 15);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A decimal comma must not reach the log.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            VAzirProfiler.TimeShow("load", " a");
            WaitForMilliseconds("load", 40);
            VAzirProfiler.TimeShow("load");
            VAzirProfiler.TimeStop("load");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        var lines = Lines;
        Assert.Equal(4, lines.Length);
        Assert.Equal("Debug Debug:[load] 计时开始.", lines[0]);
        var first = Numbers(lines[1], "Debug Debug:[load] a");
        var second = Numbers(lines[2], "Debug Debug:[load]");
        var stop = Numbers(lines[3], "Debug Debug:[load] 计时结束");
        Assert.True(first.Total >= 15);
        // Nothing was reported before this, so both numbers agree.
        Assert.Equal(first.Total, first.Since);
        Assert.True(second.Total >= 40);
        // Each report moves the reference point: totals of 15 and then 40 would give 25 for the
        // second report's first number.
        Assert.Equal(second.Total, first.Total + second.Since);
        Assert.Equal(stop.Total, second.Total + stop.Since);
        // Stopping removes the span, so the name is free for a new start.
        Assert.Empty(VAzirProfiler.STOPWATCHS);
    }

    [Fact]
    public void ARunningSpanIsNotRestarted()
    {
        VAzirProfiler.DEBUG_LOG = true;
        VAzirProfiler.TimeStart("net", notLog: true);
        var watch = VAzirProfiler.STOPWATCHS["net"];
        WaitForMilliseconds("net", 50);
        VAzirProfiler.TimeStart("net");
        Assert.Same(watch, VAzirProfiler.STOPWATCHS["net"]);
        Assert.True(watch.IsRunning && watch.ElapsedMilliseconds >= 50);
        // The first start was silent, so the only line is the one saying that the name was added
        // twice.
        Assert.Equal(["Debug Debug:[net] 重复添加."], Lines);

        VAzirProfiler.TimeStop("net", "done");
        // This start logs nothing, so the last line in the log is still the one from TimeStop.
        VAzirProfiler.TimeStart("net", notLog: true);
        Assert.NotSame(watch, VAzirProfiler.STOPWATCHS["net"]);
        // The old watch had reached at least 50 ms, so a smaller reading shows that the new one
        // began at zero.
        Assert.True(VAzirProfiler.STOPWATCHS["net"].ElapsedMilliseconds < watch.ElapsedMilliseconds);
        Assert.StartsWith("Debug Debug:[net]done 计时结束 耗时: ", Lines[^1]);
    }

    [Fact]
    public void WhileOffNothingIsRegisteredLoggedOrAllocated()
    {
        VAzirProfiler.TimeStart("off");
        VAzirProfiler.TimeShow("off", "x");
        Assert.Empty(VAzirProfiler.STOPWATCHS);
        VAzirProfiler.DEBUG_LOG = true;
        // With logging on, stopping or showing a name that was never started is ignored without a
        // line or an exception.
        VAzirProfiler.TimeStop("off");
        VAzirProfiler.TimeShow("never started");
        Assert.Empty(Lines);

        VAzirProfiler.DEBUG_LOG = false;
        // The calls pass only string literals, so the measured action brings no allocations of its
        // own.
        Assert.Equal(0, Allocations.FewestBytes(() =>
        {
            VAzirProfiler.TimeStart("off");
            VAzirProfiler.TimeShow("off", "info");
            VAzirProfiler.TimeStop("off", "info");
        }));
    }

    [Fact]
    public void TheStopwatchRemembersItsLastReading()
    {
        var watch = VAzirStopwatch.StartNew();
        Assert.True(watch.IsRunning);
        Assert.Equal(0, watch.LastElapsedMilliseconds);
        Assert.Equal(0, watch.LastElapsedTicks);
        SpinWait.SpinUntil(() => watch.ElapsedMilliseconds >= 2, TimeSpan.FromMinutes(1));
        // GetElapsedMilliseconds and GetElapsedTicks return a reading and also store it, which is
        // how a later report can subtract the previous one.
        long ms = watch.GetElapsedMilliseconds();
        long ticks = watch.GetElapsedTicks();
        Assert.True(ms >= 2);
        Assert.Equal(ms, watch.LastElapsedMilliseconds);
        Assert.Equal(ticks, watch.LastElapsedTicks);
        Assert.False(new VAzirStopwatch().IsRunning);
    }
}
