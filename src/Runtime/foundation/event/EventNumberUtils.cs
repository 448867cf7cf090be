using VAzir.Event;

namespace VAzir.Utils;

/// <summary>The events every connection raises; seven consecutive ids taken when this type is first used.</summary>
public static class EventNumberUtils
{
    /// <summary>Connection established; single, posted; the connection.</summary>
    public static readonly int CONNECT_OK;

    /// <summary>Connecting failed or timed out; single, posted; the connection.</summary>
    public static readonly int CONNECT_FAIL;

    /// <summary>Connection closing; single, dispatched inside the close; the connection.</summary>
    public static readonly int CONNECT_CLOSE;

    /// <summary>Key exchange done; single, posted; the connection.</summary>
    public static readonly int CONNECT_CERTIFY_OK;

    /// <summary>A received message; array { command text, number, payload bytes }, dispatched in the update.</summary>
    public static readonly int CONNECT_DATA_BROADCAST;

    /// <summary>A keep-alive sent; array (empty), dispatched.</summary>
    public static readonly int CONNECT_PING_SEND;

    /// <summary>A keep-alive reply; single (no argument), posted.</summary>
    public static readonly int CONNECT_PING_BROADCAST;

    static EventNumberUtils()
    {
        CONNECT_OK = GlobalEvent.NewEventId;
        CONNECT_FAIL = GlobalEvent.NewEventId;
        CONNECT_CLOSE = GlobalEvent.NewEventId;
        CONNECT_CERTIFY_OK = GlobalEvent.NewEventId;
        CONNECT_DATA_BROADCAST = GlobalEvent.NewEventId;
        CONNECT_PING_SEND = GlobalEvent.NewEventId;
        CONNECT_PING_BROADCAST = GlobalEvent.NewEventId;
    }
}
