/*
 * Tests the downloader that loads an asset bundle in memory and hands it over through
 * DownloadedDatas instead of writing to its saver. Make builds a handler whose time-out hook adds
 * each URL to the timeouts list, and the tests step the engine until the recorder has seen the
 * end. Several tests compare the whole list of loaded bundles, so a bundle left loaded by another
 * test would break them.
 */
using BundleBuilder;
using Engine;
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Download;

public class OrnWebRequestABDownloaderTests : IDisposable
{
    private readonly FaultServer server = FaultServer.Start();
    private readonly HeadlessEngine engine = new();
    /// <summary>
    /// The text asset proves that a loaded bundle is usable; the blob makes the body long enough to
    /// stall or stop part-way.
    /// </summary>
    private readonly byte[] bundle = new BundleContent("pkg/ui")
        .AddText("Assets/Res/UI/title.txt", "Title")
        .AddBytes("Assets/Res/UI/blob.bytes", DownloadTestExtensions.Bytes(100_000, 4))
        .ToBytes();
    /// <summary>
    /// One entry per hook call, so both the number of calls and the URL passed can be checked.
    /// </summary>
    private readonly List<string> timeouts = new();

    public void Dispose()
    {
        engine.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Resume is requested on purpose, to show that this transport does not take it up. The default
    /// of five retries suits tests that expect recovery; those that count failed attempts pass
    /// their own number.
    /// </summary>
    private (OrnWebRequestABDownloader Handler, Recorder Recorder, MemorySaver Saver) Make(int retryTimes = 5)
    {
        var saver = new MemorySaver();
        var handler = new OrnWebRequestABDownloader(server.Url("/pkg"), saver)
        {
            InterruptRecovery = true,
            RetryDelay = 0,
            RetryTimes = retryTimes,
            OnDownloadABPackageTimeout = url => timeouts.Add(url),
        };
        var recorder = new Recorder();
        handler.AddReceiver(recorder);
        return (handler, recorder, saver);
    }

    [Fact]
    public void ADownloadedBundleIsHeldInMemoryAndHandedOverOnSuccess()
    {
        server.Serve("/pkg", Reply.Content(bundle));
        var (handler, recorder, saver) = Make();
        // Make set this to true; that it reads false agrees with the missing Range header checked
        // at the end.
        Assert.False(handler.InterruptRecovery);
        int main = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        AssetBundle? atSuccess = null;
        // Takes the bundle inside the success callback, which proves that it is ready by then and
        // not only after Stop.
        handler.AddReceiver(new DownloadHandlerReceiverListener(
            onSuccess: h => atSuccess = ((OrnWebRequestABDownloader)h).DownloadedDatas,
            onProgressChanged: _ => threads.Add(Environment.CurrentManagedThreadId)));

        handler.Start();
        engine.RunToEnd(handler, recorder);

        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.NotNull(atSuccess);
        Assert.Same(atSuccess, handler.DownloadedDatas);
        Assert.Equal("pkg/ui", atSuccess!.name);
        Assert.Equal("Title", atSuccess.LoadAsset<TextAsset>("title.txt")!.text);
        Assert.Equal(bundle.Length, handler.TotalLength);
        Assert.Equal(bundle.Length, recorder.NetworkBytes);
        Assert.Equal(1f, handler.Progress);
        // The set holds one id, so progress was reported, and only on the thread that steps the
        // engine.
        Assert.Equal([main], threads);
        Assert.Empty(saver.Bytes);
        Assert.Null(server.Last("/pkg")!.Header("Range"));
        Assert.Empty(timeouts);
    }

    /// <summary>
    /// The number is hook calls per attempt, not per run. A reply cut before its first byte gives
    /// 0; a complete body that is no bundle gives 1, as does an error status with a body, because
    /// bytes did arrive.
    /// </summary>
    public static TheoryData<string, Reply, int, string> Failures => new()
    {
        // Bytes arrived before the failure: the hook hears of it, once per failed attempt.
        { "cut", Reply.Content([1, 2, 3]).ResetAfter(0), 0, "" },
        { "reset after data", Reply.Content(DownloadTestExtensions.Bytes(200_000, 1)).ResetAfter(50_000), 1, "" },
        { "not a bundle", Reply.Text("<html>oops</html>"), 1, "could not be loaded" },
        { "error status", Reply.Status(404), 0, "404" },
        { "error status with a body", Reply.Status(500, "boom"), 1, "500" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureAfterSomeBytesCallsTheTimeoutHookWithTheUrl(string kind, Reply reply, int hookCalls, string text)
    {
        server.Serve("/pkg", reply);
        var (handler, recorder, _) = Make(retryTimes: 1);

        handler.Start();
        engine.RunToEnd(handler, recorder);

        Assert.Equal("Start,Failed(10),Stop", recorder.Outline);
        Assert.Equal(2, server.Hits("/pkg"));
        // One retry makes two attempts, so a row with 1 expects the URL twice and a row with 0
        // expects an empty list.
        Assert.Equal(Enumerable.Repeat(server.Url("/pkg"), 2 * hookCalls), timeouts);
        Assert.True(handler.ErrorMessage?.Contains(text, StringComparison.Ordinal) == true, $"{kind}: {handler.ErrorMessage}");
        Assert.Null(handler.DownloadedDatas);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AStalledRequestIsAbortedAfterTheNoProgressTimeAndRetried()
    {
        server.Serve("/pkg", Reply.Content(bundle).StallAfter(10_000), Reply.Content(bundle));
        var (handler, recorder, _) = Make();
        handler.NoProgressTimeout = 2f;
        // Turns the attempt time-out off, so that only the no-progress limit can end the stalled
        // request.
        handler.AsyncDownloadTimeout = 0;
        handler.Start();
        // Short frames while the first bytes come: a slow start must not use up the no-progress limit.
        Assert.True(engine.StepUntil(() => recorder.NetworkBytes >= 10_000, 10, frameSeconds: 1e-4));
        // 15 frames of 0.1 s make 1.5 s, still under the 2 s limit, so no second request may have
        // been sent. RunToEnd then takes the clock past it.
        engine.Frames(15, 0.1);
        Assert.Equal(1, server.Hits("/pkg"));

        engine.RunToEnd(handler, recorder);

        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal([server.Url("/pkg")], timeouts);
        Assert.Equal("pkg/ui", handler.DownloadedDatas!.name);
    }

    /// <summary>
    /// Cutting 0.4 to whole seconds would give 0, which means no limit, so the request must still
    /// time out. The hook stays silent because the stall comes before the first byte.
    /// </summary>
    [Fact]
    public void TheAttemptTimeOutIsCutToWholeSecondsButNeverToNone()
    {
        server.Serve("/pkg", Reply.Content(bundle).StallAfter(0));
        var (handler, recorder, _) = Make(retryTimes: 0);
        handler.NoProgressTimeout = 0;
        handler.AsyncDownloadTimeout = 0.4f;

        handler.Start();
        // The bound of 10 turns a missing time-out into a failed assertion instead of an endless
        // wait.
        Assert.True(engine.StepRealTimeUntil(() => recorder.Stopped, 10), recorder.Outline);

        Assert.Equal("Start,Failed(10),Stop", recorder.Outline);
        Assert.Equal("Request timeout", handler.ErrorMessage);
        Assert.Empty(timeouts);
    }

    /// <summary>
    /// The slow first reply is still arriving when the handler is paused and resumed. If the end of
    /// that dropped request were taken for the new attempt's, the outline would show a failure or
    /// the hook would be called. The second reply serves the fresh attempt, and exactly one bundle
    /// ends up loaded.
    /// </summary>
    [Fact]
    public void PauseAndResumeDuringARequestDropItsLateCompletionAndStartAFreshAttempt()
    {
        server.Serve("/pkg", Reply.Content(bundle).Drip(10_000, TimeSpan.FromMilliseconds(30)), Reply.Content(bundle));
        var (handler, recorder, _) = Make();
        handler.Start();
        Assert.True(engine.StepUntil(() => recorder.NetworkBytes > 0, 10));

        handler.Pause();
        handler.Resume();
        engine.RunToEnd(handler, recorder);

        Assert.Equal("Start,Pause,Resume,Success,Stop", recorder.Outline);
        Assert.Equal(2, server.Hits("/pkg"));
        Assert.Empty(timeouts);
        Assert.Equal([handler.DownloadedDatas], AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Bytes had already arrived, yet progress is back at 0 and the hook is not called: a stop is
    /// not treated as a failure.
    /// </summary>
    [Fact]
    public void StopAbortsTheRequestWithoutFailureAndLoadsNothing()
    {
        server.Serve("/pkg", Reply.Content(bundle).Drip(5_000, TimeSpan.FromMilliseconds(50)));
        var (handler, recorder, _) = Make();
        handler.Start();
        Assert.True(engine.StepUntil(() => recorder.NetworkBytes > 0, 10));

        handler.Stop();
        engine.RunToEnd(handler, recorder);

        Assert.Equal("Start,Stop", recorder.Outline);
        Assert.Null(handler.DownloadedDatas);
        Assert.Equal(0f, handler.Progress);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(timeouts);
    }

    /// <summary>
    /// Running a handler again unloads the bundle of the earlier run only if nobody has read it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABundleNobodyTookIsUnloadedWhenTheDownloadRunsAgain(bool taken)
    {
        server.Serve("/pkg", Reply.Content(bundle));
        var (handler, recorder, _) = Make(retryTimes: 0);
        handler.Start();
        engine.RunToEnd(handler, recorder);
        // Reading DownloadedDatas is what counts as taking the bundle, so the other case must not
        // touch the property before the second run.
        var first = taken ? handler.DownloadedDatas : null;

        // Leaves only the second run in the outline.
        recorder.Clear();
        handler.Start();
        engine.RunToEnd(handler, recorder);

        if (taken)
        {
            // The taker still holds the bundle, so the same name cannot load twice.
            Assert.Equal("Start,Failed(10),Stop", recorder.Outline);
            Assert.Contains("already loaded", handler.ErrorMessage, StringComparison.Ordinal);
            Assert.Equal([first], AssetBundle.GetAllLoadedAssetBundles());
            Assert.Equal("Title", first!.LoadAsset<TextAsset>("title.txt")!.text);
        }
        else
        {
            Assert.Equal("Start,Success,Stop", recorder.Outline);
            Assert.Equal([handler.DownloadedDatas], AssetBundle.GetAllLoadedAssetBundles());
        }
    }
}
