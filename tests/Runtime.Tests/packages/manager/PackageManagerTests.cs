/*
 * Tests the package manager's life as a singleton, its main-thread queue, its tickers and its
 * set-up, with no file transferred. All tests but one open a ManagerScope, which supplies the
 * manager and an engine. A queued action runs when the engine steps, so each test queues work,
 * steps a frame and then looks at what ran and in which order. Tests with worker threads join the
 * worker first, which makes the following step's outcome certain.
 */
using Engine;
using RemotePackage;

namespace RuntimeTests.Packages.Manager;

public class PackageManagerTests
{
    [Fact]
    public void InstanceLivesOnAKeptObjectAndPointsItsCacheAtThePersistentFolder()
    {
        using var scope = new ManagerScope();
        var manager = scope.Manager;
        Assert.Same(manager, PackageManager.Instance);
        Assert.Equal("RemoteBundleManager", manager.gameObject.name);
        Assert.Equal(Application.persistentDataPath + "/RemoteBundles", manager.CacheDir);

        // A destroyed manager is replaced on the next use.
        EngineObject.Destroy(manager.gameObject);
        scope.Engine.Step();
        // The getter makes the replacement, so a reference kept from before the destroy is not the
        // manager in use.
        Assert.NotSame(manager, PackageManager.Instance);
    }

    [Fact]
    public void MainThreadInvokeRunsAtOnceAndDelayInvokeInTheNextDrain()
    {
        using var scope = new ManagerScope();
        var order = new List<string>();
        scope.Manager.MainThreadDelayInvoke(() =>
        {
            order.Add("delayed");
            // Queued while draining: still this drain.
            scope.Manager.MainThreadDelayInvoke(() => order.Add("nested"));
        });
        scope.Manager.MainThreadInvoke(() => order.Add("now"));
        // MainThreadDelayInvoke queues even when called on the main thread, while MainThreadInvoke
        // runs its action there before returning. Hence "now" comes first although it was asked
        // for second.
        Assert.Equal(new[] { "now" }, order);
        scope.Engine.Step();
        Assert.Equal(new[] { "now", "delayed", "nested" }, order);
    }

    /// <summary>
    /// A download's end reaches the main thread through the download pump's drain, and the package download's
    /// finish is queued from there to this manager: both drains run in the same frame, whether the pump existed
    /// before the manager or the manager made it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhatThePumpsDrainQueuesHereRunsInTheSameFrame(bool pumpFirst)
    {
        // A bare engine instead of a ManagerScope, so that pumpFirst alone decides here whether
        // the pump or the manager is used first.
        using var engine = new TestPeers.HeadlessEngine();
        if (pumpFirst)
            DownloadManager.MainThreadDelayInvoke(() => { });
        var manager = PackageManager.Instance;
        engine.Step();
        // No frame has the number -1, so an action that did not run fails the asserts below
        // instead of matching by chance.
        int pumped = -1, finished = -1;
        // Called from a worker, MainThreadInvoke queues instead of running at once, so pumped is
        // set during the step below.
        var worker = new Thread(() => DownloadManager.MainThreadInvoke(() =>
        {
            pumped = Time.frameCount;
            manager.MainThreadDelayInvoke(() => finished = Time.frameCount);
        }));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)));

        engine.Step();
        Assert.Equal(Time.frameCount, pumped);
        Assert.Equal(pumped, finished);
    }

    [Fact]
    public void AnActionAWorkerQueuesDuringADrainWaitsForTheNextDrain()
    {
        using var scope = new ManagerScope();
        var order = new List<string>();
        bool joined = false;
        scope.Manager.MainThreadDelayInvoke(() =>
        {
            order.Add("first");
            // The worker queues while this drain runs; waiting for it must not hold up either side.
            var worker = new Thread(() => scope.Manager.MainThreadInvoke(() => order.Add("worker")));
            worker.Start();
            // Joining inside the drain shows that the queue is not locked while its actions run.
            // If it were, the worker would block on queueing, the join would give up after 20
            // seconds and joined would stay false.
            joined = worker.Join(TimeSpan.FromSeconds(20));
        });
        scope.Manager.MainThreadDelayInvoke(() => order.Add("second"));

        scope.Engine.Step();
        Assert.True(joined);
        // "worker" was queued before "second" ran, yet it is missing here. An action nested on the
        // main thread joins the running drain, but one from another thread waits, so busy workers
        // cannot prolong a frame.
        Assert.Equal(new[] { "first", "second" }, order);
        scope.Engine.Step();
        Assert.Equal(new[] { "first", "second", "worker" }, order);
    }

    [Fact]
    public void StopAllFromADrainedActionDropsTheRestOfThatDrain()
    {
        using var scope = new ManagerScope();
        var order = new List<string>();
        scope.Manager.MainThreadDelayInvoke(() =>
        {
            order.Add("stop");
            // Without StopAll this would still run in the current drain, so the test covers both
            // an action queued during the drain and one that was waiting before it.
            scope.Manager.MainThreadDelayInvoke(() => order.Add("nested"));
            scope.Manager.StopAll();
        });
        scope.Manager.MainThreadDelayInvoke(() => order.Add("queued"));
        scope.Engine.Step();
        // The second step shows that the dropped actions are gone and not merely put off by a
        // frame.
        scope.Engine.Step();
        Assert.Equal(new[] { "stop" }, order);
    }

    [Fact]
    public void OnSpeedChangedIsTheSchedulersHookAndAssigningReplacesIt()
    {
        using var scope = new ManagerScope();
        var reports = new List<string>();
        Action<int> first = s => reports.Add("first:" + s);
        Action<int> second = s => reports.Add("second:" + s);
        try
        {
            scope.Manager.OnSpeedChanged = first;
            Assert.Same(first, scope.Manager.OnSpeedChanged);
            // The += reads the delegate through the manager and assigns the combined one back.
            // Removing first through DownloadManager then leaves second alone, which shows that
            // both names reach the same delegate.
            scope.Manager.OnSpeedChanged += second;
            DownloadManager.OnSpeedChanged -= first;
            Assert.Same(second, scope.Manager.OnSpeedChanged);

            scope.Manager.OnSpeedChanged = first;
            DownloadManager.Tick(2f); // closes whatever second the meter was in
            reports.Clear();
            DownloadManager.OnReceiveData(4321, false);
            DownloadManager.Tick(2f);
            // The report is the 4321 bytes received since the last closed second, not divided by
            // the 2 seconds the tick passed. Second is silent because the plain assignment above
            // replaced it.
            Assert.Equal(new[] { "first:4321" }, reports);
        }
        finally
        {
            // The hook belongs to the static DownloadManager, so it is cleared even when an assert
            // fails.
            scope.Manager.OnSpeedChanged = null;
        }
        Assert.Null(scope.Manager.OnSpeedChanged);
    }

    [Fact]
    public void WorkThreadsComeBackThroughTheQueueAndTheGuardRefusesThem()
    {
        using var scope = new ManagerScope();
        int ranOn = -1;
        Exception? guardError = null;
        var worker = new Thread(() =>
        {
            scope.Manager.MainThreadInvoke(() => ranOn = Environment.CurrentManagedThreadId);
            // Caught on the worker because an exception that leaves a thread ends the whole test
            // process.
            try { scope.Manager.MainThreadGuard(); }
            catch (Exception e) { guardError = e; }
        });
        worker.Start();
        worker.Join();
        // The worker has already ended, yet its action has not run: it waits for the step on this
        // thread.
        Assert.Equal(-1, ranOn);
        scope.Engine.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        var error = Assert.IsType<AccessViolationException>(guardError);
        Assert.Equal("只能在主线程中调用方法", error.Message);
        scope.Manager.MainThreadGuard();
    }

    [Fact]
    public void AFailingTickerOrActionIsLoggedAndTheRestRuns()
    {
        using var log = new CapturedLog();
        using var scope = new ManagerScope();
        var good = new CountingTick();
        scope.Manager.AddTick(new ThrowingTick());
        scope.Manager.AddTick(good);
        scope.Manager.AddTick(good);
        bool after = false;
        scope.Manager.MainThreadDelayInvoke(() => throw new InvalidOperationException("boom"));
        scope.Manager.MainThreadDelayInvoke(() => after = true);
        scope.Engine.Step();
        // One step gives 2 because the same ticker was added twice and is called once for each
        // registration.
        Assert.Equal(2, good.Count);
        Assert.True(after);
        // One line comes from the ticker and one from the action. Each failure is caught on its
        // own, so neither stops what follows it.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error));
        Assert.Throws<ArgumentNullException>("tick", () => scope.Manager.AddTick(null!));
    }

    [Fact]
    public void SpeedLimitOfZeroMeansNoLimitOnceTheQueuesExist()
    {
        using var scope = new ManagerScope();
        // Before Initialize the value reads back as it was set. Once the queues exist the same 0
        // reads as int.MaxValue, and later values go straight to the queue manager's limiter.
        scope.Manager.SpeedLimit = 0;
        Assert.Equal(0, scope.Manager.SpeedLimit);
        scope.Manager.Initialize(Packages.Config(Packages.Single("a", new byte[1])), null);
        Assert.Equal(int.MaxValue, scope.Manager.SpeedLimit);
        scope.Manager.SpeedLimit = 1000;
        Assert.Equal(1000, scope.Manager.QueueManager!.SpeedLimiter.Speed);
    }

    [Fact]
    public void InitializeRegistersTheTopLevelGroupsOnce()
    {
        using var scope = new ManagerScope();
        var config = new RemoteResConfig();
        config.AddGroup("level1").AddGroup("boss");
        config.AddGroup("ui");
        scope.Manager.Initialize(config, null);
        Assert.Same(config, scope.Manager.Config);
        Assert.True(scope.Manager.GetGroup("level1")!.SortPriority);
        Assert.Equal("boss", scope.Manager.GetGroupByPath("level1/boss")!.Name);
        // Only the top-level groups handed to Initialize get SortPriority; a nested group is found
        // by its path but keeps false.
        Assert.False(scope.Manager.GetGroupByPath("level1/boss")!.SortPriority);
        Assert.Null(scope.Manager.GetGroupByPath("/level1"));
        Assert.Null(scope.Manager.GetGroupByPath("level1/none"));
        Assert.Throws<ArgumentException>(() => scope.Manager.Initialize(config, null));
    }

    [Fact]
    public void SamplingListenersAreSharedByNameAndEndQuietly()
    {
        using var scope = new ManagerScope();
        var first = scope.Manager.BeginSampleLoadAbs("level");
        Assert.Same(first, scope.Manager.BeginSampleLoadAbs("level"));
        Assert.True(first.autoCompleted);
        scope.Manager.EndSampleLoadAbs("level");
        // Ending a name that was not begun is no error, so callers need not track which samples
        // are open.
        scope.Manager.EndSampleLoadAbs("never");
        Assert.True(first.IsStoped);
        Assert.False(scope.Manager.LoadingAssetBundlesListener.autoCompleted);
    }

    [Fact]
    public void RequestsBeforeInitializeFailClearly()
    {
        using var scope = new ManagerScope();
        // The query answers false without queues, while starting a request throws, because there
        // is nothing to take the request.
        Assert.False(scope.Manager.HasFileDownloading);
        Assert.Throws<InvalidOperationException>(() => scope.Manager.StartRequest(new PackageDownloadHandlerProxy()));
    }

    private sealed class ThrowingTick : ITick
    {
        public void Tick() => throw new InvalidOperationException("tick");
    }

    private sealed class CountingTick : ITick
    {
        public int Count;

        public void Tick() => Count++;
    }
}
