using System.Collections.Concurrent;

namespace Engine;

/// <summary>Handler of console messages: message, stack trace, kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// Delivers console messages to <see cref="Application.logMessageReceived"/> (main thread) and
/// <see cref="Application.logMessageReceivedThreaded"/> (the logging thread).
/// </summary>
internal static class LogEvents
{
    // Messages waiting for the main thread. Bounded: a stalled main thread must not grow memory without end.
    internal const int MaxPending = 10_000;

    private static readonly ConcurrentQueue<(string, string, LogType)> Pending = new();
    private static int pendingCount;
    private static int droppedCount;
    [ThreadStatic] private static int raiseDepth;

    internal static event LogCallback? MainThread;
    internal static event LogCallback? AnyThread;

    internal static void Raise(string text, string stack, LogType type)
    {
        AnyThread?.Invoke(text, stack, type);
        var main = MainThread;
        if (main == null)
            return;
        // A message logged by a main-thread listener waits for the next frame instead of re-entering the listeners.
        if (Engine.MainThread.IsMainThread && raiseDepth == 0)
        {
            raiseDepth++;
            try { main.Invoke(text, stack, type); }
            finally { raiseDepth--; }
        }
        else
        {
            Enqueue(text, stack, type);
        }
    }

    private static void Enqueue(string text, string stack, LogType type)
    {
        if (Interlocked.Increment(ref pendingCount) > MaxPending)
        {
            Interlocked.Decrement(ref pendingCount);
            Interlocked.Increment(ref droppedCount);
            return;
        }
        Pending.Enqueue((text, stack, type));
    }

    /// <summary>Delivers messages logged on other threads (or by listeners); called once per frame on the main thread.</summary>
    internal static void Drain()
    {
        int dropped = Interlocked.Exchange(ref droppedCount, 0);
        if (dropped > 0)
            Deliver($"{dropped} console messages were dropped: more than {MaxPending} waited for the main thread.", string.Empty, LogType.Warning);
        int count = Volatile.Read(ref pendingCount);
        for (int i = 0; i < count && Pending.TryDequeue(out var m); i++)
        {
            Interlocked.Decrement(ref pendingCount);
            Deliver(m.Item1, m.Item2, m.Item3);
        }
    }

    /// <summary>Forgets undelivered messages when an engine stops; the listeners stay.</summary>
    internal static void ClearPending()
    {
        while (Pending.TryDequeue(out _))
            Interlocked.Decrement(ref pendingCount);
        droppedCount = 0;
    }

    private static void Deliver(string text, string stack, LogType type)
    {
        raiseDepth++;
        try { MainThread?.Invoke(text, stack, type); }
        catch (Exception e) { Console.Error.WriteLine("log listener failed: " + e.Message); }
        finally { raiseDepth--; }
    }
}
