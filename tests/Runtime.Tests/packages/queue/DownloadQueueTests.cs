/*
 * Checks how download queues dispatch, pause and hand over handlers, and how a policy ranks the
 * load, normal and silent queues. Tests build a QueueScope whose server leaves each package
 * hanging until Serve is called, so a started download stays running and the queue lists can be
 * asserted without a race. Request gives a proxy, and its Start puts a handler into a queue and
 * dispatches within the same call. What the transfer itself does shows only on later engine
 * frames, so those checks go through Until.
 */
using RemotePackage;
using QueueState = RemotePackage.DownloadQueue.QueueState;

namespace RuntimeTests.Packages.Queue;

public class DownloadQueueTests
{
    /// <summary>A policy that reacts to nothing, so a queue's own behaviour shows.</summary>
    private sealed class InertPolicy : DownloadPolicy
    {
        /// <summary>
        /// With no reaction here, pausing or resuming one queue doesn't spread to the others. The
        /// default policy would, for example, pause the silent queue while the normal one
        /// downloads.
        /// </summary>
        public override void OnQueueStateChanged(DownloadQueue downloadQueue)
        {
        }
    }

    [Fact]
    public void ADispatchPassStartsTheFirstHandlersInOrderOfArrivalUpToTheParallelCount()
    {
        using var scope = new QueueScope(packageCount: 5);
        var normal = scope.Policy.NormalQueue!;
        Assert.Equal(3u, normal.ParallelCount);
        // Five requests meet three slots: p0 to p2 take them, p3 and p4 stay behind in arrival
        // order.
        for (int i = 0; i < 5; i++)
            scope.Request(i).Proxy.Start();

        Assert.Equal(new[] { "p0", "p1", "p2" }, normal.Running.Select(h => h.Package!.Path));
        Assert.Equal(new[] { "p3", "p4" }, normal.Waiting.Select(h => h.Package!.Path));
        Assert.Equal(QueueState.Downloading, normal.State);
        Assert.True(scope.Queues.HasFileDownloading);
        // A handler gets its Download only when it is dispatched, so code that meets a waiting
        // handler must expect null there.
        Assert.All(normal.Running, h => Assert.NotNull(h.Download));
        Assert.All(normal.Waiting, h => Assert.Null(h.Download));
    }

    [Fact]
    public void APausedQueueStartsNothingUntilItResumes()
    {
        using var scope = new QueueScope(packageCount: 2, policy: new InertPolicy());
        var normal = scope.Policy.NormalQueue!;
        var (running, _) = scope.Request(0);
        running.Start();
        // Pausing the queue also pauses the handler it is running, but p0 does not go back to
        // Waiting: only p1 is listed there below.
        normal.Pause();
        Assert.Equal(QueueState.Paused, normal.State);
        var handler = scope.Handler(0)!;
        Assert.True(handler.IsPuased);

        scope.Request(1).Proxy.Start();
        // The extra frames would reveal a dispatch made by a later update rather than by Start
        // itself.
        scope.Engine.Frames(3);
        Assert.Equal(new[] { "p1" }, normal.Waiting.Select(h => h.Package!.Path));
        Assert.Equal(QueueState.Paused, normal.State);

        // Resume dispatches before it returns, so p1 has joined p0 in Running by the next line.
        // Only p0's transfer needs further frames to get going again.
        normal.Resume();
        Assert.Empty(normal.Waiting);
        Assert.Equal(2, normal.Running.Count);
        Assert.Equal(QueueState.Downloading, normal.State);
        scope.Until(() => handler.Download!.State == DownloadHandler.DownloadState.Downloading);
    }

    [Fact]
    public void AddingToItsOwnQueueChangesNothingAndMovingARunningHandlerPausesItAndQueuesItLast()
    {
        using var scope = new QueueScope(packageCount: 2, policy: new InertPolicy());
        var normal = scope.Policy.NormalQueue!;
        var silent = scope.Policy.SilentQueue!;
        scope.Request(0).Proxy.Start();
        var moved = scope.Handler(0)!;
        normal.AddToQueue(moved);
        Assert.Equal(new[] { moved }, normal.Running);

        // With no slots the silent queue cannot dispatch, so both handlers stay in Waiting, where
        // their order can be read.
        silent.ParallelCount = 0;
        var (other, _) = scope.Request(1, silent);
        other.Start();
        silent.AddToQueue(moved);
        Assert.Empty(normal.Running);
        Assert.True(moved.IsPuased);
        Assert.Same(silent, moved.CurrentDownloadQueue);
        Assert.Equal(new[] { "p1", "p0" }, silent.Waiting.Select(h => h.Package!.Path));
    }

    [Fact]
    public void TheDefaultPolicyPausesTheOtherQueuesWhileTheLoadQueueDownloads()
    {
        using var scope = new QueueScope(packageCount: 3);
        var policy = scope.Policy;
        scope.Request(0).Proxy.Start();
        // The normal queue is already downloading p0, so the policy pauses the silent queue and p1
        // does not start yet.
        scope.Request(1, policy.SilentQueue).Proxy.Start();
        Assert.Equal(QueueState.Downloading, policy.NormalQueue!.State);
        Assert.Equal(QueueState.Paused, policy.SilentQueue!.State);

        // Only p2 can finish. p0 and p1 keep hanging, so the changes after the load queue empties
        // come from the policy and not from their completion.
        scope.Serve(2);
        var (load, recorder) = scope.Request(2, policy.LoadQueue);
        load.Start();
        Assert.Equal(QueueState.Downloading, policy.LoadQueue!.State);
        Assert.Equal(QueueState.Paused, policy.NormalQueue.State);
        Assert.Equal(QueueState.Paused, policy.SilentQueue.State);
        Assert.True(scope.Handler(0)!.IsPuased);

        scope.Until(() => recorder.Steps.Contains("stop"));
        Assert.Equal(QueueState.Idle, policy.LoadQueue.State);
        // The normal queue resumes; it is not downloading, so the silent queue resumes as well and starts its own.
        Assert.Equal(QueueState.Idle, policy.NormalQueue.State);
        Assert.Equal(QueueState.Downloading, policy.SilentQueue.State);
        Assert.Equal(new[] { "p1" }, policy.SilentQueue.Running.Select(h => h.Package!.Path));
        // p0 transfers again although its queue read Idle above, so Idle does not prove that no
        // download of that queue is under way.
        scope.Until(() => scope.Handler(0)!.Download!.State == DownloadHandler.DownloadState.Downloading);
    }

    /// <summary>
    /// Proxies that are Downloading outrank paused ones, and within the leading state load comes
    /// before normal and normal before silent. So "Paused:load,silent" gives silent, while
    /// "Paused:load,Paused:normal" gives load. Null comes back for a handler without proxies, not
    /// for a proxy without a queue.
    /// </summary>
    [Theory]
    [InlineData("silent", "silent")]
    [InlineData("other", "silent")]
    [InlineData("none", "silent")]
    [InlineData("silent,normal", "normal")]
    [InlineData("silent,load,normal", "load")]
    [InlineData("Paused:load,silent", "silent")]
    [InlineData("Paused:load,Paused:normal", "load")]
    [InlineData("", "null")]
    public void TheMostUrgentQueueOfAProxyInTheLeadingStateWins(string proxies, string expected)
    {
        using var scope = new QueueScope();
        var policy = scope.Policy;
        // Made directly instead of through the queue manager, so the handler sits in no queue and
        // the choice rests on its proxies alone.
        var handler = new PackageDownloadHandler(scope.Manager) { Package = scope.Package(0) };
        var elsewhere = new DownloadQueue();
        foreach (string entry in proxies.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // "Paused:load" splits into a state and a queue; a bare "load" has one part and counts
            // as Downloading. The queue is the last part either way.
            string[] parts = entry.Split(':');
            var state = parts.Length == 2 ? Enum.Parse<DownloadState>(parts[0]) : DownloadState.Downloading;
            var queue = parts[^1] switch
            {
                "load" => policy.LoadQueue,
                "normal" => policy.NormalQueue,
                "silent" => policy.SilentQueue,
                "other" => elsewhere,
                _ => null,
            };
            handler.AddProxy(new PackageDownloadHandlerProxy(scope.Package(0)) { ExpectQueue = queue, State = state });
        }
        var chosen = policy.GetCurrentDownloadQueue(handler);
        string name = chosen == null ? "null"
            : ReferenceEquals(chosen, policy.LoadQueue) ? "load"
            : ReferenceEquals(chosen, policy.NormalQueue) ? "normal" : "silent";
        Assert.Equal(expected, name);
    }

    [Theory]
    [InlineData(0, int.MaxValue)]
    [InlineData(-5, int.MaxValue)]
    [InlineData(4096, 4096)]
    public void ASpeedOfZeroOrLessMeansNoLimit(int speed, int expected)
    {
        using var scope = new QueueScope();
        var queue = scope.Policy.NormalQueue!;
        queue.Speed = speed;
        Assert.Equal(expected, queue.Speed);
        // Set on the policy but read from the queue manager, which shows that the limit is passed
        // on in its normalised form.
        scope.Policy.SpeedLimit = speed;
        Assert.Equal(expected, scope.Queues.SpeedLimit);
    }

    [Fact]
    public void ACachedPackageCompletesInsideItsDispatchAndLeavesTheQueueIdle()
    {
        using var scope = new QueueScope(packageCount: 2);
        // With p0's bytes already in the cache the request needs no transfer, hence no server hit
        // and no downloaded flag below.
        scope.Scope.WriteCache("p0", scope.Contents[0]);
        var policy = scope.Policy;
        var (proxy, recorder) = scope.Request(0, policy.LoadQueue);
        PackageDownloadHandler? seen = null;
        // Runs inside the success report. The lookup is told not to create a handler, so null
        // means the finished one can no longer be found by the time receivers hear of it.
        recorder.Also = e => { if (e == "success") seen = scope.Queues.GeOrCreateDownloadHandler(scope.Package(0), false); };

        proxy.Start();

        // There is no Until before this: the run from start to stop happened inside Start.
        Assert.Equal(new[] { "start", "success", "stop" }, recorder.Steps);
        Assert.Null(seen);
        Assert.Equal(QueueState.Idle, policy.LoadQueue!.State);
        Assert.NotEqual(QueueState.Paused, policy.NormalQueue!.State);
        Assert.NotEqual(QueueState.Paused, policy.SilentQueue!.State);
        Assert.False(scope.Manager.HasDownloadedFlag(scope.Package(0).Id));
        Assert.Equal(0, scope.Server.Hits("/p0"));

        // Other downloads are not held back by a load queue that had nothing to do.
        var (next, nextRecorder) = scope.Request(1);
        scope.Serve(1);
        next.Start();
        scope.Until(() => nextRecorder.Steps.Contains("stop"));
        Assert.Contains("success", nextRecorder.Steps);
    }
}
