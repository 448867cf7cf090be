using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main (frame-loop) thread and its work queue. Work posted from any thread runs at the start of the next frame
/// of the running engine; what is posted while none runs (a load finishing after its engine stopped) is dropped, so
/// it never reaches the objects of a later engine.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(SendOrPostCallback, object?)> Queue = new();
    private static readonly object Gate = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static bool bound;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static SynchronizationContext Context { get; } = new FrameSynchronizationContext();

    /// <summary>How much work waits for the next frame.</summary>
    internal static int QueuedCount => Queue.Count;

    /// <summary>Queues an action to run on the main thread during the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _ = Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Queues the work; false when no engine runs, which drops it.</summary>
    internal static bool Post(SendOrPostCallback callback, object? state)
    {
        lock (Gate)
        {
            if (!bound)
                return false;
            Queue.Enqueue((callback, state));
            return true;
        }
    }

    /// <summary>Makes the calling thread the main thread and installs the frame synchronisation context on it.</summary>
    internal static void Bind()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        lock (Gate)
            bound = true;
    }

    /// <summary>Runs what is queued now; work queued while draining waits for the next frame.</summary>
    internal static void Drain()
    {
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var item); i++)
        {
            try { item.Item1(item.Item2); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>The engine stopped: its queued work is dropped, and so is what is posted until the next one starts.</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            bound = false;
            // A call waiting for its work to run is told that it never will.
            while (Queue.TryDequeue(out var item))
                (item.Item2 as PendingSend)?.Drop();
        }
    }

    private sealed class FrameSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => _ = MainThread.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread)
            {
                d(state);
                return;
            }
            using var call = new PendingSend(d, state);
            if (!MainThread.Post(PendingSend.Run, call))
                throw new InvalidOperationException("main-thread call failed: no engine is running");
            call.Wait();
        }

        public override SynchronizationContext CreateCopy() => this;
    }

    /// <summary>A call from another thread waiting for its work to run on the main thread, or to be dropped.</summary>
    private sealed class PendingSend : IDisposable
    {
        public static readonly SendOrPostCallback Run = static s => ((PendingSend)s!).Invoke();

        private readonly SendOrPostCallback callback;
        private readonly object? state;
        private readonly ManualResetEventSlim done = new();
        private Exception? error;
        private bool dropped;

        public PendingSend(SendOrPostCallback callback, object? state)
        {
            this.callback = callback;
            this.state = state;
        }

        public void Drop()
        {
            dropped = true;
            done.Set();
        }

        /// <summary>Returns once the work ran; throws when it threw, or when the engine stopped before it ran.</summary>
        public void Wait()
        {
            done.Wait();
            if (dropped)
                throw new InvalidOperationException("main-thread call failed: the engine stopped before it ran");
            if (error != null)
                throw new InvalidOperationException("main-thread call failed", error);
        }

        public void Dispose() => done.Dispose();

        private void Invoke()
        {
            try { callback(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }
    }
}
