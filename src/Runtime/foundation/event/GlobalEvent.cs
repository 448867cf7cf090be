using System.Diagnostics.CodeAnalysis;

namespace VAzir.Event;

/// <summary>The application-wide event source behind static wrappers, and the allocator of event ids.</summary>
public static class GlobalEvent
{
    public static BaseEvent EVENT;

    /// <summary>The next id to hand out.</summary>
    public static int EVENT_ID_START;

    static GlobalEvent()
    {
        EVENT_ID_START = 10000;
        NewSource();
    }

    /// <summary>
    /// A new global source, no source registered for updates. The ids handed out stay taken: the types holding them
    /// took them once, when first used, and a second hand-out would give two events one id.
    /// </summary>
    internal static void Reset()
    {
        BaseEvent.DestroyAll();
        NewSource();
    }

    /// <summary>Hands out the next id: 10000, 10001 and so on. Defining types may initialise on any thread.</summary>
    public static int NewEventId => Interlocked.Increment(ref EVENT_ID_START) - 1;

    /// <summary>Replaces the global source; the replaced one stays registered.</summary>
    public static void SetEvent(BaseEvent iEvent)
    {
        ArgumentNullException.ThrowIfNull(iEvent);
        EVENT = iEvent;
    }

    public static void Destroy() => EVENT.Destroy();

    [MemberNotNull(nameof(EVENT))]
    private static void NewSource()
    {
        EVENT = null!;
        SetEvent(new BaseEvent());
    }

    public static void AddEvent(int id, EventHandle handle) => EVENT.AddEvent(id, handle);

    public static void AddEventSingle(int id, EventHandleSingle handle) => EVENT.AddEventSingle(id, handle);

    public static void RemoveEvent(int id) => EVENT.RemoveEvent(id);

    public static void RemoveEvent(int id, EventHandle handle) => EVENT.RemoveEvent(id, handle);

    public static void RemoveEventSingle(int id, EventHandleSingle handle) => EVENT.RemoveEventSingle(id, handle);

    public static void DispatchEvent(int id, object?[]? arg) => EVENT.OnDispatchEvent(id, arg);

    /// <summary>Whether <see cref="DispatchEvent"/> of the id reaches any handler.</summary>
    internal static bool HasHandlers(int id) => EVENT.HasHandlers(id);

    public static void DispatchEventSingle(int id, object? arg) => EVENT.OnDispatchEvent(id, arg);

    public static void DispatchEventAsyn(int id, object?[]? arg) => EVENT.DispatchEventAsyn(id, arg);

    public static void DispatchEventSingleAsyn(int id, object? arg) => EVENT.DispatchEventSingleAsyn(id, arg);
}
