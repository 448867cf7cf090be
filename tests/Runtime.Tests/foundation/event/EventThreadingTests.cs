/*
 * Runs a BaseEvent under real threads: worker threads only post deferred events, while the test
 * thread registers the listeners and calls Update, so delivery happens on that one thread and the
 * listeners need no locking of their own. One test floods the source and checks what is left after
 * coalescing; the other posts from a second thread while a listener is still running.
 */
using RuntimeTests.Foundation.Log;
using VAzir.Event;

namespace RuntimeTests.Foundation.Event;

/// <summary>Posts from real threads while the pumping thread delivers.</summary>
public class EventThreadingTests : IDisposable
{
    private readonly FoundationLogScope log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void ConcurrentPostsCoalescePerIdAndNeverGoBackInTime()
    {
        const int threads = 6, posts = 20000, sharedId = 100;
        var source = new BaseEvent();
        var delivered = new List<int>[threads];
        var sharedDeliveries = 0;
        for (int t = 0; t < threads; t++)
        {
            var mine = delivered[t] = new List<int>();
            source.AddEventSingle(t, arg => mine.Add((int)arg!));
        }
        source.AddEvent(sharedId, arg =>
        {
            Assert.NotNull(arg);
            sharedDeliveries++;
        });

        // The barrier counts the six workers plus the test thread, so posting begins only when the
        // pump loop is about to start.
        using var start = new Barrier(threads + 1);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 1; i <= posts; i++)
            {
                source.DispatchEventSingleAsyn(t, i);
                source.DispatchEventAsyn(sharedId, new object?[] { t, i });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        start.SignalAndWait();
        while (workers.Any(w => w.IsAlive))
            source.Update();
        workers.ForEach(w => w.Join());
        // Posts made after the loop's last Update are still pending here, so without this pass the
        // final value could be missing.
        source.Update();

        for (int t = 0; t < threads; t++)
        {
            var seen = delivered[t];
            Assert.NotEmpty(seen);
            // A newer post may replace a pending one, so gaps are fine: 3, 9, 20000 passes, but 3,
            // 9, 9 or a missing 20000 fails.
            Assert.Equal(posts, seen[^1]);
            for (int i = 1; i < seen.Count; i++)
                Assert.True(seen[i] > seen[i - 1], $"id {t} delivered {seen[i]} after {seen[i - 1]}");
        }
        Assert.InRange(sharedDeliveries, 1, threads * posts);
        Assert.Empty(log.Sink.Lines);
        source.Update();
        Assert.Equal(posts, delivered[0][^1]);
    }

    [Fact]
    public void TheSourcesLockIsNotHeldWhileListenersRun()
    {
        var source = new BaseEvent();
        bool postedFromOtherThread = false;
        var received = new List<object?>();
        source.AddEventSingle(1, _ =>
        {
            // Another thread posts while this listener runs; it would wait forever if delivery held the lock.
            var poster = new Thread(() => source.DispatchEventSingleAsyn(2, "from worker"));
            poster.Start();
            postedFromOtherThread = poster.Join(TimeSpan.FromSeconds(10));
        });
        source.AddEventSingle(2, received.Add);
        source.DispatchEventSingleAsyn(1, null);

        // Only id 1 is pending when this starts; id 2 is posted during it and must still arrive
        // within this single call.
        source.Update();

        Assert.True(postedFromOtherThread);
        Assert.Equal(new object?[] { "from worker" }, received);
    }
}
