using Engine;

namespace RemotePackage;

/// <summary>
/// Sums up a set of package downloads: packages asked for and arrived, bytes in total and so far, progress and
/// speed, with callbacks for progress (at most once a frame), speed and completion of the set. A listener without
/// <see cref="autoCompleted"/> starts counting anew after each completed set.
/// </summary>
public class BatchDownloadPackageListener : IPackageDownloadReceiver, ITick
{
    private readonly Dictionary<string, PackageDownloadHandlerProxy> proxyDict = new(StringComparer.Ordinal);

    // The list object is also its lock.
    private readonly List<PackageDownloadHandler> downloading = new();
    private volatile bool progresschanged;
    private bool isStoped;
    private int downloadedCount;
    private int totalDonwloadLength;
    private int downloadedLength;
    private readonly SpeedInvoker speedInvoker = new();

    /// <summary>Whether the listener completes once (on) or counts each set anew (off); set right after construction.</summary>
    public bool autoCompleted;

    /// <summary>Called with the speed in bytes per second.</summary>
    public Action<int>? OnSpeedChanged;

    /// <summary>Called at most once a frame while something changed, and when the set completes.</summary>
    public Action? OnProgressChanged;

    public Action? OnCompleted;

    public BatchDownloadPackageListener(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Number of watched packages.</summary>
    public int TotalCount { get; set; }

    public int DownloadedCount => Volatile.Read(ref downloadedCount);

    public long TotalDonwloadLength => totalDonwloadLength;

    /// <summary>Bytes of the arrived packages plus those of the downloads running now.</summary>
    public long DownloadedLength
    {
        get
        {
            long sum = Volatile.Read(ref downloadedLength);
            lock (downloading)
            {
                foreach (var handler in downloading)
                    sum += handler.DownloadedLength;
            }
            return sum;
        }
    }

    public float Progress => totalDonwloadLength == 0 ? 0f : (float)((double)DownloadedLength / totalDonwloadLength);

    public int DownloadSpeed => speedInvoker.Speed;

    public bool IsStoped => isStoped;

    /// <summary>Watches a proxy; a second proxy of a package already watched is ignored.</summary>
    public void Add(PackageDownloadHandlerProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        var package = proxy.Package;
        if (package == null || proxyDict.ContainsKey(package.Path))
            return;
        proxyDict.Add(package.Path, proxy);
        progresschanged = true;
        TotalCount++;
        totalDonwloadLength += package.Size;
        proxy.AddReceiver(this);
    }

    public void Clear()
    {
        foreach (var proxy in proxyDict.Values)
            proxy.RemoveReceiver(this);
        proxyDict.Clear();
        TotalCount = 0;
        Volatile.Write(ref downloadedCount, 0);
        totalDonwloadLength = 0;
        Volatile.Write(ref downloadedLength, 0);
        progresschanged = false;
        speedInvoker.Reset();
    }

    public void Start()
    {
        isStoped = false;
        PackageManager.Instance.AddTick(this);
    }

    /// <summary>
    /// Marks the listener stopped. An automatic listener leaves the ticker list when its set completes, or at once
    /// when its set is already complete (or empty) and so can never complete again.
    /// </summary>
    public void Stop()
    {
        isStoped = true;
        if (autoCompleted && DownloadedCount >= TotalCount)
            LeaveTicks();
    }

    public virtual void Tick()
    {
        if (progresschanged)
        {
            progresschanged = false;
            OnProgressChanged?.Invoke();
        }
        speedInvoker.Tick(OnSpeedChanged);
    }

    public virtual void OnStart(PackageDownloadHandler handler)
    {
        // Listed once: a download that starts again (a retry after a failed check, a restart after a stop)
        // reports its start again, and a second entry would be counted in the length for ever.
        lock (downloading)
        {
            if (!downloading.Contains(handler))
                downloading.Add(handler);
        }
    }

    public virtual void OnStop(PackageDownloadHandler handler)
    {
        lock (downloading)
            downloading.Remove(handler);
    }

    public virtual void OnPause(PackageDownloadHandler handler)
    {
    }

    public virtual void OnResume(PackageDownloadHandler handler)
    {
    }

    /// <summary>A failed package is not counted as arrived: the set completes only when it succeeds later.</summary>
    public virtual void OnFailed(PackageDownloadHandler handler, int errorCode, string message)
    {
    }

    public virtual void OnSuccess(PackageDownloadHandler handler)
    {
        var package = handler.Package;
        if (package != null)
        {
            Interlocked.Add(ref downloadedLength, package.Size);
            if (proxyDict.Remove(package.Path, out var proxy))
            {
                proxy.RemoveReceiver(this);
                lock (downloading)
                    downloading.Remove(handler);
            }
        }
        if (Interlocked.Increment(ref downloadedCount) != TotalCount)
            return;

        if (autoCompleted && isStoped)
            LeaveTicks();
        try
        {
            OnProgressChanged?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        try
        {
            OnCompleted?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        if (!autoCompleted)
        {
            totalDonwloadLength = 0;
            Volatile.Write(ref downloadedLength, 0);
            Volatile.Write(ref downloadedCount, 0);
            TotalCount = 0;
        }
    }

    void IPackageDownloadReceiver.OnProgressChanged(PackageDownloadHandler handler)
    {
    }

    /// <summary>Any thread: a flag and one atomic addition.</summary>
    public virtual void OnReceiveData(PackageDownloadHandler handler, ulong length, bool isCachedData)
    {
        progresschanged = true;
        if (!isCachedData)
            speedInvoker.AddLength((long)length);
    }

    private void LeaveTicks()
    {
        speedInvoker.Reset();
        PackageManager.Instance.RemoveTick(this);
    }
}
