/*
 * Checks the static DownloadManager: its waiting queue, its running list, the lookup by id, the
 * events and the calls it passes on to the main thread. All of this is process-wide state, so each
 * test works inside its own HeadlessEngine, whose disposal stops the downloads still running. Add
 * puts a handler in the queue, from which ticks start it, while Start on a handler runs it at
 * once. Work handed over from other threads waits for a tick in the same way, so the tests step
 * the engine and look at what has changed after each step.
 */
using RemotePackage;
using TestPeers;
using static RemotePackage.DownloadHandler;
using DownloadState = RemotePackage.DownloadHandler.DownloadState;

namespace RuntimeTests.Packages.Download;

public class DownloadManagerTests
{
    /// <summary>
    /// Add hands out a positive id but starts nothing; the queue is emptied by ticks alone.
    /// </summary>
    [Fact]
    public void QueuedHandlersStartOnePerTickUpToTheConcurrencyLimit()
    {
        using var engine = new HeadlessEngine();
        var handlers = Enumerable.Range(0, 16).Select(i => new ScriptedDownloader("http://127.0.0.1/q" + i)).ToList();
        foreach (var h in handlers)
            Assert.True(DownloadManager.Add(h) > 0);
        Assert.Equal(16, DownloadManager.WaitingCount);

        // One handler moves from the queue to the running list per tick, so after tick n exactly n
        // are running, up to the limit of 15.
        for (int tick = 1; tick <= 15; tick++)
        {
            engine.Step();
            Assert.Equal(tick, DownloadManager.DownloadingCount);
        }
        // More frames must not start the sixteenth handler, as the running list is full.
        engine.Frames(5);
        Assert.Equal(15, DownloadManager.DownloadingCount);
        Assert.Equal(DownloadState.None, handlers[15].State);

        // A handler leaving the running list makes room for the sixteenth.
        Assert.True(engine.StepUntil(() => handlers[0].AttemptOpen, 5));
        // Ending one of the fifteen frees a place, and the next ticks start the last queued
        // handler without another call from the test.
        handlers[0].Finish(DownloadResult.Success);
        Assert.True(engine.StepUntil(() => handlers[15].State == DownloadState.Downloading, 5));
        Assert.Equal(0, DownloadManager.WaitingCount);
    }

    /// <summary>
    /// The limit applies only to handlers taken from the queue. No frame is stepped here, so the
    /// count of 16 also shows that a direct Start enters the running list within the call.
    /// </summary>
    [Fact]
    public void ADirectStartIgnoresTheLimit()
    {
        using var engine = new HeadlessEngine();
        for (int i = 0; i < 15; i++)
            new ScriptedDownloader("http://127.0.0.1/s" + i).Start();
        var extra = new ScriptedDownloader("http://127.0.0.1/extra");
        extra.Start();
        Assert.Equal(16, DownloadManager.DownloadingCount);
        Assert.Equal(DownloadState.Downloading, extra.State);
    }

    /// <summary>
    /// Starting gives a handler its id, and Add accepts only a handler that has none yet. The same
    /// handler can therefore not be running and queued at once.
    /// </summary>
    [Fact]
    public void QueuingAHandlerWithAnIdAndTwoHandlersWithOneIdAreRefused()
    {
        using var engine = new HeadlessEngine();
        var first = new ScriptedDownloader();
        first.Start();
        var e = Assert.Throws<ArgumentNullException>(() => DownloadManager.Add(first));
        Assert.Contains($"DownloadHandler.Id是:{first.Id},可能已经在下载中了", e.Message);
        Assert.Throws<ArgumentNullException>(() => DownloadManager.Start(null!));

        var impostor = new ScriptedDownloader();
        // Reflection forces the clash, giving a second handler the id of the one already running.
        // Start must then refuse it, as the lookup by id could not tell the two apart.
        typeof(DownloadHandler).GetProperty(nameof(DownloadHandler.Id))!.SetValue(impostor, first.Id);
        var dup = Assert.Throws<InvalidOperationException>(() => DownloadManager.Start(impostor));
        Assert.Equal("相同Id的任务已经存在", dup.Message);
    }

    /// <summary>
    /// Get finds queued handlers too. The handler is removed before any tick, so the frames that
    /// follow must leave it in the state None.
    /// </summary>
    [Fact]
    public void RemoveTakesAQueuedHandlerOffAndGetNoLongerFindsIt()
    {
        using var engine = new HeadlessEngine();
        var handler = new ScriptedDownloader();
        int id = DownloadManager.Add(handler);
        Assert.Same(handler, DownloadManager.Get(id));
        DownloadManager.Remove(id);
        Assert.Null(DownloadManager.Get(id));
        engine.Frames(3);
        Assert.Equal(DownloadState.None, handler.State);
    }

    [Fact]
    public void MainThreadInvokeRunsAtOnceOnTheMainThreadAndDelayInvokeAtTheNextTick()
    {
        // No download has run yet: the main thread is known all the same.
        using var engine = new HeadlessEngine();
        var order = new List<string>();
        // Queued first but expected last: the delayed call waits for a tick even on the main
        // thread, while MainThreadInvoke runs its action before returning.
        DownloadManager.MainThreadDelayInvoke(() => order.Add("delayed"));
        DownloadManager.MainThreadInvoke(() => order.Add("now"));
        Assert.Equal(["now"], order);
        engine.Step();
        Assert.Equal(["now", "delayed"], order);

        // From a pool thread both wait for the tick.
        var worker = new Thread(() => DownloadManager.MainThreadInvoke(() => order.Add("pool")));
        worker.Start();
        // Joining first proves that the action is really waiting. The thread has finished its
        // call, yet the list still holds two entries until the engine steps.
        worker.Join();
        Assert.Equal(2, order.Count);
        engine.Step();
        Assert.Equal("pool", order[^1]);
    }

    /// <summary>
    /// Covers the case where the first use of the manager comes from another thread. 0 stands for
    /// not yet run, and the test's own thread is the main thread the action has to end up on.
    /// </summary>
    [Fact]
    public void AnActionQueuedFromAPoolThreadBeforeAnyDownloadRunsOnTheMainThreadInTheNextFrames()
    {
        using var engine = new HeadlessEngine();
        int ranOn = 0;
        var worker = new Thread(() => DownloadManager.MainThreadInvoke(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        Assert.Equal(0, ranOn);

        // Two frames and not one, because the pump has to be made on the main thread before it can
        // run the waiting action.
        engine.Frames(2);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    // Before the pump exists every call from a pool thread would otherwise post one more request to make it.
    [Fact]
    public void ManyPoolThreadCallsBeforeThePumpExistsAskTheMainThreadForItOnce()
    {
        using var engine = new HeadlessEngine();
        int ran = 0;
        // Measured before the calls, as the engine's queue may already hold other entries.
        int queued = EngineQueueLength();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                DownloadManager.MainThreadInvoke(() => ran++);
                DownloadManager.MainThreadDelayInvoke(() => ran++);
            }
        });
        worker.Start();
        worker.Join();

        // 100 rounds with two calls each hand over 200 actions, but the engine's own queue grows
        // by only one entry. The actions wait with the manager, and all 200 still run within the
        // next two frames.
        Assert.Equal(queued + 1, EngineQueueLength());
        engine.Frames(2);
        Assert.Equal(200, ran);
    }

    /// <summary>
    /// Reads a non-public static field by its name, so renaming Queue breaks the test only at run
    /// time. The field's value has to implement the non-generic ICollection for the count to be
    /// read.
    /// </summary>
    private static int EngineQueueLength()
    {
        var queue = typeof(Engine.MainThread).GetField("Queue", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        return ((System.Collections.ICollection)queue.GetValue(null)!).Count;
    }

    [Fact]
    public void AwaitingTheMainThreadContinuesAtOnceThereAndAtTheNextTickFromThePool()
    {
        using var engine = new HeadlessEngine();
        // On the main thread the awaiter is already complete, so an await there goes on without
        // giving up the thread or waiting for a frame.
        Assert.True(new DownloadManager.WaitForMainThread().GetAwaiter().IsCompleted);

        int mainId = Environment.CurrentManagedThreadId;
        int continuedOn = 0;
        var routine = Task.Run(async () =>
        {
            await new DownloadManager.WaitForMainThread();
            continuedOn = Environment.CurrentManagedThreadId;
        });
        Assert.True(SpinWait.SpinUntil(() => routine.Status == TaskStatus.WaitingForActivation, TimeSpan.FromSeconds(10)));
        // Gives the pool thread time to reach its await. No frame has been stepped by then, so the
        // continuation must not have run on any thread.
        Thread.Sleep(50);
        Assert.Equal(0, continuedOn);
        // One tick is enough to run the continuation on the main thread; the task itself may be
        // marked as completed a moment later, hence the second wait.
        engine.Step();
        Assert.True(SpinWait.SpinUntil(() => routine.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(mainId, continuedOn);
    }

    [Fact]
    public void TheEventsFollowAHandlerThroughItsLife()
    {
        using var engine = new HeadlessEngine();
        var seen = new List<string>();
        // The delegates are kept in variables so that the finally block removes the same
        // instances. The events are static, and handlers left on them would go on hearing the
        // downloads of later tests.
        Action<DownloadHandler> start = _ => seen.Add("start"), pause = _ => seen.Add("pause"),
            resume = _ => seen.Add("resume"), stop = _ => seen.Add("stop");
        DownloadManager.OnStart += start;
        DownloadManager.OnPause += pause;
        DownloadManager.OnResume += resume;
        DownloadManager.OnStop += stop;
        try
        {
            var handler = new ScriptedDownloader();
            var recorder = Recorder.On(handler);
            handler.Start();
            Assert.True(engine.StepUntil(() => handler.AttemptOpen, 5));
            handler.Pause();
            Assert.True(engine.StepUntil(() => handler.State == DownloadState.Paused, 5));
            handler.Resume();
            Assert.True(engine.StepUntil(() => handler.AttemptOpen, 5));
            handler.Finish(DownloadResult.Success);
            engine.RunToEnd(handler, recorder);
            // Start entries are left out of the order check: only that at least one was raised is
            // asserted, not how many or where.
            Assert.Equal("pause,resume,stop", string.Join(",", seen.Where(s => s != "start")));
            Assert.Contains("start", seen);
        }
        finally
        {
            DownloadManager.OnStart -= start;
            DownloadManager.OnPause -= pause;
            DownloadManager.OnResume -= resume;
            DownloadManager.OnStop -= stop;
        }
    }

    /// <summary>
    /// The manager outlives the engine, so it must drop everything bound to the old one. The
    /// handler is declared outside the using block to let its cancel count be read after the engine
    /// is gone.
    /// </summary>
    [Fact]
    public void ShuttingTheEngineDownStopsEveryDownloadAndTheNextEngineGetsAFreshPump()
    {
        var handler = new ScriptedDownloader();
        using (var engine = new HeadlessEngine())
        {
            handler.Start();
            Assert.True(engine.StepUntil(() => handler.AttemptOpen, 5));
            // The pump sits on a GameObject of this name, so it goes away together with the
            // engine.
            Assert.NotNull(Engine.GameObject.Find("DownloadManager"));
        }
        Assert.Equal(0, DownloadManager.DownloadingCount);
        Assert.Equal(1, handler.Cancels);

        // A complete run under a second engine shows that the manager made a new pump and did not
        // hold on to the destroyed one.
        using var next = new HeadlessEngine();
        var again = new ScriptedDownloader("http://127.0.0.1/again") { AutoResult = DownloadResult.Success };
        var recorder = Recorder.On(again);
        again.Start();
        next.RunToEnd(again, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
    }
}
