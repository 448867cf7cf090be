namespace Engine;

public static partial class Application
{
    /// <summary>
    /// Every console message, on the main thread: at once when logged there, else at the start of the next frame.
    /// A message logged by a handler of this event reaches it in the next frame.
    /// </summary>
    public static event LogCallback? logMessageReceived
    {
        add => LogEvents.MainThread += value;
        remove => LogEvents.MainThread -= value;
    }

    /// <summary>Every console message, on the thread that logged it; handlers must be thread-safe.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add => LogEvents.AnyThread += value;
        remove => LogEvents.AnyThread -= value;
    }
}
