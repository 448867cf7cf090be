/*
 * Keeps a load request as an object holding its loader delegate, path, callback and sync flag, so
 * that it can be run later. Each Add overload wraps its arguments in the Entry subclass for that
 * callback type and hands it to Append. ExecuteOneIfExist takes one entry out and passes it to
 * Run, which calls the entry's Execute and logs whatever it throws; ExecuteAll repeats this until
 * the queue is empty. Adding, taking and clearing all lock the queue object itself.
 */
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>
/// Load requests parked while the facade's hold switch is on, first in first out. Each entry goes straight to the
/// loader when run: the path is already rewritten and the hold switch is not consulted again.
/// </summary>
public class WaitingLoadQueue
{
    private readonly Queue<Entry> mList = new();

    /// <summary>Parked entries; read without the lock.</summary>
    public int Count => mList.Count;

    public void Add(Action<string, LoadAbCb?, bool> action, string path, LoadAbCb? cb, bool sync) =>
        Append(new LoadAbCbEntry(action, path, cb, sync));

    public void Add(Action<string, LoadCb?, bool> action, string path, LoadCb? cb, bool sync) =>
        Append(new LoadCbEntry(action, path, cb, sync));

    public void Add(Action<string, LoadAllCb?, bool> action, string path, LoadAllCb? cb, bool sync) =>
        Append(new LoadAllCbEntry(action, path, cb, sync));

    public void Add(Action<string, LoadSpCb?, bool> action, string path, LoadSpCb? cb, bool sync) =>
        Append(new LoadSpCbEntry(action, path, cb, sync));

    /// <summary>Runs the oldest entry, outside the lock; false when there was none.</summary>
    public bool ExecuteOneIfExist()
    {
        Entry? entry;
        // The lock covers only the dequeue. Holding it while the entry runs would make other
        // threads wait in Add or Clear for as long as the load takes.
        lock (this)
        {
            if (!mList.TryDequeue(out entry))
                return false;
        }
        Run(entry);
        return true;
    }

    /// <summary>Runs entries until none is left, including ones added meanwhile.</summary>
    public void ExecuteAll()
    {
        if (ResourceManager.SHOW_LOG)
            FoundationLog.Info("WaitingLoadQueue ExecuteAll, Count", Count);
        // If A and B are parked and A adds C while running, the order is A, B, C. An entry that
        // throws does not end the loop, because Run catches the exception.
        while (ExecuteOneIfExist())
        {
        }
    }

    /// <summary>Drops every entry; their callbacks are never called.</summary>
    public void Clear()
    {
        if (ResourceManager.SHOW_LOG)
            FoundationLog.Info("WaitingLoadQueue Clear, Count", Count);
        // Only entries still queued are dropped; one that ExecuteOneIfExist has already taken out
        // still runs.
        lock (this)
            mList.Clear();
    }

    private void Append(Entry entry)
    {
        lock (this)
            mList.Enqueue(entry);
    }

    private static void Run(Entry entry)
    {
        if (ResourceManager.SHOW_LOG)
            FoundationLog.Info("WaitingLoadQueue.Execute", entry.path, entry.sync);
        // The entry has already left the queue, so a failed one is logged and not retried, and
        // ExecuteOneIfExist still returns true for it.
        try
        {
            entry.Execute();
        }
        catch (Exception e)
        {
            FoundationLog.Warning(e, "WaitingLoadQueue.Execute Error", entry.path, entry.sync);
        }
    }

    /// <summary>
    /// Path and sync sit in the base so that Run can log any entry without knowing its callback
    /// type.
    /// </summary>
    public class Entry
    {
        public readonly string path;
        public readonly bool sync;

        public Entry(string path, bool sync)
        {
            this.path = path;
            this.sync = sync;
        }

        public virtual void Execute()
        {
        }
    }

    /// <summary>
    /// Delegate and callback share one callback type here, so Execute can call the loader without a
    /// cast; the other subclasses follow the same pattern.
    /// </summary>
    public class LoadAbCbEntry : Entry
    {
        public readonly Action<string, LoadAbCb?, bool> action;
        public readonly LoadAbCb? cb;

        public LoadAbCbEntry(Action<string, LoadAbCb?, bool> action, string path, LoadAbCb? cb, bool sync) : base(path, sync)
        {
            this.action = action;
            this.cb = cb;
        }

        public override void Execute() => action(path, cb, sync);
    }

    public class LoadCbEntry : Entry
    {
        public readonly Action<string, LoadCb?, bool> action;
        public readonly LoadCb? cb;

        public LoadCbEntry(Action<string, LoadCb?, bool> action, string path, LoadCb? cb, bool sync) : base(path, sync)
        {
            this.action = action;
            this.cb = cb;
        }

        public override void Execute() => action(path, cb, sync);
    }

    public class LoadAllCbEntry : Entry
    {
        public readonly Action<string, LoadAllCb?, bool> action;
        public readonly LoadAllCb? cb;

        public LoadAllCbEntry(Action<string, LoadAllCb?, bool> action, string path, LoadAllCb? cb, bool sync) : base(path, sync)
        {
            this.action = action;
            this.cb = cb;
        }

        public override void Execute() => action(path, cb, sync);
    }

    public class LoadSpCbEntry : Entry
    {
        public readonly Action<string, LoadSpCb?, bool> action;
        public readonly LoadSpCb? cb;

        public LoadSpCbEntry(Action<string, LoadSpCb?, bool> action, string path, LoadSpCb? cb, bool sync) : base(path, sync)
        {
            this.action = action;
            this.cb = cb;
        }

        public override void Execute() => action(path, cb, sync);
    }
}
