using System.Buffers.Binary;
using Engine;

namespace RemotePackage;

// Bundle loading: the package providing a bundle, joined requests, the cache or the network, priority downloads
// of packages not yet cached, the failure and retry path, cancellation.
public partial class PackageManager
{
    internal const string LoadFailedFormat = "请求加载资源失败:{0}\nErroCode:{1}\n{2}";

    internal const string DamagedCacheLine = "缓存的资源包已损坏，已删除并重新下载:";

    // Packages whose cached file was found damaged and deleted in this run.
    private readonly HashSet<string> droppedDamaged = new(StringComparer.Ordinal);

    // Cached package files (full path) found in this run to have the CRC they hold here (the configuration's
    // form): at their download's check or at an open that checked them. They open without the engine reading them
    // whole again; anything that deletes or replaces such a file forgets it first. Pool threads too.
    private readonly Dictionary<string, uint> verifiedThisRun = new(StringComparer.Ordinal);

    /// <summary>Opens a bundle file (the engine's, in place so that tests can see the CRC asked for).</summary>
    internal Func<string, uint, AssetBundleCreateRequest> OpenBundleFileAsync = static (file, crc) => AssetBundle.LoadFromFileAsync(file, crc);

    // Per bundle path, the callbacks of every pending request, in request order.
    private readonly Dictionary<string, List<Action<AssetBundle?>>> loadAbCallbacks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageDownloadHandlerProxy> downloadingAbPacakgeProxy = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DownloadCompleteListener> downloadingAbPackageListener = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageInfo> notReadyAssetLoadingDict = new(StringComparer.Ordinal);

    /// <summary>Whether callbacks are pending for the bundle path.</summary>
    public bool IsLoadPending(string abPath) => loadAbCallbacks.ContainsKey(abPath);

    /// <summary>Packages whose download for a bundle load has started and not yet completed.</summary>
    public IReadOnlyCollection<PackageInfo> NotReadyPackages => notReadyAssetLoadingDict.Values;

    /// <summary>The request of a package being downloaded for loading, or null.</summary>
    public PackageDownloadHandlerProxy? GetLoadingProxy(string packagePath) =>
        downloadingAbPacakgeProxy.TryGetValue(packagePath, out var proxy) ? proxy : null;

    /// <summary>
    /// Loads a bundle from the cache or the network, downloading its package first (with priority) when it is not
    /// cached. False when no configuration is loaded or none of its packages provides the bundle: the callback is
    /// then never called. Otherwise the callback is called once on the main thread with the bundle or null,
    /// unless the request is withdrawn (<see cref="TryCancleLoadAssetBundle"/>) or dropped (<see cref="StopAll"/>).
    /// </summary>
    public bool TryLoadAssetBundle(string abPath, Action<AssetBundle?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(abPath))
            return false;
        var package = config?.GetRemotePackageByABName(abPath);
        if (package == null)
            return false;
        if (loadAbCallbacks.TryGetValue(abPath, out var pending))
        {
            pending.Add(callback);
            return true;
        }
        loadAbCallbacks.Add(abPath, new List<Action<AssetBundle?>>(1) { callback });

        var hook = OnLoadImpl;
        if (!SaveToLocalDisk && hook != null)
        {
            bool answered = false;
            hook(abPath, bundle =>
            {
                if (answered)
                {
                    Debug.LogError("OnLoadImpl answered more than once: " + abPath);
                    return;
                }
                answered = true;
                if (bundle == null)
                    DownloadAssetBundlePackage(package, abPath);
                else
                    TakeAndCall(abPath, bundle);
            });
        }
        else if (IsDownloaded(package))
        {
            LoadAssetBundle(abPath, true, null);
        }
        else
        {
            DownloadAssetBundlePackage(package, abPath);
        }
        return true;
    }

    /// <summary>Completes the pending callbacks of a bundle path: with nothing, with the bundle given, or by loading it.</summary>
    public void LoadAssetBundle(string path, bool downloadSuccess, AssetBundle? assetBundle)
    {
        if (!downloadSuccess)
        {
            TakeAndCall(path, null);
            return;
        }
        if (assetBundle != null)
        {
            TakeAndCall(path, assetBundle);
            return;
        }
        var hook = OnLoadImpl;
        if (hook != null)
        {
            var callbacks = Take(path);
            if (callbacks != null)
                hook(path, bundle => CallEach(path, callbacks, bundle));
            return;
        }
        if (SaveToLocalDisk)
        {
            LoadFromCache(path);
            return;
        }
        LoadFromNetwork(path);
    }

    /// <summary>Downloads a package for a bundle load through the load queue; joins a download already in flight.</summary>
    public void DownloadAssetBundlePackage(PackageInfo package, string abPath)
    {
        ArgumentNullException.ThrowIfNull(package);
        string packagePath = package.Path;
        if (downloadingAbPackageListener.TryGetValue(packagePath, out var inFlight))
        {
            if (!inFlight.WaitLoadAbPathList.Contains(abPath))
                inFlight.WaitLoadAbPathList.Add(abPath);
            return;
        }
        var queues = RequireQueueManager();
        RaiseWaitLoadCount();

        var proxy = SimpleObjectPool<PackageDownloadHandlerProxy>.Global.Spwan();
        proxy.Package = package;
        proxy.ExpectQueue = queues.Policy?.LoadQueue;
        proxy.isLoadRequest = true;
        downloadingAbPacakgeProxy[packagePath] = proxy;

        var listener = SimpleObjectPool<DownloadCompleteListener>.Global.Spwan();
        listener.WaitLoadAbPathList.Add(abPath);
        downloadingAbPackageListener[packagePath] = listener;
        // Reports may come from any thread; the work moves to the main thread's next drain.
        listener.OnSuccess = () =>
        {
            var bundle = proxy.AssetBundle;
            MainThreadDelayInvoke(() => OnLoadDownloadSucceeded(package, proxy, listener, bundle));
        };
        listener.OnFailed = (code, message) =>
            MainThreadDelayInvoke(() => OnLoadDownloadFailed(package, abPath, proxy, listener, code, message));
        proxy.AddReceiver(listener);

        LoadingAssetBundlesListener.Add(proxy);
        foreach (var sampler in loadSampleDic.Values)
            sampler.Add(proxy);

        proxy.Start();
        notReadyAssetLoadingDict[packagePath] = package;
        var notReady = OnLoadNotReadyAsset;
        if (notReady != null)
            notReady(package, proxy.Start);
        else
            proxy.Start();
    }

    /// <summary>Withdraws a bundle path from its package's download; the last path withdrawn stops the download.</summary>
    public void TryCancleLoadAssetBundle(string abPath)
    {
        if (string.IsNullOrEmpty(abPath))
            return;
        var package = GetPackageByPath(abPath);
        if (package == null)
            return;
        string packagePath = package.Path;
        if (downloadingAbPackageListener.TryGetValue(packagePath, out var listener)
            && listener.WaitLoadAbPathList.Remove(abPath)
            && listener.WaitLoadAbPathList.Count == 0
            && downloadingAbPacakgeProxy.TryGetValue(packagePath, out var proxy))
        {
            notReadyAssetLoadingDict.Remove(packagePath);
            downloadingAbPacakgeProxy.Remove(packagePath);
            downloadingAbPackageListener.Remove(packagePath);
            proxy.Stop();
        }
        loadAbCallbacks.Remove(abPath);
    }

    partial void StopBundleLoads()
    {
        loadAbCallbacks.Clear();
        downloadingAbPacakgeProxy.Clear();
        downloadingAbPackageListener.Clear();
        notReadyAssetLoadingDict.Clear();
    }

    partial void ReleaseBundleLoads() => notReadyAssetLoadingDict.Clear();

    private void OnLoadDownloadSucceeded(PackageInfo package, PackageDownloadHandlerProxy proxy,
        DownloadCompleteListener listener, AssetBundle? bundle)
    {
        string packagePath = package.Path;
        // Withdrawn or dropped meanwhile: the proxy and listener may already serve another download.
        if (!IsRegistered(packagePath, proxy, listener))
            return;
        LowerWaitLoadCount();
        var paths = listener.WaitLoadAbPathList.ToArray();
        downloadingAbPacakgeProxy.Remove(packagePath);
        downloadingAbPackageListener.Remove(packagePath);
        SimpleObjectPool<PackageDownloadHandlerProxy>.Global.Recycle(proxy);
        SimpleObjectPool<DownloadCompleteListener>.Global.Recycle(listener);
        foreach (string path in paths)
            LoadAssetBundle(path, true, bundle);
        if (notReadyAssetLoadingDict.Remove(packagePath))
        {
            try
            {
                OnLoadNotReadyAssetCompleted?.Invoke(package);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void OnLoadDownloadFailed(PackageInfo package, string abPath, PackageDownloadHandlerProxy proxy,
        DownloadCompleteListener listener, int code, string message)
    {
        string packagePath = package.Path;
        if (!IsRegistered(packagePath, proxy, listener))
            return;
        LowerWaitLoadCount();
        var hook = OnDownloadABPackageFailed;
        if (hook != null)
        {
            // Registrations and callbacks stay, so a retry that succeeds delivers the bundle.
            hook(packagePath, code, message, () =>
            {
                if (!IsRegistered(packagePath, proxy, listener))
                    return;
                RaiseWaitLoadCount();
                MainThreadDelayInvoke(() =>
                {
                    if (IsRegistered(packagePath, proxy, listener))
                        proxy.Start();
                });
            });
            return;
        }
        Debug.LogError(string.Format(LoadFailedFormat, abPath, code, message));
        var paths = listener.WaitLoadAbPathList.ToArray();
        downloadingAbPacakgeProxy.Remove(packagePath);
        downloadingAbPackageListener.Remove(packagePath);
        notReadyAssetLoadingDict.Remove(packagePath);
        foreach (string path in paths)
            TakeAndCall(path, null);
    }

    private bool IsRegistered(string packagePath, PackageDownloadHandlerProxy proxy, DownloadCompleteListener listener) =>
        downloadingAbPacakgeProxy.TryGetValue(packagePath, out var p) && ReferenceEquals(p, proxy)
        && downloadingAbPackageListener.TryGetValue(packagePath, out var l) && ReferenceEquals(l, listener);

    private void RaiseWaitLoadCount()
    {
        if (waitLoadCount++ == 0)
        {
            // 0 means "nothing pending": a stamp taken in the very first instant must still count as one.
            firstTriggerLoadTime = Math.Max(Time.realtimeSinceStartup, float.Epsilon);
        }
    }

    private void LowerWaitLoadCount()
    {
        if (--waitLoadCount <= 0)
        {
            waitLoadCount = 0;
            firstTriggerLoadTime = 0;
        }
    }

    private void LoadFromCache(string path)
    {
        if (!TryGetDiskPath(path, out string file))
        {
            Debug.LogError("资源路径不安全，已拒绝:" + path);
            TakeAndCall(path, null);
            return;
        }
        var package = GetPackageByPath(path);
        PackedBundleCheck packed = default;
        uint crc;
        if (package is { Packed: true })
        {
            packed = CheckPackedBundle(package, path, file);
            if (packed.Damaged)
            {
                HealPacked(package, path, file);
                return;
            }
            crc = packed.EngineCrc;
        }
        else
        {
            // A package that is one bundle is checked whole as it opens: a cached file damaged since its download
            // would otherwise serve broken assets on every start.
            // One checked already in this run is not read twice.
            crc = package != null && CRCValidate && package.Path == path && !IsVerified(file, package.Crc)
                ? BinaryPrimitives.ReverseEndianness(package.Crc)
                : 0;
        }
        AssetBundleCreateRequest request;
        try
        {
            request = OpenBundleFileAsync(file, crc);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            TakeAndCall(path, null);
            return;
        }
        request.completed += _ =>
        {
            AssetBundle? bundle = null;
            try
            {
                bundle = request.assetBundle;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            if (bundle != null && crc != 0)
                MarkVerified(file, BinaryPrimitives.ReverseEndianness(crc));
            if (bundle == null && loadAbCallbacks.ContainsKey(path))
            {
                if (package is { Packed: true })
                {
                    if (IsPackedBundleDamaged(file, packed.Recorded))
                    {
                        HealPacked(package, path, file);
                        return;
                    }
                }
                else if (crc != 0 && TryDropDamaged(package!, file))
                {
                    // Counted absent now: fetched again, and the waiting callers get the fresh bundle.
                    DownloadAssetBundlePackage(package!, path);
                    return;
                }
            }
            var callbacks = Take(path);
            if (callbacks != null)
                CallEach(path, callbacks, bundle);
        };
    }

    /// <summary>A damaged bundle of a packed package: the package becomes absent and, once per run, the waiting
    /// callers get the bundle of a new download; otherwise they get nothing and the next request downloads it.</summary>
    private void HealPacked(PackageInfo package, string path, string file)
    {
        if (DropDamagedPacked(package, file))
        {
            DownloadAssetBundlePackage(package, path);
            return;
        }
        Debug.LogError(string.Format(LoadFailedFormat, path, DownloadErrorCode.LocalPackageNotExist, DamagedCacheLine + file));
        TakeAndCall(path, null);
    }

    /// <summary>
    /// Deletes a cached package file that fails its CRC, once per package and run (a served file that is itself bad
    /// is not fetched in a loop); false when the file is sound, already dropped once, or cannot be deleted.
    /// </summary>
    private bool TryDropDamaged(PackageInfo package, string file)
    {
        if (droppedDamaged.Contains(package.Path))
            return false;
        try
        {
            bool sound;
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                sound = PackageUtils.StreamCrc(stream) == package.Crc;
            if (sound)
                return false;
            droppedDamaged.Add(package.Path);
            ForgetVerified(file);
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiskErrors.Log(e);
            return false;
        }
        Debug.LogWarning(DamagedCacheLine + file);
        return true;
    }

    /// <summary>Records that the cached package file at <paramref name="file"/> (a full path) has the CRC
    /// <paramref name="crc"/> (the configuration's form).</summary>
    internal void MarkVerified(string file, uint crc)
    {
        lock (verifiedThisRun)
            verifiedThisRun[file] = crc;
    }

    /// <summary>Forgets the check of a cached package file about to be deleted or replaced.</summary>
    internal void ForgetVerified(string file)
    {
        lock (verifiedThisRun)
        {
            verifiedThisRun.Remove(file);
            markersThisRun.Remove(file);
        }
    }

    private void ForgetAllVerified()
    {
        lock (verifiedThisRun)
        {
            verifiedThisRun.Clear();
            markersThisRun.Clear();
        }
    }

    private bool IsVerified(string file, uint crc)
    {
        lock (verifiedThisRun)
            return verifiedThisRun.TryGetValue(file, out uint known) && known == crc;
    }

    private void LoadFromNetwork(string path)
    {
        string url = GetPackageRequestUrl(path);
        void Send()
        {
            var handler = new AssetDownloadHandler();
            // Not offered for a retry: the same root would fail the same way at once.
            if (!TryRequest(url, handler, error =>
            {
                Debug.LogError(string.Format(LoadFailedFormat, path, DownloadErrorCode.NetError, error));
                TakeAndCall(path, null);
            }, out var request))
                return;
            request.SendWebRequest().completed += _ =>
            {
                using (request)
                {
                    if (PackageUtils.IsNetResultError(request))
                    {
                        var failed = OnDownloadABPackageFailed;
                        if (failed != null)
                        {
                            failed(path, DownloadErrorCode.NetError, request.error ?? request.result.ToString(), Send);
                            return;
                        }
                        TakeAndCall(path, null);
                        return;
                    }
                    var callbacks = Take(path);
                    AssetBundle? bundle = null;
                    try
                    {
                        bundle = AssetBundle.LoadFromMemory(handler.data ?? []);
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                    if (callbacks != null)
                        CallEach(path, callbacks, bundle);
                }
            };
        }
        Send();
    }

    /// <summary>Removes and returns the pending callbacks of a path; null when there are none.</summary>
    private List<Action<AssetBundle?>>? Take(string path) => loadAbCallbacks.Remove(path, out var callbacks) ? callbacks : null;

    private void TakeAndCall(string path, AssetBundle? bundle)
    {
        var callbacks = Take(path);
        if (callbacks != null)
            CallEach(path, callbacks, bundle);
    }

    // Each caller is guarded: one that throws is logged and the others still get the bundle.
    private static void CallEach(string path, List<Action<AssetBundle?>> callbacks, AssetBundle? bundle)
    {
        foreach (var callback in callbacks)
        {
            try
            {
                callback(bundle);
            }
            catch (Exception e)
            {
                Debug.LogError("加载资源回调异常:" + path + "\n" + e);
            }
        }
    }
}
