/*
 * Tests the listener that follows a set of packages through their proxies and counts arrivals,
 * bytes and speed. No download runs: Watched pairs each package with a proxy added to the listener
 * and a handler made by hand, and the tests call the proxy's OnStart, OnReceiveData, OnSuccess and
 * OnFailed themselves, in place of a queue. Counts can be read straight after such a call, while
 * the speed needs a Tick, called directly or through the engine's frames.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Queue;

public class BatchDownloadPackageListenerTests
{
    private sealed class Watched
    {
        public Watched(QueueScope scope, BatchDownloadPackageListener listener, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var proxy = new PackageDownloadHandlerProxy(scope.Package(i));
                Proxies.Add(proxy);
                Handlers.Add(new PackageDownloadHandler(scope.Manager) { Package = scope.Package(i) });
                listener.Add(proxy);
            }
        }

        public List<PackageDownloadHandlerProxy> Proxies { get; } = new();

        public List<PackageDownloadHandler> Handlers { get; } = new();
    }

    [Fact]
    public void TheListenerCountsArrivedPackagesAndCompletesTheSetOnce()
    {
        using var scope = new QueueScope();
        var listener = new BatchDownloadPackageListener("batch") { autoCompleted = false };
        // An empty set has progress 0, not the NaN that 0 / 0 would give.
        Assert.Equal(0f, listener.Progress);
        var calls = new List<string>();
        listener.OnProgressChanged = () => calls.Add("progress");
        listener.OnCompleted = () => calls.Add("completed");
        var watched = new Watched(scope, listener, 3);
        // A second proxy of a package already watched is not counted.
        listener.Add(new PackageDownloadHandlerProxy(scope.Package(0)));
        Assert.Equal(3, listener.TotalCount);
        long total = scope.Contents.Sum(c => (long)c.Length);
        Assert.Equal(total, listener.TotalDonwloadLength);

        for (int i = 0; i < 3; i++)
            watched.Proxies[i].OnStart(watched.Handlers[i]);
        watched.Proxies[0].OnSuccess(watched.Handlers[0]);
        watched.Proxies[1].OnSuccess(watched.Handlers[1]);
        watched.Handlers[2].DownloadedLength = 7;
        // The length is the handler's current total, not an increment: setting 7 twice still
        // counts 7. Packages 0 and 1 count with their full size because they succeeded, though no
        // length was set on their handlers.
        watched.Handlers[2].DownloadedLength = 7;
        Assert.Equal(2, listener.DownloadedCount);
        Assert.Equal(scope.Contents[0].Length + scope.Contents[1].Length + 7, listener.DownloadedLength);
        Assert.Empty(calls);

        // A failure neither counts as an arrival nor ends the set; the same proxy can still
        // succeed and complete it.
        watched.Proxies[2].OnFailed(watched.Handlers[2], 10, "down");
        Assert.Empty(calls);
        watched.Proxies[2].OnSuccess(watched.Handlers[2]);
        Assert.Equal(new[] { "progress", "completed" }, calls);
        // Not automatic: the next set counts from 0.
        Assert.Equal(0, listener.DownloadedCount);
        Assert.Equal(0, listener.TotalCount);
        Assert.Equal(0, listener.TotalDonwloadLength);
        Assert.Equal(0, listener.DownloadedLength);
        Assert.Equal(0, watched.Proxies[0].ReceiverCount);
    }

    [Fact]
    public void AnAutomaticListenerKeepsItsCountsAndARestartedDownloadIsCountedOnce()
    {
        using var scope = new QueueScope();
        var listener = new BatchDownloadPackageListener("sample") { autoCompleted = true };
        var watched = new Watched(scope, listener, 2);
        // A retry after a failed check reports its start again.
        watched.Proxies[0].OnStart(watched.Handlers[0]);
        watched.Proxies[0].OnStart(watched.Handlers[0]);
        // Counted once per start, this would give 200 instead of 100. The later success replaces
        // the 100 with the package's full size.
        watched.Handlers[0].DownloadedLength = 100;
        Assert.Equal(100, listener.DownloadedLength);
        watched.Proxies[0].OnSuccess(watched.Handlers[0]);
        watched.Proxies[1].OnSuccess(watched.Handlers[1]);
        Assert.Equal(2, listener.DownloadedCount);
        Assert.Equal(scope.Contents[0].Length + scope.Contents[1].Length, listener.DownloadedLength);
        Assert.Equal(1f, listener.Progress);
    }

    [Theory]
    [InlineData(false, 1000)]
    [InlineData(true, 0)]
    public void CachedDataAddsNothingToTheSpeed(bool cached, int speed)
    {
        using var scope = new QueueScope();
        var listener = new BatchDownloadPackageListener("speed");
        var watched = new Watched(scope, listener, 1);
        int reported = -1;
        listener.OnSpeedChanged = s => reported = s;
        // Cached bytes leave the speed at 0, so OnSpeedChanged is not called and reported keeps
        // its -1; 1000 bytes that are not cached give 1000 after one Tick.
        watched.Proxies[0].OnReceiveData(watched.Handlers[0], 1000, cached);
        listener.Tick();
        Assert.Equal(speed, listener.DownloadSpeed);
        Assert.Equal(cached ? -1 : 1000, reported);
    }

    [Fact]
    public void AfterClearANewSetCompletesAfterItsLastArrival()
    {
        using var scope = new QueueScope();
        var listener = new BatchDownloadPackageListener("batch");
        int completed = 0;
        listener.OnCompleted = () => completed++;
        var old = new Watched(scope, listener, 3);
        old.Proxies[0].OnSuccess(old.Handlers[0]);
        listener.Clear();
        Assert.Equal(0, old.Proxies[1].ReceiverCount);
        Assert.Equal(0, listener.TotalCount);

        // One of the three old packages had arrived. If Clear kept that count, the first arrival
        // here would make 1 + 1 = 2 of 2 and complete the set too early.
        var fresh = new Watched(scope, listener, 2);
        fresh.Proxies[0].OnSuccess(fresh.Handlers[0]);
        Assert.Equal(0, completed);
        fresh.Proxies[1].OnSuccess(fresh.Handlers[1]);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void AnEndedSampleWithNothingLeftToArriveStopsTicking()
    {
        using var scope = new QueueScope();
        var sample = scope.Manager.BeginSampleLoadAbs("nothing loaded");
        Assert.Same(sample, scope.Manager.BeginSampleLoadAbs("nothing loaded"));
        int ticks = 0;
        sample.OnSpeedChanged = _ => ticks++;
        scope.Manager.EndSampleLoadAbs("nothing loaded");
        scope.Manager.EndSampleLoadAbs("never begun");
        Assert.True(sample.IsStoped);
        // The sample was ended with nothing to wait for, so it is no longer ticked: data received
        // now does not reach OnSpeedChanged in the frames that follow.
        var watched = new Watched(scope, sample, 1);
        watched.Proxies[0].OnReceiveData(watched.Handlers[0], 10, false);
        scope.Engine.Frames(3);
        Assert.Equal(0, ticks);

        // One still waiting for its package keeps ticking until the package arrives.
        var waiting = scope.Manager.BeginSampleLoadAbs("waiting");
        var pending = new Watched(scope, waiting, 1);
        int waitingTicks = 0;
        waiting.OnProgressChanged = () => waitingTicks++;
        scope.Manager.EndSampleLoadAbs("waiting");
        scope.Engine.Step();
        // The first report comes from the frame's tick, the second from OnSuccess at once, since
        // the last arrival completes the set. After that the ended sample is no longer ticked and
        // the count stays 2.
        Assert.Equal(1, waitingTicks);
        pending.Proxies[0].OnSuccess(pending.Handlers[0]);
        Assert.Equal(2, waitingTicks);
        pending.Proxies[0].OnReceiveData(pending.Handlers[0], 10, false);
        scope.Engine.Frames(2);
        Assert.Equal(2, waitingTicks);
    }
}
