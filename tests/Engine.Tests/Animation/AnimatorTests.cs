/*
 * Checks how an Animator picks, plays and advances its states while a HeadlessEngine is running.
 * The constructor builds the same animator for each test: idle (1 s) and run (2 s) on layer 0,
 * wave (4 s) on layer 1. Tests move time either with Update on the animator itself or with Step on
 * the engine, which runs a whole frame.
 */
using TestPeers;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly Animator animator;

    public AnimatorTests()
    {
        animator = new GameObject("a").AddComponent<Animator>();
        animator.AddState("idle", 1f);
        animator.AddState("run", 2f);
        animator.AddState("wave", 4f, layerIndex: 1);
    }

    public void Dispose() => engine.Dispose();

    private sealed class WarningSink : ILogSink
    {
        public List<string> Lines { get; } = new();

        public void Write(LogType type, string message, string stackTrace)
        {
            // Other log types are dropped, so the count of lines is a count of warnings.
            if (type == LogType.Warning)
                Lines.Add(message);
        }
    }

    [Fact]
    public void FirstStateOfALayerIsItsDefault()
    {
        Assert.Equal(2, animator.layerCount);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("wave"));
        Assert.Equal(4f, animator.GetCurrentAnimatorStateInfo(1).length);
        Assert.False(animator.GetCurrentAnimatorStateInfo(5).IsName(""));
    }

    [Fact]
    public void PlayTakesEffectAtTheNextUpdate()
    {
        animator.Play("run");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // A zero step applies the pending play without moving time, which is why normalizedTime is
        // exactly 0 below.
        animator.Update(0f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("run"));
        Assert.Equal(Animator.StringToHash("run"), info.shortNameHash);
        Assert.Equal(0f, info.normalizedTime);
    }

    [Fact]
    public void FramesAdvanceTheCurrentStateAtTheAnimatorsSpeed()
    {
        animator.Play("run", 0, 0.25f);
        engine.Step(0.25); // the frame applies the play, then advances
        // 0.25 s of the 2 s state adds 0.125 to the starting 0.25.
        Assert.Equal(0.375f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        animator.speed = 2f;
        // At speed 2 the same step covers 0.5 s, a quarter of the state: 0.375 + 0.25 = 0.625.
        engine.Step(0.25);
        Assert.Equal(0.625f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void ReplayingTheCurrentStateKeepsItsTimeUnlessATimeIsGiven()
    {
        animator.Update(0.5f);
        animator.Play("idle");
        animator.Update(0f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        animator.Play("idle", 0, 0f);
        animator.Update(0f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void UnknownStateIsWarnedAndIgnored()
    {
        var sink = new WarningSink();
        // SetSink is static and returns the sink it replaces; the finally block restores that one
        // even if Play throws, so later tests do not log into this list.
        var previous = Debug.SetSink(sink);
        try
        {
            animator.Play("fly");
            animator.Update(0f);
        }
        finally
        {
            Debug.SetSink(previous);
        }
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Single(sink.Lines);
        Assert.False(animator.HasState(0, Animator.StringToHash("fly")));
        Assert.True(animator.HasState(1, Animator.StringToHash("wave")));
    }
}
