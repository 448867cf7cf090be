/*
 * Drives a DownloadHandler through start, retry, pause, resume, stop and failure with no server
 * involved. A ScriptedDownloader takes each outcome from AutoResult or, when that is null, leaves
 * the attempt open until the test calls Finish or cancels it by Stop or Pause. Time passes only
 * when the test steps the HeadlessEngine, so the checks made between two steps see the pending
 * states. The Recorder collects the notifications into one Outline string, whose exact order is
 * the main thing asserted. Calls made during an open attempt are requests that take effect once
 * that attempt returns, and several tests pin down what a second call does in that gap.
 */
using RemotePackage;
using TestPeers;
using static RemotePackage.DownloadHandler;
using DownloadState = RemotePackage.DownloadHandler.DownloadState;

namespace RuntimeTests.Packages.Download;

public class DownloadHandlerTests
{
    /// <summary>
    /// The failure used wherever a retryable outcome is wanted; it shows up in a recorder's outline
    /// as Failed(10).
    /// </summary>
    private static readonly DownloadResult NetFailure = DownloadResult.Failed(DownloadErrorCode.NetError, "down");

    /// <summary>
    /// With auto left null the attempt stays open, so the test decides when it ends. RetryDelay is
    /// 0 to keep retries quick, although a wait of about a tenth of a second between attempts
    /// remains.
    /// </summary>
    private static (ScriptedDownloader Handler, Recorder Recorder) Make(DownloadResult? auto = null) =>
        Recorder.Watch(new ScriptedDownloader { AutoResult = auto, RetryDelay = 0 });

    /// <summary>
    /// The attempt does not open inside Start itself, so frames must be stepped before Finish can
    /// be called. Asserting here makes an attempt that never opens fail at this point and not later
    /// in an unrelated check.
    /// </summary>
    private static void StepUntilOpen(HeadlessEngine engine, ScriptedDownloader handler) =>
        Assert.True(engine.StepUntil(() => handler.AttemptOpen, 5), "no attempt began");

    /// <summary>A handler with no scripted outcome, started, its first attempt open.</summary>
    private static (ScriptedDownloader Handler, Recorder Recorder) StartOpen(HeadlessEngine engine)
    {
        var (handler, recorder) = Make();
        handler.Start();
        StepUntilOpen(engine, handler);
        return (handler, recorder);
    }

    /// <summary>
    /// Needs no engine, because nothing is started: the checks cover only what the constructor sets
    /// up. The empty url is refused while constructing, before the handler could reach the manager.
    /// </summary>
    [Fact]
    public void AnEmptyUrlIsRefusedAndAMissingSaverWritesIntoMemory()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new ScriptedDownloader(""));
        Assert.Equal("url", e.ParamName);
        var handler = new ScriptedDownloader(saver: null);
        Assert.IsType<MemorySaver>(handler.Saver);
        Assert.Equal(0f, handler.Progress);
        Assert.Equal(DownloadState.None, handler.State);
    }

    /// <summary>
    /// RetryTimes is left at its default here. Six attempts are the first one plus five retries,
    /// and only the last failure reaches the recorder, so the outline holds a single Failed.
    /// </summary>
    [Fact]
    public void AResourceThatAlwaysFailsIsTriedRetryTimesPlusOneWithAtLeastATenthOfASecondBetween()
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = Make(NetFailure);
        handler.Start();
        // Counts only frames after which the first attempt is still the latest. Frames before it
        // begins see Attempts at 0, and the frame that begins the second sees 2, so neither is
        // counted.
        int framesBeforeSecond = 0;
        while (handler.Attempts < 2)
        {
            engine.Step(0.01);
            if (handler.Attempts == 1)
                framesBeforeSecond++;
        }
        // 0.1 s of 0.01 s frames: about ten frames between the end of the first attempt and the second.
        Assert.InRange(framesBeforeSecond, 9, 12);
        engine.RunToEnd(handler, recorder);
        Assert.Equal(6, handler.Attempts);
        Assert.Equal("Start,Failed(10),Stop", recorder.Outline);
        Assert.Equal(DownloadErrorCode.NetError, handler.ErrorCode);
        // LastRetryTimes counts the first attempt too: 6 after five retries, and 1 when the first
        // attempt succeeds.
        Assert.Equal(6, handler.LastRetryTimes);
        Assert.True(handler.IsDone && handler.IsError && !handler.IsSuccessed);
        Assert.Equal(DownloadState.Stoped, handler.State);
        // Once the final Stop has been notified, the manager no longer finds the handler under its
        // id.
        Assert.Null(DownloadManager.Get(handler.Id));
    }

    /// <summary>
    /// The disk failure ends the run after one attempt, while the other two codes use the whole
    /// default budget of six. A code added here needs its expected number of attempts beside it.
    /// </summary>
    [Theory]
    [InlineData(DownloadErrorCode.WriteDiskDataException, 1)]
    [InlineData(DownloadErrorCode.InnerError, 6)]
    [InlineData(DownloadErrorCode.DownloadingError, 6)]
    public void OnlyADiskWriteFailureIsFinalAtOnce(int code, int attempts)
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = Make(DownloadResult.Failed(code, "x"));
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal(attempts, handler.Attempts);
        Assert.Equal($"Start,Failed({code}),Stop", recorder.Outline);
        // IsError follows the sign of the code and not the mere fact of failure: a run that ends
        // in a negative code is reported as Failed to receivers, yet leaves IsError false.
        Assert.Equal(code > 0, handler.IsError);
    }

    /// <summary>
    /// Shows that an attempt that brought data does not use up a retry. With RetryTimes at 1 and no
    /// renewal the run would end after two attempts, and the wait for the fourth would fail.
    /// </summary>
    [Fact]
    public void ReceivedDataRenewsTheRetryBudgetWhenResumeIsOn()
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = Make(NetFailure);
        handler.InterruptRecovery = true;
        handler.RetryTimes = 1;
        int attemptsWithData = 4;
        handler.WritePerAttempt = [1, 2, 3];
        handler.Start();
        // Every attempt that writes counts as progress; two attempts without data then end it.
        Assert.True(engine.StepUntil(() => handler.Attempts >= attemptsWithData, 5));
        // From here on attempts write nothing, so the budget is no longer renewed. Attempts 5 and
        // 6 are the one allowed try and its single retry, which gives 4 + 2 = 6 in total.
        handler.WritePerAttempt = null;
        engine.RunToEnd(handler, recorder);
        Assert.Equal(attemptsWithData + 2, handler.Attempts);
    }

    /// <summary>
    /// The order matters to receivers: Stop is the last notification of a successful run as well,
    /// so it cannot be read as a sign of cancellation.
    /// </summary>
    [Fact]
    public void SuccessEndsWithOnStopAfterOnSuccess()
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = Make(DownloadResult.Success);
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.True(handler.IsSuccessed && handler.IsDone && handler.IsNormalDone);
        Assert.Equal(0, handler.ErrorCode);
        Assert.Equal(1, handler.LastRetryTimes);
    }

    [Fact]
    public void StartOnADownloadingHandlerDoesNothing()
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = StartOpen(engine);
        handler.Start();
        // Three frames give a wrongly started second attempt the time to show up before the count
        // is checked.
        engine.Frames(3);
        Assert.Equal(1, handler.Attempts);
        Assert.Equal("Start", recorder.Outline);
        // Closes the open attempt, which has no scripted result; without this the run would not
        // reach its end.
        handler.Finish(DownloadResult.Success);
        engine.RunToEnd(handler, recorder);
    }

    /// <summary>
    /// Stop only marks the handler as CancelDownloading while an attempt is open. A Start that
    /// arrives before that attempt returns withdraws the stop, so a second attempt begins and
    /// receivers hear neither a Stop nor another Start.
    /// </summary>
    [Fact]
    public void StartWhileAStopIsPendingRestartsWithoutOnStop()
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = StartOpen(engine);
        handler.Stop();
        Assert.Equal(DownloadState.CancelDownloading, handler.State);
        handler.Start();
        Assert.True(engine.StepUntil(() => handler.Attempts == 2 && handler.AttemptOpen, 5));
        Assert.Equal("Start", recorder.Outline);
        Assert.Equal(DownloadState.Downloading, handler.State);
        // The cancelled first attempt must not leave the handler looking finished while the second
        // one is running.
        Assert.False(handler.IsNormalDone);
        handler.Finish(DownloadResult.Success);
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
    }

    /// <summary>
    /// A stopped run has no result: the outline holds neither Success nor Failed, and IsDone stays
    /// false although the state is Stoped. Code that waits for the end must therefore not rely on
    /// IsDone alone.
    /// </summary>
    [Fact]
    public void StopDuringAnAttemptEndsStoppedWhenTheCancelledAttemptReturns()
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = StartOpen(engine);
        handler.Stop();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Stop", recorder.Outline);
        Assert.Equal(DownloadState.Stoped, handler.State);
        Assert.False(handler.IsDone);
        Assert.Null(DownloadManager.Get(handler.Id));
    }

    /// <summary>
    /// No frame passes between the two calls, so the handler never settles in Paused. Both
    /// notifications go out at once, and NextOperation keeps the resume until the cancelled attempt
    /// returns and attempt 2 can begin.
    /// </summary>
    [Fact]
    public void PauseThenResumeBeforeTheAttemptEndsBeginsANewAttempt()
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = StartOpen(engine);
        handler.Pause();
        handler.Resume();
        Assert.Equal(NextOperate.Resume, handler.NextOperation);
        Assert.Equal("Start,Pause,Resume", recorder.Outline);
        Assert.True(engine.StepUntil(() => handler.Attempts == 2 && handler.AttemptOpen, 5));
        Assert.Equal(DownloadState.Downloading, handler.State);
        handler.Finish(DownloadResult.Success);
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Pause,Resume,Success,Stop", recorder.Outline);
    }

    [Fact]
    public void PauseMovesTheHandlerToThePausedListAndResumeRunsItAgain()
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = StartOpen(engine);
        handler.Pause();
        // Paused is reached only by stepping, since the open attempt has to return first.
        Assert.True(engine.StepUntil(() => handler.State == DownloadState.Paused, 5));
        // A paused handler leaves the running list but can still be found by id through Get.
        // Resume puts it back into the running list within the call, before any frame is stepped.
        Assert.False(DownloadManager.TryGetDownloadingHandler(handler.Id, out _));
        Assert.Same(handler, DownloadManager.Get(handler.Id));
        handler.Resume();
        Assert.True(DownloadManager.TryGetDownloadingHandler(handler.Id, out _));
        StepUntilOpen(engine, handler);
        handler.Finish(DownloadResult.Success);
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Pause,Resume,Success,Stop", recorder.Outline);
    }

    /// <summary>
    /// The first request wins: a Stop made while the pause is still pending is dropped, without a
    /// notification. The extra frames make sure it does not take effect later either.
    /// </summary>
    [Fact]
    public void StopWhilePausePendingDoesNothingAndTheHandlerEndsPaused()
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = StartOpen(engine);
        handler.Pause();
        handler.Stop();
        Assert.True(engine.StepUntil(() => handler.State == DownloadState.Paused, 5));
        engine.Frames(3);
        Assert.Equal(DownloadState.Paused, handler.State);
        Assert.Equal("Start,Pause", recorder.Outline);
    }

    [Fact]
    public void StopOfAPausedHandlerNotifiesAtOnceAndALaterStartRunsUnderTheSchedulerWithRetries()
    {
        using var engine = new HeadlessEngine();
        var (handler, recorder) = StartOpen(engine);
        handler.Pause();
        Assert.True(engine.StepUntil(() => handler.State == DownloadState.Paused, 5));

        // A paused handler has no attempt to wait for, so Stop notifies and removes it within the
        // call; no frame is stepped before the checks.
        handler.Stop();
        Assert.Equal("Start,Pause,Stop", recorder.Outline);
        Assert.Null(DownloadManager.Get(handler.Id));

        // Started again, the download is ticked: its retries count down and its final failure is reported.
        recorder.Clear();
        handler.AutoResult = NetFailure;
        handler.RetryTimes = 2;
        // Attempts keeps counting across runs, so the second run is measured from here: one first
        // try and two retries add 3.
        int before = handler.Attempts;
        handler.Start();
        Assert.True(DownloadManager.TryGetDownloadingHandler(handler.Id, out _));
        engine.RunToEnd(handler, recorder);
        Assert.Equal(before + 3, handler.Attempts);
        Assert.Equal("Start,Failed(10),Stop", recorder.Outline);
    }

    /// <summary>
    /// The scripted result is Success, so the failure can come only from the hook. The error
    /// message names the hook, while the text of the exception itself is found in the log.
    /// </summary>
    [Fact]
    public void AFailingBeforeHookFailsTheAttemptWithTheInnerCodeAndIsRetried()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        var (handler, recorder) = Make(DownloadResult.Success);
        handler.RetryTimes = 1;
        handler.ThrowBefore = () => throw new InvalidOperationException("hook broke");
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Failed(-1),Stop", recorder.Outline);
        Assert.Equal("OnBeforeDownloading异常", handler.ErrorMessage);
        // The code is -1, and IsError is set only for codes above zero.
        Assert.False(handler.IsError);
        Assert.True(log.Contains("hook broke", Engine.LogType.Exception) || log.Contains("hook broke"));
    }

    /// <summary>
    /// An exception from one receiver must neither end the download nor keep the notifications from
    /// the remaining receivers.
    /// </summary>
    [Fact]
    public void AThrowingReceiverIsLoggedAndTheOthersStillHear()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        var handler = new ScriptedDownloader { AutoResult = DownloadResult.Success };
        handler.AddReceiver(new DownloadHandlerReceiverListener(onStart: _ => throw new InvalidOperationException("bad receiver")));
        var recorder = Recorder.On(handler);
        // Recorder.On has already attached the recorder. Offering it again must not make it hear
        // things twice, which the outline with one entry per notification confirms.
        handler.TryAddReceiver(recorder);
        Assert.True(handler.ContainsReceiver(recorder));
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.True(log.Contains("bad receiver"));
    }

    /// <summary>
    /// Compares the whole text, including the leading line break and the order of the fields, so
    /// any change to the format has to be made here too. The handler is never started, which is why
    /// no engine is needed.
    /// </summary>
    [Fact]
    public void DebugInfoShowsStateNextOperationAttemptsAndDelay()
    {
        var handler = new ScriptedDownloader();
        var collector = new DebugInfoCollector();
        handler.WriteDebugInfo(collector);
        Assert.Equal("\nstate:None,nextOperate:None,downloadingTimes:0,retryDelay:0", collector.ToString());
    }
}
