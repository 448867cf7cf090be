/*
 * Tests the static timer manager by feeding it fixed deltas and counting in which updates
 * callbacks run. The constructor resets the manager and gives it a manual clock, and Dispose
 * resets it again, so no timers or counters pass from one test to the next. Most tests add timers,
 * call Run and then read the firing indexes or, through TimerByName, the timer's own fields. Short
 * timers are credited at every update, while longer ones wait in one-second or sixty-second
 * buckets and move down as their remaining time shrinks.
 */
using VAzir.Timer;

namespace RuntimeTests.Foundation.Timer;

public sealed class TimerManagerTests : IDisposable
{
    private readonly ManualGetTime clock = new();

    public TimerManagerTests()
    {
        // Reset comes first because the manager is static and also holds the delay-name counter
        // and the bucket accumulators; Init then supplies the clock that Update requires.
        TimerManager.Reset();
        TimerManager.Init(clock);
    }

    public void Dispose() => TimerManager.Reset();

    // Runs count updates of the given delta and returns the 1-based indexes of the updates in which fired grew.
    private List<int> Run(int count, float delta, Func<int> fired, float? scaled = null)
    {
        // The deltas stay set after the run, so a later direct Update uses them too. When scaled
        // is null, scaled time advances by the same delta.
        clock.Set(delta, scaled);
        var hits = new List<int>();
        for (int i = 1; i <= count; i++)
        {
            int before = fired();
            TimerManager.Update();
            // Compares the counter around each update, so several firings within one update give a
            // single index.
            if (fired() > before)
                hits.Add(i);
        }
        return hits;
    }

    /// <summary>
    /// 0.5 / 0.125 gives a firing at every fourth update. These deltas are exact in binary floating
    /// point, which is why exact indexes can be expected. The clock's SetTime is called once per
    /// update.
    /// </summary>
    [Fact]
    public void ShortTimerFiresEveryPeriod()
    {
        int fired = 0;
        TimerManager.AddTimer("half", 0.5f, false, _ => fired++);
        Assert.Equal([4, 8, 12], Run(12, 0.125f, () => fired));
        Assert.Equal(12, clock.SetTimeCalls);
    }

    /// <summary>
    /// DeltaTime adds up the credited time, 4 × 0.125 = 0.5, and starts again from zero for the
    /// next period.
    /// </summary>
    [Fact]
    public void CallbackSeesTheTimeOfItsPeriod()
    {
        var seen = new List<float>();
        TimerManager.AddTimer("period", 0.5f, false, t => seen.Add(t.DeltaTime));
        Run(8, 0.125f, () => seen.Count);
        Assert.Equal([0.5f, 0.5f], seen);
    }

    [Fact]
    public void TimerOfSecondsWaitsInTheOneSecondBucketThenMovesToEveryUpdate()
    {
        TimerManager.AddTimer("five", 5f, false, _ => { });
        var timer = TimerByName("five");
        // mType names the bucket: 1 for the one-second bucket, 60 for the sixty-second one and 0
        // for timers credited at every update.
        Assert.Equal(1, timer.mType);

        Run(3, 0.25f, () => 0);
        Assert.Equal(5f, timer.remainingTime); // nothing credited until the bucket's second is full
        Run(1, 0.25f, () => 0);
        Assert.Equal(4f, timer.remainingTime);

        // Twelve updates are three more full seconds, taking the remaining time from 4 to 1, and
        // at that point the timer leaves the one-second bucket.
        Run(12, 0.25f, () => 0);
        Assert.Equal(1f, timer.remainingTime);
        Assert.Equal(0, timer.mType); // now credited at every update
        Assert.Equal(0.25f, timer.mReplenishTime);
    }

    /// <summary>
    /// The bucket already holds 0.75 s when the timer joins, and mReplenishTime remembers that
    /// share. When the bucket fills, the timer is credited 1 - 0.75 = 0.25 s, leaving 4.75; without
    /// the correction it would run 0.75 s early.
    /// </summary>
    [Fact]
    public void TimerJoiningMidSecondIsCreditedOnlyTheRestOfIt()
    {
        clock.Set(0.75f);
        TimerManager.Update();
        Assert.Equal(0.75f, TimerManager.OneTimer);

        TimerManager.AddTimer("late", 5f, false, _ => { });
        var timer = TimerByName("late");
        Assert.Equal(0.75f, timer.mReplenishTime);

        clock.Set(0.25f);
        TimerManager.Update(); // the bucket fires at exactly 1 s
        Assert.Equal(4.75f, timer.remainingTime);
        Assert.Equal(0.25f, timer.DeltaTime);
        Assert.Equal(0f, timer.mReplenishTime);
    }

    /// <summary>
    /// Starts in the sixty-second bucket and has to pass through the finer ones to fire on time. In
    /// 200 s it fires twice, as a third firing would come at about 270 s. The ranges allow for
    /// small shifts when it changes buckets.
    /// </summary>
    [Fact]
    public void LongTimerWalksDownTheBucketsAndKeepsItsPeriod()
    {
        int fired = 0;
        TimerManager.AddTimer("ninety", 90f, false, _ => fired++);
        Assert.Equal(60, TimerByName("ninety").mType);
        var hits = Run(400, 0.5f, () => fired); // 200 s
        Assert.Equal(2, hits.Count);
        Assert.InRange(hits[0] * 0.5f, 90f, 91f);
        Assert.InRange((hits[1] - hits[0]) * 0.5f, 89f, 91f);
    }

    /// <summary>
    /// Eight updates give 1 s of real time and 0.5 s of scaled time, hence two firings against one.
    /// The long timer adds 100, so a wrong firing of it could not be mistaken for one of the short
    /// timer.
    /// </summary>
    [Fact]
    public void ScaledTwinFollowsTheScaledTime()
    {
        int real = 0, scaled = 0;
        TimerManager.AddTimer("real", 0.5f, false, _ => real++);
        TimerManager.AddTimer("scaled", 0.5f, true, _ => scaled++);
        TimerManager.AddTimer("scaled-long", 3f, true, _ => scaled += 100);
        Run(8, 0.125f, () => real, scaled: 0.0625f);
        Assert.Equal(2, real);
        Assert.Equal(1, scaled);
    }

    /// <summary>
    /// Ten real seconds pass, giving 20 firings of the real timer, while both scaled timers keep
    /// their full remaining time, the one credited at every update as well as the one in a bucket.
    /// </summary>
    [Fact]
    public void TimeScaleZeroFreezesScaledTimersOnly()
    {
        int real = 0, scaled = 0;
        TimerManager.AddTimer("real", 0.5f, false, _ => real++);
        TimerManager.AddTimer("scaled", 0.5f, true, _ => scaled++);
        TimerManager.AddTimer("scaled-long", 5f, true, _ => scaled++);
        Run(80, 0.125f, () => real, scaled: 0f);
        Assert.Equal(20, real);
        Assert.Equal(0, scaled);
        Assert.Equal(0.5f, TimerByName("scaled").remainingTime);
        Assert.Equal(5f, TimerByName("scaled-long").remainingTime);
    }

    /// <summary>
    /// A delta of 0.9 s covers the 0.2 s period more than four times, yet the callback runs once.
    /// The surplus is dropped and not carried over, so the next period starts from the full 0.2 s.
    /// </summary>
    [Fact]
    public void CreditLargerThanThePeriodFiresOnceAndResets()
    {
        int fired = 0;
        TimerManager.AddTimer("short", 0.2f, false, _ => fired++);
        Run(1, 0.9f, () => fired);
        Assert.Equal(1, fired);
        Assert.Equal(0.2f, TimerByName("short").remainingTime);
        Assert.Equal(0f, TimerByName("short").DeltaTime);
    }

    /// <summary>
    /// Removal takes effect while the manager is still running the timer: the callback finishes,
    /// the timer does not run again, and the manager's own update must cope with the change.
    /// </summary>
    [Fact]
    public void RemovingItselfInsideItsCallbackStopsLaterFirings()
    {
        var calls = new List<string>();
        TimerManager.AddTimer("self", 0.25f, false, t =>
        {
            calls.Add("before");
            TimerManager.RemoveTimer(t.TimerName);
            calls.Add("after"); // the current run completes
        });
        Run(10, 0.25f, () => calls.Count);
        Assert.Equal(["before", "after"], calls);
        Assert.Equal(0, TimerManager.TimerCount);

        // The name is free at once.
        int again = 0;
        TimerManager.AddTimer("self", 0.25f, false, _ => again++);
        Run(2, 0.25f, () => again);
        Assert.Equal(2, again);
    }

    /// <summary>
    /// The run lasts 50 s, past both the 0.5 s and the 20 s period, so a timer left in either kind
    /// of bucket would have fired.
    /// </summary>
    [Fact]
    public void RemovedTimerNeverRunsAgain()
    {
        int fired = 0;
        TimerManager.AddTimer("gone", 0.5f, false, _ => fired++);
        TimerManager.AddTimer("gone-long", 20f, false, _ => fired++);
        TimerManager.RemoveTimer("gone");
        TimerManager.RemoveTimer("gone-long");
        Run(200, 0.25f, () => fired);
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// The ten seconds already waited are discarded: the timer starts over with five seconds, still
    /// on scaled time and with its old callback. It then fires once within the next six seconds.
    /// </summary>
    [Fact]
    public void SetDeltaRestartsWithTheSameCallbackAndKindOfTime()
    {
        var names = new List<string>();
        TimerManager.AddTimer("slow", 30f, true, t => names.Add(t.TimerName));
        Run(40, 0.25f, () => names.Count); // 10 s in
        TimerManager.SetDelta("slow", 5f);
        var timer = TimerByName("slow");
        Assert.Equal(5f, timer.remainingTime);
        Assert.True(timer.BTimeScale);

        var hits = Run(24, 0.25f, () => names.Count); // 6 s more
        Assert.Equal(["slow"], names);
        Assert.InRange(hits[0] * 0.25f, 5f, 5.5f);
    }

    /// <summary>
    /// Delay names are "TimerManage" plus a counter that starts at 1 after a reset. A null callback
    /// is accepted and takes up a name and a timer like any other.
    /// </summary>
    [Fact]
    public void DelayRunsOnceUnderACountedName()
    {
        int calls = 0;
        string name = TimerManager.DelayTimer(2f, () => calls++, false);
        Assert.Equal("TimerManage1", name);
        Assert.Equal("TimerManage2", TimerManager.DelayTimer(100f, null, false));
        Run(20, 0.25f, () => calls); // 5 s
        Assert.Equal(1, calls);
        Assert.Equal(1, TimerManager.TimerCount); // only the 100 s delay is left
    }

    [Fact]
    public void CancelledDelayNeverCalls()
    {
        int calls = 0;
        string name = TimerManager.DelayTimer(0.5f, () => calls++, true);
        TimerManager.RemoveTimer(name);
        Run(10, 0.25f, () => calls);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// 2147483646 is the last number used, one below the largest int, and the next name begins
    /// again at 1, so the counter does not overflow into negative numbers.
    /// </summary>
    [Fact]
    public void DelayNamesStartAgainAfterTheLastCounter()
    {
        TimerManager.DelayCounter = 2147483645;
        Assert.Equal("TimerManage2147483646", TimerManager.DelayTimer(1f, null, false));
        Assert.Equal("TimerManage1", TimerManager.DelayTimer(1f, null, false));
    }

    /// <summary>
    /// An exception does not escape Update, and the timer is reset as after a normal run, so it
    /// fires in all three updates. The delay is removed although its callback throws, so it is
    /// called only once.
    /// </summary>
    [Fact]
    public void ThrowingCallbackIsResetAndKeepsFiring()
    {
        int fired = 0;
        TimerManager.AddTimer("bad", 0.25f, false, _ =>
        {
            fired++;
            throw new InvalidOperationException("boom");
        });
        int delayCalls = 0;
        TimerManager.DelayTimer(0.25f, () =>
        {
            delayCalls++;
            throw new InvalidOperationException("boom in delay");
        }, false);
        Run(3, 0.25f, () => fired);
        Assert.Equal(3, fired);
        Assert.Equal(1, delayCalls);
        Assert.Equal(0.25f, TimerByName("bad").remainingTime);
    }

    /// <summary>
    /// Clear drops the timers but leaves the half second gathered in OneTimer, so the bucket rhythm
    /// goes on and timers added later are measured against it. The clock source stays too, and the
    /// old name can be used again.
    /// </summary>
    [Fact]
    public void ClearForgetsTimersButKeepsTheAccumulators()
    {
        int fired = 0;
        TimerManager.AddTimer("a", 0.25f, false, _ => fired++);
        TimerManager.AddTimer("b", 5f, false, _ => fired++);
        clock.Set(0.5f);
        TimerManager.Update();
        Assert.Equal(1, fired);
        TimerManager.Clear();
        Assert.Equal(0, TimerManager.TimerCount);
        Assert.Equal(0.5f, TimerManager.OneTimer);
        Run(40, 0.25f, () => fired);
        Assert.Equal(1, fired);
        TimerManager.AddTimer("a", 0.25f, false, _ => fired++);
        Run(1, 0.25f, () => fired);
        Assert.Equal(2, fired);
    }

    /// <summary>
    /// Reset also drops the clock, after which Update throws. DelayTimer does not throw but still
    /// returns a name, so a returned name is no proof that a timer exists.
    /// </summary>
    [Fact]
    public void UpdateWithoutASourceIsAProgrammingError()
    {
        TimerManager.Reset();
        Assert.Throws<InvalidOperationException>(TimerManager.Update);
        Assert.StartsWith("TimerManage", TimerManager.DelayTimer(1f, null, false)); // a name, but no timer
        Assert.Equal(0, TimerManager.TimerCount);
    }

    /// <summary>
    /// A duplicate name keeps the first callback and ignores the second. Unknown names and adding
    /// before Init are only logged, one line for each call and in the order of the calls.
    /// </summary>
    [Fact]
    public void MisuseIsWarnedAndChangesNothing()
    {
        using var log = new FoundationLogCapture();
        int first = 0, second = 0;
        TimerManager.AddTimer("dup", 0.25f, false, _ => first++);
        TimerManager.AddTimer("dup", 0.25f, false, _ => second++);
        TimerManager.RemoveTimer("nobody");
        TimerManager.SetDelta("nobody", 1f);
        Run(1, 0.25f, () => first);
        Assert.Equal((1, 0), (first, second));

        string name = TimerManager.DelayTimer(0.25f, null, false);
        Run(1, 0.25f, () => 0);
        TimerManager.RemoveTimer(name); // a delay that has run is gone

        TimerManager.Reset();
        TimerManager.AddTimer("early", 1f, false, null);
        Assert.Equal(
        [
            "Waining:timerName重复:dup",
            "Waining:找不到timerName:nobody",
            "Waining:找不到timerName:nobody",
            "Waining:找不到timerName:" + name,
            "Waining:TimerManage没有初始化",
        ], log.Lines);
    }

    /// <summary>
    /// Two updates give two errors from the repeating timer and one from the delay, three in all.
    /// "boom in delay" also contains "boom", so the last count has to leave it out.
    /// </summary>
    [Fact]
    public void ThrowingCallbackIsLoggedAtErrorLevel()
    {
        using var log = new FoundationLogCapture();
        TimerManager.AddTimer("bad", 0.25f, false, _ => throw new InvalidOperationException("boom"));
        TimerManager.DelayTimer(0.25f, () => throw new InvalidOperationException("boom in delay"), false);
        Run(2, 0.25f, () => 0);
        var errors = log.Lines.Where(l => l.StartsWith("Error:")).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, l => l.Contains("boom in delay"));
        Assert.Equal(2, errors.Count(l => l.Contains("boom") && !l.Contains("boom in delay")));
    }

    /// <summary>
    /// Periods run from 100 to 149 s, half of the timers on scaled time. After about 10 s none may
    /// have fired or left its sixty-second bucket.
    /// </summary>
    [Fact]
    public void LongTimersWaitInTheSixtySecondBuckets()
    {
        int fired = 0;
        for (int i = 0; i < 5000; i++)
            TimerManager.AddTimer("long" + i, 100f + i % 50, i % 2 == 0, _ => fired++);
        Run(100, 0.1f, () => fired);
        Assert.Equal(0, fired);
        Assert.All(Enumerable.Range(0, 5000), i => Assert.Equal(60, TimerByName("long" + i).mType));
        TimerManager.Clear();
        Assert.Equal(0, TimerManager.TimerCount);
    }

    /// <summary>
    /// Returns the manager's live timer, not a snapshot, so a test can fetch it once and watch its
    /// fields change over later updates. A missing name fails the test here.
    /// </summary>
    private static VAzirTimer TimerByName(string name)
    {
        var found = TimerManager.Find(name);
        Assert.NotNull(found);
        return found;
    }
}
