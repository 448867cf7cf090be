/*
 * Checks VAzirQueue through its two ways in: plain values, and nodes that the caller makes and the
 * queue merely links. Every test builds its own queue, so they can run in any order. Job is node
 * and data at once, which lets a test hand a node to a queue and then read from the node itself
 * which link the queue left there.
 */
using VAzir.Collections;

namespace RuntimeTests.Foundation.Collections;

public class VAzirQueueTests
{
    /// <summary>An object that is its own queue node, as timers are.</summary>
    private sealed class Job : IXCoreQueueNode<Job>
    {
        private IXCoreQueueNode<Job>? next;

        public Job(string name) => Name = name;

        public string Name { get; }

        /// <summary>
        /// Drops this job's own link and goes no further down the chain, so a queue that is to
        /// unlink all its jobs has to visit each one.
        /// </summary>
        public void ClearNext() => next = null;

        public IXCoreQueueNode<Job>? Next() => next;

        public void SetNext(IXCoreQueueNode<Job>? n) => next = n;

        public Job Data() => this;
    }

    [Fact]
    public void ValuesLeaveInTheOrderTheyCame()
    {
        var queue = new VAzirQueue<int>();
        for (int i = 0; i < 5; i++)
            queue.Enqueue(i);
        Assert.Equal(5, queue.Count);
        Assert.Equal(0, queue.Peek());
        var taken = new List<int>();
        while (queue.Count > 0)
            taken.Add(queue.Dequeue());
        Assert.Equal(Enumerable.Range(0, 5), taken);
    }

    [Fact]
    public void TakingTheOnlyElementEmptiesTheQueue()
    {
        var queue = new VAzirQueue<string>();
        queue.Enqueue("only");
        Assert.Equal("only", queue.Dequeue());
        Assert.Equal(0, queue.Count);

        // All three ways of reading an empty queue throw the same exception with the same text,
        // compared exactly.
        Assert.Equal("队列为空", Assert.Throws<IndexOutOfRangeException>(() => queue.Peek()).Message);
        Assert.Equal("队列为空", Assert.Throws<IndexOutOfRangeException>(() => queue.Dequeue()).Message);
        Assert.Equal("队列为空", Assert.Throws<IndexOutOfRangeException>(() => queue.DequeueNode()).Message);

        // The emptied queue must start a new chain; a tail still pointing at the removed node
        // would lose this value.
        queue.Enqueue("again");
        Assert.Equal("again", queue.Peek());
        Assert.Equal(1, queue.Count);
    }

    [Fact]
    public void ANullNodeIsRefusedAndTheQueueUnchanged()
    {
        var queue = new VAzirQueue<int>();
        queue.Enqueue(1);
        var ex = Assert.Throws<IndexOutOfRangeException>(() => queue.EnqueueNode(null!));
        Assert.Equal("VAzirQueueNode<T>为空", ex.Message);
        Assert.Equal(1, queue.Count);
        Assert.Equal(1, queue.Dequeue());
    }

    [Fact]
    public void NodesMoveBetweenQueuesAndLoseTheirOldLink()
    {
        var a = new Job("a");
        var b = new Job("b");
        var c = new Job("c");
        var first = new VAzirQueue<Job>();
        first.EnqueueNode(a);
        first.EnqueueNode(b);

        var moved = first.DequeueNode();
        Assert.Same(a, moved);
        // Taking a node out leaves its link in place, so a still points at b here.
        Assert.Same(b, moved.Next());

        var second = new VAzirQueue<Job>();
        second.EnqueueNode(c);
        // Enqueueing has to cut that old link, or a would bring b along into the second queue
        // while b still belongs to the first.
        second.EnqueueNode(moved);
        Assert.Null(a.Next());
        Assert.Same(a, c.Next());
        Assert.Equal(new[] { "c", "a" }, new[] { second.Dequeue().Name, second.Dequeue().Name });
        Assert.Equal("b", first.Dequeue().Name);
    }

    [Fact]
    public void ClearUnlinksEveryNode()
    {
        var jobs = Enumerable.Range(0, 50).Select(i => new Job("j" + i)).ToList();
        var queue = new VAzirQueue<Job>();
        jobs.ForEach(queue.EnqueueNode);

        queue.Clear();

        Assert.Equal(0, queue.Count);
        Assert.All(jobs, j => Assert.Null(j.Next()));
        Assert.Throws<IndexOutOfRangeException>(() => queue.Peek());
        // A job from the middle of the old chain works as a fresh node once its link is gone.
        queue.EnqueueNode(jobs[7]);
        Assert.Same(jobs[7], queue.Dequeue());
    }

    [Fact]
    public void ClearNextUnlinksTheWholeChain()
    {
        var a = new VAzirQueueNode<int>(1);
        var b = new VAzirQueueNode<int>(2);
        var c = new VAzirQueueNode<int>(3);
        a.SetNext(b);
        b.SetNext(c);
        // Closes the ring 1, 2, 3, 1. A walk that waits for a null link would not end, so each
        // link has to be cut before the next node is visited.
        c.SetNext(a);

        a.ClearNext();

        Assert.Null(a.Next());
        Assert.Null(b.Next());
        Assert.Null(c.Next());
        Assert.Equal(2, b.Data());
    }
}
