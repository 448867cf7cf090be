using Engine;
using RemotePackage;

/// <summary>
/// The process-wide registry and pump of the download engine: queued, running and paused handlers, ids, global
/// events, the global speed limiter and meter, one tick per frame, and the main-thread queue through which
/// pool-thread results reach the handlers. <see cref="MainThreadInvoke"/>, <see cref="MainThreadDelayInvoke"/>,
/// <see cref="OnReceiveData"/> and <see cref="Speed"/> may be used from any thread; the rest on the main thread.
/// </summary>
public static partial class DownloadManager
{
    private static readonly LinkedList<DownloadHandler> waitDownloads = new();
    private static readonly Dictionary<int, DownloadHandler> waitDownloadMap = new();
    private static readonly LinkedList<DownloadHandler> downloadingMap = new();
    private static readonly Dictionary<int, DownloadHandler> pauseMap = new();
    private static int idCache;
    private static readonly object locker = new();
    private static readonly Stack<LinkedListNode<DownloadHandler>> linkdNodePool = new();
    private static volatile int mainThreadId = -1;
    private static readonly Queue<Action> mainthreadCallback = new();
    private static readonly SpeedInvoker speedInvoker = new();
    private static readonly Action<int> raiseSpeedChanged = RaiseSpeedChanged;
    private static readonly Action ensurePump = EnsurePump;
    private static GameObject? updaterObject;

    // The engine (or NoEngine) that a request to make the pump was posted to and has not run yet: one waiting
    // request is enough, and one its engine dropped at a shut-down does not hold back the next engine's.
    private static object? pumpAskedOf;
    private static readonly object NoEngine = new();

    /// <summary>A queued handler starts only while fewer than this many are registered and not paused.</summary>
    public static uint ConccurrentCount = 15;

    /// <summary>
    /// How long the shut-down of the download engine (its pump object destroyed with the engine) waits, after
    /// stopping every download, for pool threads still writing into the cache: a transfer releasing its partial
    /// file, a check or unpacking, a downloaded flag waiting for durability.
    /// </summary>
    public static TimeSpan ShutdownWriteWait = TimeSpan.FromSeconds(5);

    /// <summary>The global speed limiter, the parent of every handler's limiter that has none of its own.</summary>
    public static SpeedLimiter SpeedLimit { get; } = new();

    /// <summary>The global download speed in bytes per second changed.</summary>
    public static event Action<int>? OnSpeedChanged;

    /// <summary>The handlers of <see cref="OnSpeedChanged"/> as one delegate; assigning replaces them all.</summary>
    internal static Action<int>? SpeedChangedHandlers
    {
        get => OnSpeedChanged;
        set => OnSpeedChanged = value;
    }

    public static event Action<DownloadHandler>? OnStart;

    public static event Action<DownloadHandler>? OnPause;

    public static event Action<DownloadHandler>? OnResume;

    public static event Action<DownloadHandler>? OnStop;

    /// <summary>The global download speed in bytes per second.</summary>
    public static int Speed => speedInvoker.Speed;

    /// <summary>Registered handlers that are not paused.</summary>
    public static int DownloadingCount
    {
        get
        {
            lock (locker)
                return downloadingMap.Count;
        }
    }

    /// <summary>Handlers queued by <see cref="Add"/> and not started yet.</summary>
    public static int WaitingCount
    {
        get
        {
            lock (locker)
                return waitDownloads.Count;
        }
    }

    /// <summary>Registers a handler (or restarts a registered one) and returns its id.</summary>
    public static int Start(DownloadHandler handler)
    {
        if (handler == null)
            throw new ArgumentNullException(nameof(handler));
        EnsurePump();
        lock (locker)
        {
            handler.SpeedLimit = handler.SpeedLimit;
            if (handler.Id == 0)
            {
                handler.Id = ++idCache;
            }
            else if (waitDownloadMap.TryGetValue(handler.Id, out var queued))
            {
                CheckSame(queued, handler);
                waitDownloadMap.Remove(handler.Id);
                var node = waitDownloads.Find(handler);
                if (node != null)
                {
                    waitDownloads.Remove(node);
                    linkdNodePool.Push(node);
                }
            }

            var running = FindDownloading(handler.Id);
            if (running != null)
            {
                CheckSame(running.Value, handler);
                InvokeEvent(OnStart, handler);
                handler.Start();
            }
            else if (pauseMap.TryGetValue(handler.Id, out var paused))
            {
                CheckSame(paused, handler);
                handler.Resume();
            }
            else
            {
                downloadingMap.AddLast(handler);
                InvokeEvent(OnStart, handler);
                handler.Start();
            }
            return handler.Id;
        }
    }

    public static void Stop(int id)
    {
        lock (locker)
        {
            var node = FindDownloading(id);
            if (node != null)
            {
                var handler = node.Value;
                downloadingMap.Remove(node);
                InvokeEvent(OnStop, handler);
                handler.Stop();
            }
            else if (pauseMap.Remove(id, out var paused))
            {
                InvokeEvent(OnStop, paused);
                paused.Stop();
            }
        }
    }

    public static void Pause(int id)
    {
        lock (locker)
        {
            var node = FindDownloading(id);
            if (node == null)
                return;
            var handler = node.Value;
            downloadingMap.Remove(node);
            pauseMap[id] = handler;
            InvokeEvent(OnPause, handler);
            handler.Pause();
        }
    }

    public static void Resume(int id)
    {
        lock (locker)
        {
            if (!pauseMap.Remove(id, out var handler))
                return;
            downloadingMap.AddLast(handler);
            InvokeEvent(OnResume, handler);
            handler.Resume();
        }
    }

    /// <summary>Queues a handler to start when fewer than <see cref="ConccurrentCount"/> run; returns its new id.</summary>
    public static int Add(DownloadHandler handler)
    {
        if (handler == null)
            throw new ArgumentNullException(nameof(handler));
        if (handler.Id > 0)
            throw new ArgumentNullException(null, string.Format("DownloadHandler.Id是:{0},可能已经在下载中了", handler.Id));
        EnsurePump();
        lock (locker)
        {
            handler.Id = ++idCache;
            if (linkdNodePool.TryPop(out var node))
            {
                node.Value = handler;
                waitDownloads.AddLast(node);
            }
            else
            {
                waitDownloads.AddLast(handler);
            }
            waitDownloadMap[handler.Id] = handler;
            return handler.Id;
        }
    }

    /// <summary>Takes a queued handler off the queue, or stops a registered one.</summary>
    public static void Remove(int id)
    {
        lock (locker)
        {
            if (waitDownloadMap.Remove(id, out var queued))
            {
                var node = waitDownloads.Find(queued);
                if (node != null)
                {
                    waitDownloads.Remove(node);
                    linkdNodePool.Push(node);
                }
                return;
            }
            Stop(id);
        }
    }

    public static DownloadHandler? Get(int id)
    {
        lock (locker)
        {
            if (waitDownloadMap.TryGetValue(id, out var queued))
                return queued;
            var node = FindDownloading(id);
            if (node != null)
                return node.Value;
            return pauseMap.TryGetValue(id, out var paused) ? paused : null;
        }
    }

    public static bool TryGetDownloadingHandler(int id, out DownloadHandler? handler)
    {
        lock (locker)
        {
            handler = FindDownloading(id)?.Value;
            return handler != null;
        }
    }

    /// <summary>The per-frame pump: limiter, handlers, one queued start, speed meter, main-thread queue.</summary>
    public static void Tick(float deltaTime)
    {
        lock (locker)
        {
            SpeedLimit.Tick(deltaTime);
            for (var node = downloadingMap.First; node != null;)
            {
                var next = node.Next;
                node.Value.Tick(deltaTime);
                // The tick took the following handler off the list too: the rest is ticked next frame.
                if (next != null && next.List != downloadingMap)
                    break;
                node = next;
            }
            if (waitDownloads.First is { } first && downloadingMap.Count < ConccurrentCount)
            {
                var handler = first.Value;
                waitDownloads.RemoveFirst();
                waitDownloadMap.Remove(handler.Id);
                linkdNodePool.Push(first);
                Start(handler);
            }
        }

        speedInvoker.Tick(deltaTime, raiseSpeedChanged);

        // Held while the actions run: a pool thread that queues meanwhile waits, and actions queued from the
        // main thread during the drain run in it.
        lock (mainthreadCallback)
        {
            while (mainthreadCallback.Count > 0)
            {
                var action = mainthreadCallback.Dequeue();
                try { action(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    /// <summary>Stops every registered handler and drops the results of attempts in flight.</summary>
    public static void StopAll()
    {
        lock (locker)
        {
            var all = new List<DownloadHandler>(downloadingMap.Count + pauseMap.Count);
            all.AddRange(downloadingMap);
            all.AddRange(pauseMap.Values);
            foreach (var handler in all)
            {
                handler.ForceStop = true;
                try { handler.Stop(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            waitDownloads.Clear();
            waitDownloadMap.Clear();
            downloadingMap.Clear();
            pauseMap.Clear();
            Tick(0f);
        }
    }

    /// <summary>Runs the action now on the main thread, else at the next tick.</summary>
    public static void MainThreadInvoke(Action? action)
    {
        if (OnMainThread())
        {
            if (action == null)
                return;
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
            return;
        }
        if (action == null)
            return;
        lock (mainthreadCallback)
            mainthreadCallback.Enqueue(action);
    }

    /// <summary>Runs the action at the next tick, also when called on the main thread.</summary>
    public static void MainThreadDelayInvoke(Action? action)
    {
        if (action == null)
            return;
        // Before any download the pump may not exist yet.
        AskForPump();
        lock (mainthreadCallback)
            mainthreadCallback.Enqueue(action);
    }

    /// <summary>Feeds the speed meter; cached bytes do not count.</summary>
    public static void OnReceiveData(long length, bool isCachedData)
    {
        if (!isCachedData)
            speedInvoker.AddLength(length);
    }

    public static void InvokeEvent(Action<DownloadHandler>? callback, DownloadHandler handler)
    {
        if (callback == null)
            return;
        try { callback(handler); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Whether the caller is on the main thread. Without a pump object (none made yet, or destroyed by an engine
    /// restart, which leaves the thread id held stale) the engine's own main thread decides, and the pump is made
    /// there, at once or in the next frame, so that queued actions are drained.
    /// </summary>
    private static bool OnMainThread()
    {
        if (updaterObject == null)
        {
            if (!MainThread.IsMainThread)
            {
                AskForPump();
                return false;
            }
            EnsurePump();
        }
        return Environment.CurrentManagedThreadId == mainThreadId;
    }

    /// <summary>Makes the pump when there is none: at once on the engine's main thread, else in its next frame.</summary>
    private static void AskForPump()
    {
        if (updaterObject != null)
            return;
        if (MainThread.IsMainThread)
        {
            EnsurePump();
            return;
        }
        object engine = (object?)EngineHost.Current ?? NoEngine;
        if (!ReferenceEquals(Interlocked.Exchange(ref pumpAskedOf, engine), engine))
            MainThread.Post(ensurePump);
    }

    /// <summary>
    /// Makes the hidden pump object now, on the main thread, when there is none: on first use, and again after an
    /// engine restart destroyed it. Its frame update then runs before those of behaviours enabled after this call,
    /// so their update in a frame sees what the pump's drain delivered in it.
    /// </summary>
    internal static void EnsurePump()
    {
        Volatile.Write(ref pumpAskedOf, null);
        if (updaterObject != null)
            return;
        mainThreadId = Environment.CurrentManagedThreadId;
        var holder = new GameObject("DownloadManager") { hideFlags = HideFlags.HideInHierarchy };
        EngineObject.DontDestroyOnLoad(holder);
        holder.AddComponent<Updater>();
        updaterObject = holder;
    }

    private static LinkedListNode<DownloadHandler>? FindDownloading(int id)
    {
        for (var node = downloadingMap.First; node != null; node = node.Next)
        {
            if (node.Value.Id == id)
                return node;
        }
        return null;
    }

    private static void CheckSame(DownloadHandler registered, DownloadHandler handler)
    {
        if (!ReferenceEquals(registered, handler))
            throw new InvalidOperationException("相同Id的任务已经存在");
    }

    private static void RaiseSpeedChanged(int speed)
    {
        var handlers = OnSpeedChanged;
        if (handlers == null)
            return;
        try { handlers(speed); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// The per-frame pump on the hidden object; its destruction (the engine's shut-down) stops every download and
    /// waits for the cache writes still running on pool threads, so nothing is written into the data folder after it.
    /// </summary>
    public sealed class Updater : MonoBehaviour
    {
        protected override void Update() => Tick(Time.deltaTime);

        protected override void OnDestroy()
        {
            StopAll();
            if (!CacheWrites.WaitIdle(ShutdownWriteWait))
                Debug.LogWarning($"下载关闭时仍有 {CacheWrites.Pending} 项缓存写入未结束 ({ShutdownWriteWait.TotalSeconds} s)");
        }
    }
}
