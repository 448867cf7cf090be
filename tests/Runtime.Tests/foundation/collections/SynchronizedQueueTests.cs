/*
 * Checks SynchronizedQueue first as a plain queue on one thread, then for a released lock after an
 * error, then under several producers with one consumer.
 */
using VAzir.Collections;

namespace RuntimeTests.Foundation.Collections;

public class SynchronizedQueueTests
{
    [Fact]
    public void ItBehavesAsTheStandardQueue()
    {
        var queue = new SynchronizedQueue<string>(4);
        queue.Enqueue("a");
        queue.Enqueue("b");
        queue.Enqueue("c");
        Assert.True(queue.Contains("b"));
        Assert.Equal("a", queue.Peek());
        Assert.Equal("a", queue.Dequeue());
        Assert.Equal(new[] { "b", "c" }, queue.ToArray());
        // Copying starts at index 1, so slot 0 stays null.
        var copy = new string[3];
        queue.CopyTo(copy, 1);
        Assert.Equal(new[] { null, "b", "c" }, copy);
        Assert.Equal(new[] { "b", "c" }, queue.ToList());
        queue.TrimExcess();
        queue.Clear();
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void AnEmptyQueueRaisesTheStandardErrorAndReleasesTheLock()
    {
        var queue = new SynchronizedQueue<int>();
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Throws<InvalidOperationException>(() => queue.Peek());

        // A second thread is needed because .NET monitors are re-entrant: this thread could enter
        // a lock it had failed to release. The timed Join turns a hang into a failure.
        var other = new Thread(() => queue.Enqueue(1));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, queue.Dequeue());
    }

    [Fact]
    public void ProducersAndAConsumerOnOtherThreadsLoseNothing()
    {
        const int producers = 4, perProducer = 5000;
        var queue = new SynchronizedQueue<int>();
        var taken = new List<int>();
        var workers = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < perProducer; i++)
                queue.Enqueue(p * perProducer + i);
        })).ToList();
        workers.ForEach(w => w.Start());
        // Liveness is tested before Count. Once no worker is alive the count can no longer grow,
        // so zero then means drained; the opposite order could miss a last item.
        while (workers.Any(w => w.IsAlive) || queue.Count > 0)
        {
            // Only this thread dequeues, so a positive count cannot drop to zero before Dequeue.
            if (queue.Count > 0)
                taken.Add(queue.Dequeue());
        }
        // Worker p adds p * 5000 to p * 5000 + 4999, so the sorted result must be 0 to 19,999 once
        // each, which exposes losses and duplicates.
        Assert.Equal(Enumerable.Range(0, producers * perProducer), taken.OrderBy(x => x));
    }
}
