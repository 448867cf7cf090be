/*
 * Checks AnimatorUtils on a headless engine with one animator whose states last 1 s (idle) and 2 s
 * (attack). Callbacks come from TimerManager, which is static, so it is reset both before and
 * after every test. Time moves only through Frames, a quarter second per frame by default, so four
 * frames make one second.
 */
using Engine;
using TestPeers;
using VAzir.Timer;
using XOrinCore;

namespace RuntimeTests.Foundation.EngineUtils;

public sealed class AnimatorUtilsTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly Animator animator;

    public AnimatorUtilsTests()
    {
        TimerManager.Reset();
        TimerManager.Init(new OrinGetTime());
        // The state added first plays without being asked, and several tests rely on idle being
        // current at the start.
        animator = new GameObject("hero").AddComponent<Animator>();
        animator.AddState("idle", 1f);
        animator.AddState("attack", 2f);
    }

    public void Dispose()
    {
        TimerManager.Reset();
        engine.Dispose();
    }

    private void Frames(int count, double seconds = 0.25)
    {
        for (int i = 0; i < count; i++)
        {
            // The engine steps first so that the timers see this frame's time; the other way round
            // they would lag a frame and the exact counts below would fail.
            engine.Step(seconds);
            TimerManager.Update();
        }
    }

    [Fact]
    public void StateQueries()
    {
        Assert.True(AnimatorUtils.IsPlayingState(animator, "idle"));
        Assert.Equal(1f, AnimatorUtils.GetStateTime(animator, 0));
        // Returns the new state's length and switches at once, with no frame in between.
        Assert.Equal(2f, AnimatorUtils.PlayImmediate(animator, "attack"));
        Assert.True(AnimatorUtils.IsPlayingState(animator, "attack"));
        AnimatorUtils.PlayNormalized(animator, "idle", 0.25f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void TimerEventFiresAtTheNormalisedTimeOfTheState()
    {
        int calls = 0;
        string name = AnimatorUtils.PlayWithTimerEvent(animator, "attack", 0.5f, false, () => calls++);
        Assert.Equal(
            "hero_name" + Animator.StringToHash("attack") + "_time0.5_hash" + animator.GetHashCode(), name);
        Frames(3);
        Assert.Equal(0, calls);
        Frames(1); // 1 s: half of the 2 s state
        Assert.Equal(1, calls);
        Frames(12);
        Assert.Equal(1, calls);
        Assert.Null(TimerManager.Find(name));
    }

    [Fact]
    public void TimerEventIsSkippedWhenTheAnimatorIsGone()
    {
        int calls = 0;
        string name = AnimatorUtils.PlayWithTimerEvent(animator, "attack", 0.5f, true, () => calls++);
        EngineObject.Destroy(animator.gameObject);
        // Two seconds, twice the wait of 0.5 × 2 s. The timer still ends and is removed, but
        // without calling back.
        Frames(8);
        Assert.Equal(0, calls);
        Assert.Null(TimerManager.Find(name));
    }

    [Fact]
    public void PlayWithEventMeasuresTheStateThatWasPlaying()
    {
        int calls = 0;
        // The play is still pending when the length is read, so the wait is 1 × idle's 1 s.
        AnimatorUtils.PlayWithEvent(animator, "attack", 1f, false, () => calls++);
        Assert.True(AnimatorUtils.IsPlayingState(animator, "idle")); // the play applies at the next update
        Frames(4); // idle's 1 s, not attack's 2 s
        Assert.Equal(1, calls);
        Assert.True(AnimatorUtils.IsPlayingState(animator, "attack"));
    }

    [Fact]
    public void ScaledTimerEventWaitsWhileTimeIsPaused()
    {
        int calls = 0;
        AnimatorUtils.PlayWithTimerEvent(animator, "idle", 1f, true, () => calls++);
        Time.timeScale = 0f;
        // Two seconds of frames would be enough for the 1 s wait if paused time counted.
        Frames(8);
        Assert.Equal(0, calls);
        Time.timeScale = 1f;
        Frames(4);
        Assert.Equal(1, calls);
    }
}
