/*
 * Tests TimerManager under three kinds of time source. With the engine and manual sources nothing
 * moves until the test thread calls Update; with the system source a background thread runs the
 * callbacks, so those tests share state through locks, Interlocked and Volatile, and poll for
 * results. The manager is static, so the constructor and Dispose reset it around each test. The
 * last two tests leave the manager out and read SystemGetTime directly, where SetTime samples the
 * clock and the getters return the span between samples.
 */
using Engine;
using TestPeers;
using VAzir.Timer;
using XOrinCore;

namespace RuntimeTests.Foundation.Timer;

public sealed class TimerTimeSourceTests : IDisposable
{
    public TimerTimeSourceTests() => TimerManager.Reset();

    public void Dispose() => TimerManager.Reset();

    /// <summary>
    /// Checks the condition before the deadline, so one that already holds returns at once. A
    /// condition that never holds gives false after about 10 seconds, which fails the caller's
    /// Assert.True instead of hanging the run.
    /// </summary>
    private static bool WaitFor(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void EngineSourceFollowsFrameDeltasAndTimeScale()
    {
        using var engine = new HeadlessEngine();
        TimerManager.Init(new OrinGetTime());
        int real = 0, scaled = 0;
        TimerManager.AddTimer("real", 0.5f, false, _ => real++);
        TimerManager.AddTimer("scaled", 0.5f, true, _ => scaled++);

        // Four steps of 0.125 s make exactly 0.5 s, with no rounding because both are powers of
        // two, so each timer fires on the fourth update.
        for (int i = 0; i < 4; i++)
        {
            engine.Step(0.125);
            TimerManager.Update();
        }
        Assert.Equal((1, 1), (real, scaled));

        // Eight more steps add 1.0 s of real time and no scaled time: the real timer fires twice
        // more (1 + 2 = 3) and the scaled one stays at 1.
        Time.timeScale = 0f;
        for (int i = 0; i < 8; i++)
        {
            engine.Step(0.125);
            TimerManager.Update();
        }
        Assert.Equal((3, 1), (real, scaled));
        Assert.False(TimerManager.IsClockRunning);
    }

    [Fact]
    public void WallClockSourceRunsOnOneBackgroundThreadAndSurvivesThrowingCallbacks()
    {
        var threads = new List<Thread>();
        TimerManager.Init(new SystemGetTime());
        TimerManager.Init(new SystemGetTime()); // a second Init takes over the running thread
        // Due before the other delay timer, so that one can only run if the clock thread outlives
        // this exception.
        TimerManager.DelayTimer(0.01f, () => throw new InvalidOperationException("boom"), false);
        int later = 0;
        TimerManager.DelayTimer(0.02f, () =>
        {
            lock (threads)
                threads.Add(Thread.CurrentThread);
            Interlocked.Increment(ref later);
        }, false);
        TimerManager.AddTimer("repeat", 0.005f, false, _ =>
        {
            lock (threads)
                threads.Add(Thread.CurrentThread);
        });

        // A count of 1 means both one-shot timers are gone, the throwing one included, and just
        // "repeat" is left.
        Assert.True(WaitFor(() => Volatile.Read(ref later) == 1 && TimerManager.TimerCount == 1));
        Assert.True(WaitFor(() => { lock (threads) return threads.Count >= 5; }));
        // The repeating timer is still adding to the list, so the lock must cover the whole
        // enumeration.
        lock (threads)
        {
            Assert.All(threads, t => Assert.True(t.IsBackground));
            Assert.Single(threads.Distinct());
            Assert.NotSame(Thread.CurrentThread, threads[0]);
        }

        // Handing the manager a frame-driven source stops the thread.
        TimerManager.Init(new ManualGetTime());
        Assert.True(WaitFor(() => !TimerManager.IsClockRunning));
    }

    [Fact]
    public void TimersCanBeRemovedFromAnotherThreadWhileTheClockRuns()
    {
        TimerManager.Init(new SystemGetTime());
        int fired = 0;
        for (int i = 0; i < 50; i++)
            TimerManager.AddTimer("t" + i, 0.001f, false, _ => Interlocked.Increment(ref fired));
        Assert.True(WaitFor(() => Volatile.Read(ref fired) > 100));
        // Thread k removes every fifth timer from k on: k = 2 takes t2, t7, up to t47. The five
        // threads contend for the manager but never remove the same name.
        var removers = Enumerable.Range(0, 5)
            .Select(k => new Thread(() =>
            {
                for (int i = k; i < 50; i += 5)
                    TimerManager.RemoveTimer("t" + i);
            }))
            .ToList();
        removers.ForEach(t => t.Start());
        removers.ForEach(t => t.Join());
        Assert.Equal(0, TimerManager.TimerCount);
        int settled = Volatile.Read(ref fired); // removal and updates share one lock: nothing fires after it

        // 50 ms is many periods of a 1 ms timer, so a timer that was still alive would raise the
        // count.
        Thread.Sleep(50);
        Assert.Equal(settled, Volatile.Read(ref fired));
        TimerManager.Init(new ManualGetTime());
        Assert.True(WaitFor(() => !TimerManager.IsClockRunning));
    }

    [Fact]
    public void SystemSourceMeasuresTheTimeBetweenUpdates()
    {
        var source = new SystemGetTime();
        Thread.Sleep(30);
        source.SetTime();
        // The lower bound sits under the 30 ms sleep to leave room for clock granularity.
        Assert.InRange(source.GetUnscaledTime(), 0.02f, 5f);
        Assert.Equal(source.GetUnscaledTime(), source.GetTime());
        source.SetTime();
        Assert.InRange(source.GetUnscaledTime(), 0f, 1f); // measured from the previous update, not from construction
    }

    [Fact]
    public void SystemSourceRunsOnTheProcessClockItWasMadeUnder()
    {
        // The fake clock has to exist before the source, which takes its starting point on
        // construction. 1500 ms and 250 ms give 1.5 and 0.25, which floats hold exactly, so plain
        // equality works.
        var clock = new FakeProcessClock(1_900_000_000_000);
        try
        {
            var source = new SystemGetTime();
            clock.AdvanceMilliseconds(1500);
            source.SetTime();
            Assert.Equal(1.5f, source.GetTime());
            clock.AdvanceMilliseconds(250);
            source.SetTime();
            Assert.Equal(0.25f, source.GetTime());
            source.SetTime();
            Assert.Equal(0f, source.GetTime());
        }
        finally
        {
            // Runs even when an assertion fails, so the fake clock can't leak into later tests.
            ProcessClock.Reset();
        }
    }
}
