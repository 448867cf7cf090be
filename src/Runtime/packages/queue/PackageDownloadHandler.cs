using Engine;

namespace RemotePackage;

/// <summary>
/// The one download of one package, shared by every proxy that asked for it. The queues start, pause, resume and
/// stop it; on its first real start it becomes a <see cref="DownloadHandler"/> with a saver and a transport. When
/// the download ends it checks (CRC) and unpacks the package on a pool thread, downloads again when that fails,
/// records the success in the cache and finishes on the main thread in the package manager's next drain.
/// </summary>
public class PackageDownloadHandler : IDownloadHandlerReceiver, ISimpleObjectPoolItem
{
    /// <summary>Checks of a finished download over one life of the handler: the first and three downloads again.</summary>
    public const int EndCheckTimes = 4;

    private static readonly bool isWebGL = Application.platform == RuntimePlatform.WebGLPlayer;

    private readonly PackageManager packageManager;
    private readonly SafeOperateList<PackageDownloadHandlerProxy> proxys = new();
    private DownloadHandler? downloadHandler;
    internal DownloadQueue? currentDownloadQueue;
    private volatile bool unpacking;
    private int retryTimes;
    private volatile bool isStopping;
    private PackageInfo? package;
    private SpeedLimiter? speedLimt;
    private float progress;
    private long downloadedLength;

    public PackageDownloadHandler(PackageManager packageManager)
    {
        ArgumentNullException.ThrowIfNull(packageManager);
        this.packageManager = packageManager;
    }

    /// <summary>Set by a pause; cleared only by recycling.</summary>
    public bool IsPuased { get; private set; }

    /// <summary>From the end report of the download until its end work has run.</summary>
    public bool IsStopping => isStopping;

    /// <summary>While the end check runs on a pool thread; dispatch passes skip the handler meanwhile.</summary>
    public bool IsUnpacking => unpacking;

    /// <summary>The queue the handler belongs to, or null.</summary>
    public DownloadQueue? CurrentDownloadQueue => currentDownloadQueue;

    /// <summary>The download of the package; null until the first real start.</summary>
    public DownloadHandler? Download => downloadHandler;

    /// <summary>End checks left before a failed check finishes the download.</summary>
    public int RetryTimes => Volatile.Read(ref retryTimes);

    public PackageInfo? Package
    {
        get => package;
        set
        {
            package = value;
            if (value == null)
            {
                Id = 0;
                Url = string.Empty;
                return;
            }
            Url = packageManager.GetPackageRequestUrl(value.Path);
            Id = value.Id;
        }
    }

    public int Id { get; private set; }

    public string Url { get; private set; } = string.Empty;

    public float Progress
    {
        get => Volatile.Read(ref progress);
        private set => Volatile.Write(ref progress, value);
    }

    public long DownloadedLength
    {
        get => Interlocked.Read(ref downloadedLength);
        internal set => Interlocked.Exchange(ref downloadedLength, value);
    }

    /// <summary>The limiter the download runs under, given by the queue.</summary>
    public SpeedLimiter? SpeedLimit
    {
        get => speedLimt;
        set
        {
            speedLimt = value;
            if (downloadHandler != null)
                downloadHandler.SpeedLimit = value;
        }
    }

    public int ProxyCount => proxys.Count;

    public IReadOnlyList<PackageDownloadHandlerProxy> Proxys => proxys;

    /// <summary>The highest state among the proxies; <see cref="DownloadState.Stoped"/> without proxies.</summary>
    public DownloadState ExpectState
    {
        get
        {
            bool any = false;
            var state = DownloadState.None;
            foreach (var proxy in proxys)
            {
                if (!any || proxy.State > state)
                    state = proxy.State;
                any = true;
            }
            return any ? state : DownloadState.Stoped;
        }
    }

    public void AddProxy(PackageDownloadHandlerProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        lock (proxys)
        {
            if (!proxys.Contains(proxy))
                proxys.Add(proxy);
        }
    }

    public void RemoveProxy(PackageDownloadHandlerProxy proxy)
    {
        lock (proxys)
            proxys.Remove(proxy);
    }

    /// <summary>Starts or restarts the download; a package already in the cache completes at once.</summary>
    public void Start()
    {
        if (isStopping)
            return;
        var pkg = package;
        if (pkg == null)
            return;
        // The main thread hands out one download a frame: its cache path is resolved once, for the test and the saver.
        string? packageFile = null;
        if (packageManager.SaveToLocalDisk && packageManager.IsDownloaded(pkg, out packageFile))
        {
            CompleteFromCache(pkg);
            return;
        }
        if (downloadHandler == null)
        {
            var created = CreateDownload(pkg, packageFile);
            if (created == null)
            {
                // A path that leaves the cache folder: fail like a download would, through the finish.
                isStopping = true;
                Finish(false, DownloadErrorCode.LocalPackageNotExist, "远程包路径不安全，已拒绝:" + pkg.Path);
                return;
            }
            downloadHandler = created;
        }
        downloadHandler.TryAddReceiver(this);
        downloadHandler.Start();
    }

    public void Pause()
    {
        if (isStopping)
            return;
        IsPuased = true;
        downloadHandler?.Pause();
    }

    public void Resume()
    {
        if (isStopping || !IsPuased)
            return;
        downloadHandler?.Resume();
    }

    /// <summary>Stops the download without an end report; the download is kept for a later start.</summary>
    public void Stop()
    {
        if (isStopping)
            return;
        if (downloadHandler != null)
        {
            downloadHandler.RemoveReceiver(this);
            downloadHandler.Stop();
            return;
        }
        currentDownloadQueue?.OnDownloadCompleted(this);
    }

    public void WriteDebugInfo(DebugInfoCollector collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        if (downloadHandler == null)
        {
            collector.Write("null");
            return;
        }
        bool hasLoadRequest = false;
        foreach (var proxy in proxys)
            hasLoadRequest |= proxy.isLoadRequest;
        collector.WriteLine(string.Format("IsPuased:{0},isStopping:{1},proxys:{2},hasLoadRequest:{3}",
            IsPuased, isStopping, proxys.Count, hasLoadRequest));
        collector.WriteLine(string.Empty);
        downloadHandler.WriteDebugInfo(collector);
    }

    // ---- reports of the download ----

    public void OnStart(DownloadHandler handler)
    {
        CopyProgress(handler);
        NotifyStart();
    }

    public void OnPause(DownloadHandler handler)
    {
        if (!ReferenceEquals(handler, downloadHandler))
            return;
        NotifyEach(static (p, h) => p.OnPause(h));
    }

    public void OnResume(DownloadHandler handler)
    {
        if (!ReferenceEquals(handler, downloadHandler))
            return;
        CopyProgress(handler);
        NotifyEach(static (p, h) => p.OnResume(h));
    }

    /// <summary>May run on the download's worker thread.</summary>
    public void OnProgressChanged(DownloadHandler handler)
    {
        CopyProgress(handler);
        NotifyEach(static (p, h) => p.OnProgressChanged(h));
    }

    public void OnReceiveData(DownloadHandler handler, ulong length, bool isCachedData)
    {
        foreach (var proxy in proxys)
        {
            try { proxy.OnReceiveData(this, length, isCachedData); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>The end report (<see cref="OnStop"/>) carries the failure.</summary>
    public void OnFailed(DownloadHandler handler, int errorCode, string message)
    {
    }

    public void OnSuccess(DownloadHandler handler)
    {
        if (!isWebGL || handler is not OrnWebRequestABDownloader abDownloader)
            return;
        var bundle = abDownloader.DownloadedDatas;
        foreach (var proxy in proxys)
        {
            if (proxy.isLoadRequest)
                proxy.assetBundle = bundle;
        }
    }

    /// <summary>The end of a download, sent after its success or final failure.</summary>
    public void OnStop(DownloadHandler handler)
    {
        if (!ReferenceEquals(handler, downloadHandler) || isStopping)
            return;
        isStopping = true;
        var pkg = package;
        if (!handler.IsSuccessed || pkg == null)
        {
            Finish(false, handler.ErrorCode, handler.ErrorMessage ?? string.Empty);
            return;
        }
        // Checked while it was written and already at its own path: nothing is left to do off the main thread.
        if (handler.Saver is CheckedPackageSaver { Verified: true } verified)
        {
            packageManager.MarkVerified(verified.PackagePath, pkg.Crc);
            Finish(true, 0, string.Empty, verified.Durable);
            return;
        }
        if (packageManager.SaveToLocalDisk && (pkg.Packed || packageManager.CRCValidate))
        {
            unpacking = true;
            // Counted from here: a shut-down in the next moment must wait for what the check writes.
            var writing = CacheWrites.Begin();
            ThreadPool.QueueUserWorkItem(static state => state.handler.CheckOnPool(state.pkg, state.download, state.writing),
                (handler: this, pkg, download: handler, writing), preferLocal: false);
            return;
        }
        Finish(true, 0, string.Empty, (handler.Saver as DiskFileSaver)?.Durable);
    }

    // ---- pool ----

    public void OnSpwaned() => Volatile.Write(ref retryTimes, EndCheckTimes);

    public void OnRecycled()
    {
        proxys.Clear();
        downloadHandler = null;
        IsPuased = false;
        isStopping = false;
        unpacking = false;
        Package = null;
        currentDownloadQueue = null;
    }

    /// <param name="packageFile">The package's cache path when saving to disk; null when it is unsafe.</param>
    private DownloadHandler? CreateDownload(PackageInfo pkg, string? packageFile)
    {
        DownloadFileSaver saver;
        if (packageManager.SaveToLocalDisk)
        {
            // Checked packages land under an unchecked name first, so nothing unverified sits at the package's path.
            string? file = packageFile == null ? null : packageManager.GetDownloadDiskPath(pkg, packageFile);
            if (file == null || packageFile == null)
                return null;
            // The download replaces what lies at the package's path.
            packageManager.ForgetVerified(packageFile);
            // The CRC is taken while the bytes are written, so the check needs no second read.
            if (!packageManager.NeedsCheck(pkg))
                saver = new DiskFileSaver(file);
            else if (!pkg.Packed)
                saver = new CheckedPackageSaver(file, packageFile, pkg.Crc);
            else
                saver = new DiskFileSaver(file) { ComputeCrc = packageManager.CRCValidate };
        }
        else
        {
            saver = new EmptySaver();
        }

        DownloadHandler download;
        if (isWebGL || packageManager.UseWWWRequest)
        {
            download = packageManager.SaveToLocalDisk
                ? new OrnWebRequestDownloader(Url, saver)
                : new OrnWebRequestABDownloader(Url, saver);
        }
        else
        {
            download = new HttpFileDownloader(Url, saver);
        }
        download.UserData = pkg;
        download.InterruptRecovery = packageManager.InterruptRecovery && download.SupportInterruptRecovery;
        download.ExpectTotalLength = pkg.Size;
        download.RetryTimes = packageManager.RetryTimes;
        download.AsyncDownloadTimeout = packageManager.AsyncDownloadTimeout;
        download.OnDownloadABPackageTimeout = packageManager.OnDownloadABPackageTimeout;
        download.SpeedLimit = speedLimt;
        return download;
    }

    private void CompleteFromCache(PackageInfo pkg)
    {
        Progress = 1f;
        DownloadedLength = pkg.Size;
        foreach (var proxy in proxys)
        {
            try
            {
                if (proxy.State is DownloadState.None or DownloadState.Downloading)
                    proxy.OnStart(this);
                else if (proxy.State == DownloadState.Paused)
                    proxy.OnResume(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        currentDownloadQueue?.OnDownloadCompleted(this);
        NotifySuccess();
        NotifyStop();
    }

    private void CheckOnPool(PackageInfo pkg, DownloadHandler download, CacheWrites.Region writing)
    {
        bool ok;
        int code;
        string? message;
        Task? durable = null;
        try
        {
            ok = packageManager.HandleSeparatPackage(pkg, (download.Saver as DiskFileSaver)?.Crc, out code, out message, out durable);
        }
        catch (Exception e)
        {
            // A throw on a pool thread would end the process.
            DiskErrors.Log(e);
            ok = false;
            code = DownloadErrorCode.IOException;
            message = e.Message;
        }
        finally
        {
            writing.End();
        }
        unpacking = false;
        if (ok)
        {
            Finish(true, 0, string.Empty, durable);
            return;
        }
        if (Interlocked.Decrement(ref retryTimes) >= 1)
        {
            isStopping = false;
            packageManager.MainThreadInvoke(download.Start);
            return;
        }
        Finish(false, code, message ?? string.Empty);
    }

    // Always through the queue, so the end work runs on the main thread in a later drain. The success is told at
    // once; the downloaded flag reaches its file once the package's files are durable.
    private void Finish(bool success, int code, string message, Task? durable = null)
    {
        packageManager.MainThreadDelayInvoke(() =>
        {
            currentDownloadQueue?.OnDownloadCompleted(this);
            var pkg = package;
            if (success && pkg != null)
            {
                try
                {
                    packageManager.OnDownloadSuccess(pkg, durable);
                }
                catch (Exception e)
                {
                    // The package is in place; a flag that failed to write is found again by the file test.
                    DiskErrors.Log(e);
                }
                NotifySuccess();
            }
            else
            {
                foreach (var proxy in proxys)
                {
                    try { proxy.OnFailed(this, code, message); }
                    catch (Exception e) { Debug.LogException(e); }
                }
            }
            NotifyStop();
            isStopping = false;
        });
    }

    private void CopyProgress(DownloadHandler handler)
    {
        Progress = handler.Progress;
        DownloadedLength = handler.DownloadedLength;
    }

    private void NotifyStart() => NotifyEach(static (p, h) => p.OnStart(h));

    private void NotifySuccess() => NotifyEach(static (p, h) => p.OnSuccess(h));

    private void NotifyStop() => NotifyEach(static (p, h) => p.OnStop(h));

    private void NotifyEach(Action<PackageDownloadHandlerProxy, PackageDownloadHandler> call)
    {
        foreach (var proxy in proxys)
        {
            try { call(proxy, this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
