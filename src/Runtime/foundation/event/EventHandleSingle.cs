namespace VAzir.Event;

/// <summary>Listener taking the event's single argument.</summary>
public delegate void EventHandleSingle(object? arg);
