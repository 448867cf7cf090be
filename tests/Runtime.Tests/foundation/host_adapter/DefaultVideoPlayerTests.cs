/*
 * Checks the default video adapter against a headless engine, with small generated videos served
 * by a local nginx server. The constructor attaches the adapter to a game object and wires its
 * texture and end-timer hooks; each test then prepares a video with PrePlay, starts it and
 * advances engine time by hand. The hooks append to one shared list, so the tests compare both the
 * order and the number of calls. WaitFor steps until a hook has been seen often enough, while Play
 * steps for a set time to show what happens, or does not happen, next.
 */
using Engine;
using Engine.Video;
using StandIns;
using TestPeers;
using WebGLAdapter;

namespace RuntimeTests.Foundation.HostAdapter;

public sealed class DefaultVideoPlayerTests : IDisposable
{
    /// <summary>
    /// Engine seconds per step. A quarter is exact in binary, so Play(12.5) makes exactly 50 steps
    /// with no rounding drift.
    /// </summary>
    private const double Step = 0.25;

    private readonly HeadlessEngine engine = new();
    /// <summary>
    /// Null where nginx is not installed. Tests that use nginx! carry NginxFact; the plain Fact
    /// tests must not touch it.
    /// </summary>
    private readonly NginxServer? nginx = NginxConfig.IsInstalled ? NginxServer.Start() : null;
    private readonly DefaultVideoPlayer adapter = new();
    private readonly GameObject screen = new("screen");
    private readonly RenderTexture texture = new(4, 2, 0);
    private readonly List<string> calls = new();

    public DefaultVideoPlayerTests()
    {
        adapter.OnAwake(screen);
        adapter.ExternalRTFunc = () => texture;
        adapter.SetPlayEndTimer = seconds => calls.Add("timer " + seconds);
    }

    public void Dispose()
    {
        nginx?.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Only the common URL function is given; the platform one stays null. Each hook records its
    /// own name, so the list shows which hook ran and when.
    /// </summary>
    private void PrePlay(string file) =>
        adapter.PrePlayVideo(file, null, name => nginx!.Url(name), () => calls.Add("play"), () => calls.Add("end"), () => calls.Add("error"));

    /// <summary>
    /// The count covers the whole test, not the time since the last wait, so waiting for a second
    /// "end" needs a count of 2. On failure the message lists the calls seen so far.
    /// </summary>
    private void WaitFor(string call, int count) =>
        Assert.True(engine.StepUntil(() => calls.Count(c => c == call) >= count, 15, Step), $"no {call}: [{string.Join(", ", calls)}]");

    private void Play(double seconds)
    {
        for (double t = 0; t < seconds; t += Step)
            engine.Step(Step);
    }

    [NginxFact]
    public void APlayedVideoTellsItsLengthThenPlaysIntoTheGamesTextureAndEnds()
    {
        // 25 frames at 2:1, two frames a second, last 12.5 seconds, which is the length the timer
        // hook must receive.
        nginx!.AddFile("intro.y4m", Y4mFile.Greys(4, 2, "2:1", 25));
        PrePlay("intro.y4m");

        adapter.PlayVideo();
        WaitFor("play", 1);

        // The length is reported before the play hook runs, and the end hook has not run yet.
        Assert.Equal(["timer 12.5", "play"], calls);
        Assert.True(adapter.IsPlaying);
        Assert.Same(texture, adapter.curVideo!.targetTexture);
        Assert.False(adapter.curVideo.playOnAwake);
        Play(12.5);
        Assert.Equal(["timer 12.5", "play", "end"], calls);
        Assert.False(adapter.IsPlaying);
    }

    [NginxFact]
    public void ASecondPlayCallsEachHookOnce()
    {
        nginx!.AddFile("intro.y4m", Y4mFile.Greys(4, 2, "2:1", 2));
        PrePlay("intro.y4m");
        adapter.PlayVideo();
        WaitFor("end", 1);

        adapter.PlayVideo();
        WaitFor("end", 2);
        // Another second of engine time would expose a hook that fires late or twice.
        Play(1);

        Assert.Equal(["timer 1", "play", "end", "timer 1", "play", "end"], calls);
    }

    [NginxFact]
    public void AMissingVideoCallsTheErrorHookOncePerPlay()
    {
        using var log = new LogCapture();
        PrePlay("missing.y4m");

        adapter.PlayVideo();
        WaitFor("error", 1);
        adapter.PlayVideo();
        WaitFor("error", 2);
        // Stepping on after the second error shows that a failed play neither reports again nor
        // reaches the play or end hook.
        Play(1);

        Assert.Equal(["error", "error"], calls);
        Assert.False(adapter.IsPlaying);
    }

    [NginxFact]
    public void WithoutARenderTextureTheErrorIsLoggedAndTheVideoStillPlays()
    {
        using var log = new LogCapture();
        nginx!.AddFile("intro.y4m", Y4mFile.Greys(4, 2, "2:1", 4));
        // Replaces the function set in the constructor, so this has to come before PlayVideo.
        adapter.ExternalRTFunc = null;
        PrePlay("intro.y4m");

        adapter.PlayVideo();
        WaitFor("play", 1);

        Assert.Contains((LogType.Error, "渲染出错 targetTexture is null"), log.Lines);
        Assert.True(adapter.IsPlaying);
    }

    [NginxFact]
    public void PauseContinueAndStopReachTheEnginePlayer()
    {
        nginx!.AddFile("intro.y4m", Y4mFile.Greys(4, 2, "2:1", 25));
        PrePlay("intro.y4m");
        adapter.PlayVideo();
        WaitFor("play", 1);

        adapter.PauseCurVideo();
        Assert.False(adapter.IsPlaying);
        adapter.ContinueCurVideo();
        Assert.True(adapter.IsPlaying);
        adapter.StopCurVideo();
        Assert.False(adapter.IsPlaying);
        // Stopping also drops the loaded video: the engine player then reports a length of zero.
        Assert.Equal(0d, adapter.curVideo!.length);
    }

    [Fact]
    public void TheUrlComesFromTheCommonFunctionOnly()
    {
        // The platform function returns "minigame", yet the URL is built by the common function
        // alone. Without that one, the second call replaces the earlier URL with null.
        adapter.PrePlayVideo("intro", _ => "minigame", name => "http://cdn/" + name + ".y4m", null, null, null);
        Assert.Equal("http://cdn/intro.y4m", adapter.VideoURL);

        adapter.PrePlayVideo("intro", _ => "minigame", null, null, null, null);
        Assert.Null(adapter.VideoURL);
    }

    [Fact]
    public void OnAwakeUsesThePlayerTheObjectAlreadyHas()
    {
        var go = new GameObject("with player");
        var existing = go.AddComponent<VideoPlayer>();

        adapter.OnAwake(go);

        Assert.Same(existing, adapter.curVideo);
        // A second player component on the object would mean OnAwake had added one instead of
        // reusing the one found.
        Assert.Single(go.GetComponents<VideoPlayer>());
    }

    [Fact]
    public void WithoutAPlayerTheControlsDoNothingAndPlayingNeedsOnAwake()
    {
        // OnAwake is not called on this instance, so it has no engine player. The controls
        // tolerate that, but PlayVideo throws.
        var bare = new DefaultVideoPlayer();

        bare.PauseCurVideo();
        bare.ContinueCurVideo();
        bare.StopCurVideo();
        bare.ClearData();

        Assert.False(bare.IsPlaying);
        Assert.Throws<InvalidOperationException>(bare.PlayVideo);
    }
}
