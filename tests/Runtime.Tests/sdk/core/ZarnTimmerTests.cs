/*
 * Checks when the SDK's timers fire, how a count or a removal ends them, and how one callback
 * affects the other timers. The constructor takes the shared timer service and starts it, Add
 * builds and registers an entity, and Run lets the given number of seconds pass. Unless a test
 * supplies its own callback, each firing appends the game time to the fired list. The test
 * framework makes a new instance of the class for each test, so that list starts empty.
 */
using Engine;
using ZarnSpace;
using Entity = ZarnSpace.ZarnTimmer.TimmerEntity;

namespace RuntimeTests.Sdk.Core;

public sealed class ZarnTimmerTests : SdkScope
{
    private readonly ZarnTimmer timers;
    private readonly List<double> fired = new();

    public ZarnTimmerTests()
    {
        timers = ZarnTimmer.Instance!;
        timers.StartTimmer();
    }

    /// <summary>
    /// Returns the registered entity so that a test can ask for it with Has, remove it or read its
    /// remaining count.
    /// </summary>
    private Entity Add(bool isLoop, int times, int delay, int interval, bool isReal = false, ZarnTimmer.TimerCallback? callback = null)
    {
        var t = new Entity(callback ?? (() => fired.Add(Time.timeAsDouble)), isLoop, times, delay, interval, isReal);
        timers.AddTimmer(t);
        return t;
    }

    [Fact]
    public void The_timer_object_is_a_plain_object_under_the_sdk_root_canvas()
    {
        Assert.Equal("zarn_timmer", timers.gameObject.name);
        Assert.Same(ZarnUI.GetInstance().GetRootCanvas().transform, timers.transform.parent);
        Assert.Same(timers, ZarnTimmer.Instance);
    }

    [Fact]
    public void A_repeating_timer_first_fires_after_its_interval_and_then_about_every_interval()
    {
        // A count of -1 sets no limit, and a delay of 0 does not mean firing at once. In 10 s the
        // timer fires just after 3, 6 and 9 s; the 0.1 s margin allows for the length of a step.
        Add(isLoop: true, times: -1, delay: 0, interval: 3);

        Run(10);

        Assert.Equal(3, fired.Count);
        Assert.InRange(fired[0], 3.0, 3.1);
        Assert.InRange(fired[1] - fired[0], 3.0, 3.1);
        Assert.InRange(fired[2] - fired[1], 3.0, 3.1);
    }

    [Fact]
    public void A_one_shot_timer_fires_once_after_its_delay_and_then_leaves_the_active_list()
    {
        // The checks close in on the due time: still active at 27.9 s, fired by 28.2 s, and silent
        // for 5 s more.
        var t = Add(isLoop: false, times: 1, delay: 28, interval: 0);

        Run(27.9);
        Assert.Empty(fired);
        Assert.True(timers.Has(t));

        Run(0.3);
        Assert.Single(fired);
        Assert.InRange(fired[0], 28.0, 28.1);
        Run(5);
        Assert.Single(fired);
        Assert.False(timers.Has(t));
    }

    [Fact]
    public void A_repeating_timer_with_a_count_fires_that_often_and_is_then_removed()
    {
        // The count goes down with each firing, 2 to 1 to 0, and at 0 the timer leaves the active
        // list; the remaining seconds would expose a third firing.
        var t = Add(isLoop: true, times: 2, delay: 1, interval: 1);

        Run(10);

        Assert.Equal(2, fired.Count);
        Assert.Equal(0, t.times);
        Assert.False(timers.Has(t));
    }

    [Fact]
    public void A_timer_removed_before_it_is_due_never_fires()
    {
        var t = Add(isLoop: false, times: 1, delay: 2, interval: 0);
        Run(1);

        timers.RemoveTimmer(t);
        Run(5);

        Assert.Empty(fired);
        Assert.False(timers.Has(t));
    }

    [Fact]
    public void A_real_time_timer_runs_while_game_time_is_paused_and_a_game_time_timer_waits()
    {
        var real = new List<double>();
        var game = new List<double>();
        Add(false, 1, 5, 0, isReal: true, callback: () => real.Add(Time.realtimeSinceStartupAsDouble));
        Add(false, 1, 5, 0, isReal: false, callback: () => game.Add(Time.realtimeSinceStartupAsDouble));
        double start = Time.realtimeSinceStartupAsDouble;
        // Game time stands still from here while real time goes on. The real-time timer fires
        // after 5 of the 8 s; the other has made no progress and needs the 6 s after resuming to
        // cover its delay of 5.
        Time.timeScale = 0f;

        Run(8);

        Assert.Single(real);
        Assert.InRange(real[0] - start, 5.0, 5.1);
        Assert.Empty(game);
        Time.timeScale = 1f;
        Run(6);
        Assert.Single(game);
    }

    [Fact]
    public void A_timer_added_by_a_callback_waits_for_the_next_step()
    {
        var steps = new List<(string Name, double Step)>();
        Add(false, 1, 1, 0, callback: () =>
        {
            steps.Add(("outer", Time.fixedTimeAsDouble));
            // A delay of -1 is already over when the timer is added, so only the step boundary
            // holds "inner" back. Otherwise it could run in the same step as "next".
            timers.AddTimmer(new Entity(() => steps.Add(("inner", Time.fixedTimeAsDouble)), false, 1, -1, 0, false));
        });
        Add(false, 1, 1, 0, callback: () => steps.Add(("next", Time.fixedTimeAsDouble)));

        Run(2);

        Assert.Equal(["outer", "next", "inner"], steps.Select(s => s.Name));
        Assert.Equal(steps[0].Step, steps[1].Step);
        Assert.True(steps[2].Step > steps[1].Step);
        // The callback adds a timer while the service is working through its timers, which must
        // not raise an exception.
        Assert.DoesNotContain(Console.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void A_timer_removed_by_another_timers_callback_in_the_same_step_does_not_fire()
    {
        Entity? victim = null;
        // The lambda captures the variable, not its value, so it sees the entity assigned on the
        // next line. Both are due in the same step, and the remover, registered first, runs first.
        Add(false, 1, 1, 0, callback: () => timers.RemoveTimmer(victim));
        victim = Add(false, 1, 1, 0);

        Run(3);

        Assert.Empty(fired);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_its_timer_is_rearmed()
    {
        int calls = 0;
        // The count of 3 is used up although each call throws: a failure is logged, uses up one
        // firing and does not cancel the rest.
        Add(true, 3, 0, 1, callback: () =>
        {
            calls++;
            throw new InvalidOperationException("timer callback fails");
        });
        Add(true, -1, 0, 1);

        Run(5);

        Assert.Equal(3, calls);
        // Four firings fit into the 5 s, as the fifth falls due only after the run ends; the
        // failing timer beside it costs this one nothing.
        Assert.Equal(4, fired.Count);
        Assert.Equal(3, Lines(LogType.Error).Count(l => l.Contains("timer callback fails")));
    }

    [Fact]
    public void Invalid_timers_are_refused_when_they_are_made()
    {
        // The constructor refuses a count of 0 and a null callback, so such a timer never gets as
        // far as AddTimmer.
        var zero = Assert.Throws<ArgumentException>(() => new Entity(() => { }, true, 0, 0, 1, false));
        var none = Assert.Throws<ArgumentException>(() => new Entity(null!, true, 1, 0, 1, false));

        Assert.StartsWith("循环次数不合法，当前传入的循环次数为：0", zero.Message);
        Assert.StartsWith("定时器回调不能为null", none.Message);
    }
}
