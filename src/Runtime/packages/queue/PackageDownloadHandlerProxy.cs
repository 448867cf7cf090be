using Engine;

namespace RemotePackage;

/// <summary>
/// One requester's handle on the download of a package: its own state, expected queue and receivers. Many proxies
/// of one package share one <see cref="PackageDownloadHandler"/>; the queue manager joins them. Requests go to the
/// queue manager of <see cref="PackageManager.Instance"/> and must be made on its main thread.
/// </summary>
public class PackageDownloadHandlerProxy : IDownloader, IPackageDownloadReceiver, ISimpleObjectPoolItem
{
    private readonly object locker = new();

    // The list object is also the lock of receiver changes and reports.
    private readonly SafeOperateList<IPackageDownloadReceiver> receivers = new();
    private volatile bool downloadFailed;
    private DownloadQueue? expectQueue;

    /// <summary>The bundle a web-host download handed over (a bundle kept in memory), read by bundle loading.</summary>
    internal AssetBundle? assetBundle;

    /// <summary>Set for requests that a bundle load waits for.</summary>
    public bool isLoadRequest;

    public PackageDownloadHandlerProxy()
    {
    }

    public PackageDownloadHandlerProxy(PackageInfo package)
    {
        ArgumentNullException.ThrowIfNull(package);
        Package = package;
    }

    public DownloadState State { get; set; }

    public PackageInfo? Package { get; set; }

    /// <summary>0 to 1, from the shared download's reports.</summary>
    public float Progress { get; set; }

    /// <summary>The bundle a web-host download handed over, or null.</summary>
    public AssetBundle? AssetBundle => assetBundle;

    /// <summary>Whether the download reported a failure to this request since its last start.</summary>
    public bool DownloadFailed => downloadFailed;

    public long TotalDonwloadLength => Package?.Size ?? 0;

    public long DownloadedLength
    {
        get
        {
            var package = Package;
            return package == null ? 0 : (long)(Progress * package.Size);
        }
    }

    /// <summary>
    /// The queue this request wants; null stands for the normal queue. Changing it while downloading moves the
    /// shared download to the queue the policy now chooses.
    /// </summary>
    public DownloadQueue? ExpectQueue
    {
        get => expectQueue;
        set
        {
            if (ReferenceEquals(expectQueue, value))
                return;
            expectQueue = value;
            if (State == DownloadState.Downloading)
                PackageManager.Instance.ChangeResquest(this);
        }
    }

    /// <summary>Gives a request without an expected queue its default one, without re-placing anything.</summary>
    internal void SetDefaultExpectQueue(DownloadQueue? queue)
    {
        if (expectQueue == null)
            expectQueue = queue;
    }

    /// <summary>Asks for the download; again after a reported failure, otherwise only from None or Stoped.</summary>
    public virtual void Start()
    {
        lock (locker)
        {
            if (!downloadFailed && State != DownloadState.None && State != DownloadState.Stoped)
                return;
            downloadFailed = false;
            State = DownloadState.Downloading;
            PackageManager.Instance.StartRequest(this);
        }
    }

    public virtual void Stop()
    {
        lock (locker)
        {
            if (State == DownloadState.Stoped)
                return;
            State = DownloadState.Stoped;
            PackageManager.Instance.StopRequest(this);
        }
    }

    public virtual void Pause()
    {
        lock (locker)
        {
            if (State != DownloadState.Downloading)
                return;
            State = DownloadState.Paused;
            PackageManager.Instance.PauseRequest(this);
        }
    }

    public virtual void Resume()
    {
        lock (locker)
        {
            if (State != DownloadState.Paused)
                return;
            State = DownloadState.Downloading;
            PackageManager.Instance.ResumeRequest(this);
        }
    }

    /// <summary>Adds a receiver; the same receiver added twice hears every report twice.</summary>
    public void AddReceiver(IPackageDownloadReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        lock (receivers)
            receivers.Add(receiver);
    }

    public void RemoveReceiver(IPackageDownloadReceiver receiver)
    {
        lock (receivers)
            receivers.Remove(receiver);
    }

    public int ReceiverCount
    {
        get
        {
            lock (receivers)
                return receivers.Count;
        }
    }

    public virtual void OnStart(PackageDownloadHandler handler) => Notify(handler, static (r, h) => r.OnStart(h));

    public virtual void OnStop(PackageDownloadHandler handler) => Notify(handler, static (r, h) => r.OnStop(h));

    public virtual void OnPause(PackageDownloadHandler handler) => Notify(handler, static (r, h) => r.OnPause(h));

    public virtual void OnResume(PackageDownloadHandler handler) => Notify(handler, static (r, h) => r.OnResume(h));

    public virtual void OnFailed(PackageDownloadHandler handler, int errorCode, string message)
    {
        downloadFailed = true;
        lock (receivers)
        {
            foreach (var receiver in receivers)
            {
                try { receiver.OnFailed(handler, errorCode, message); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    public virtual void OnSuccess(PackageDownloadHandler handler)
    {
        lock (receivers)
        {
            Progress = 1f;
            Walk(handler, static (r, h) => r.OnSuccess(h));
        }
    }

    public virtual void OnProgressChanged(PackageDownloadHandler handler)
    {
        lock (receivers)
        {
            Progress = handler.Progress;
            Walk(handler, static (r, h) => r.OnProgressChanged(h));
        }
    }

    public virtual void OnReceiveData(PackageDownloadHandler handler, ulong length, bool isCachedData)
    {
        lock (receivers)
        {
            foreach (var receiver in receivers)
            {
                try { receiver.OnReceiveData(handler, length, isCachedData); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    public virtual void OnSpwaned()
    {
    }

    /// <summary>Back to a fresh request; the expected queue stays, its owners set it on every use.</summary>
    public virtual void OnRecycled()
    {
        lock (receivers)
            receivers.Clear();
        Package = null;
        State = DownloadState.None;
        Progress = 0f;
        downloadFailed = false;
        isLoadRequest = false;
    }

    private void Notify(PackageDownloadHandler handler, Action<IPackageDownloadReceiver, PackageDownloadHandler> call)
    {
        lock (receivers)
            Walk(handler, call);
    }

    // The enumeration walks a snapshot, so a receiver may add or remove receivers while it is called.
    private void Walk(PackageDownloadHandler handler, Action<IPackageDownloadReceiver, PackageDownloadHandler> call)
    {
        foreach (var receiver in receivers)
        {
            try { call(receiver, handler); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
