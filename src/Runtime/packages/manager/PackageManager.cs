using System.Diagnostics.CodeAnalysis;
using Engine;

namespace RemotePackage;

/// <summary>
/// The one object through which the game reaches remote packages: settings, the loaded configuration, the package
/// groups, the download queues, the local cache and the hooks that adapt it to the host. It lives on the kept scene
/// object "RemoteBundleManager" and belongs to the thread that created it; worker threads come back through
/// <see cref="MainThreadInvoke"/> and <see cref="MainThreadDelayInvoke"/>.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component: the flags file is closed when the manager is destroyed.")]
public partial class PackageManager : MonoBehaviour
{
    /// <summary>The name of the configuration file on the content server and in the cache.</summary>
    public const string CONFIG_NAME = "ABConfig.bytes";

    internal const string MainThreadOnlyMessage = "只能在主线程中调用方法";

    public static string ABS_DIR_NAME = "StreamingAssets";

    /// <summary>The folder of packages on the content server.</summary>
    public static string ABDirectorName = "StreamingAssets";

    private static PackageManager? instance;

    /// <summary>Retries of one package download.</summary>
    public int RetryTimes = 3;

    /// <summary>Seconds one download request may take.</summary>
    public float AsyncDownloadTimeout = 30;

    /// <summary>Resource version on the content server; empty means unversioned.</summary>
    public string Version = string.Empty;

    /// <summary>Local cache folder, without a trailing "/".</summary>
    public string CacheDir = string.Empty;

    /// <summary>Downloaded packages are written to the cache; off, bundles load straight from the network.</summary>
    public bool SaveToLocalDisk = Application.platform != RuntimePlatform.WebGLPlayer;

    /// <summary>Downloads use the engine's web request instead of the HTTP client.</summary>
    public bool UseWWWRequest;

    /// <summary>Resume interrupted downloads where the transport supports it.</summary>
    public bool InterruptRecovery = true;

    /// <summary>Check the CRC-32 of each downloaded package.</summary>
    public bool CRCValidate = true;

    /// <summary>On a version change delete the whole cache instead of comparing configurations.</summary>
    public bool VersionChangeClearAll;

    /// <summary>Unpacker of packed packages; without one every packed package fails with code 120.</summary>
    public IPackagePacker? PackagePacker;

    /// <summary>Seconds of pending bundle-load downloads after which <see cref="LoadABTimeout"/> fires; never by default.</summary>
    public float LoadABTimeoutTime = float.MaxValue;

    /// <summary>Writes a cached copy of a versioned file.</summary>
    public Action<string, byte[]> CustomWriteFileImpl = null!;

    /// <summary>Reads a cached copy of a versioned file; null when there is none.</summary>
    public Func<string, byte[]?> CustomReadFileImpl = null!;

    /// <summary>Opens a cached bundle file; null when there is none.</summary>
    public Func<string, AssetBundle?> CustomReadLocalAssetBundleImpl = null!;

    /// <summary>Takes over bundle loading: answers once with the bundle, or with null to let the manager download it.</summary>
    public Action<string, Action<AssetBundle?>>? OnLoadImpl;

    /// <summary>A download for a bundle load failed (path, code, message, retry); while set, the loads stay pending.</summary>
    public Action<string, int, string, Action>? OnDownloadABPackageFailed;

    /// <summary>Copied onto every package download; called when a request fails after some bytes had arrived.</summary>
    public Action<string>? OnDownloadABPackageTimeout;

    /// <summary>Called just after a download for a bundle load was started, with an action that starts it again.</summary>
    public Action<PackageInfo, Action>? OnLoadNotReadyAsset;

    /// <summary>Called after such a download succeeded and its bundles were handed on.</summary>
    public Action<PackageInfo>? OnLoadNotReadyAssetCompleted;

    /// <summary>Called once when bundle-load downloads have been pending for <see cref="LoadABTimeoutTime"/> seconds.</summary>
    public Action? LoadABTimeout;

    /// <summary>Called on the main thread after the version-change cleanup, before the manager initialises.</summary>
    public Action? OnVersionChanged;

    /// <summary>A settable slot; the manager does not consult it.</summary>
    public Func<string, bool>? CheckDownloadedImpl;

    /// <summary>A settable slot; the manager does not consult it.</summary>
    public Action<string, Action<bool>>? CheckDownloadedAsyncImpl;

    private int mainThreadId;
    private bool initialized;
    private RemoteResConfig? config;
    private bool isConfigInited;
    private readonly Dictionary<string, PackageGroup> groupMap = new(StringComparer.Ordinal);
    private readonly List<ITick> ticks = new();
    private readonly Queue<Action> mainthreadCallback = new();
    // The actions of the drain in progress; main thread only.
    private readonly Queue<Action> drainingCallback = new();
    private bool draining;
    private readonly Dictionary<string, BatchDownloadPackageListener> loadSampleDic = new(StringComparer.Ordinal);
    private DownloadQueueManager? queueManager;
    private BatchDownloadPackageListener? loadingAssetBundlesListener;
    private int speedLimit = SpeedLimiter.Unlimited;

    /// <summary>Pending bundle-load downloads and when their count last rose from 0 (0: none pending, or fired).</summary>
    internal int waitLoadCount;
    internal float firstTriggerLoadTime;

    /// <summary>The manager; created with its kept scene object "RemoteBundleManager" on first use.</summary>
    public static PackageManager Instance
    {
        get
        {
            if (instance == null)
            {
                var holder = new GameObject("RemoteBundleManager");
                DontDestroyOnLoad(holder);
                instance = holder.AddComponent<PackageManager>();
            }
            return instance;
        }
    }

    /// <summary>The loaded configuration, or null.</summary>
    public RemoteResConfig? Config => config;

    public bool IsConfigInited => isConfigInited;

    public bool Initialized => initialized;

    public DownloadQueueManager? QueueManager => queueManager;

    /// <summary>Watches every download a bundle load waits for.</summary>
    public BatchDownloadPackageListener LoadingAssetBundlesListener => loadingAssetBundlesListener!;

    /// <summary>Whether some download queue is downloading; false before <see cref="Initialize"/>.</summary>
    public bool HasFileDownloading => queueManager != null && queueManager.HasFileDownloading;

    /// <summary>The current total download speed of the download scheduler, in bytes per second.</summary>
    public int Speed => DownloadManager.Speed;

    /// <summary>The download scheduler's speed-change report, in bytes per second; assigning replaces its handlers.</summary>
    public Action<int>? OnSpeedChanged
    {
        get => DownloadManager.SpeedChangedHandlers;
        set => DownloadManager.SpeedChangedHandlers = value;
    }

    /// <summary>Total download speed limit in bytes per second; 0 or less means no limit.</summary>
    public int SpeedLimit
    {
        get => queueManager != null ? queueManager.SpeedLimit : speedLimit;
        set
        {
            speedLimit = value;
            if (queueManager != null)
                queueManager.SpeedLimit = value;
        }
    }

    protected override void Awake()
    {
        // The download pump updates before this manager in every frame: a download whose end its drain delivers
        // finishes in this frame's drain here, and the group's next tick hands its slot the next package.
        DownloadManager.EnsurePump();
        instance = this;
        mainThreadId = Environment.CurrentManagedThreadId;
        CacheDir = string.IsNullOrEmpty(CacheDir)
            ? Application.persistentDataPath + "/RemoteBundles"
            : CacheDir.TrimEnd('/');
        RemoteURLRoot = remoteURLRoot.TrimEnd('/');
        loadingAssetBundlesListener = new BatchDownloadPackageListener("LoadingAssetBundles") { autoCompleted = false };
        loadingAssetBundlesListener.Start();
        CustomWriteFileImpl = WriteFileDefault;
        CustomReadFileImpl = ReadFileDefault;
        CustomReadLocalAssetBundleImpl = ReadLocalAssetBundleDefault;
    }

    protected override void Update()
    {
        for (int i = 0; i < ticks.Count; i++)
        {
            try
            {
                ticks[i].Tick();
            }
            catch (Exception e)
            {
                Debug.LogError(e);
            }
        }

        DrainMainThreadQueue();

        if (firstTriggerLoadTime > 0 && Time.realtimeSinceStartup - firstTriggerLoadTime >= LoadABTimeoutTime)
        {
            firstTriggerLoadTime = 0;
            try
            {
                LoadABTimeout?.Invoke();
            }
            catch (Exception e)
            {
                Debug.LogError(e);
            }
        }

        queueManager?.Tick(Time.deltaTime);
    }

    protected override void OnDestroy()
    {
        if (initialized)
        {
            initialized = false;
            Release();
        }
        // Also when never initialised: a flag still waiting for durability must not reopen the file afterwards.
        ShutDownFlags();
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public void AddTick(ITick tick)
    {
        ArgumentNullException.ThrowIfNull(tick);
        ticks.Add(tick);
    }

    public void RemoveTick(ITick tick) => ticks.Remove(tick);

    /// <summary>Runs the action now on the main thread; from any other thread queues it for the next drain.</summary>
    public void MainThreadInvoke(Action action)
    {
        if (Environment.CurrentManagedThreadId == mainThreadId)
        {
            if (action == null)
                return;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogError(e);
            }
            return;
        }
        Enqueue(action);
    }

    /// <summary>Always queues the action, so it runs in a later drain even when called on the main thread.</summary>
    public void MainThreadDelayInvoke(Action action) => Enqueue(action);

    /// <summary>Throws when called off the manager's main thread.</summary>
    /// <exception cref="AccessViolationException">"只能在主线程中调用方法"</exception>
    public void MainThreadGuard()
    {
        if (Environment.CurrentManagedThreadId != mainThreadId)
            throw new AccessViolationException(MainThreadOnlyMessage);
    }

    internal bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Starts the package system from a configuration: its groups, then the download queues. When it
    /// throws, what it registered is taken back and <see cref="Initialized"/> is not set, so it may be called again.</summary>
    public void Initialize(RemoteResConfig config, DownloadPolicy? policy)
    {
        var previous = (config: this.config, isConfigInited, queueManager, groups: groupMap.Keys.ToHashSet(groupMap.Comparer));
        try
        {
            AddGroupFromConfig(config);
            var manager = new DownloadQueueManager { Policy = policy, packageManager = this };
            queueManager = manager;
            manager.SpeedLimiter.Speed = speedLimit;
            manager.Initialize();
        }
        catch
        {
            foreach (string name in groupMap.Keys.Where(name => !previous.groups.Contains(name)).ToArray())
                groupMap.Remove(name);
            (this.config, isConfigInited, queueManager) = (previous.config, previous.isConfigInited, previous.queueManager);
            throw;
        }
        initialized = true;
    }

    /// <summary>Stores the configuration and registers one group per top-level group of it.</summary>
    public void AddGroupFromConfig(RemoteResConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        this.config = config;
        isConfigInited = true;
        foreach (var groupInfo in config.Children)
            AddGroup(new PackageGroup(groupInfo) { SortPriority = true });
    }

    /// <summary>Registers a group by its name; a name already registered throws.</summary>
    public void AddGroup(PackageGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        groupMap.Add(group.Name, group);
    }

    public PackageGroup? GetGroup(string groupName) =>
        groupName != null && groupMap.TryGetValue(groupName, out var group) ? group : null;

    /// <summary>The group at a "/"-separated path: a registered group's name, then its sub-groups' names; or null.</summary>
    public PackageGroup? GetGroupByPath(string groupPath) => FindByPath(groupPath, GetGroup);

    internal static PackageGroup? FindByPath(string? groupPath, Func<string, PackageGroup?> first)
    {
        if (string.IsNullOrEmpty(groupPath))
            return null;
        int slash = groupPath.IndexOf('/');
        if (slash < 0)
            return first(groupPath);
        if (slash == 0 || slash == groupPath.Length - 1)
            return null;
        return first(groupPath[..slash])?.GetGroupByPath(groupPath[(slash + 1)..]);
    }

    public void StartRequest(PackageDownloadHandlerProxy proxy) => RequireQueueManager().StartRequest(proxy);

    public void StopRequest(PackageDownloadHandlerProxy proxy) => RequireQueueManager().StopRequest(proxy);

    public void PauseRequest(PackageDownloadHandlerProxy proxy) => RequireQueueManager().PauseRequest(proxy);

    public void ResumeRequest(PackageDownloadHandlerProxy proxy) => RequireQueueManager().ResumeRequest(proxy);

    public void ChangeResquest(PackageDownloadHandlerProxy proxy) => RequireQueueManager().ChangeResquest(proxy);

    public void PauseAllQueue() => RequireQueueManager().Pause();

    public void ResumeAllQueue() => RequireQueueManager().Resume();

    /// <summary>Stops every group, queue and pending load and empties the main-thread queue.</summary>
    public void StopAll()
    {
        ticks.Clear();
        if (loadingAssetBundlesListener != null)
        {
            loadingAssetBundlesListener.Stop();
            loadingAssetBundlesListener.Clear();
        }
        loadSampleDic.Clear();
        StopBundleLoads();
        foreach (var group in groupMap.Values)
            group.Stop();
        queueManager?.StopAll();
        lock (mainthreadCallback)
            mainthreadCallback.Clear();
        drainingCallback.Clear();
    }

    /// <summary>Releases the queues and closes the downloaded-flags file.</summary>
    public void Release()
    {
        ReleaseBundleLoads();
        loadingAssetBundlesListener?.Stop();
        queueManager?.Release();
        CloseDownloadedFlagStream();
    }

    /// <summary>The sampling listener of that name, made and started on first use; bundle-load downloads join it.</summary>
    public BatchDownloadPackageListener BeginSampleLoadAbs(string name)
    {
        if (loadSampleDic.TryGetValue(name, out var listener))
            return listener;
        listener = new BatchDownloadPackageListener(name) { autoCompleted = true };
        listener.Start();
        loadSampleDic.Add(name, listener);
        return listener;
    }

    public void EndSampleLoadAbs(string name)
    {
        if (loadSampleDic.Remove(name, out var listener))
            listener.Stop();
    }

    /// <summary>Indented text of the whole download state.</summary>
    public string GetDebugInfo()
    {
        var collector = new DebugInfoCollector();
        queueManager?.WriteDebugInfo(collector);
        return collector.ToString();
    }

    /// <summary>The sampling listeners, for bundle loading to add its downloads to.</summary>
    internal IEnumerable<BatchDownloadPackageListener> SampleListeners => loadSampleDic.Values;

    // Bundle loading keeps tables of its own; these clear them with the manager.
    partial void StopBundleLoads();

    partial void ReleaseBundleLoads();

    private DownloadQueueManager RequireQueueManager() =>
        queueManager ?? throw new InvalidOperationException("PackageManager is not initialised: no configuration has been loaded");

    private void Enqueue(Action action)
    {
        // Queued by an action of the running drain: it joins that drain.
        if (draining && IsMainThread)
        {
            drainingCallback.Enqueue(action);
            return;
        }
        lock (mainthreadCallback)
            mainthreadCallback.Enqueue(action);
    }

    // The queue's contents are taken under the lock and run outside it, so a worker that queues meanwhile never
    // waits for the drain (nor deadlocks with an action that waits for it) and its action runs in the next drain.
    private void DrainMainThreadQueue()
    {
        lock (mainthreadCallback)
        {
            if (mainthreadCallback.Count == 0)
                return;
            while (mainthreadCallback.TryDequeue(out var queued))
                drainingCallback.Enqueue(queued);
        }
        draining = true;
        try
        {
            while (drainingCallback.TryDequeue(out var action))
            {
                try
                {
                    action?.Invoke();
                }
                catch (Exception e)
                {
                    Debug.LogError(e);
                }
            }
        }
        finally
        {
            draining = false;
        }
    }
}
