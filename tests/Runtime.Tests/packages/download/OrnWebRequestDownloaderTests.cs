/*
 * Tests the transport that passes the body to a file saver as it arrives, on the main thread and
 * without resuming. The base class supplies the folder, fault server and engine for each test and
 * disposes of them. Make pairs a handler with a recorder, and the tests step the engine to the end
 * and then compare the callback outline, the requests the server saw and the files on disk.
 */
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Download;

public class OrnWebRequestDownloaderTests : LoopbackDownloadTests
{
    private readonly byte[] data = DownloadTestExtensions.Bytes(200_000, 21);

    private string FinalPath => dir.Combine("pkg.ab");

    /// <summary>
    /// Asks for resume although this transport turns it down, which the first test checks.
    /// RetryTimes keeps its default, which allows at least one retry, so tests that need an exact
    /// number of attempts set it themselves.
    /// </summary>
    private (OrnWebRequestDownloader Handler, Recorder Recorder) Make(DownloadFileSaver? saver = null) =>
        Recorder.Watch(new OrnWebRequestDownloader(server.Url("/pkg"), saver ?? new DiskFileSaver(FinalPath))
        {
            InterruptRecovery = true,
            RetryDelay = 0,
        });

    [Fact]
    public void ADownloadRunsOnTheMainThreadWithoutResumeAndStoresTheBody()
    {
        server.Serve("/pkg", Reply.Content(data));
        var (handler, recorder) = Make();
        Assert.False(handler.InterruptRecovery);
        int main = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        handler.AddReceiver(new DownloadHandlerReceiverListener(onProgressChanged: _ => threads.Add(Environment.CurrentManagedThreadId)));
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
        Assert.Equal(data.Length, handler.TotalLength);
        Assert.Equal(data.Length, recorder.NetworkBytes);
        // Progress callbacks came only from the thread that steps the engine.
        Assert.Equal([main], threads);
        Assert.Null(server.Last("/pkg")!.Header("Range"));
    }

    [Fact]
    public void TheBodyReachesTheSaverWhileItArrivesAndNothingPastTheExpectedLength()
    {
        server.Serve("/pkg", Reply.Content(data).Drip(20_000, TimeSpan.FromMilliseconds(30)));
        var (handler, recorder) = Make();
        handler.Start();
        string partial = FinalPath + DiskFileSaver.CacheSuffix;
        // The partial file may not exist yet in the first frames, which counts as nothing stored.
        long Stored() => File.Exists(partial) ? new FileInfo(partial).Length : 0;
        // The body comes in ten pieces of 20,000 bytes. Seeing 40,000 on disk with most of the
        // body still to come shows that it is written piece by piece, which is why the handler
        // must not be done yet.
        Assert.True(engine.StepUntil(() => Stored() >= 40_000, 10), "the body was not stored as it came");
        Assert.False(handler.IsDone);
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal(data, File.ReadAllBytes(FinalPath));

        // A body that goes on past the expected length stops at it, and the attempt fails as too long.
        server.Serve("/pkg", Reply.Content(data));
        // Uses a path of its own, because the first download has already left a finished file at
        // FinalPath.
        var (shorter, log) = Make(new DiskFileSaver(dir.Combine("short.ab")));
        // The server still sends 200,000 bytes, far more than the 1,000 expected. Neither a final
        // nor a partial file may remain, so a later run cannot build on the wrong data.
        shorter.ExpectTotalLength = 1000;
        shorter.RetryTimes = 0;
        shorter.Start();
        engine.RunToEnd(shorter, log);
        Assert.Equal($"Start,Failed({DownloadErrorCode.DownReadError}),Stop", log.Outline);
        Assert.False(File.Exists(dir.Combine("short.ab")));
        Assert.False(File.Exists(dir.Combine("short.ab") + DiskFileSaver.CacheSuffix));
    }

    /// <summary>
    /// The first reply stalls after 10,000 bytes and the second is complete, so success with two
    /// hits means that the stalled request was given up and repeated from the start.
    /// </summary>
    [Fact]
    public void AStalledRequestIsAbortedAfterTheNoProgressTimeAndRetried()
    {
        server.Serve("/pkg", Reply.Content(data).StallAfter(10_000), Reply.Content(data));
        var (handler, recorder) = Make();
        handler.NoProgressTimeout = 2f;
        handler.Start();
        // Short frames while the first bytes come: a slow start must not use up the no-progress limit.
        Assert.True(engine.StepUntil(() => recorder.NetworkBytes >= 10_000, 10, frameSeconds: 1e-4));
        // Frame time, not wall time, counts: a few frames short of the limit nothing happens.
        engine.Frames(15, 0.1);
        // Only 1.5 s of frame time has been added, against a limit of 2 s.
        Assert.Equal(1, server.Hits("/pkg"));
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal(2, server.Hits("/pkg"));
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
    }

    /// <summary>
    /// The one queued reply answers both requests, so the retry stalls as well and the run ends in
    /// failure after two hits.
    /// </summary>
    [Fact]
    public void AStallThatNeverEndsFailsAsANetworkError()
    {
        server.Serve("/pkg", Reply.Content(data).StallAfter(1000));
        var (handler, recorder) = Make();
        handler.NoProgressTimeout = 1f;
        handler.RetryTimes = 1;
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Failed(10),Stop", recorder.Outline);
        Assert.StartsWith("网络异常:" + server.Url("/pkg"), handler.ErrorMessage);
        Assert.Equal(2, server.Hits("/pkg"));
    }

    [Fact]
    public void AnErrorStatusFailsWithTheRequestsErrorText()
    {
        server.Serve("/pkg", Reply.Status(500, "boom"));
        var (handler, recorder) = Make();
        handler.RetryTimes = 0;
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Failed(10),Stop", recorder.Outline);
        Assert.False(string.IsNullOrEmpty(handler.ErrorMessage));
    }

    /// <summary>
    /// The default number of retries is left in place, so the single hit shows that a failed write
    /// is not tried again, unlike a network error.
    /// </summary>
    [Fact]
    public void AnIoErrorWhileStoringIsADiskWriteFailureAndFinal()
    {
        server.Serve("/pkg", Reply.Content(data));
        var (handler, recorder) = Make(new ThrowingSaver());
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal($"Start,Failed({DownloadErrorCode.WriteDiskDataException}),Stop", recorder.Outline);
        Assert.StartsWith("写入本地数据异常:", handler.ErrorMessage);
        Assert.Equal(1, server.Hits("/pkg"));
    }

    [Fact]
    public void StopAbortsTheRequestWithoutFailure()
    {
        server.Serve("/pkg", Reply.Content(data).Drip(5_000, TimeSpan.FromMilliseconds(50)));
        var (handler, recorder) = Make();
        handler.Start();
        // Waits for the first bytes, so that Stop meets a request that is really under way.
        Assert.True(engine.StepUntil(() => recorder.NetworkBytes > 0, 10));
        handler.Stop();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Stop", recorder.Outline);
        Assert.Equal(0f, handler.Progress);
        Assert.False(File.Exists(FinalPath));
    }

    /// <summary>
    /// Cancels right after Start, before any frame has run. The handler must still reach the
    /// stopped or paused state, and the server must see no request.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APauseOrStopBeforeTheAttemptBeginsSendsNothingAndTakesEffect(bool stop)
    {
        // The attempt begins on a later frame; the request it would make must not outlive the cancel.
        server.Serve("/pkg", Reply.Hang());
        var (handler, recorder) = Make();
        // Without this limit, a request sent by mistake would hang on the server's reply instead
        // of being ended by the no-progress check.
        handler.NoProgressTimeout = 0;
        handler.Start();
        if (stop)
            handler.Stop();
        else
            handler.Pause();
        var ended = stop ? DownloadHandler.DownloadState.Stoped : DownloadHandler.DownloadState.Paused;
        Assert.True(engine.StepUntil(() => handler.State == ended), "still " + handler.State);
        Assert.Equal(stop ? "Start,Stop" : "Start,Pause", recorder.Outline);
        Assert.Equal(0, server.Hits("/pkg"));

        // A stopped run ends here; a paused one must also be able to go on.
        if (stop)
            return;
        // Replaces the hanging reply, so the attempt made after Resume can finish.
        server.Serve("/pkg", Reply.Content(data));
        handler.Resume();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Pause,Resume,Success,Stop", recorder.Outline);
        Assert.Equal(data, File.ReadAllBytes(FinalPath));
    }

    /// <summary>
    /// Fails at the first write with an IOException, the kind of error that the test expects to be
    /// reported as a disk failure.
    /// </summary>
    private sealed class ThrowingSaver : MemorySaver
    {
        public override void Write(byte[] buffer, int position, int length) => throw new IOException("disk full");
    }
}
