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

    /// <summary>Queues an action to run on the main thread during the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    internal static void Post(SendOrPostCallback callback, object? state)
    {
        lock (Gate)
        {
            if (bound)
                Queue.Enqueue((callback, state));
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
            while (Queue.TryDequeue(out _)) { }
        }
    }

    private sealed class FrameSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread)
            {
                d(state);
                return;
            }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            MainThread.Post(_ =>
            {
                try { d(state); }
                catch (Exception e) { error = e; }
                finally { done.Set(); }
            }, null);
            done.Wait();
            if (error != null)
                throw new InvalidOperationException("main-thread call failed", error);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
