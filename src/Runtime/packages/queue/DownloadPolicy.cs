namespace RemotePackage;

/// <summary>
/// Owns the three download queues: chooses each package download's queue, sets the queues' parallel counts and
/// reacts to every change of a queue's state. The queue manager creates the queues and sets the back references
/// before <see cref="Initialize"/>.
/// </summary>
public abstract class DownloadPolicy
{
    public DownloadQueueManager? queueManager;
    public PackageManager? packageManager;

    /// <summary>For packages a bundle load waits for.</summary>
    public DownloadQueue? LoadQueue { get; set; }

    /// <summary>The default for every other request.</summary>
    public DownloadQueue? NormalQueue { get; set; }

    /// <summary>Background downloads the game assigns to it.</summary>
    public DownloadQueue? SilentQueue { get; set; }

    /// <summary>The overall limit of the queue manager; 0 or less means no limit.</summary>
    public int SpeedLimit
    {
        get => queueManager?.SpeedLimit ?? SpeedLimiter.Unlimited;
        set
        {
            if (queueManager != null)
                queueManager.SpeedLimit = value;
        }
    }

    public virtual void Initialize()
    {
        SetParallel(LoadQueue, 5);
        SetParallel(NormalQueue, 5);
        SetParallel(SilentQueue, 5);
    }

    public virtual void Release()
    {
    }

    /// <summary>
    /// The most urgent queue wanted by a proxy in the leading state: the load queue, else the normal queue, else
    /// the silent queue (a proxy expecting some other queue counts as silent); null for a handler without proxies.
    /// </summary>
    public virtual DownloadQueue? GetCurrentDownloadQueue(PackageDownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (handler.ProxyCount == 0)
            return null;
        var expect = handler.ExpectState;
        bool normal = false;
        foreach (var proxy in handler.Proxys)
        {
            if (proxy.State != expect)
                continue;
            var queue = proxy.ExpectQueue;
            if (queue == null)
                continue;
            if (ReferenceEquals(queue, LoadQueue))
                return LoadQueue;
            if (ReferenceEquals(queue, NormalQueue))
                normal = true;
        }
        return normal ? NormalQueue : SilentQueue;
    }

    public abstract void OnQueueStateChanged(DownloadQueue downloadQueue);

    public virtual void WriteDebugInfo(DebugInfoCollector collector)
    {
    }

    public virtual void Tick(float deltaTime)
    {
    }

    protected static void SetParallel(DownloadQueue? queue, uint count)
    {
        if (queue != null)
            queue.ParallelCount = count;
    }
}
