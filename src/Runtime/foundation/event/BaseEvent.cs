using FoundationLog = VAzir.Log.Log;

namespace VAzir.Event;

/// <summary>
/// An event source keyed by integer ids, with array and single-argument listeners. Synchronous dispatch calls the
/// id's handlers last-added first; asynchronous posts keep the latest argument per id and are delivered by
/// <see cref="Update"/>. Listeners, dispatch and updates belong to the thread that pumps the source; the asynchronous
/// posts may come from any thread.
/// </summary>
public class BaseEvent
{
    private static readonly Action<EventHandle, object?[]?> CallArray = static (h, a) => h(a);
    private static readonly Action<EventHandleSingle, object?> CallSingle = static (h, a) => h(a);

    /// <summary>Every source ever constructed, oldest first, held weakly.</summary>
    public static readonly List<WeakReference<BaseEvent>> LIST = new();

    /// <summary>Called with the event id when a listener throws.</summary>
    public static Action<int>? OnEventError;

    private readonly Dictionary<int, HandlerList<EventHandle>> listener = new();
    private readonly Dictionary<int, HandlerList<EventHandleSingle>> listenerSingle = new();

    // Guarded by asyncLock: posts arrive from socket and timer threads while the pumping thread delivers.
    private readonly List<int> asynEventWaitList = new();
    private readonly Dictionary<int, object?[]?> asyncEventParam = new();
    private readonly List<int> asynEventWaitListSingle = new();
    private readonly Dictionary<int, object?> asyncEventParamSingle = new();
    private readonly Lock asyncLock = new();

    public BaseEvent()
    {
        // Sources may be built off the pumping thread (a connection made in a callback), so the registry is locked.
        lock (LIST)
            LIST.Add(new WeakReference<BaseEvent>(this));
    }

    public virtual void AddEvent(int id, EventHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!listener.TryGetValue(id, out var list))
            listener[id] = list = new HandlerList<EventHandle>();
        list.Add(handle);
    }

    public virtual void AddEventSingle(int id, EventHandleSingle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!listenerSingle.TryGetValue(id, out var list))
            listenerSingle[id] = list = new HandlerList<EventHandleSingle>();
        list.Add(handle);
    }

    /// <summary>Removes every array and single handler of the id.</summary>
    public virtual void RemoveEvent(int id)
    {
        if (listener.Remove(id, out var list))
            list.Clear();
        if (listenerSingle.Remove(id, out var single))
            single.Clear();
    }

    public virtual void RemoveEvent(int id, EventHandle handle)
    {
        if (handle != null && listener.TryGetValue(id, out var list))
            list.Remove(handle);
    }

    public virtual void RemoveEventSingle(int id, EventHandleSingle handle)
    {
        if (handle != null && listenerSingle.TryGetValue(id, out var list))
            list.Remove(handle);
    }

    /// <summary>Whether a synchronous dispatch of the id with an argument array reaches any handler.</summary>
    internal bool HasHandlers(int id) => listener.TryGetValue(id, out var list) && list.Count > 0;

    /// <summary>Calls the id's array handlers now, on the caller's thread.</summary>
    public void DispatchEvent(int id, object?[]? arg) => OnDispatchEvent(id, arg);

    /// <summary>Calls the id's single handlers now, on the caller's thread.</summary>
    public void DispatchEventSingle(int id, object? arg) => OnDispatchEvent(id, arg);

    /// <summary>Queues an array event for the next update; a later post of the same id replaces its argument.</summary>
    public void DispatchEventAsyn(int id, object?[]? arg)
    {
        lock (asyncLock)
        {
            if (!asyncEventParam.ContainsKey(id))
                asynEventWaitList.Add(id);
            asyncEventParam[id] = arg;
        }
    }

    /// <summary>Queues a single event for the next update; a later post of the same id replaces its argument.</summary>
    public void DispatchEventSingleAsyn(int id, object? arg)
    {
        lock (asyncLock)
        {
            if (!asyncEventParamSingle.ContainsKey(id))
                asynEventWaitListSingle.Add(id);
            asyncEventParamSingle[id] = arg;
        }
    }

    /// <summary>Delivers the pending asynchronous events: array events first, then single ones, each in order of first post.</summary>
    public virtual void Update()
    {
        // The lock is held only while an id is taken out, so a handler (or another thread) may post again; a
        // re-post during the pass of its own kind is appended and delivered in this same pass.
        for (int i = 0; ; i++)
        {
            int id;
            object?[]? arg;
            bool pending;
            lock (asyncLock)
            {
                if (i >= asynEventWaitList.Count)
                {
                    asynEventWaitList.Clear();
                    break;
                }
                id = asynEventWaitList[i];
                pending = asyncEventParam.Remove(id, out arg);
            }
            if (pending)
                OnDispatchEvent(id, arg);
        }
        for (int i = 0; ; i++)
        {
            int id;
            object? arg;
            bool pending;
            lock (asyncLock)
            {
                if (i >= asynEventWaitListSingle.Count)
                {
                    asynEventWaitListSingle.Clear();
                    break;
                }
                id = asynEventWaitListSingle[i];
                pending = asyncEventParamSingle.Remove(id, out arg);
            }
            if (pending)
                OnDispatchEvent(id, arg);
        }
    }

    public virtual void OnDispatchEvent(int id, object?[]? arg)
    {
        if (listener.TryGetValue(id, out var list) && list.Count > 0)
            list.Invoke(id, arg, CallArray);
    }

    public virtual void OnDispatchEvent(int id, object? arg)
    {
        if (listenerSingle.TryGetValue(id, out var list) && list.Count > 0)
            list.Invoke(id, arg, CallSingle);
    }

    /// <summary>Forgets all listeners and pending events; the source stays registered and usable.</summary>
    public virtual void Destroy()
    {
        foreach (var list in listener.Values)
            list.Clear();
        foreach (var list in listenerSingle.Values)
            list.Clear();
        listener.Clear();
        listenerSingle.Clear();
        lock (asyncLock)
        {
            asynEventWaitList.Clear();
            asyncEventParam.Clear();
            asynEventWaitListSingle.Clear();
            asyncEventParamSingle.Clear();
        }
    }

    /// <summary>Updates every live registered source, newest first, and drops the ones that are gone.</summary>
    public static void UpdateAll()
    {
        int i;
        lock (LIST)
            i = LIST.Count - 1;
        for (; i >= 0; i--)
        {
            BaseEvent? source;
            lock (LIST)
            {
                // An update may have emptied the registry (DestroyAll) or appended to it; appends leave lower indexes alone.
                if (i >= LIST.Count)
                    continue;
                if (!LIST[i].TryGetTarget(out source))
                {
                    LIST.RemoveAt(i);
                    continue;
                }
            }
            source.Update();
        }
    }

    /// <summary>Forgets every registration; the sources themselves keep their listeners.</summary>
    public static void DestroyAll()
    {
        lock (LIST)
            LIST.Clear();
    }

    internal static void ReportHandlerError(int id, Exception e)
    {
        try
        {
            OnEventError?.Invoke(id);
        }
        catch (Exception hookError)
        {
            FoundationLog.Error(hookError, "OnEventError");
        }
        FoundationLog.Error(e, "派发事件错误:" + id);
    }
}
