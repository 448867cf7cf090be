using System.Buffers;
using System.Runtime.ExceptionServices;

namespace VAzir.Event;

/// <summary>
/// An event bus keyed by enumeration values, owned by one game module. Handlers run at once
/// (<see cref="DispatchEvent"/>) or at the next <see cref="UpdateEvent"/> (<see cref="DispatchAsyncEvent"/>), the
/// most recently added first; use-once handlers are dropped after their first call, first handlers run last.
/// </summary>
/// <remarks>Keys are the same when they are of the same enumeration type and value. No locks: a bus belongs to the
/// thread that pumps it. Override <see cref="EventHandlerError"/> to keep a failing handler from ending a dispatch.</remarks>
public class GameEvent : IDisposable
{
    private const int MaxCallsPerUpdate = 500;
    private const string HandlerErrorMessage = "Event Handler Error Exception : \n";

    public static ushort SameSyncEventMax = 10;

    protected List<GameEventInfo>? mAsyncEventList = new();
    protected Dictionary<Enum, List<GameEventHandler>>? mEventDic = new();
    protected Dictionary<Enum, List<GameEventHandler>>? mUseOnceEventDic = new();

    // Counts removals, so a dispatch rechecks its snapshot only once something has been taken away.
    private int removals;

    public virtual bool IsDispose { get; set; }

    /// <summary>Called with what a handler threw; this one throws it again, which ends the dispatch.</summary>
    public virtual void EventHandlerError(Exception error) => ExceptionDispatchInfo.Throw(error);

    /// <summary>Registers <paramref name="handler"/> under <paramref name="type"/>; a handler already registered there
    /// is left as it is, flags included.</summary>
    /// <param name="isUseOnce">Drop the handler after its first call.</param>
    /// <param name="isFirst">Put the handler at the front of the list, so that it runs last.</param>
    public virtual void AddEvent(Enum type, GameEventHandler handler, bool isUseOnce = false, bool isFirst = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(handler);
        var events = EventDic;
        if (!events.TryGetValue(type, out var list) || list == null)
            events[type] = list = new List<GameEventHandler>();
        if (list.Contains(handler))
            return;
        if (isFirst)
            list.Insert(0, handler);
        else
            list.Add(handler);
        if (isUseOnce)
        {
            var once = UseOnceDic;
            if (!once.TryGetValue(type, out var onceList) || onceList == null)
                once[type] = onceList = new List<GameEventHandler>();
            onceList.Add(handler);
        }
    }

    /// <summary>Unregisters one handler; the key stays, even with no handlers left.</summary>
    public virtual void RemoveEvent(Enum type, GameEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        var events = EventDic;
        removals++;
        if (events.TryGetValue(type, out var list))
            list?.Remove(handler);
        if (UseOnceDic.TryGetValue(type, out var once))
            once?.Remove(handler);
    }

    /// <summary>Removes the key with all its handlers.</summary>
    public virtual void RemoveEvent(Enum type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var events = EventDic;
        removals++;
        events.Remove(type);
        UseOnceDic.Remove(type);
    }

    /// <summary>Removes every key; calls already queued still run.</summary>
    public virtual void RemoveEvent()
    {
        var events = EventDic;
        removals++;
        events.Clear();
        UseOnceDic.Clear();
    }

    /// <summary>Calls the handlers of <paramref name="type"/> now, the most recently added first. Handlers added
    /// meanwhile are not called by this dispatch; handlers removed meanwhile are skipped.</summary>
    public virtual void DispatchEvent(Enum type, object[]? args = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!EventDic.TryGetValue(type, out var list) || list == null || list.Count == 0)
            return;
        int count = list.Count;
        var snapshot = ArrayPool<GameEventHandler>.Shared.Rent(count);
        list.CopyTo(snapshot);
        int removalsAtStart = removals;
        try
        {
            for (int i = count - 1; i >= 0; i--)
            {
                var handler = snapshot[i];
                if (removals != removalsAtStart && !IsRegistered(mEventDic, type, handler))
                {
                    if (mEventDic == null)
                        return;
                    continue;
                }
                try
                {
                    handler(args);
                }
                catch (Exception error)
                {
                    string handlerText = error.ToString();
                    try
                    {
                        EventHandlerError(error);
                    }
                    catch (Exception reported)
                    {
                        throw new Exception(HandlerErrorMessage + handlerText + "\n\n" + reported, reported);
                    }
                }
                if (IsRegistered(mUseOnceEventDic, type, handler))
                    RemoveEvent(type, handler);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<GameEventHandler>.Shared.Return(snapshot);
        }
    }

    /// <summary>Queues one call per handler of <paramref name="type"/> for the next <see cref="UpdateEvent"/>. A
    /// use-once handler is unregistered now; its queued call still runs.</summary>
    public virtual void DispatchAsyncEvent(Enum type, object[]? args = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!EventDic.TryGetValue(type, out var list) || list == null)
            return;
        var queue = AsyncList;
        for (int i = 0; i < list.Count;)
        {
            var handler = list[i];
            queue.Add(new GameEventInfo(handler, args));
            if (IsRegistered(mUseOnceEventDic, type, handler))
                RemoveEvent(type, handler);
            else
                i++;
        }
    }

    /// <summary>Whether the key is present, with or without handlers.</summary>
    public virtual bool HasEvent(Enum type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return EventDic.ContainsKey(type);
    }

    /// <summary>Runs up to 500 queued calls, newest first; calls queued meanwhile run in the same pump.</summary>
    public virtual void UpdateEvent()
    {
        var queue = AsyncList;
        for (int n = 0; n < MaxCallsPerUpdate; n++)
        {
            // A handler may have disposed the bus.
            if (!ReferenceEquals(queue, mAsyncEventList) || queue.Count == 0)
                return;
            var info = queue[^1];
            queue.RemoveAt(IndexOfFirst(queue, info));
            try
            {
                info.eventHandler(info.args);
            }
            catch (Exception error)
            {
                try
                {
                    EventHandlerError(error);
                }
                catch (Exception reported)
                {
                    throw new Exception(HandlerErrorMessage, reported);
                }
            }
        }
    }

    /// <summary>Drops every handler and queued call; the bus serves nothing afterwards.</summary>
    public virtual void Dispose()
    {
        IsDispose = true;
        removals++;
        mUseOnceEventDic?.Clear();
        mEventDic?.Clear();
        mAsyncEventList?.Clear();
        mUseOnceEventDic = null;
        mEventDic = null;
        mAsyncEventList = null;
        GC.SuppressFinalize(this);
    }

    private Dictionary<Enum, List<GameEventHandler>> EventDic =>
        mEventDic ?? throw new ObjectDisposedException(GetType().FullName);

    private Dictionary<Enum, List<GameEventHandler>> UseOnceDic =>
        mUseOnceEventDic ?? throw new ObjectDisposedException(GetType().FullName);

    private List<GameEventInfo> AsyncList => mAsyncEventList ?? throw new ObjectDisposedException(GetType().FullName);

    private static bool IsRegistered(Dictionary<Enum, List<GameEventHandler>>? map, Enum type, GameEventHandler handler) =>
        map != null && map.TryGetValue(type, out var list) && list != null && list.Contains(handler);

    // The first equal entry, which is the newest one itself unless the same call was queued earlier too.
    private static int IndexOfFirst(List<GameEventInfo> queue, GameEventInfo info)
    {
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i].Equals(info))
                return i;
        }
        return queue.Count - 1;
    }
}
