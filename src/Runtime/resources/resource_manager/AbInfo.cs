using Engine;
using VAzir.Collections;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

public delegate void AssetBundleLoadedEvent(AssetBundle? bundle);

public delegate void AssetBundleLoadTimeEvent(string abPath, float time);

public delegate void AssetBundleRefEvent(string abPath, int refCount);

public delegate void AssetBundleLoadingEvent(string path);

/// <summary>
/// The record of one bundle: loads it after all of its dependencies, queues every request made on it, takes assets
/// and sprites out of it, calls the waiting callbacks, counts references (users plus one per loaded dependent
/// bundle) and decides when the bundle may go: at once, or through the loader's recycle bin. Main thread only.
/// </summary>
public partial class AbInfo
{
    /// <summary>Raised when a bundle load ends, with the bundle or null.</summary>
    public static event AssetBundleLoadedEvent? OnAssetBundleLoaded;

    /// <summary>Raised when a bundle load ends, with its duration in seconds of real time.</summary>
    public static event AssetBundleLoadTimeEvent? OnAssetBundleLoadTime;

    /// <summary>Raised whenever an added reference brings a bundle's count to a multiple of 100.</summary>
    public static event AssetBundleRefEvent? OnAssetBundleRef;

    private static readonly Dictionary<int, ABData> abDependCollector = new();

    /// <summary>No observer of the three events, and no sampling.</summary>
    internal static void ResetStatics()
    {
        OnAssetBundleLoaded = null;
        OnAssetBundleLoadTime = null;
        OnAssetBundleRef = null;
        EnableCollect = false;
    }

    private readonly AbManager mAbManager;
    public ABData abData;
    public readonly string Path;
    private readonly string mFilePath;
    private bool mIsSync;
    private AssetBundle? mBundle;
    private readonly Dictionary<string, AssetInfo> mAssetDict = new(StringComparer.Ordinal);
    private int mRefCount;
    private readonly HashSet<AbInfo> mWaitForMe = new();
    private Dictionary<AbInfo, bool>? mAllDependDict;
    private int mUnloadedDependCount;
    private bool isABAsyncLoadCompleted;
    private AssetBundle? asyncLoadAssetBundle;
    private bool mAbRelated;
    private readonly Dictionary<string, VAzirQueue<LoadCb?>> mAssetCbDict = new(StringComparer.Ordinal);
    private readonly VAzirQueue<LoadAllCb?> mAllCbList = new();
    private readonly HashSet<string> mUnloadedAssetDict = new(StringComparer.Ordinal);
    private LoadState mAllState;
    private readonly Dictionary<string, VAzirQueue<LoadSpCb?>> mSpCbDict = new(StringComparer.Ordinal);
    private VAzirQueue<LoadAllCb?>? mSpsCbDict;
    private readonly Dictionary<string, Sprite> mSpriteDict = new(StringComparer.Ordinal);
    private LoadState mSpState;
    private readonly VAzirQueue<LoadAbCb?> mAbCbList = new();
    private float abStartLoadTime;

    // Bumped by Release, so that an answer of a load begun before it is recognised as stale.
    private int mGeneration;

    public AbInfo(AbManager abManager, ABData abData)
    {
        mAbManager = abManager;
        this.abData = abData;
        Path = abData.Name;
        mFilePath = abManager.GetFilePath(Path);
    }

    public LoadState AbState { get; set; }

    public int RefCount => mRefCount;

    /// <summary>The loaded bundle, or null.</summary>
    public AssetBundle? Bundle => mBundle;

    /// <summary>Where the bundle's file was found when the record was made.</summary>
    public string FilePath => mFilePath;

    public void Load(LoadAbCb? cb, bool sync)
    {
        CallbackQueues<LoadAbCb>.Enqueue(mAbCbList, cb);
        Request(sync);
    }

    public void LoadAsset(AssetData assetData, LoadCb? cb, bool sync)
    {
        var name = assetData.LoadPath;
        if (!mAssetCbDict.TryGetValue(name, out var queue))
            mAssetCbDict[name] = queue = CallbackQueues<LoadCb>.Rent();
        CallbackQueues<LoadCb>.Enqueue(queue, cb);
        GetOrCreateAssetInfo(name).IsSync = sync;
        Request(sync);
    }

    public void LoadAll(LoadAllCb? cb, bool sync)
    {
        mAllCbList.Enqueue(cb);
        Request(sync);
    }

    public void LoadSprite(string spName, LoadSpCb? cb, bool sync)
    {
        if (!mSpCbDict.TryGetValue(spName, out var queue))
            mSpCbDict[spName] = queue = new VAzirQueue<LoadSpCb?>();
        queue.Enqueue(cb);
        Request(sync);
    }

    public void LoadSprites(LoadAllCb? cb, bool sync)
    {
        (mSpsCbDict ??= new VAzirQueue<LoadAllCb?>()).Enqueue(cb);
        Request(sync);
    }

    private void Request(bool sync)
    {
        mIsSync |= sync;
        InitDependency(sync);
        LoadAb();
    }

    private void InitDependency(bool sync)
    {
        if (mAllDependDict != null)
            return;
        mAllDependDict = new Dictionary<AbInfo, bool>();
        mUnloadedDependCount = 0;
        abDependCollector.Clear();
        Collect(abData.DependIndexs);
        // Loading a dependency can dispatch callbacks that start other requests, which reuse the shared collector.
        var collected = abDependCollector.Count == 0 ? Array.Empty<ABData>() : abDependCollector.Values.ToArray();
        abDependCollector.Clear();
        foreach (var data in collected)
        {
            // A manifest whose dependencies lead back here is broken; waiting on ourselves would never end.
            if (data.Name == Path)
                continue;
            var dep = mAbManager.GetAbInfo(data, true)!;
            dep.mIsSync |= sync;
            dep.LoadAb();
            AddDependency(dep);
        }
    }

    private void Collect(int[]? dependIndexs)
    {
        if (dependIndexs == null)
            return;
        var manifest = mAbManager.manifest!;
        foreach (int index in dependIndexs)
        {
            if (abDependCollector.ContainsKey(index))
                continue;
            var data = manifest.GetABInfoByIndex(index);
            abDependCollector.Add(index, data);
            Collect(data.DependIndexs);
        }
    }

    private void AddDependency(AbInfo depInfo)
    {
        var deps = mAllDependDict!;
        if (deps.ContainsKey(depInfo))
        {
            FoundationLog.Error(string.Format("[{0}] already has dependency: {1}", Path, depInfo.Path));
            return;
        }
        if (depInfo.AbState is LoadState.Loaded or LoadState.Dispatch)
        {
            deps.Add(depInfo, true);
            depInfo.AddRefCount(Path);
            ReportMissingDependency(depInfo);
        }
        else
        {
            deps.Add(depInfo, false);
            depInfo.mWaitForMe.Add(this);
            mUnloadedDependCount++;
        }
    }

    private void LoadAb()
    {
        switch (LoadRequest.For(AbState, mIsSync))
        {
            case LoadRequest.Step.LoadSync:
                LoadSync();
                break;
            case LoadRequest.Step.LoadAsync:
                mAbManager.LoadAbAsync(this);
                break;
            case LoadRequest.Step.Callbacks:
                TestAllAbsLoaded();
                break;
            case LoadRequest.Step.Invalid:
                FoundationLog.Error(string.Format("[{0}] invalid state: {1}", Path, AbState));
                break;
        }
    }

    private void LoadSync()
    {
        AbState = LoadState.Loading;
        abStartLoadTime = Time.realtimeSinceStartup;
        var hook = AbManager.LoadImpl;
        if (hook == null)
        {
            FinishSync(AssetBundle.LoadFromFile(mFilePath));
            return;
        }
        int generation = mGeneration;
        bool answered = false;
        hook(Path, true, ab =>
        {
            if (!AcceptAnswer(ref answered, generation, ab))
                return;
            FinishSync(ab ?? AssetBundle.LoadFromFile(mFilePath));
        });
    }

    private void FinishSync(AssetBundle? ab)
    {
        RaiseLoadTime();
        OnAbLoaded(ab);
    }

    /// <summary>Starts the asynchronous bundle load; the loader polls <see cref="LoadAssetBundleFinish"/> every frame.</summary>
    public AbInfo LoadAssetBundleAsync()
    {
        abStartLoadTime = Time.realtimeSinceStartup;
        AbState = LoadState.Loading;
        var hook = AbManager.LoadImpl;
        if (hook == null)
        {
            LoadFileAsync();
            return this;
        }
        int generation = mGeneration;
        bool answered = false;
        hook(Path, false, ab =>
        {
            if (!AcceptAnswer(ref answered, generation, ab))
                return;
            if (ab != null)
                CompleteAsync(ab);
            else
                LoadFileAsync();
        });
        return this;
    }

    private void LoadFileAsync()
    {
        int generation = mGeneration;
        var request = AssetBundle.LoadFromFileAsync(mFilePath);
        request.completed += _ =>
        {
            if (generation == mGeneration)
                CompleteAsync(request.assetBundle);
            else
                request.assetBundle?.Unload(true);
        };
    }

    private void CompleteAsync(AssetBundle? ab)
    {
        asyncLoadAssetBundle = ab;
        isABAsyncLoadCompleted = true;
    }

    // A load hook must answer once; a second answer, or one for a load the record has since given up, is refused.
    private bool AcceptAnswer(ref bool answered, int generation, AssetBundle? ab)
    {
        if (answered)
        {
            FoundationLog.Error(string.Format("[{0}] load hook answered more than once", Path));
            return false;
        }
        answered = true;
        if (generation == mGeneration)
            return true;
        if (ab != null && !ReferenceEquals(ab, mBundle))
            ab.Unload(true);
        return false;
    }

    /// <summary>Per-frame poll of the asynchronous bundle load: true once it has ended and been handled.</summary>
    public bool LoadAssetBundleFinish()
    {
        if (!isABAsyncLoadCompleted)
            return false;
        var ab = asyncLoadAssetBundle;
        // Cleared first: the dispatch below may release this record and begin a new load of it.
        asyncLoadAssetBundle = null;
        isABAsyncLoadCompleted = false;
        try
        {
            RaiseLoadTime();
            OnAbLoaded(ab);
        }
        finally
        {
            // Counted as loading until its callbacks have run, so the loader is not idle while they run.
            mAbManager.OnAbAsyncLoaded();
        }
        return true;
    }

    private void RaiseLoadTime()
    {
        var handler = OnAssetBundleLoadTime;
        if (handler == null)
            return;
        try { handler(Path, Time.realtimeSinceStartup - abStartLoadTime); }
        catch (Exception e) { FoundationLog.Error(e, "OnAssetBundleLoadTime", Path); }
    }

    private void OnAbLoaded(AssetBundle? ab)
    {
        if (ab == null)
            FoundationLog.Error(string.Format("ab:[{0}] load failed", Path));
        if (AbState != LoadState.Loading)
        {
            FoundationLog.Error(string.Format("[{0}] not in loading state: {1}", Path, AbState));
            // Nobody will own a bundle delivered here; keeping it open would block its file for good.
            if (ab != null && !ReferenceEquals(ab, mBundle))
                ab.Unload(true);
            return;
        }
        var loaded = OnAssetBundleLoaded;
        if (loaded != null)
        {
            try { loaded(ab); }
            catch (Exception e) { FoundationLog.Error(e, "OnAssetBundleLoaded", Path); }
        }
        mBundle = ab;
        AbState = LoadState.Loaded;
        if (ResourceManager.SHOW_LOG)
            FoundationLog.Warning(string.Format("[{0}] Loaded", Path));
        if (EnableCollect && ab != null)
            Sample(ab);
        if (mWaitForMe.Count > 0)
        {
            var waiters = mWaitForMe.ToArray();
            mWaitForMe.Clear();
            foreach (var waiter in waiters)
                waiter.OnDependLoaded(this);
        }
        TestAllAbsLoaded();
    }

    private void OnDependLoaded(AbInfo depInfo)
    {
        if (mAllDependDict == null || !mAllDependDict.TryGetValue(depInfo, out bool counted))
        {
            FoundationLog.Error(string.Format("[{0}] doesn't have dependency: {1}", Path, depInfo.Path));
            return;
        }
        if (counted)
        {
            FoundationLog.Error(string.Format("[{0}] dependency already loaded: {1}", Path, depInfo.Path));
            return;
        }
        if (mUnloadedDependCount <= 0)
        {
            FoundationLog.Error(string.Format("[{0}] invalid unloadedDependCount: {1}", Path, mUnloadedDependCount));
            return;
        }
        mAllDependDict[depInfo] = true;
        depInfo.AddRefCount(Path);
        ReportMissingDependency(depInfo);
        mUnloadedDependCount--;
        TestAllAbsLoaded();
    }

    // The bundle's callers still get it, as without a dependency before; what they load from it may lack the
    // dependency's assets, and this line names the bundle they asked for.
    private void ReportMissingDependency(AbInfo depInfo)
    {
        if (depInfo.mBundle == null)
            FoundationLog.Error(string.Format("[{0}] loaded without its dependency: {1}", Path, depInfo.Path));
    }

    /// <summary>Dispatches every waiting request once the bundle and all of its dependencies are loaded.</summary>
    private void TestAllAbsLoaded()
    {
        if (!mAbRelated)
        {
            if (AbState != LoadState.Loaded || mAllDependDict == null)
            {
                mAbRelated = false;
                return;
            }
            mAbRelated = mUnloadedDependCount == 0;
            if (!mAbRelated)
                return;
        }
        if (AbState != LoadState.Loaded)
            return;

        AbState = LoadState.Dispatch;
        while (mAbCbList.Count > 0)
            LoadCallbackInvoker.Invoke(CallbackQueues<LoadAbCb>.Dequeue(mAbCbList), mBundle, Path);
        AbState = LoadState.Loaded;

        if (mAllCbList.Count > 0)
            LoadAll();
        if (mSpCbDict.Count > 0 || mSpsCbDict is { Count: > 0 })
            LoadAllSprites();
        if (mAssetCbDict.Count > 0)
            DispatchAssets();
    }

    public void AddRefCount(string assetName)
    {
        mRefCount++;
        if (ResourceManager.SHOW_LOG)
            FoundationLog.Info(string.Format("[{0}]({2}) ++ to {1}", Path, mRefCount, assetName));
        if (mRefCount % 100 == 0)
        {
            var handler = OnAssetBundleRef;
            if (handler != null)
            {
                try { handler(Path, mRefCount); }
                catch (Exception e) { FoundationLog.Error(e, "OnAssetBundleRef", Path); }
            }
        }
    }

    public void ReduceRefCount(string assetName)
    {
        if (mRefCount <= 0)
        {
            FoundationLog.Error(string.Format("[{0}] invalid refCount: {1}", Path, mRefCount - 1));
            return;
        }
        mRefCount--;
        if (ResourceManager.SHOW_LOG)
            FoundationLog.Info(string.Format("[{0}]({2})-- to {1}", Path, mRefCount, assetName));
        if (mRefCount == 0)
            TryRelease(false);
    }

    public void ClearRefCount(bool ifReleaseImmediate)
    {
        mRefCount = 0;
        TryRelease(ifReleaseImmediate);
    }

    /// <summary>
    /// True while anything still needs the bundle: a waiting callback, a waiting dependent, a reference, or a load or
    /// dispatch in progress (releasing under either would lose the bundle it is about to hand out).
    /// </summary>
    internal bool InUse =>
        mRefCount != 0 || mWaitForMe.Count > 0 || AbState is LoadState.Loading or LoadState.Dispatch ||
        mAbCbList.Count > 0 || mAllCbList.Count > 0 || mAssetCbDict.Count > 0 || mSpCbDict.Count > 0 ||
        mSpsCbDict is { Count: > 0 };

    /// <summary>Unloads the bundle at once when allowed, else puts it into the recycle bin; keeps it while in use.</summary>
    public void TryRelease(bool bImmediate)
    {
        if (InUse)
            return;
        if (bImmediate && ResourceManager.Instance.ReleaseImmdiate())
        {
            Release();
            return;
        }
        mAbManager.AddToRecycleBin(Path);
        if (ResourceManager.SHOW_LOG)
            FoundationLog.Info(string.Format("[{0}] add to dustbin", Path));
    }

    /// <summary>Unloads the bundle with all its objects and returns the record to its first state; it can load again.</summary>
    public void Release()
    {
        mGeneration++;
        var bundle = mBundle;
        mBundle = null;
        bundle?.Unload(true);
        AbState = LoadState.Unloaded;
        mIsSync = false;
        isABAsyncLoadCompleted = false;
        asyncLoadAssetBundle = null;
        foreach (var asset in mAssetDict.Values)
            asset.Release();
        mRefCount = 0;
        mWaitForMe.Clear();
        var deps = mAllDependDict;
        mAllDependDict = null;
        mAbRelated = false;
        mUnloadedDependCount = 0;
        foreach (var queue in mAssetCbDict.Values)
            CallbackQueues<LoadCb>.Return(queue);
        mAssetCbDict.Clear();
        mAllCbList.Clear();
        mSpCbDict.Clear();
        mSpsCbDict?.Clear();
        while (mAbCbList.Count > 0)
            CallbackQueues<LoadAbCb>.Dequeue(mAbCbList);
        mUnloadedAssetDict.Clear();
        mAllState = LoadState.Unloaded;
        mSpState = LoadState.Unloaded;
        mSpriteDict.Clear();
        if (deps != null)
        {
            foreach (var (dep, counted) in deps)
            {
                if (counted)
                    dep.ReduceRefCount(Path);
                else
                    dep.mWaitForMe.Remove(this);
            }
        }
        if (ResourceManager.SHOW_LOG)
            FoundationLog.Warning(string.Format("[{0}] released", Path));
    }

    /// <summary>The asset records by the name each was asked for under; a release resets them, it does not drop them.</summary>
    internal IReadOnlyDictionary<string, AssetInfo> AssetRecords => mAssetDict;

    private AssetInfo GetOrCreateAssetInfo(string name)
    {
        if (!mAssetDict.TryGetValue(name, out var info))
            mAssetDict[name] = info = new AssetInfo(Path, name);
        return info;
    }
}
