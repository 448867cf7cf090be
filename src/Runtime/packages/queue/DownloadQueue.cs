using Engine;

namespace RemotePackage;

/// <summary>
/// Package downloads of one urgency: handlers wait in order of arrival and at most <see cref="ParallelCount"/> run
/// at a time under the queue's own speed limiter. Main thread only.
/// </summary>
public class DownloadQueue
{
    public enum QueueState
    {
        /// <summary>Nothing dispatched since the last completion emptied the running set.</summary>
        Idle = 0,

        /// <summary>Dispatching stopped and running handlers paused.</summary>
        Paused = 1,

        /// <summary>A dispatch pass has run on a non-empty waiting list.</summary>
        Downloading = 2,
    }

    private static uint staticID;

    private readonly List<PackageDownloadHandler> downloadHandlerMap = new();

    // Few handlers run at once (the parallel count), so a list serves as the set and keeps a stable order.
    private readonly List<PackageDownloadHandler> downloadingHandlerMap = new();
    internal DownloadQueueManager? queueManager;
    internal PackageManager? packageManager;
    private SpeedLimiter? speedLimiter;
    private QueueState state;

    public DownloadQueue()
    {
        ID = Interlocked.Increment(ref staticID) - 1;
    }

    /// <summary>The key of the queue in its manager's table.</summary>
    public uint ID { get; set; }

    /// <summary>Maximum number of running handlers.</summary>
    public uint ParallelCount { get; set; }

    /// <summary>Called with each new state; for the game code.</summary>
    public Action<QueueState>? OnStateChanged { get; set; }

    public SpeedLimiter? SpeedLimiter
    {
        get => speedLimiter;
        set
        {
            speedLimiter = value;
            foreach (var handler in downloadingHandlerMap)
                handler.SpeedLimit = value;
        }
    }

    /// <summary>The queue limiter's bytes per second; 0 or less means no limit.</summary>
    public int Speed
    {
        get => speedLimiter?.Speed ?? SpeedLimiter.Unlimited;
        set
        {
            if (speedLimiter != null)
                speedLimiter.Speed = value;
        }
    }

    public QueueState State
    {
        get => state;
        set
        {
            if (state == value)
                return;
            state = value;
            queueManager?.OnQueueStateChanged(this);
            try
            {
                OnStateChanged?.Invoke(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Waiting handlers, in order of arrival.</summary>
    public IReadOnlyList<PackageDownloadHandler> Waiting => downloadHandlerMap;

    /// <summary>Running handlers.</summary>
    public IReadOnlyList<PackageDownloadHandler> Running => downloadingHandlerMap;

    public void Initialize()
    {
    }

    public void Release()
    {
    }

    /// <summary>Puts a handler at the end of the waiting list; taken from another queue, its download is paused.</summary>
    public void AddToQueue(PackageDownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var current = handler.currentDownloadQueue;
        if (ReferenceEquals(current, this))
            return;
        if (current != null)
        {
            current.RemoveFromQueue(handler);
            if (!handler.IsStopping)
                handler.Pause();
            if (downloadHandlerMap.Contains(handler))
            {
                handler.currentDownloadQueue = this;
                return;
            }
        }
        downloadHandlerMap.Add(handler);
        handler.currentDownloadQueue = this;
    }

    /// <summary>Starts waiting handlers from the front while fewer than <see cref="ParallelCount"/> run.</summary>
    public void DispatchDownloadTask()
    {
        if (state == QueueState.Paused || downloadHandlerMap.Count == 0)
            return;
        bool looked = false;
        int i = 0;
        while (i < downloadHandlerMap.Count && downloadingHandlerMap.Count < ParallelCount)
        {
            looked = true;
            var handler = downloadHandlerMap[i];
            if (handler.IsUnpacking)
            {
                i++;
                continue;
            }
            downloadHandlerMap.RemoveAt(i);
            downloadingHandlerMap.Add(handler);
            handler.SpeedLimit = speedLimiter;
            handler.Start();
        }
        // A handler whose package was already cached completes inside its start; when every one did, the queue
        // is back to idle and must not stay marked downloading with nothing left to finish.
        if (looked && (downloadingHandlerMap.Count > 0 || downloadHandlerMap.Count > 0))
            State = QueueState.Downloading;
    }

    public void StartRequest(PackageDownloadHandler handler)
    {
        AddToQueue(handler);
        DispatchDownloadTask();
    }

    /// <summary>Takes the handler out of whichever queue holds it, stops it, then dispatches here.</summary>
    public void StopRequest(PackageDownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handler.currentDownloadQueue?.RemoveFromQueue(handler);
        handler.Stop();
        DispatchDownloadTask();
    }

    public void RemoveFromQueue(PackageDownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        downloadHandlerMap.Remove(handler);
        downloadingHandlerMap.Remove(handler);
        if (ReferenceEquals(handler.currentDownloadQueue, this))
            handler.currentDownloadQueue = null;
    }

    public void PauseRequest(PackageDownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        switch (handler.ExpectState)
        {
            case DownloadState.Paused:
                handler.currentDownloadQueue?.RemoveFromQueue(handler);
                if (!handler.IsStopping)
                    handler.Pause();
                break;
            case DownloadState.Downloading:
                StartRequest(handler);
                break;
        }
    }

    public void ResumeRequest(PackageDownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (handler.ExpectState == DownloadState.Downloading)
            StartRequest(handler);
    }

    /// <summary>Moves, pauses, restarts or stops the handler according to what its proxies now want.</summary>
    public void ChangeResquest(PackageDownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        switch (handler.ExpectState)
        {
            case DownloadState.Stoped:
                queueManager?.OnDownloadCompleted(handler);
                StopRequest(handler);
                break;
            case DownloadState.Paused:
                PauseRequest(handler);
                break;
            case DownloadState.Downloading:
                StartRequest(handler);
                break;
        }
    }

    /// <summary>Called by the handler when its download ended in any way; main thread only.</summary>
    public void OnDownloadCompleted(PackageDownloadHandler handler)
    {
        (packageManager ?? PackageManager.Instance).MainThreadGuard();
        ArgumentNullException.ThrowIfNull(handler);
        RemoveFromQueue(handler);
        queueManager?.OnDownloadCompleted(handler);
        if (downloadingHandlerMap.Count > 0)
            DispatchDownloadTask();
        else if (!(state == QueueState.Paused && downloadHandlerMap.Count > 0))
            State = QueueState.Idle;
    }

    /// <summary>Stops dispatching and pauses the running downloads, which keep their places.</summary>
    public void Pause()
    {
        State = QueueState.Paused;
        foreach (var handler in downloadingHandlerMap.ToArray())
        {
            if (!handler.IsStopping)
                handler.Pause();
        }
    }

    public void Resume()
    {
        State = state == QueueState.Downloading ? QueueState.Downloading : QueueState.Idle;
        foreach (var handler in downloadingHandlerMap.ToArray())
        {
            if (!handler.IsStopping && handler.IsPuased)
                handler.Resume();
        }
        DispatchDownloadTask();
    }

    /// <summary>Stops every running handler and empties the queue; the handlers are not recycled here.</summary>
    public void StopAll()
    {
        // A copy: a handler without a download completes, and leaves the set, inside its stop.
        foreach (var handler in downloadingHandlerMap.ToArray())
            handler.Stop();
        foreach (var handler in downloadHandlerMap)
        {
            if (ReferenceEquals(handler.currentDownloadQueue, this))
                handler.currentDownloadQueue = null;
        }
        foreach (var handler in downloadingHandlerMap)
        {
            if (ReferenceEquals(handler.currentDownloadQueue, this))
                handler.currentDownloadQueue = null;
        }
        downloadHandlerMap.Clear();
        downloadingHandlerMap.Clear();
    }

    /// <summary>One dispatch pass.</summary>
    public void Tick(float deltaTime) => DispatchDownloadTask();

    public void WriteDebugInfo(DebugInfoCollector collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        collector.Write(string.Format("DownloadQueue:state:{0},parallel:{1},speed:{2},total:{3},downloading:{4}",
            state, ParallelCount, Speed, downloadHandlerMap.Count, downloadingHandlerMap.Count));
        collector.IncIndentLevel();
        foreach (var handler in downloadingHandlerMap)
        {
            collector.WriteLine(handler.Package?.Path ?? string.Empty);
            collector.IncIndentLevel();
            handler.WriteDebugInfo(collector);
            collector.DecIndentLevel();
        }
        collector.DecIndentLevel();
    }
}
