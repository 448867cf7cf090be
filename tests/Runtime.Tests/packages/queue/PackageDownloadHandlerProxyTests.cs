/*
 * Checks the proxy, which stands for one request for a package. Start finds or makes the package's
 * handler in the expected queue, the handler reports back to the proxy, and the proxy passes each
 * report on to its receivers. State holds what the requester wants, while DownloadFailed and
 * Progress hold what was reported, so the two can differ. Some tests go through the queues with a
 * QueueScope, others call the report methods by hand to fix their order.
 */
using Engine;
using RemotePackage;

namespace RuntimeTests.Packages.Queue;

public class PackageDownloadHandlerProxyTests
{
    [Fact]
    public void StartingTwiceDoesNothingButAStartAfterAFailureRequestsAgain()
    {
        // Without retries the single 404 is reported at once, which keeps the hit count at one per
        // request.
        using var scope = new QueueScope(configure: m => m.RetryTimes = 0);
        scope.Server.Serve("/p0", TestPeers.Reply.Status(404));
        var (proxy, recorder) = scope.Request(0);

        proxy.Start();
        var handler = scope.Handler(0);
        // The request is already running, so this adds neither a handler nor a second "start"
        // step.
        proxy.Start();
        Assert.Same(handler, scope.Handler(0));
        scope.Until(() => recorder.Steps.Contains("stop"));
        Assert.Equal(new[] { "start", "failed:10", "stop" }, recorder.Steps);
        Assert.Equal(1, scope.Server.Hits("/p0"));
        Assert.True(proxy.DownloadFailed);
        // A report changes no state: the request still reads as downloading.
        Assert.Equal(DownloadState.Downloading, proxy.State);

        scope.Serve(0);
        // State was Downloading at the ignored second Start too. What differs now is the failed
        // flag, which Start clears before any new result arrives.
        proxy.Start();
        Assert.False(proxy.DownloadFailed);
        // The recorder keeps the steps of the first run, so the end of the second is the second
        // "stop".
        scope.Until(() => recorder.Steps.Count(s => s == "stop") == 2);
        Assert.Equal(new[] { "start", "failed:10", "stop", "start", "success", "stop" }, recorder.Steps);
        Assert.Equal(2, scope.Server.Hits("/p0"));
        Assert.Equal(1f, proxy.Progress);
    }

    /// <summary>
    /// Pause acts only on Downloading and resume only on Paused, so neither can start or revive a
    /// request. Stop also ends a request that is paused or was never started.
    /// </summary>
    [Theory]
    [InlineData(DownloadState.None, "pause", DownloadState.None)]
    [InlineData(DownloadState.Paused, "pause", DownloadState.Paused)]
    [InlineData(DownloadState.Stoped, "pause", DownloadState.Stoped)]
    [InlineData(DownloadState.Downloading, "pause", DownloadState.Paused)]
    [InlineData(DownloadState.None, "resume", DownloadState.None)]
    [InlineData(DownloadState.Downloading, "resume", DownloadState.Downloading)]
    [InlineData(DownloadState.Paused, "resume", DownloadState.Downloading)]
    [InlineData(DownloadState.Stoped, "stop", DownloadState.Stoped)]
    [InlineData(DownloadState.None, "stop", DownloadState.Stoped)]
    [InlineData(DownloadState.Paused, "stop", DownloadState.Stoped)]
    public void RequestOperationsChangeTheStateOnlyFromTheirStates(DownloadState before, string operation, DownloadState after)
    {
        using var scope = new QueueScope();
        var (proxy, _) = scope.Request(0);
        // Set directly instead of through Start, so each state can be tried while no handler
        // exists.
        proxy.State = before;
        switch (operation)
        {
            case "pause": proxy.Pause(); break;
            case "resume": proxy.Resume(); break;
            case "stop": proxy.Stop(); break;
        }
        Assert.Equal(after, proxy.State);
        // Without a start no handler exists, and none is made by the other requests.
        Assert.Null(scope.Handler(0));
    }

    [Fact]
    public void ReportsReachEveryReceiverInOrderPastOneThatThrows()
    {
        using var scope = new QueueScope();
        using var log = new TestPeers.LogCapture();
        var proxy = new PackageDownloadHandlerProxy(scope.Package(0));
        var order = new List<string>();
        var late = new Recorder();
        var first = new Recorder { Also = e => order.Add("first:" + e) };
        // Placed between two working receivers, so the third is reached only if the exception is
        // caught per receiver and not around the whole loop.
        var thrower = new Recorder { Also = e => throw new InvalidOperationException("receiver broke on " + e) };
        var third = new Recorder
        {
            // Added during a report: heard from the next report on.
            Also = e => { order.Add("third:" + e); if (e == "start") proxy.AddReceiver(late); },
        };
        proxy.AddReceiver(first);
        proxy.AddReceiver(thrower);
        proxy.AddReceiver(third);
        // No queue owns this handler; it only serves as the argument of the reports below.
        var handler = new PackageDownloadHandler(scope.Manager) { Package = scope.Package(0) };

        proxy.OnStart(handler);
        proxy.OnSuccess(handler);
        proxy.OnFailed(handler, 90, "crc");

        Assert.Equal(new[] { "first:start", "third:start", "first:success", "third:success", "first:failed:90", "third:failed:90" }, order);
        // The late receiver misses the "start" during which it was added and hears the two reports
        // after it.
        Assert.Equal(new[] { "success", "failed:90" }, late.Events);
        // One logged exception for each of the three reports: the thrower stays registered after
        // failing.
        Assert.Equal(3, log.Lines.Count(l => l.Type == LogType.Exception || l.Message.Contains("receiver broke", StringComparison.Ordinal)));
        // The failure came after the success and raised the flag, but it left the progress at 1.
        // Progress alone therefore does not tell whether a request succeeded.
        Assert.Equal(1f, proxy.Progress);
        Assert.True(proxy.DownloadFailed);
    }

    [Theory]
    [InlineData(0.5f, 1000, 500L)]
    [InlineData(0f, 1000, 0L)]
    [InlineData(1f, 12345, 12345L)]
    public void DownloadedLengthIsTheProgressOfTheSize(float progress, int size, long expected)
    {
        // The length is worked out from progress and size, as in 0.5 of 1000 giving 500; no byte
        // count is fed in.
        var proxy = new PackageDownloadHandlerProxy(new SingleABPackageInfo { Path = "x", Size = size }) { Progress = progress };
        Assert.Equal(expected, proxy.DownloadedLength);
        Assert.Equal(size, proxy.TotalDonwloadLength);
        // Without a package there is no size to multiply, so the result is 0 whatever the
        // progress. Only the constructor that takes a package refuses null.
        Assert.Equal(0, new PackageDownloadHandlerProxy { Progress = 0.5f }.DownloadedLength);
        Assert.Throws<ArgumentNullException>("package", () => new PackageDownloadHandlerProxy(null!));
    }

    [Fact]
    public void ARecycledProxyIsFreshButKeepsItsExpectedQueue()
    {
        using var scope = new QueueScope();
        var (proxy, _) = scope.Request(0, scope.Policy.SilentQueue);
        proxy.State = DownloadState.Paused;
        proxy.Progress = 0.7f;
        proxy.isLoadRequest = true;
        // Called by hand to raise the failed flag, so that its reset can be seen below.
        proxy.OnFailed(new PackageDownloadHandler(scope.Manager), 10, "x");

        proxy.OnRecycled();

        Assert.Equal(0, proxy.ReceiverCount);
        Assert.Null(proxy.Package);
        Assert.Equal(DownloadState.None, proxy.State);
        Assert.Equal(0f, proxy.Progress);
        Assert.False(proxy.isLoadRequest);
        Assert.False(proxy.DownloadFailed);
        // The queue outlives recycling, so whoever reuses the proxy for another queue has to set
        // it again.
        Assert.Same(scope.Policy.SilentQueue, proxy.ExpectQueue);
    }

    [Fact]
    public void ANewExpectedQueueMovesARunningDownloadButIsOnlyStoredWhilePaused()
    {
        using var scope = new QueueScope();
        var (proxy, _) = scope.Request(0);
        proxy.Start();
        var handler = scope.Handler(0)!;
        Assert.Same(scope.Policy.NormalQueue, handler.CurrentDownloadQueue);

        // Naming the queue the handler is already in moves nothing.
        proxy.ExpectQueue = scope.Policy.NormalQueue;
        Assert.Same(scope.Policy.NormalQueue, handler.CurrentDownloadQueue);
        // The setter moves the running handler at once, and it takes a slot in the new queue
        // within the same call.
        proxy.ExpectQueue = scope.Policy.LoadQueue;
        Assert.Same(scope.Policy.LoadQueue, handler.CurrentDownloadQueue);
        Assert.Contains(handler, scope.Policy.LoadQueue!.Running);
        Assert.Empty(scope.Policy.NormalQueue!.Running);

        // Pausing the request takes the handler out of its queue altogether, unlike a pause of the
        // queue, which keeps it.
        proxy.Pause();
        Assert.Null(handler.CurrentDownloadQueue);
        Assert.True(handler.IsPuased);
        proxy.ExpectQueue = scope.Policy.SilentQueue;
        Assert.Null(handler.CurrentDownloadQueue);

        // Resume reads the queue stored during the pause, so the handler returns to the silent
        // queue and not to the load queue it left.
        proxy.Resume();
        Assert.Same(scope.Policy.SilentQueue, handler.CurrentDownloadQueue);
    }

    [Fact]
    public void AStartOffTheMainThreadThrowsWithTheNewStateAlreadySet()
    {
        using var scope = new QueueScope();
        var (proxy, _) = scope.Request(0);
        Exception? error = null;
        var worker = new Thread(() =>
        {
            // An exception that escapes a raw thread would end the test process, so it is caught
            // here and checked after Join.
            try { proxy.Start(); }
            catch (Exception e) { error = e; }
        });
        worker.Start();
        worker.Join();
        Assert.Equal("只能在主线程中调用方法", Assert.IsType<AccessViolationException>(error).Message);
        Assert.Equal(DownloadState.Downloading, proxy.State);
        // The thread check threw before a handler was made, so the Downloading state has no
        // download behind it.
        Assert.Null(scope.Handler(0));
    }

    [Fact]
    public void ACompletionListenerCallsItsCallbacksAndIgnoresReportsWithoutThem()
    {
        using var scope = new QueueScope();
        var handler = new PackageDownloadHandler(scope.Manager);
        // The listener's callbacks share their names with the report methods, so the reports can
        // be reached only through the interface.
        IPackageDownloadReceiver listener = new DownloadCompleteListener();
        listener.OnSuccess(handler);
        listener.OnFailed(handler, 10, "down");

        var calls = new List<string>();
        var withCallbacks = new DownloadCompleteListener
        {
            OnSuccess = () => calls.Add("success"),
            OnFailed = (code, message) => calls.Add(code + ":" + message),
        };
        withCallbacks.WaitLoadAbPathList.Add("a");
        ((IPackageDownloadReceiver)withCallbacks).OnSuccess(handler);
        ((IPackageDownloadReceiver)withCallbacks).OnFailed(handler, 90, "crc");
        Assert.Equal(new[] { "success", "90:crc" }, calls);

        withCallbacks.OnRecycled();
        Assert.Null(withCallbacks.OnSuccess);
        Assert.Null(withCallbacks.OnFailed);
        Assert.Empty(withCallbacks.WaitLoadAbPathList);
    }
}
