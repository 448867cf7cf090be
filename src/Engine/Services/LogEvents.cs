using System.Collections.Concurrent;

namespace Engine;

/// <summary>Handler of console messages: message, stack trace, kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

internal static class LogEvents
{
    private static readonly ConcurrentQueue<(string, string, LogType)> OffThread = new();

    internal static event LogCallback? MainThread;
    internal static event LogCallback? AnyThread;

    internal static void Raise(string text, string stack, LogType type)
    {
        AnyThread?.Invoke(text, stack, type);
        if (MainThread == null)
            return;
        if (Engine.MainThread.IsMainThread)
            MainThread.Invoke(text, stack, type);
        else
            OffThread.Enqueue((text, stack, type));
    }

    /// <summary>Delivers messages logged on other threads; called once per frame on the main thread.</summary>
    internal static void Drain()
    {
        while (OffThread.TryDequeue(out var m))
        {
            try { MainThread?.Invoke(m.Item1, m.Item2, m.Item3); }
            catch (Exception e) { Console.Error.WriteLine("log listener failed: " + e.Message); }
        }
    }
}
