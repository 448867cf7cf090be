using System.Collections.Concurrent;

namespace RemotePackage;

/// <summary>
/// Downloads one URL into one saver: settings, the state machine with deferred operations, receivers, progress
/// counters and the final result. A transport subclass supplies the transfer of one attempt; the scheduler
/// (<see cref="DownloadManager"/>) ticks registered handlers and brings pool-thread results back to the main thread.
/// <see cref="Start"/>, <see cref="Stop"/>, <see cref="Pause"/> and <see cref="Resume"/> are called on the main thread.
/// </summary>
public abstract partial class DownloadHandler : ISpeedRestricted
{
    /// <summary>Size of one pooled transfer buffer.</summary>
    public static readonly int BUFFER_LENGTH = 1024 * 1024;

    private volatile DownloadState state;
    private NextOperate nextOperate;
    private bool isStateHanding;
    private readonly object locker;
    private readonly SafeOperateList<IDownloadHandlerReceiver> receivers;
    private long downloadedLength;
    private float retryDelay;
    private volatile int downloadingTimes;
    private bool interruptRecovery;
    private long receiveDataCache;
    private long receiveCacheDataCache;
    private readonly DownloadFileSaver saver;
    private volatile bool forceStop;
    private static readonly ConcurrentDictionary<string, bool> downloadingUrls = new(StringComparer.Ordinal);
    private static readonly SimpleObjectPool<byte[]> bufferPool = new(1, static () => new byte[BUFFER_LENGTH]);
    private SpeedLimiter? speedLimit;
    private long totalLength;

    protected DownloadHandler(string url, DownloadFileSaver? saver)
    {
        if (string.IsNullOrEmpty(url))
            throw new ArgumentNullException(nameof(url));
        locker = new object();
        receivers = new SafeOperateList<IDownloadHandlerReceiver>();
        RetryTimes = 5;
        RetryDelay = 1f;
        AsyncDownloadTimeout = 30f;
        Url = url;
        this.saver = saver ?? new MemorySaver();
        state = DownloadState.None;
    }

    /// <summary>The current state; written by the state machine on the main thread, read by transfer threads.</summary>
    public DownloadState State
    {
        get => state;
        set => state = value;
    }

    public NextOperate NextOperation => nextOperate;

    public long DownloadedLength
    {
        get => Interlocked.Read(ref downloadedLength);
        set
        {
            Interlocked.Exchange(ref downloadedLength, value);
            NotifyProgressChanged();
        }
    }

    /// <summary>Resume from the saver's cached bytes; stays false for a transport that cannot resume.</summary>
    public bool InterruptRecovery
    {
        get => interruptRecovery;
        set => interruptRecovery = value && SupportInterruptRecovery;
    }

    public DownloadFileSaver Saver => saver;

    /// <summary>The pooled buffer held while an attempt of a buffered transport runs.</summary>
    public byte[]? Buffer { get; private set; }

    /// <summary>Retries allowed after the first attempt.</summary>
    public int RetryTimes { get; set; }

    /// <summary>Seconds before a retry (at least 0.1 is used).</summary>
    public float RetryDelay { get; set; }

    /// <summary>Seconds an attempt may take, handed to the transport; 0, less or infinity means no limit.</summary>
    public float AsyncDownloadTimeout { get; set; }

    /// <summary><see cref="AsyncDownloadTimeout"/> cut to whole seconds for transports that take those; 0 means no
    /// limit. A limit under one second becomes one second rather than none.</summary>
    protected int AsyncDownloadTimeoutSeconds
    {
        get
        {
            float seconds = AsyncDownloadTimeout;
            if (!(seconds > 0) || !float.IsFinite(seconds))
                return 0;
            // Capped so that the value still fits once turned into milliseconds.
            return (int)Math.Clamp(seconds, 1f, int.MaxValue / 1000);
        }
    }

    /// <summary>The scheduler's id; 0 when not registered.</summary>
    public int Id { get; internal set; }

    public string Url { get; }

    /// <summary>Total length in bytes as the transport learns it.</summary>
    public long TotalLength
    {
        get => Interlocked.Read(ref totalLength);
        protected set => Interlocked.Exchange(ref totalLength, value);
    }

    /// <summary>The length the caller expects; null for no expectation.</summary>
    public long? ExpectTotalLength { get; set; }

    /// <summary>The caller's tag.</summary>
    public object? UserData { get; set; }

    /// <summary>The download ended with success or final failure.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The last attempt ended by itself, not through a deferred operation.</summary>
    public bool IsNormalDone { get; private set; }

    public int ErrorCode { get; private set; }

    public string? ErrorMessage { get; private set; }

    public bool IsSuccessed { get; private set; }

    /// <summary>Wall-clock time of the last attempt, from its start to the transport's result.</summary>
    public TimeSpan LastDownloadCostTime { get; private set; }

    /// <summary>Attempts counted when the download ended.</summary>
    public int LastRetryTimes { get; private set; }

    /// <summary>Called with the URL when an engine asset-bundle attempt fails after some bytes had arrived.</summary>
    public Action<string>? OnDownloadABPackageTimeout { get; set; }

    /// <summary>Attempts since the last reset; renewed by received data when resume is on.</summary>
    public int DownloadingTimes => downloadingTimes;

    /// <summary>Seconds left before the pending retry; 0 for none.</summary>
    public float PendingRetryDelay => retryDelay;

    public bool IsError => ErrorCode > 0;

    int ISpeedRestricted.Speed => SpeedLimit?.Speed ?? int.MaxValue;

    int ISpeedRestricted.BufferLength => IsUseBuffer ? BUFFER_LENGTH : int.MaxValue;

    /// <summary>The handler's own limiter, else the scheduler's global one.</summary>
    public virtual SpeedLimiter? SpeedLimit
    {
        get => speedLimit ?? DownloadManager.SpeedLimit;
        set => speedLimit = value;
    }

    /// <summary>Whether the transport reads into the pooled buffer (and is throttled by quota).</summary>
    public virtual bool IsUseBuffer => false;

    public virtual float Progress
    {
        get
        {
            long total = TotalLength;
            return total == 0 ? 0f : (float)DownloadedLength / total;
        }
    }

    public abstract bool SupportInterruptRecovery { get; }

    /// <summary>True runs the attempt on a pool thread; false on the main thread.</summary>
    public virtual bool MultiThreadSupport => false;

    internal bool ForceStop
    {
        get => forceStop;
        set => forceStop = value;
    }

    public virtual void Reset() => Id = 0;

    /// <summary>Runs on the caller's thread before each attempt.</summary>
    protected abstract void OnBeforeDownloading();

    /// <summary>One attempt from byte <paramref name="startRange"/>; never throws for network trouble.</summary>
    protected abstract Task<DownloadResult> OnDownloading(long startRange);

    /// <summary>Runs on the main thread after each attempt.</summary>
    protected abstract void OnAfterDownloading();

    /// <summary>Aborts the attempt in flight; returns at once.</summary>
    protected abstract void OnCancelDownloading();

    /// <summary>Called by the scheduler once a frame while registered and not paused.</summary>
    public virtual void Tick(float deltaTime)
    {
        switch (state)
        {
            case DownloadState.Downloading:
                NotifyReceiveData();
                break;
            case DownloadState.Completed when retryDelay > 0:
                if (retryDelay - deltaTime <= 0)
                {
                    retryDelay = 0;
                    lock (locker)
                    {
                        // A stop or start may have come first in this frame.
                        if (state == DownloadState.Completed && !isStateHanding)
                            HandStartDownload();
                    }
                }
                else
                {
                    retryDelay -= deltaTime;
                }
                break;
        }
    }

    public virtual void WriteDebugInfo(DebugInfoCollector collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        collector.Write(string.Format("state:{0},nextOperate:{1},downloadingTimes:{2},retryDelay:{3}",
            state, nextOperate, downloadingTimes, retryDelay));
    }

    public void AddReceiver(IDownloadHandlerReceiver? receiver)
    {
        if (receiver != null)
            receivers.Add(receiver);
    }

    /// <summary>Adds the receiver unless it is already there.</summary>
    public void TryAddReceiver(IDownloadHandlerReceiver? receiver)
    {
        if (receiver != null)
            receivers.AddIfAbsent(receiver);
    }

    public void RemoveReceiver(IDownloadHandlerReceiver? receiver)
    {
        if (receiver != null)
            receivers.Remove(receiver);
    }

    public bool ContainsReceiver(IDownloadHandlerReceiver? receiver)
    {
        if (receiver == null)
            return false;
        lock (receivers)
            return receivers.Contains(receiver);
    }

    public void ResetRetryTimes() => downloadingTimes = 0;

    public void HandleDownloadingCancel()
    {
        state = DownloadState.CancelDownloading;
        OnCancelDownloading();
    }

    /// <summary>Counts bytes: cached bytes replace the count, network bytes add to it.</summary>
    public void ReceiveData(long receiveLength, bool isCachedData)
    {
        if (isCachedData)
        {
            Interlocked.Exchange(ref downloadedLength, receiveLength);
            NotifyProgressChanged();
            Interlocked.Add(ref receiveCacheDataCache, receiveLength);
        }
        else
        {
            Interlocked.Add(ref downloadedLength, receiveLength);
            NotifyProgressChanged();
            Interlocked.Add(ref receiveDataCache, receiveLength);
        }
        DownloadManager.OnReceiveData(receiveLength, isCachedData);
    }

    // ---- state machine ----

    public void Start()
    {
        lock (locker)
        {
            if (isStateHanding)
            {
                if (state is DownloadState.None or DownloadState.Stoped or DownloadState.Completed)
                    nextOperate = NextOperate.Start;
                return;
            }
            switch (state)
            {
                case DownloadState.None:
                case DownloadState.Stoped:
                case DownloadState.Completed:
                    RegisterAndBegin();
                    break;
                case DownloadState.CancelDownloading:
                    nextOperate = NextOperate.Start;
                    break;
                case DownloadState.Paused:
                    Resume();
                    break;
            }
        }
    }

    public void Stop()
    {
        lock (locker)
        {
            if (isStateHanding)
            {
                if (state != DownloadState.Stoped)
                    nextOperate = NextOperate.Stop;
                return;
            }
            switch (state)
            {
                case DownloadState.Downloading:
                    CancelFor(NextOperate.Stop);
                    break;
                case DownloadState.Paused:
                    StopWhilePaused();
                    break;
            }
        }
    }

    public void Pause()
    {
        lock (locker)
        {
            if (isStateHanding)
            {
                if (state == DownloadState.Downloading)
                    nextOperate = NextOperate.Pause;
                return;
            }
            switch (state)
            {
                case DownloadState.None:
                case DownloadState.CancelDownloading:
                    nextOperate = NextOperate.Pause;
                    break;
                case DownloadState.Downloading:
                    if (nextOperate == NextOperate.Pause)
                        return;
                    CancelFor(NextOperate.Pause);
                    break;
            }
        }
    }

    public void Resume()
    {
        lock (locker)
        {
            if (isStateHanding)
            {
                if (state == DownloadState.Paused)
                    nextOperate = NextOperate.Resume;
                return;
            }
            switch (state)
            {
                case DownloadState.CancelDownloading:
                    if (nextOperate == NextOperate.Pause)
                    {
                        nextOperate = NextOperate.Resume;
                        Notify(static (r, h) => r.OnResume(h));
                    }
                    break;
                case DownloadState.Paused:
                    ResumeNow();
                    break;
            }
        }
    }

    private void RegisterAndBegin()
    {
        isStateHanding = true;
        try
        {
            nextOperate = NextOperate.None;
            forceStop = false;
            // The scheduler calls Start back on this thread; being in a change, that only defers a start.
            Id = DownloadManager.Start(this);
            Notify(static (r, h) => r.OnStart(h));
        }
        finally
        {
            isStateHanding = false;
        }
        ContinueAfterChange(NextOperate.Start);
    }

    private void CancelFor(NextOperate operation)
    {
        isStateHanding = true;
        try
        {
            state = DownloadState.CancelDownloading;
            nextOperate = operation;
            OnCancelDownloading();
            if (operation == NextOperate.Pause)
                Notify(static (r, h) => r.OnPause(h));
        }
        finally
        {
            isStateHanding = false;
        }
    }

    private void StopWhilePaused()
    {
        isStateHanding = true;
        try
        {
            downloadingTimes = 0;
            DownloadManager.Stop(Id);
            Notify(static (r, h) => r.OnStop(h));
        }
        finally
        {
            isStateHanding = false;
        }
        // The scheduler no longer holds the handler: as Stoped, a later Start registers it again (a Paused
        // handler outside the scheduler would be resumed without ticks, so its retries would never run).
        nextOperate = NextOperate.None;
        state = DownloadState.Stoped;
    }

    private void ResumeNow()
    {
        isStateHanding = true;
        try
        {
            nextOperate = NextOperate.None;
            DownloadManager.Resume(Id);
            Notify(static (r, h) => r.OnResume(h));
        }
        finally
        {
            isStateHanding = false;
        }
        ContinueAfterChange(NextOperate.Resume);
    }

    /// <summary>After a change: begin an attempt when nothing else was asked for meanwhile, else run what was.</summary>
    private void ContinueAfterChange(NextOperate sameAsBegin)
    {
        if (nextOperate == NextOperate.None || nextOperate == sameAsBegin)
        {
            nextOperate = NextOperate.None;
            HandStartDownload();
        }
        else
        {
            HandNextState();
        }
    }

    private void HandNextState()
    {
        var operation = nextOperate;
        nextOperate = NextOperate.None;
        switch (operation)
        {
            case NextOperate.Start:
                HandStartDownload();
                break;
            case NextOperate.Stop:
                state = DownloadState.Stoped;
                DownloadManager.Stop(Id);
                downloadingTimes = 0;
                Notify(static (r, h) => r.OnStop(h));
                break;
            case NextOperate.Pause:
                state = DownloadState.Paused;
                DownloadManager.Pause(Id);
                break;
            case NextOperate.Resume:
                DownloadManager.Resume(Id);
                HandStartDownload();
                break;
        }
    }

    /// <summary>Begins one attempt.</summary>
    private void HandStartDownload()
    {
        IsDone = false;
        IsNormalDone = false;
        state = DownloadState.Downloading;
        ErrorCode = 0;
        ErrorMessage = string.Empty;
        Interlocked.Exchange(ref receiveDataCache, 0);
        SpeedLimit?.AddSpeedRestricted(this);
        SpwanBuffer();
        try
        {
            OnBeforeDownloading();
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            // Counted and Completed, so that its retries count down in Tick and run out like any other attempt's.
            downloadingTimes++;
            HandEndDownload();
            state = DownloadState.Completed;
            DownloadFailed(DownloadErrorCode.InnerError, "OnBeforeDownloading异常");
            return;
        }
        HandDownloading();
    }

    private void DownloadFailed(int errorCode, string? message)
    {
        if (errorCode != DownloadErrorCode.WriteDiskDataException && downloadingTimes <= RetryTimes)
        {
            retryDelay = Math.Max(RetryDelay, 0.1f);
            return;
        }
        ErrorMessage = message;
        ErrorCode = errorCode;
        LastRetryTimes = downloadingTimes;
        IsSuccessed = false;
        downloadingTimes = 0;
        IsDone = true;
        lock (locker)
        {
            state = DownloadState.Stoped;
            DownloadManager.Stop(Id);
        }
        string text = message ?? string.Empty;
        foreach (var receiver in receivers)
        {
            try { receiver.OnFailed(this, errorCode, text); }
            catch (Exception e) { Engine.Debug.LogException(e); }
        }
        Notify(static (r, h) => r.OnStop(h));
    }

    private void DownloadSuccess()
    {
        ErrorMessage = null;
        ErrorCode = 0;
        LastRetryTimes = downloadingTimes;
        downloadingTimes = 0;
        IsSuccessed = true;
        IsDone = true;
        lock (locker)
        {
            state = DownloadState.Stoped;
            DownloadManager.Stop(Id);
        }
        Notify(static (r, h) => r.OnSuccess(h));
        Notify(static (r, h) => r.OnStop(h));
    }

    /// <summary>Delivers the bytes counted since the last call, one sum per kind.</summary>
    private void NotifyReceiveData()
    {
        if (Interlocked.Read(ref receiveCacheDataCache) > 0)
        {
            long cached = Interlocked.Exchange(ref receiveCacheDataCache, 0);
            if (cached > 0)
                NotifyReceive((ulong)cached, true);
        }
        if (Interlocked.Read(ref receiveDataCache) > 0)
        {
            long received = Interlocked.Exchange(ref receiveDataCache, 0);
            if (received > 0)
                NotifyReceive((ulong)received, false);
        }
    }

    private void NotifyReceive(ulong length, bool isCachedData)
    {
        foreach (var receiver in receivers)
        {
            try { receiver.OnReceiveData(this, length, isCachedData); }
            catch (Exception e) { Engine.Debug.LogException(e); }
        }
    }

    /// <summary>Tells every receiver that the progress changed (on the calling thread).</summary>
    protected void NotifyProgressChanged() => Notify(static (r, h) => r.OnProgressChanged(h));

    private void Notify(Action<IDownloadHandlerReceiver, DownloadHandler> call)
    {
        foreach (var receiver in receivers)
        {
            try { call(receiver, this); }
            catch (Exception e) { Engine.Debug.LogException(e); }
        }
    }
}
