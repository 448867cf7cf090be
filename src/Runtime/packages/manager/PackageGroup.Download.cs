using Engine;

namespace RemotePackage;

// Downloading a group: a run sorts the own packages into present and missing ones, the per-frame tick hands out
// one missing package per frame while fewer than ConcurrentCount download, successes are recorded, failures
// handled by ErrorHandMethod and reported here and to every ancestor, and the group completes once it and every
// sub-group have completed.
public partial class PackageGroup
{
    private static readonly bool isWebGL = Application.platform == RuntimePlatform.WebGLPlayer;

    /// <summary>Starts a run, unless one is running or paused. A run re-examines the cache and recounts.</summary>
    public virtual void Start()
    {
        lock (locker)
        {
            if (downloadState is DownloadState.Paused or DownloadState.Downloading)
                return;
            SetState(DownloadState.Downloading);
            waitDownloadList.Clear();
            waitDownloadMap.Clear();
            // Proxies of an earlier run were stopped with it; they are forgotten, not stopped again.
            downloadingMap.Clear();
            downloadedCount = 0;
            if (StartClearDownloadedList)
            {
                lock (currentGroupLoadedMap)
                    currentGroupLoadedMap.Clear();
            }
            int run = ++version;

            if (downloadInfoList.Count == 0)
            {
                RunStart();
                return;
            }
            if (isWebGL)
            {
                foreach (var package in downloadInfoList)
                {
                    bool loaded;
                    lock (currentGroupLoadedMap)
                        loaded = currentGroupLoadedMap.ContainsKey(package.Path);
                    if (loaded)
                        downloadedCount++;
                    else
                        AddWaiting(package);
                }
                RunStart();
                return;
            }

            var packages = downloadInfoList.ToArray();
            int answers = 0;
            foreach (var package in packages)
            {
                packageManager.IsDownloadedAsync(package, present =>
                {
                    lock (locker)
                    {
                        if (version != run)
                            return;
                        if (present)
                        {
                            downloadedCount++;
                            lock (currentGroupLoadedMap)
                                currentGroupLoadedMap.TryAdd(package.Path, package);
                        }
                        else if (!downloadingMap.ContainsKey(package.Path))
                        {
                            AddWaiting(package);
                        }
                        if (++answers == packages.Length)
                            RunStart();
                    }
                });
            }
        }
    }

    /// <summary>Stops a running or paused run: its downloads and every sub-group. A later start begins a new run.</summary>
    public virtual void Stop()
    {
        lock (locker)
        {
            if (downloadState is not (DownloadState.Paused or DownloadState.Downloading))
                return;
            SetState(DownloadState.Stoped);
            packageManager.RemoveTick(this);
            var proxies = downloadingMap.Values.ToArray();
            for (int i = proxies.Length - 1; i >= 0; i--)
                proxies[i].Stop();
            foreach (var child in children.Values.ToArray())
                child.Stop();
        }
    }

    /// <summary>Pauses a running group: its downloads and every sub-group. Nothing is handed out while paused.</summary>
    public virtual void Pause()
    {
        lock (locker)
        {
            if (downloadState != DownloadState.Downloading)
                return;
            SetState(DownloadState.Paused);
            foreach (var proxy in downloadingMap.Values.ToArray())
                proxy.Pause();
            foreach (var child in children.Values.ToArray())
                child.Pause();
        }
    }

    /// <summary>Resumes a paused group with the same waiting packages; partial downloads continue where they were.</summary>
    public virtual void Resume()
    {
        lock (locker)
        {
            if (downloadState != DownloadState.Paused)
                return;
            SetState(DownloadState.Downloading);
            foreach (var proxy in downloadingMap.Values.ToArray())
                proxy.Resume();
            foreach (var child in children.Values.ToArray())
                child.Resume();
        }
    }

    /// <summary>Stops the group and empties it (and, with <paramref name="clearSubGroups"/>, forgets the sub-groups).</summary>
    public void Clear(bool clearSubGroups)
    {
        Stop();
        foreach (var child in children.Values.ToArray())
        {
            child.Clear(clearSubGroups);
            if (clearSubGroups)
                child.parent = null;
        }
        if (clearSubGroups)
            children.Clear();
        lock (locker)
        {
            downloadInfoList.Clear();
            downloadInfoMap.Clear();
            waitDownloadList.Clear();
            waitDownloadMap.Clear();
            downloadingMap.Clear();
            downloadProgressChanged = false;
            downloadedCount = 0;
            totalLength = 0;
            speedInvoker.Reset();
        }
    }

    /// <summary>Once a frame on the main thread while registered: progress report, completion, one hand-out.</summary>
    public virtual void Tick()
    {
        lock (locker)
        {
            if (downloadProgressChanged)
            {
                downloadProgressChanged = false;
                Invoke(OnProgressChanged);
            }
            if (downloadState == DownloadState.Downloading)
            {
                if (waitDownloadList.Count == 0)
                {
                    if (IsTreeComplete())
                        Complete();
                }
                else if (downloadingMap.Count < ConcurrentCount)
                {
                    HandOutLast();
                }
            }
        }
        speedInvoker.Tick(OnSpeedChanged);
    }

    // ---- reports of the group's downloads (through its proxies) ----

    public virtual void OnStart(PackageDownloadHandler handler)
    {
    }

    public virtual void OnStop(PackageDownloadHandler handler)
    {
    }

    public virtual void OnPause(PackageDownloadHandler handler)
    {
    }

    public virtual void OnResume(PackageDownloadHandler handler)
    {
    }

    /// <summary>Main thread. With <see cref="DownloadFileErrorHandMethod.None"/> the package waits again, behind the others.</summary>
    public virtual void OnFailed(PackageDownloadHandler handler, int errorCode, string message)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (locker)
        {
            string path = handler.Package?.Path ?? string.Empty;
            string url = handler.Url;
            if (ErrorHandMethod == DownloadFileErrorHandMethod.None)
            {
                if (downloadingMap.Remove(path, out var proxy))
                {
                    proxy.Stop();
                    if (handler.Package != null && waitDownloadMap.TryAdd(path, handler.Package))
                        waitDownloadList.Insert(0, handler.Package);
                }
            }
            else
            {
                Stop();
            }
            QueueError(errorCode, message, path, url);
            parent?.OnClildOnFailed(this, handler, errorCode, message);
        }
    }

    /// <summary>Main thread: records the package as complete.</summary>
    public virtual void OnSuccess(PackageDownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var package = handler.Package;
        if (package == null)
            return;
        lock (locker)
        {
            // Counted once, for the download this run handed out; a late or repeated report changes nothing.
            if (!downloadingMap.Remove(package.Path, out var proxy))
                return;
            SimpleObjectPool<PackageDownloadHandlerProxy>.Global.Recycle(proxy);
            downloadedCount++;
            lock (currentGroupLoadedMap)
                currentGroupLoadedMap.TryAdd(package.Path, package);
            downloadProgressChanged = true;
            parent?.OnChildSuccess(handler);
        }
    }

    void IPackageDownloadReceiver.OnProgressChanged(PackageDownloadHandler handler) => OnPackageProgressChanged(handler);

    /// <summary>Any thread: marks progress for the next tick, here and in every ancestor.</summary>
    protected virtual void OnPackageProgressChanged(PackageDownloadHandler handler)
    {
        downloadProgressChanged = true;
        parent?.OnChildProgressChanged();
    }

    /// <summary>Any thread: counts downloaded bytes in the speed of this group and of every ancestor.</summary>
    public virtual void OnReceiveData(PackageDownloadHandler handler, ulong length, bool isCachedData)
    {
        if (isCachedData)
            return;
        speedInvoker.AddLength((long)length);
        parent?.OnChildReceiveData(length, isCachedData);
    }

    // ---- reports from sub-groups ----

    /// <summary>A download failed somewhere below: stop unless the method is None, report, pass it up.</summary>
    public void OnClildOnFailed(PackageGroup group, PackageDownloadHandler handler, int errorCode, string message)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (locker)
        {
            if (ErrorHandMethod != DownloadFileErrorHandMethod.None)
                Stop();
            QueueError(errorCode, message, handler.Package?.Path ?? string.Empty, handler.Url);
            parent?.OnClildOnFailed(group, handler, errorCode, message);
        }
    }

    // Progress, success and speed of a sub-group at any depth reach every ancestor, so that each bar above moves.
    public void OnChildSuccess(PackageDownloadHandler handler)
    {
        downloadProgressChanged = true;
        parent?.OnChildSuccess(handler);
    }

    public void OnChildProgressChanged()
    {
        downloadProgressChanged = true;
        parent?.OnChildProgressChanged();
    }

    public void OnChildReceiveData(ulong length, bool isCachedData)
    {
        if (isCachedData)
            return;
        speedInvoker.AddLength((long)length);
        parent?.OnChildReceiveData(length, isCachedData);
    }

    // ---- the run ----

    private void AddWaiting(PackageInfo package)
    {
        if (waitDownloadMap.TryAdd(package.Path, package))
            waitDownloadList.Add(package);
    }

    /// <summary>After the presence answers: tick, order the waiting packages, start sub-groups, maybe complete.</summary>
    private void RunStart()
    {
        packageManager.AddTick(this);
        speedInvoker.Reset();
        if (SortPriority)
            waitDownloadList.Sort(static (a, b) => a.Priority.CompareTo(b.Priority));
        else
            waitDownloadList.Reverse();
        foreach (var proxy in downloadingMap.Values.ToArray())
            proxy.Start();
        // Sub-groups first: a group with nothing missing of its own completes only when they have.
        foreach (var child in children.Values.ToArray())
            child.Start();
        if (downloadState == DownloadState.Downloading && waitDownloadList.Count == 0 && IsTreeComplete())
            Complete();
    }

    /// <summary>
    /// Nothing of its own waits or downloads and every sub-group has completed. A sub-group whose lists are empty
    /// but which has not yet ticked its completion is not done: completing over it would stop it before it does.
    /// </summary>
    private bool IsTreeComplete()
    {
        if (waitDownloadList.Count != 0 || downloadingMap.Count != 0)
            return false;
        foreach (var child in children.Values)
        {
            if (child.downloadState != DownloadState.Completed)
                return false;
        }
        return true;
    }

    private void HandOutLast()
    {
        var package = waitDownloadList[^1];
        waitDownloadList.RemoveAt(waitDownloadList.Count - 1);
        waitDownloadMap.Remove(package.Path);
        var proxy = SimpleObjectPool<PackageDownloadHandlerProxy>.Global.Spwan();
        proxy.Package = package;
        proxy.ExpectQueue = expectQueue;
        proxy.AddReceiver(this);
        downloadingMap[package.Path] = proxy;
        proxy.Start();
    }

    private void Complete()
    {
        downloadProgressChanged = true;
        Stop();
        SetState(DownloadState.Completed);
        // The ticker is gone: the last progress report goes out here, before the completion.
        downloadProgressChanged = false;
        Invoke(OnProgressChanged);
        try
        {
            OnSpeedChanged?.Invoke(0);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        Invoke(OnCompleted);
    }

    private void SetState(DownloadState state)
    {
        if (downloadState == state)
            return;
        downloadState = state;
        try
        {
            OnStateChanged?.Invoke(state);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void QueueError(int errorCode, string message, string path, string url)
    {
        var onError = OnError;
        if (onError == null)
            return;
        packageManager.MainThreadDelayInvoke(() => onError(errorCode, message, path, url));
    }

    private static void Invoke(Action? action)
    {
        if (action == null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
