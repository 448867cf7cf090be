namespace Engine;

/// <summary>Application services: folders, identity, platform, lifecycle and console events.</summary>
public static partial class Application
{
    /// <summary>Console messages, raised on the main thread (messages logged elsewhere arrive at the next frame).</summary>
    public static event LogCallback? logMessageReceived
    {
        add => LogEvents.MainThread += value;
        remove => LogEvents.MainThread -= value;
    }

    /// <summary>Console messages, raised on the thread that logged them.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add => LogEvents.AnyThread += value;
        remove => LogEvents.AnyThread -= value;
    }
}
