/*
 * Tests how requests made through package proxies become downloads: which handler serves them, in
 * which queue it runs, and when it is reused or pooled. QueueScope supplies the manager, its
 * queues and policy, and a server that leaves a package's request hanging unless Serve was called
 * for it. A proxy's Start leads to the one handler of its package and from there into a queue, and
 * the tests wait for recorded steps or server hits. Start, pause, resume and change requests
 * belong to the main thread; stop may come from another.
 */
using TestPeers;
using RemotePackage;
using QueueState = RemotePackage.DownloadQueue.QueueState;

namespace RuntimeTests.Packages.Queue;

public class DownloadQueueManagerTests
{
    [Fact]
    public void AFrameOfAnInitialisedManagerWithDownloadsRunningAllocatesNothing()
    {
        using var scope = new QueueScope(packageCount: 2);
        scope.Manager.UseWWWRequest = false;
        // Two downloads that hang: their handlers and limiters are ticked every frame.
        var proxies = Enumerable.Range(0, 2).Select(i => new PackageDownloadHandlerProxy(scope.Config.PackageList![i])).ToArray();
        foreach (var proxy in proxies)
            proxy.Start();
        // Start-up work gets five frames first, so that the measured frame shows only the steady
        // ticking.
        scope.Engine.Frames(5);
        Assert.Equal(0, Allocations.FewestBytes(() => scope.Engine.Step(0.016)));
        foreach (var proxy in proxies)
            proxy.Stop();
    }

    [Fact]
    public void TwoProxiesOfOnePackageShareOneHandlerAndOneDownload()
    {
        using var scope = new QueueScope();
        scope.Serve(0);
        var (first, firstRecorder) = scope.Request(0, scope.Policy.LoadQueue);
        var (second, secondRecorder) = scope.Request(0, scope.Policy.SilentQueue);
        first.Start();
        var handler = scope.Handler(0)!;
        second.Start();

        Assert.Same(handler, scope.Handler(0));
        Assert.Equal(2, handler.ProxyCount);
        // The second proxy, in the same state, wants a less urgent queue: the handler stays where it is.
        Assert.Same(scope.Policy.LoadQueue, handler.CurrentDownloadQueue);

        scope.Until(() => secondRecorder.Steps.Contains("stop"));
        Assert.Equal(new[] { "start", "success", "stop" }, firstRecorder.Steps);
        // The second joined after the download had started: it hears the end only.
        Assert.Equal(new[] { "success", "stop" }, secondRecorder.Steps);
        // One hit for two proxies: the second joined the running download and caused no request of
        // its own.
        Assert.Equal(1, scope.Server.Hits("/p0"));
        Assert.Equal(scope.Contents[0], File.ReadAllBytes(scope.Scope.CachePath("p0")));
        Assert.True(scope.Manager.HasDownloadedFlag(scope.Package(0).Id));
        // Completion takes the handler off the table, so a later request for this package finds
        // none to join.
        Assert.Null(scope.Handler(0));
    }

    [Fact]
    public void StoppingTheOnlyProxyStopsTheDownloadButKeepsTheHandlerForTheNextRequest()
    {
        using var scope = new QueueScope();
        var (proxy, _) = scope.Request(0);
        proxy.Start();
        var handler = scope.Handler(0)!;
        var download = handler.Download!;
        // Package 0 is not served yet, so the request reaches the server and hangs there, which
        // gives Stop a running download to end.
        scope.Until(() => scope.Server.Hits("/p0") == 1);

        proxy.Stop();
        Assert.Same(handler, scope.Handler(0));
        Assert.Null(handler.CurrentDownloadQueue);
        Assert.Equal(0, handler.ProxyCount);
        // The handler leaves its queue at once, but the download itself may reach Stoped later, so
        // this has to be waited for.
        scope.Until(() => download.State == DownloadHandler.DownloadState.Stoped);

        scope.Serve(0);
        var (again, recorder) = scope.Request(0);
        again.Start();
        Assert.Same(handler, scope.Handler(0));
        Assert.Same(download, handler.Download);
        scope.Until(() => recorder.Steps.Contains("stop"));
        Assert.Contains("success", recorder.Steps);
        // One hit from the stopped download and one from the second start.
        Assert.Equal(2, scope.Server.Hits("/p0"));
    }

    [Fact]
    public void ACompletedHandlerReturnsToThePoolOnceAtTheNextTick()
    {
        using var scope = new QueueScope();
        // With the file already in the cache, Start reports success before it returns, which is
        // why reported is set without a frame being stepped.
        scope.Scope.WriteCache("p0", scope.Contents[0]);
        var (proxy, recorder) = scope.Request(0);
        PackageDownloadHandler? reported = null;
        recorder.Also = e => { if (e == "success") reported = scope.Queues.GeOrCreateDownloadHandler(scope.Package(0), true); };
        proxy.Start();
        var handler = reported!;
        // Taken again during the report, as a new request would: completion already took it off the table.
        Assert.Equal(scope.Package(0), handler.Package);

        // A second completion report of the same handler must not put it into the pool twice.
        scope.Queues.OnDownloadCompleted(handler);
        scope.Queues.OnDownloadCompleted(handler);
        // Pooling waits for the tick. Until then the handler keeps its package, so code still
        // running in the completion report can use it.
        scope.Engine.Step();
        Assert.Null(handler.Package);
        Assert.Equal(0, handler.ProxyCount);
        Assert.Equal(DownloadState.Stoped, handler.ExpectState);

        var one = scope.Queues.GeOrCreateDownloadHandler(scope.Package(1), true);
        var two = scope.Queues.GeOrCreateDownloadHandler(scope.Package(2), true);
        // A handler pooled twice would be handed out twice, and packages 1 and 2 would then share
        // one instance.
        Assert.NotSame(one, two);
    }

    [Fact]
    public void PauseAllAndResumeAllTouchOnlyTheQueuesThatPauseAllPaused()
    {
        using var scope = new QueueScope();
        var queues = scope.Queues.Queues.ToArray();
        scope.Queues.Resume();
        Assert.All(queues, q => Assert.Equal(QueueState.Idle, q.State));

        scope.Queues.Pause();
        // Pausing is not counted: after two pauses a single Resume brings the queues back to Idle.
        scope.Queues.Pause();
        Assert.All(queues, q => Assert.Equal(QueueState.Paused, q.State));
        scope.Queues.Resume();
        Assert.All(queues, q => Assert.Equal(QueueState.Idle, q.State));

        // A queue the policy paused before stays paused.
        scope.Request(0).Proxy.Start();
        Assert.Equal(QueueState.Paused, scope.Policy.SilentQueue!.State);
        scope.Manager.PauseAllQueue();
        scope.Manager.ResumeAllQueue();
        Assert.Equal(QueueState.Paused, scope.Policy.SilentQueue.State);
        // A resumed queue reads idle until its next dispatch finds waiting work; its download runs again.
        Assert.Equal(QueueState.Idle, scope.Policy.NormalQueue!.State);
        Assert.Equal(new[] { "p0" }, scope.Policy.NormalQueue.Running.Select(h => h.Package!.Path));
    }

    [Fact]
    public void TheDebugTextOfIdleQueuesHasEightLines()
    {
        using var scope = new QueueScope();
        // The ids are read at run time because only their order is fixed: each is one above the
        // one before. Two header lines and two lines for each of three queues make 2 + 3 * 2 = 8.
        var ids = scope.Queues.Queues.Select(q => q.ID).ToArray();
        string expected =
            "\nQueueManager:speed:2147483647,QueueCount:3" +
            "\n  DefaultDownloadPolicy" +
            $"\n  {ids[0]}\n    DownloadQueue:state:Idle,parallel:10,speed:2147483647,total:0,downloading:0" +
            $"\n  {ids[1]}\n    DownloadQueue:state:Idle,parallel:3,speed:2147483647,total:0,downloading:0" +
            $"\n  {ids[2]}\n    DownloadQueue:state:Idle,parallel:3,speed:2147483647,total:0,downloading:0";
        Assert.Equal(expected, scope.Manager.GetDebugInfo());
        Assert.Equal(new[] { ids[0], ids[0] + 1, ids[0] + 2 }, ids);
    }

    [Fact]
    public void TheDebugTextShowsRunningDownloadsUnderTheirQueue()
    {
        using var scope = new QueueScope();
        var (proxy, _) = scope.Request(0, scope.Policy.LoadQueue);
        proxy.Start();
        string text = scope.Manager.GetDebugInfo();
        // The running handler is listed one level below its queue and counts in downloading, not
        // in total, which stays 0.
        Assert.Contains("\n    DownloadQueue:state:Downloading,parallel:10,speed:2147483647,total:0,downloading:1" +
            "\n      p0\n        IsPuased:False,isStopping:False,proxys:1,hasLoadRequest:False\n        state:Downloading,", text);
        // A handler without a package has nothing to describe and writes the word null.
        Assert.Equal("\nnull", Collect(new PackageDownloadHandler(scope.Manager)));
    }

    [Theory]
    [InlineData("start", true)]
    [InlineData("pause", true)]
    [InlineData("resume", true)]
    [InlineData("change", true)]
    [InlineData("stop", false)]
    public void RequestsOffTheMainThreadThrowExceptStop(string operation, bool throws)
    {
        using var scope = new QueueScope();
        var (proxy, _) = scope.Request(0);
        Exception? error = null;
        var worker = new Thread(() =>
        {
            try
            {
                switch (operation)
                {
                    case "start": scope.Queues.StartRequest(proxy); break;
                    case "pause": scope.Queues.PauseRequest(proxy); break;
                    case "resume": scope.Queues.ResumeRequest(proxy); break;
                    case "change": scope.Queues.ChangeResquest(proxy); break;
                    case "stop": scope.Queues.StopRequest(proxy); break;
                }
            }
            catch (Exception e)
            {
                // An exception that left the worker would end the process, so it is caught here
                // and judged on the test's thread after Join.
                error = e;
            }
        });
        worker.Start();
        worker.Join();
        if (throws)
            Assert.Equal("只能在主线程中调用方法", Assert.IsType<AccessViolationException>(error).Message);
        else
            Assert.Null(error);
        // No handler appears in any case: the refused calls throw before creating one, and a stop
        // does not create one either.
        Assert.Null(scope.Handler(0));
    }

    [Fact]
    public void AStartWithoutAPackageFailsAndTheOtherRequestsIgnoreIt()
    {
        using var scope = new QueueScope();
        var proxy = new PackageDownloadHandlerProxy();
        var error = Assert.Throws<InvalidOperationException>(() => scope.Queues.StartRequest(proxy));
        Assert.Equal("通过不存在的 PackageInfo 获取下载信息", error.Message);
        // Unlike a start, these return quietly when the proxy has no package; an exception from
        // one would fail the test.
        scope.Queues.PauseRequest(proxy);
        scope.Queues.ResumeRequest(proxy);
        scope.Queues.StopRequest(proxy);
        scope.Queues.ChangeResquest(proxy);
        Assert.Null(scope.Queues.GeOrCreateDownloadHandler(null, false));
    }

    private static string Collect(PackageDownloadHandler handler)
    {
        var collector = new DebugInfoCollector();
        handler.WriteDebugInfo(collector);
        return collector.ToString();
    }
}
