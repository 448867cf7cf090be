namespace VAzir.Event;

/// <summary>Listener taking the event's argument array.</summary>
public delegate void EventHandle(object?[]? arg);
