/*
 * Checks SpeedInvoker, which turns byte counts into a bytes-per-second figure. AddLength adds
 * bytes, possibly from several threads, and Tick moves time forward, updates Speed and calls the
 * listener. Within a running second the figure is the count so far, not a projection, and a full
 * second settles it.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Download;

public class SpeedInvokerTests
{
    [Fact]
    public void ReportsRiseWithinASecondAndSettleAtItsEnd()
    {
        var meter = new SpeedInvoker();
        var reports = new List<int>();
        for (int frame = 0; frame < 10; frame++)
        {
            // Ten frames of 300 bytes make 3000, which no report may exceed.
            meter.AddLength(300);
            meter.Tick(0.1f, reports.Add);
        }
        // the tenth frame reaches the second only by float rounding; one more closes it for sure
        meter.Tick(0.1f, reports.Add);
        Assert.Equal(3000, meter.Speed);
        Assert.True(reports.Max() <= 3000);
        Assert.Equal(3000, reports[^1]);
        Assert.Equal(reports.OrderBy(x => x), reports.Take(reports.Count));

        reports.Clear();
        // Three silent seconds give a single report of 0, so the listener is called only when the
        // figure changes.
        meter.Tick(1f, reports.Add); // a second without bytes
        meter.Tick(1f, reports.Add);
        meter.Tick(1f, reports.Add);
        Assert.Equal(new[] { 0 }, reports);
        Assert.Equal(0, meter.Speed);
    }

    [Fact]
    public void BytesFromOtherThreadsAreAllCounted()
    {
        var meter = new SpeedInvoker();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 10_000; i++)
                meter.AddLength(3);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Tick accepts a null listener. The total is 4 × 10,000 × 3 = 120,000, and lost updates
        // would lower it.
        meter.Tick(1f, null);
        Assert.Equal(120_000, meter.Speed);
    }

    private sealed class DerivedMeter : SpeedInvoker
    {
        public long LastSecondInvokeSpeed => lastSecondInvokeSpeed;
    }

    [Fact]
    public void AFailingListenerIsLoggedAndResetClears()
    {
        using var log = new CapturedLog();
        var meter = new DerivedMeter();
        meter.AddLength(10);
        // The listener's exception is logged and does not leave Tick, and Speed is still updated.
        // It reads 10 after half a second, not 20.
        meter.Tick(0.5f, _ => throw new InvalidOperationException("listener broke"));
        Assert.Contains(log.Lines, l => l.Type == Engine.LogType.Exception && l.Message.Contains("listener broke"));
        Assert.Equal(10, meter.Speed);

        meter.Tick(1f, null);
        Assert.Equal(0, meter.LastSecondInvokeSpeed); // nothing but Reset writes it

        meter.Reset();
        Assert.Equal((0, 0L), (meter.Speed, meter.LastSecondInvokeSpeed));
        var reports = new List<int>();
        meter.AddLength(5);
        meter.Tick(0.5f, reports.Add);
        Assert.Equal(new[] { 5 }, reports);
    }
}
