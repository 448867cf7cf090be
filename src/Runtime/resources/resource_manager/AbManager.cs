using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>
/// The bundle-mode loader: reads the manifest at creation, keeps one <see cref="AbInfo"/> per bundle ever requested,
/// turns facade requests into manifest lookups and record requests, polls asynchronous bundle and asset loads every
/// frame and runs the recycle bin that unloads bundles nobody references any more. Main thread only.
/// </summary>
public partial class AbManager : MonoSingleton<AbManager>, IManageResource
{
    private static string resroot = string.Empty;

    private const string DefaultAbFolder = "StreamingResources", DefaultManifestName = "database";

    /// <summary>Folder of bundles under every root.</summary>
    public static string AB_FOLDER = DefaultAbFolder;

    /// <summary>Name of the manifest bundle.</summary>
    public static string MANIFEST_NAME = DefaultManifestName;

    /// <summary>Hotfix location of a bundle; used only when a file exists there.</summary>
    public static Func<string, string>? GetFileHotfixPath;

    /// <summary>Supplier of the manifest bundle: called with its name and a continuation to call once, with the bundle or null.</summary>
    public static Action<string, Action<AssetBundle?>>? LoadManifaestImpl;

    /// <summary>
    /// Supplier of every other bundle: called with the bundle name, the sync flag and a continuation to call exactly
    /// once, with the bundle or with null (the record then loads its local file), at once or later on the main thread.
    /// </summary>
    public static Action<string, bool, Action<AssetBundle?>>? LoadImpl;

    /// <summary>Android only: the location of a bundle in an asset pack of the install, or empty.</summary>
    public static Func<string, string?>? GetFileAABPath;

    /// <summary>Slot for the game code; never raised here.</summary>
    public static Action? InitCompleted;

    internal ABManifest? manifest;
    private readonly Dictionary<string, AbInfo> mAbDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> mAbRecycleBin = new(StringComparer.Ordinal);
    private readonly float recycleLife = 2.333f;
    private readonly float checkLifeInterval = 1.0f;
    private float mCheckElapsed;
    private float mLastCheckTime;
    private int maxAbLoadingCount = 20;
    private int mCurAbLoadingCount;
    private int maxAssetLoadingCount = 10;
    private int mCurAssetLoadingCount;
    private readonly LinkedList<AssetInfo> currentLoadingAssetInfo = new();
    private readonly LinkedList<AbInfo> currentLoadingAbInfoList = new();
    private readonly List<string> mExpired = new();

    /// <summary>Root folder of hotfix bundles; a non-empty value always ends with "/".</summary>
    public static string RESROOT
    {
        get => resroot;
        set
        {
            FoundationLog.Info("AbManager.RESROOT set :" + value);
            resroot = !string.IsNullOrEmpty(value) && !value.EndsWith('/') ? value + "/" : value;
        }
    }

    /// <summary>The shipped folder and manifest names, no hooks and no hotfix root.</summary>
    internal static void ResetStatics()
    {
        AB_FOLDER = DefaultAbFolder;
        MANIFEST_NAME = DefaultManifestName;
        GetFileHotfixPath = null;
        LoadManifaestImpl = null;
        LoadImpl = null;
        GetFileAABPath = null;
        InitCompleted = null;
        resroot = string.Empty;
    }

    /// <summary>All bundle records by bundle name.</summary>
    public IReadOnlyDictionary<string, AbInfo> AbDict => mAbDict;

    /// <summary>The loaded manifest.</summary>
    public ABManifest? Manifest => manifest;

    public int MaxAbLoadingCount => maxAbLoadingCount;

    public int MaxAssetLoadingCount => maxAssetLoadingCount;

    /// <summary>The loader's clock: unscaled seconds counted while immediate release is on.</summary>
    public float CheckElapsed => mCheckElapsed;

    /// <summary>Bundles waiting in the recycle bin, with their expiry on the loader's clock.</summary>
    public IReadOnlyDictionary<string, float> RecycleBin => mAbRecycleBin;

    protected override void ResetData()
    {
    }

    protected override void Destroy()
    {
    }

    protected override void Init()
    {
        if (manifest != null)
            return;
        var typeName = GetType().FullName;
        if (FoundationLog.IsInfo())
            FoundationLog.Info(typeName + ", Init");
        Application.backgroundLoadingPriority = Engine.ThreadPriority.High;
        var shippedPath = ShippedPath(MANIFEST_NAME);
        var hook = LoadManifaestImpl;
        if (hook != null)
        {
            bool answered = false;
            hook(MANIFEST_NAME, b =>
            {
                if (answered)
                {
                    FoundationLog.Error(typeName + ", Init, manifest hook answered more than once");
                    return;
                }
                answered = true;
                OnManifestBundle(b, shippedPath);
            });
            return;
        }
        // Loaded without a file test: a shipped location inside a package is no plain file.
        OnManifestBundle(AssetBundle.LoadFromFile(shippedPath), shippedPath);
    }

    private void OnManifestBundle(AssetBundle? b, string shippedPath)
    {
        var typeName = GetType().FullName;
        if (FoundationLog.IsInfo())
            FoundationLog.Info(typeName + ", Init, Load Original AssetBundle:" + shippedPath);
        var hotfixPath = HotfixPath(MANIFEST_NAME);
        bool hotfix = hotfixPath != null && File.Exists(hotfixPath);
        if (FoundationLog.IsInfo())
            FoundationLog.Info(string.Format("{0}, {1} Hotfix AssetBundle:{2}", typeName, hotfix, hotfixPath));
        ABManifest? loaded;
        if (hotfix)
        {
            b?.Unload(true);
            var hb = AssetBundle.LoadFromFile(hotfixPath!);
            loaded = hb?.LoadAsset<ABManifest>("abdatabase");
            hb?.Unload(false);
            if (FoundationLog.IsInfo())
                FoundationLog.Info(typeName + ", Init, Load Hotfix AssetBundle:" + hotfixPath);
        }
        else
        {
            loaded = b?.LoadAsset<ABManifest>("abdatabase");
            b?.Unload(false);
        }
        if (loaded == null)
        {
            // Without a manifest every lookup fails and answers its callback with nothing.
            FoundationLog.Error(typeName + ", Init, no manifest \"abdatabase\" in bundle \"" + MANIFEST_NAME + "\"");
            loaded = ScriptableObject.CreateInstance<ABManifest>();
        }
        manifest = loaded;
        manifest.Initialize();
    }

    /// <summary>Where the bundle's file is: a hotfix copy when one exists, an Android asset pack, else the shipped assets.</summary>
    public string GetFilePath(string path)
    {
        var hotfix = HotfixPath(path);
        if (hotfix != null && File.Exists(hotfix))
            return hotfix;
        if (Application.platform == RuntimePlatform.Android && GetFileAABPath != null)
        {
            var aab = GetFileAABPath(path);
            if (!string.IsNullOrEmpty(aab))
                return aab;
        }
        return ShippedPath(path);
    }

    private static string? HotfixPath(string name)
    {
        if (resroot == null)
            return null;
        return GetFileHotfixPath != null ? GetFileHotfixPath(name) : resroot + AB_FOLDER + "/" + name;
    }

    private static string ShippedPath(string name) =>
        Application.platform == RuntimePlatform.Android
            ? string.Format("jar:file://{0}!assets/{1}/{2}", Application.dataPath, AB_FOLDER, name)
            : string.Format("{0}/{1}/{2}", Application.streamingAssetsPath, AB_FOLDER, name);

    /// <summary>The name of the bundle holding the asset, or null.</summary>
    public string? GetAbName(string assetPath)
    {
        var asset = manifest?.GetAssetData(assetPath);
        return asset == null ? null : manifest!.GetABInfoByIndex(asset.ABIndex).Name;
    }

    internal AbInfo? GetAbInfo(ABData abData, bool create)
    {
        if (mAbDict.TryGetValue(abData.Name, out var info))
            return info;
        if (!create)
        {
            FoundationLog.Error(abData.Name + "(AB) not exist");
            return null;
        }
        info = new AbInfo(this, abData);
        mAbDict.Add(abData.Name, info);
        return info;
    }

    private bool IsErrorPack(string path, string loadPath)
    {
        if (manifest?.GetABInfo(path) != null)
            return false;
        FoundationLog.Error("Asset not exist:" + loadPath + "\nABPath:" + path);
        return true;
    }

    public void LoadAssetBundle(string path, LoadAbCb? cb, bool sync)
    {
        if (IsErrorPack(path, path))
        {
            FoundationLog.Warning("IsErrorPack , pack=" + path);
            LoadCallbackInvoker.Invoke(cb, null, path);
            return;
        }
        GetAbInfo(manifest!.GetABInfo(path)!, true)!.Load(cb, sync);
    }

    public bool HasFile(string filePath) => manifest?.GetAssetData(filePath) != null;

    public void LoadObject(string path, LoadCb? cb, bool sync)
    {
        var asset = manifest?.GetAssetData(path);
        if (asset == null)
        {
            FoundationLog.Error("Can't find asset:" + path);
            LoadCallbackInvoker.Invoke(cb, null, path);
            return;
        }
        GetAbInfo(manifest!.GetABInfoByIndex(asset.ABIndex), true)!.LoadAsset(asset, cb, sync);
    }

    public void LoadAllObject(string path, LoadAllCb? cb, bool sync)
    {
        var ab = manifest?.GetABInfoByOriginName(path);
        if (ab == null)
        {
            FoundationLog.Error("Can't find ab:" + path);
            LoadCallbackInvoker.Invoke(cb, null, path);
            return;
        }
        GetAbInfo(ab, true)!.LoadAll(cb, sync);
    }

    public void LoadSprite(string path, LoadSpCb? cb, bool sync)
    {
        int slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            FoundationLog.Error(path + " not exist in LoadSprite");
            LoadCallbackInvoker.Invoke(cb, null, path);
            return;
        }
        var asset = manifest?.GetAssetData(path.Substring(0, slash));
        if (asset == null)
        {
            FoundationLog.Error("Can't find asset:" + path);
            LoadCallbackInvoker.Invoke(cb, null, path);
            return;
        }
        var spriteName = path.Substring(slash + 1).ToLowerInvariant();
        GetAbInfo(manifest!.GetABInfoByIndex(asset.ABIndex), true)!.LoadSprite(spriteName, cb, sync);
    }

    public void LoadSprites(string path, LoadAllCb? cb, bool sync)
    {
        var asset = manifest?.GetAssetData(path);
        if (asset == null)
        {
            FoundationLog.Error("Can't find asset:" + path);
            LoadCallbackInvoker.Invoke(cb, null, path);
            return;
        }
        GetAbInfo(manifest!.GetABInfoByIndex(asset.ABIndex), true)!.LoadSprites(cb, sync);
    }

    public void AddRefCount(string path, string assetName)
    {
        if (mAbDict.TryGetValue(path, out var info))
            info.AddRefCount(assetName);
        else
            FoundationLog.Warning("AddRefCount error, path=" + path + ", assetName=" + assetName);
    }

    public void ReduceRefCount(string path, string assetName)
    {
        if (mAbDict.TryGetValue(path, out var info))
            info.ReduceRefCount(assetName);
        else
            FoundationLog.Warning("ReduceRefCount error, path=" + path + ", assetName=" + assetName);
    }

    public void SetAbLoadMaxCount(int count) => maxAbLoadingCount = count < 0 ? 20 : count;

    public void SetAssetLoadMaxCount(int count) => maxAssetLoadingCount = count < 0 ? 10 : count;

    public bool IsIdle() => mCurAbLoadingCount <= 0 && mCurAssetLoadingCount <= 0;

    internal void LoadAbAsync(AbInfo info)
    {
        mCurAbLoadingCount++;
        currentLoadingAbInfoList.AddLast(info.LoadAssetBundleAsync());
    }

    internal void OnAbAsyncLoaded()
    {
        mCurAbLoadingCount--;
        if (mCurAbLoadingCount < 0)
            FoundationLog.Error("invalid curABLoadingCount: " + mCurAbLoadingCount);
    }

    internal void LoadAssetAsync(AssetInfo info)
    {
        mCurAssetLoadingCount++;
        currentLoadingAssetInfo.AddLast(mAbDict[info.BundleName].LoadAssetAsyncByUpdate(info));
    }

    internal void OnAssetAsyncLoaded()
    {
        mCurAssetLoadingCount--;
        if (mCurAssetLoadingCount < 0)
            FoundationLog.Error("invalid curAssetLoadingCount: " + mCurAssetLoadingCount);
    }

    /// <summary>Enters a bundle into the recycle bin; one already there keeps its expiry.</summary>
    public void AddToRecycleBin(string s) => mAbRecycleBin.TryAdd(s, mCheckElapsed + recycleLife);

    /// <summary>Tries to release every bundle of the bin, then empties it.</summary>
    public void ClearRecycleBin()
    {
        if (mAbRecycleBin.Count == 0)
            return;
        var names = mAbRecycleBin.Keys.ToArray();
        foreach (var name in names)
        {
            if (mAbDict.TryGetValue(name, out var info))
                info.TryRelease(true);
        }
        mAbRecycleBin.Clear();
    }

    protected override void Update()
    {
        PollBundles();
        PollAssets();
        if (!ResourceManager.Instance.ReleaseImmdiate())
            return;
        mCheckElapsed += Time.unscaledDeltaTime;
        if (mCheckElapsed - mLastCheckTime < checkLifeInterval)
            return;
        mLastCheckTime = mCheckElapsed;
        foreach (var (name, expiry) in mAbRecycleBin)
        {
            if (expiry <= mCheckElapsed)
                mExpired.Add(name);
        }
        foreach (var name in mExpired)
        {
            mAbRecycleBin.Remove(name);
            if (mAbDict.TryGetValue(name, out var info))
                info.TryRelease(true);
        }
        mExpired.Clear();
    }

    private void PollBundles()
    {
        var node = currentLoadingAbInfoList.First;
        while (node != null)
        {
            bool done = node.Value.LoadAssetBundleFinish();
            var next = node.Next;
            if (done)
                currentLoadingAbInfoList.Remove(node);
            node = next;
        }
    }

    private void PollAssets()
    {
        var node = currentLoadingAssetInfo.First;
        while (node != null)
        {
            var info = node.Value;
            if (!info.LoadAssetSynceNewFinish())
            {
                node = node.Next;
                continue;
            }
            var next = node.Next;
            currentLoadingAssetInfo.Remove(node);
            OnAssetAsyncLoaded();
            if (mAbDict.TryGetValue(info.BundleName, out var record))
                record.ComplateLoadAsset(info);
            else
                FoundationLog.Error(info.BundleName + "(AB) not exist");
            node = next;
        }
    }
}
