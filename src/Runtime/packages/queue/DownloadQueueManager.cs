namespace RemotePackage;

/// <summary>
/// Entry of every package download request. Keeps one <see cref="PackageDownloadHandler"/> per package, shared by
/// all proxies of that package, places it in the queue the policy chooses, recycles finished handlers on the next
/// tick and owns the overall speed limiter under which every queue's limiter hangs. Main thread only; the request
/// operations (all but <see cref="StopRequest"/>) throw "只能在主线程中调用方法" from any other thread.
/// </summary>
public class DownloadQueueManager
{
    internal const string MissingPackageMessage = "通过不存在的 PackageInfo 获取下载信息";

    internal PackageManager? packageManager;
    private readonly SimpleObjectPool<PackageDownloadHandler> packageDownloadHandlerPool;
    private List<DownloadQueue>? temPauseList;
    private bool ignoreQueueChanged;
    private readonly SafeOperateDict<PackageInfo, PackageDownloadHandler> packageDownloadHandlers =
        new(ReferenceEqualityComparer.Instance);
    private readonly Stack<PackageDownloadHandler> recycleOnTick = new();

    // Insertion-ordered: ids only grow and queues are rarely deleted.
    private readonly List<KeyValuePair<uint, DownloadQueue>> downloadQueues = new();
    // What the per-frame dispatch walks, made again only when the queues change.
    private DownloadQueue[]? dispatchOrder;

    public DownloadQueueManager()
    {
        packageDownloadHandlerPool = new SimpleObjectPool<PackageDownloadHandler>(5,
            static () => new PackageDownloadHandler(PackageManager.Instance));
    }

    public DownloadPolicy? Policy { get; set; }

    /// <summary>The overall limiter; every queue's limiter is its child.</summary>
    public SpeedLimiter SpeedLimiter { get; } = new();

    /// <summary>The overall limit; a value of 0 or less means no limit.</summary>
    public int SpeedLimit
    {
        get => SpeedLimiter.Speed;
        set => SpeedLimiter.Speed = value;
    }

    /// <summary>Whether some queue is downloading.</summary>
    public bool HasFileDownloading
    {
        get
        {
            foreach (var pair in downloadQueues)
            {
                if (pair.Value.State == DownloadQueue.QueueState.Downloading)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The queues in order of creation.</summary>
    public IEnumerable<DownloadQueue> Queues => downloadQueues.Select(static p => p.Value);

    /// <summary>Packages with a handler, for diagnostics.</summary>
    public int HandlerCount => packageDownloadHandlers.Count;

    public void Initialize()
    {
        Policy ??= new DefaultDownloadPolicy();
        Policy.queueManager = this;
        Policy.packageManager = packageManager;
        Policy.LoadQueue = CreateDownloadQueue();
        Policy.NormalQueue = CreateDownloadQueue();
        Policy.SilentQueue = CreateDownloadQueue();
        Policy.Initialize();
    }

    public void Release() => Policy?.Release();

    public DownloadQueue CreateDownloadQueue()
    {
        var queue = new DownloadQueue
        {
            SpeedLimiter = new SpeedLimiter { SpeedLimit = SpeedLimiter },
            packageManager = packageManager,
            queueManager = this,
        };
        downloadQueues.Add(new(queue.ID, queue));
        dispatchOrder = null;
        return queue;
    }

    /// <summary>Takes the queue out of the table without stopping or emptying it.</summary>
    public bool DeleteDownloadQueue(uint id)
    {
        int index = downloadQueues.FindIndex(p => p.Key == id);
        if (index < 0)
            return false;
        downloadQueues.RemoveAt(index);
        dispatchOrder = null;
        return true;
    }

    public DownloadQueue? GetDownloadQueue(uint id)
    {
        foreach (var pair in downloadQueues)
        {
            if (pair.Key == id)
                return pair.Value;
        }
        return null;
    }

    public void StartRequest(PackageDownloadHandlerProxy proxy)
    {
        Guard();
        ArgumentNullException.ThrowIfNull(proxy);
        DefaultQueue(proxy);
        var handler = GeOrCreateDownloadHandler(proxy.Package, true)!;
        handler.AddProxy(proxy);
        GetCurrentDownloadQueue(handler)?.StartRequest(handler);
    }

    public void PauseRequest(PackageDownloadHandlerProxy proxy)
    {
        Guard();
        ArgumentNullException.ThrowIfNull(proxy);
        DefaultQueue(proxy);
        var handler = GeOrCreateDownloadHandler(proxy.Package, false);
        if (handler != null)
            GetCurrentDownloadQueue(handler)?.PauseRequest(handler);
    }

    public void ResumeRequest(PackageDownloadHandlerProxy proxy)
    {
        Guard();
        ArgumentNullException.ThrowIfNull(proxy);
        DefaultQueue(proxy);
        var handler = GeOrCreateDownloadHandler(proxy.Package, false);
        if (handler != null)
            GetCurrentDownloadQueue(handler)?.ResumeRequest(handler);
    }

    /// <summary>Not guarded: owners stop their requests while tearing down.</summary>
    public void StopRequest(PackageDownloadHandlerProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        var handler = GeOrCreateDownloadHandler(proxy.Package, false);
        if (handler == null)
            return;
        handler.RemoveProxy(proxy);
        ChangeDownloadHandler(handler);
    }

    public void ChangeResquest(PackageDownloadHandlerProxy proxy)
    {
        Guard();
        ArgumentNullException.ThrowIfNull(proxy);
        DefaultQueue(proxy);
        ChangeDownloadHandler(GeOrCreateDownloadHandler(proxy.Package, false));
    }

    /// <summary>The handler of the package; with <paramref name="createNew"/> one is taken from the pool when missing.</summary>
    public PackageDownloadHandler? GeOrCreateDownloadHandler(PackageInfo? package, bool createNew)
    {
        if (package == null)
        {
            if (createNew)
                throw new InvalidOperationException(MissingPackageMessage);
            return null;
        }
        if (packageDownloadHandlers.TryGetValue(package, out var handler))
            return handler;
        if (!createNew)
            return null;
        handler = packageDownloadHandlerPool.Spwan();
        handler.Package = package;
        packageDownloadHandlers.Add(package, handler);
        return handler;
    }

    public DownloadQueue? GetCurrentDownloadQueue(PackageDownloadHandler handler) => Policy?.GetCurrentDownloadQueue(handler);

    /// <summary>Re-places a handler after its proxies changed: moved, stopped, or counted as completed.</summary>
    public void ChangeDownloadHandler(PackageDownloadHandler? handler)
    {
        if (handler == null)
            return;
        if (handler.ProxyCount > 0)
        {
            GetCurrentDownloadQueue(handler)?.ChangeResquest(handler);
            return;
        }
        var queue = handler.CurrentDownloadQueue;
        if (queue != null)
        {
            // Kept in the table: a later request for the package reuses it and its partial download.
            queue.StopRequest(handler);
            return;
        }
        OnDownloadCompleted(handler);
    }

    /// <summary>The handler leaves the table now and returns to the pool at the next tick, after its reports.</summary>
    public void OnDownloadCompleted(PackageDownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var package = handler.Package;
        if (package == null || !packageDownloadHandlers.TryGetValue(package, out var listed) || !ReferenceEquals(listed, handler))
            return;
        packageDownloadHandlers.Remove(package);
        lock (recycleOnTick)
            recycleOnTick.Push(handler);
    }

    public void OnQueueStateChanged(DownloadQueue queue)
    {
        if (!ignoreQueueChanged)
            Policy?.OnQueueStateChanged(queue);
    }

    /// <summary>Pauses every queue not yet paused, unseen by the policy; <see cref="Resume"/> resumes exactly those.</summary>
    public void Pause()
    {
        ignoreQueueChanged = true;
        try
        {
            temPauseList ??= new List<DownloadQueue>();
            foreach (var pair in downloadQueues)
            {
                if (pair.Value.State == DownloadQueue.QueueState.Paused)
                    continue;
                temPauseList.Add(pair.Value);
                pair.Value.Pause();
            }
        }
        finally
        {
            ignoreQueueChanged = false;
        }
    }

    public void Resume()
    {
        if (temPauseList == null)
            return;
        ignoreQueueChanged = true;
        try
        {
            foreach (var queue in temPauseList.ToArray())
                queue.Resume();
            temPauseList.Clear();
        }
        finally
        {
            ignoreQueueChanged = false;
        }
    }

    /// <summary>Stops every queue and forgets every handler; the handlers are not recycled.</summary>
    public void StopAll()
    {
        foreach (var pair in downloadQueues.ToArray())
            pair.Value.StopAll();
        packageDownloadHandlers.Clear();
    }

    public void Tick(float deltaTime)
    {
        Policy?.Tick(deltaTime);
        SpeedLimiter.Tick(deltaTime);
        foreach (var queue in dispatchOrder ??= downloadQueues.Select(static p => p.Value).ToArray())
            queue.DispatchDownloadTask();
        lock (recycleOnTick)
        {
            while (recycleOnTick.Count > 0)
                packageDownloadHandlerPool.Recycle(recycleOnTick.Pop());
        }
    }

    public void WriteDebugInfo(DebugInfoCollector collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        collector.Write(string.Format("QueueManager:speed:{0},QueueCount:{1}", SpeedLimiter.Speed, downloadQueues.Count));
        collector.IncIndentLevel();
        if (Policy != null)
        {
            collector.Write(Policy.GetType().Name);
            collector.IncIndentLevel();
            Policy.WriteDebugInfo(collector);
            collector.DecIndentLevel();
        }
        foreach (var pair in downloadQueues)
        {
            collector.WriteLine(pair.Key.ToString(System.Globalization.CultureInfo.InvariantCulture));
            collector.IncIndentLevel();
            pair.Value.WriteDebugInfo(collector);
            collector.DecIndentLevel();
        }
        collector.DecIndentLevel();
    }

    // Stored without the setter's re-placement: during a start the proxy has not joined its handler yet, and
    // re-placing a handler kept without proxies would count it as completed and lose it (and its partial file).
    private void DefaultQueue(PackageDownloadHandlerProxy proxy) => proxy.SetDefaultExpectQueue(Policy?.NormalQueue);

    private void Guard() => (packageManager ?? PackageManager.Instance).MainThreadGuard();
}
