/*
 * Checks the video player's life cycle: preparing, playing, pausing, looping, stopping and
 * failing. Clips of plain grey frames come from a local nginx server, and a headless engine is
 * stepped by hand so that playback time is exact. The constructor wires the player's events into
 * one list, which WaitFor polls and the tests compare as a whole. ShownFrame tells from the
 * target's grey which frame was drawn, so tests usually wait for "prepared", advance with Play and
 * then compare the frame number.
 */
using Engine.Video;
using StandIns;
using TestPeers;

namespace Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// Half a frame at the clips' 2 fps, and exact in binary, so summed steps land on frame
    /// boundaries without drift.
    /// </summary>
    private const double Step = 0.25;

    private readonly HeadlessEngine engine = new();
    /// <summary>
    /// Null where nginx is not installed; the tests that serve files carry the Nginx attributes,
    /// and the last one needs no server.
    /// </summary>
    private readonly NginxServer? nginx = NginxConfig.IsInstalled ? NginxServer.Start() : null;
    private readonly VideoPlayer player;
    private readonly RenderTexture target = new(4, 2, 0);
    private readonly List<string> events = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so the event list and the player start
    /// fresh.
    /// </summary>
    public VideoPlayerTests()
    {
        player = new GameObject("video").AddComponent<VideoPlayer>();
        player.prepareCompleted += _ => events.Add("prepared");
        player.loopPointReached += _ => events.Add("end");
        player.errorReceived += (_, message) => events.Add("error: " + message);
        player.targetTexture = target;
    }

    public void Dispose()
    {
        nginx?.Dispose();
        engine.Dispose();
    }

    /// <summary>Serves 25 grey frames at 2 fps, 12.5 s, each frame a lighter grey than the one before.</summary>
    private string Serve(string name = "clip.y4m", int frames = 25) => Serve(name, Y4mFile.Greys(4, 2, "2:1", frames));

    private string Serve(string name, byte[] content)
    {
        nginx!.AddFile(name, content);
        return nginx.Url(name);
    }

    /// <summary>
    /// The count covers events since the test began, not since the last wait, so a second
    /// preparation is awaited with 2. The failure text is built after the stepping and therefore
    /// lists what did arrive.
    /// </summary>
    private void WaitFor(string evt, int count = 1) =>
        Assert.True(engine.StepUntil(() => events.Count(e => e.StartsWith(evt, StringComparison.Ordinal)) >= count, 15, Step),
            $"no {evt}: [{string.Join(", ", events)}]");

    private void Play(double seconds)
    {
        for (double t = 0; t < seconds; t += Step)
            engine.Step(Step);
    }

    /// <summary>Which grey frame the target shows, read back from its luma.</summary>
    private int ShownFrame()
    {
        // A frame is one flat grey, so pixels that differ mean a faulty draw. Scaling by 219/255
        // turns full-range red back into video luma above black, and each frame adds 8: red 19
        // gives about 16.3, which is frame 2.
        var px = target.DrawPixels.ToArray();
        Assert.All(px, p => Assert.Equal(px[0], p));
        return (int)Math.Round((px[0].r * 219.0 / 255.0) / 8.0);
    }

    [NginxFact]
    public void APreparedVideoKnowsItsLengthAndShowsItsFirstFrameWithoutPlaying()
    {
        player.url = Serve();

        player.Prepare();
        WaitFor("prepared");
        Play(2);

        // 25 frames at 2 fps. The two seconds stepped before this would have reached frame 4 had
        // preparing also started playback.
        Assert.Equal(12.5, player.length);
        Assert.False(player.isPlaying);
        Assert.Equal(0, ShownFrame());
        Assert.Equal(["prepared"], events);
    }

    [NginxFact]
    public void PlayPreparesThenAdvancesWithEngineTimeAndStopsAtTheEnd()
    {
        player.url = Serve();

        player.Play();
        Assert.True(player.isPlaying);
        WaitFor("prepared");
        Play(1);
        Assert.Equal(2, ShownFrame());
        Play(6);
        Assert.Equal(14, ShownFrame());
        // Brings the total to 12.25 s, which is still inside the last frame, 24, so no end is
        // reported yet; the next quarter second reaches 12.5 s and ends it.
        Play(5.25);
        Assert.Equal(["prepared"], events);
        Assert.Equal(24, ShownFrame());

        Play(0.25);
        Assert.Equal(["prepared", "end"], events);
        Assert.False(player.isPlaying);
        Assert.Equal(24, ShownFrame());
        Play(2);
        Assert.Equal(["prepared", "end"], events);
    }

    [NginxFact]
    public void ALoopingVideoReportsEachPassAndGoesOn()
    {
        player.url = Serve();
        player.isLooping = true;

        player.Play();
        WaitFor("prepared");
        // Half a second beyond the 12.5 s length: one pass is reported and the second pass is at
        // frame 1.
        Play(13);

        Assert.Equal(["prepared", "end"], events);
        Assert.True(player.isPlaying);
        Assert.Equal(1, ShownFrame());
    }

    [NginxFact]
    public void PauseHoldsTheFrameAndStopRewindsAndFetchesAgain()
    {
        player.url = Serve();
        player.Play();
        WaitFor("prepared");
        Play(2);

        player.Pause();
        Play(2);
        // Frame 4 is where 2 s of playing led; the 2 s stepped while paused must not count, so one
        // more second gives frame 6.
        Assert.Equal((false, 4), (player.isPlaying, ShownFrame()));
        player.Play();
        Play(1);
        Assert.Equal(6, ShownFrame());

        player.Stop();
        Assert.Equal((false, 0d), (player.isPlaying, player.length));
        player.Play();
        // Stop dropped the loaded video, as the zero length shows, so playing again must raise a
        // second "prepared" and begin at frame 0.
        WaitFor("prepared", 2);
        Assert.Equal(0, ShownFrame());
        Play(0.5);
        Assert.Equal(1, ShownFrame());
    }

    [NginxFact]
    public void EachPrepareOfAPreparedVideoIsAnsweredOnce()
    {
        player.url = Serve();
        player.Prepare();
        // Two requests made before the video is ready share one answer, while the later request on
        // a ready video gets its own.
        player.Prepare();
        WaitFor("prepared");
        Play(1);
        Assert.Equal(["prepared"], events);

        player.Prepare();
        Play(1);

        Assert.Equal(["prepared", "prepared"], events);
    }

    [NginxFact]
    public void ANewUrlDropsTheVideoOnItsWay()
    {
        string first = Serve("a.y4m", 25);
        string second = Serve("b.y4m", 5);
        player.url = first;
        player.Prepare();

        player.url = second;
        player.Prepare();
        WaitFor("prepared");
        Play(1);

        Assert.Equal(["prepared"], events);
        // The second clip has 5 frames, so 2.5 s proves that the first, at 12.5 s, was not the one
        // kept.
        Assert.Equal(2.5, player.length);
    }

    [NginxFact]
    public void ATargetSetLaterShowsTheCurrentFrame()
    {
        player.targetTexture = null;
        player.url = Serve();
        player.Play();
        WaitFor("prepared");
        Play(1.5);

        player.targetTexture = target;

        // No step lies between setting the target and this check, so the assignment itself has to
        // draw the current frame.
        Assert.Equal(3, ShownFrame());
    }

    [NginxTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlayerThatWakesWithAnAddressPlaysOnItsOwnUnlessToldNotTo(bool playOnAwake)
    {
        var go = new GameObject("scene video");
        // Kept inactive while the address, the flag and the handler are set, because waking is
        // what reads them; activating the object below is the trigger.
        go.SetActive(false);
        var woken = go.AddComponent<VideoPlayer>();
        woken.url = Serve();
        woken.playOnAwake = playOnAwake;
        woken.prepareCompleted += _ => events.Add("prepared");

        go.SetActive(true);
        if (playOnAwake)
            WaitFor("prepared");
        Play(1);

        Assert.Equal(playOnAwake, woken.isPlaying);
        Assert.Equal(playOnAwake ? ["prepared"] : [], events);
    }

    public static TheoryData<string, string> Unplayable => new()
    {
        { "missing", "404" },
        { "text", "not a YUV4MPEG2 file" },
        { "cut", "frame 3 is cut short" },
    };

    [NginxTheory]
    [MemberData(nameof(Unplayable))]
    public void AVideoThatCannotBeFetchedOrReadRaisesTheErrorOnce(string kind, string reason)
    {
        using var log = new LogCapture();
        var good = Y4mFile.Greys(4, 2, "2:1", 3);
        // Each kind fails at a different stage: no such file on the server, content that is not a
        // video, and a three-frame clip whose last frame lacks 3 bytes.
        player.url = kind switch
        {
            "missing" => nginx!.Url("nothing-here.y4m"),
            "text" => Serve("clip.y4m", "<html><body>moved</body></html>"u8.ToArray()),
            _ => Serve("clip.y4m", good[..^3]),
        };

        player.Play();
        WaitFor("error");
        // Stepping on after the error shows that it is not raised again.
        Play(1);

        var error = Assert.Single(events);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(player.isPlaying);
        Assert.Equal(0d, player.length);
        Assert.True(log.Contains("VideoPlayer: cannot play '" + player.url + "'", LogType.Error));
    }

    [Theory]
    [InlineData(null, "the video player has no url")]
    [InlineData("ftp://127.0.0.1/clip.y4m", "not an http, https or file URL")]
    public void AMissingOrUnusableUrlIsAnErrorAtOnce(string? url, string reason)
    {
        using var log = new LogCapture();
        player.url = url;

        player.Play();

        // Nothing is stepped after Play, so the error must be raised inside that call.
        Assert.Contains(reason, Assert.Single(events), StringComparison.Ordinal);
        Assert.False(player.isPlaying);
    }
}
