using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>
/// The one entry through which assets, bundles and sprites are loaded by path and bundle references are counted.
/// It forwards to the asset-bundle loader or the built-in resources loader, chosen once at first use from
/// <see cref="IS_BUNDLE"/>. Every load answers through its callback; in bundle mode the callback's path is the bundle
/// name, the key of <see cref="AddRefCount"/> / <see cref="ReduceRefCount"/>. A load adds no reference by itself.
/// </summary>
public partial class ResourceManager : IManageResource
{
    /// <summary>Loader choice, read once at first use: true for asset bundles, false for built-in resources.</summary>
    public static bool IS_BUNDLE;

    /// <summary>Extra real-time wait in seconds before each asynchronous built-in load; 0 or less for none.</summary>
    public static float LOAD_DELAY;

    /// <summary>Turns on the diagnostic lines of the resource loaders.</summary>
    public static bool SHOW_LOG;

    private static ResourceManager? instance;

    private IManageResource mIMgr = null!;
    private bool ReleaseImmediate = true;

    /// <summary>While true, every load request is parked in <see cref="waitingQueue"/> instead of reaching the loader.</summary>
    public bool pausedAndWaiting;

    public readonly WaitingLoadQueue waitingQueue = new();

    /// <summary>Rewrites every load and <see cref="HasFile"/> path; its result is used as it is.</summary>
    public Func<string, string>? GetAssetRawPath;

    protected ResourceManager()
    {
    }

    /// <summary>The one instance, created with its loader at the first call (main thread only).</summary>
    public static ResourceManager Instance
    {
        get
        {
            if (instance == null)
            {
                // Stored before Init, so the loader it creates can already reach the facade.
                instance = new ResourceManager();
                instance.Init();
            }
            return instance;
        }
    }

    /// <summary>Forgets the instance, so that the next use creates a new one over a new engine.</summary>
    internal static void DropInstance() => instance = null;

    /// <summary>No instance, built-in resources, no load delay and no diagnostic lines.</summary>
    internal static void Reset()
    {
        DropInstance();
        IS_BUNDLE = false;
        LOAD_DELAY = 0f;
        SHOW_LOG = false;
    }

    protected void Init()
    {
        FoundationLog.Info(IS_BUNDLE ? "AB Mode" : "Resource Mode");
        if (IS_BUNDLE)
        {
            MonoSingleton<AbManager>.InitSingleton(true);
            mIMgr = MonoSingleton<AbManager>.Instance!;
        }
        else
        {
            MonoSingleton<ResManager>.InitSingleton(true);
            mIMgr = MonoSingleton<ResManager>.Instance!;
        }
    }

    public void SetReleaseImmediate(bool bo) => ReleaseImmediate = bo;

    public bool ReleaseImmdiate() => ReleaseImmediate;

    /// <summary>The active loader when it is the asset-bundle loader, else null.</summary>
    public AbManager? getAbManager() => mIMgr as AbManager;

    public virtual void LoadAssetBundle(string path, LoadAbCb? cb, bool sync)
    {
        var raw = RawPath(path);
        if (SHOW_LOG)
            Debug(string.Format("LoadAssetBundle: sync={0}, path={1}, rawPath={2}, pausedAndWaiting={3}", sync, path, raw, pausedAndWaiting));
        if (pausedAndWaiting)
            waitingQueue.Add(mIMgr.LoadAssetBundle, raw, cb, sync);
        else
            mIMgr.LoadAssetBundle(raw, cb, sync);
    }

    public virtual bool HasFile(string filePath) => mIMgr.HasFile(RawPath(filePath));

    public virtual void LoadObject(string path, LoadCb? cb, bool sync) => LoadObject("LoadObject", path, cb, sync);

    /// <summary>Loads a texture; it is loaded exactly like any other asset.</summary>
    public void LoadTexture(string path, LoadCb? cb, bool sync) => LoadObject("LoadTexture", path, cb, sync);

    public virtual void LoadAllObject(string path, LoadAllCb? cb, bool sync)
    {
        var raw = RawPath(path);
        if (SHOW_LOG)
            Debug(string.Format("LoadAllObject: sync={0}, path={1}, rawPath={2}, pausedAndWaiting={3}", sync, path, raw, pausedAndWaiting));
        if (pausedAndWaiting)
            waitingQueue.Add(mIMgr.LoadAllObject, raw, cb, sync);
        else
            mIMgr.LoadAllObject(raw, cb, sync);
    }

    public virtual void LoadSprite(string path, LoadSpCb? cb, bool sync)
    {
        var raw = RawPath(path);
        if (SHOW_LOG)
            Debug(string.Format("LoadSprite: sync={0}, path={1}, rawPath={2}, pausedAndWaiting={3}", sync, path, raw, pausedAndWaiting));
        if (pausedAndWaiting)
            waitingQueue.Add(mIMgr.LoadSprite, raw, cb, sync);
        else
            mIMgr.LoadSprite(raw, cb, sync);
    }

    public virtual void LoadSprites(string path, LoadAllCb? cb, bool sync)
    {
        var raw = RawPath(path);
        if (SHOW_LOG)
            Debug(string.Format("LoadSprites: sync={0}, path={1}, rawPath={2}, pausedAndWaiting={3}", sync, path, raw, pausedAndWaiting));
        if (pausedAndWaiting)
            waitingQueue.Add(mIMgr.LoadSprites, raw, cb, sync);
        else
            mIMgr.LoadSprites(raw, cb, sync);
    }

    public virtual void AddRefCount(string path, string assetName)
    {
        if (SHOW_LOG)
            FoundationLog.Info("AddRefCount:", path, assetName);
        mIMgr.AddRefCount(path, assetName);
    }

    public virtual void ReduceRefCount(string path, string assetName)
    {
        if (SHOW_LOG)
            FoundationLog.Info("ReduceRefCount:", path, assetName);
        mIMgr.ReduceRefCount(path, assetName);
    }

    public virtual void ReleaseUnusedResources() => mIMgr.ReleaseUnusedResources();

    public virtual void SetAbLoadMaxCount(int count) => mIMgr.SetAbLoadMaxCount(count);

    public virtual void SetAssetLoadMaxCount(int count) => mIMgr.SetAssetLoadMaxCount(count);

    public virtual void Unload(string paths, bool ifReleaseImmediate) => mIMgr.Unload(paths, ifReleaseImmediate);

    public virtual bool IsIdle() => mIMgr.IsIdle();

    /// <summary>True when the object exists and is active in the hierarchy; otherwise logs why and gives false.</summary>
    public static bool CheckGameObject(GameObject? obj)
    {
        if (obj == null)
        {
            Error("gameobject is null");
            return false;
        }
        if (!obj.activeInHierarchy)
        {
            Error("gameobject is inactive: " + obj.name);
            return false;
        }
        return true;
    }

    public static void Debug(string msg)
    {
        if (SHOW_LOG)
            FoundationLog.Debug(msg);
    }

    public static void Info(string msg)
    {
        if (SHOW_LOG)
            FoundationLog.Info(msg);
    }

    public static void Warning(string msg)
    {
        if (SHOW_LOG)
            FoundationLog.Warning(msg);
    }

    public static void Error(string msg) => FoundationLog.Error(msg);

    private string RawPath(string path) => GetAssetRawPath != null ? GetAssetRawPath(path) : path;

    private void LoadObject(string op, string path, LoadCb? cb, bool sync)
    {
        var raw = RawPath(path);
        if (SHOW_LOG)
            Debug(string.Format("{0}: sync={1}, path={2}, rawPath={3}, pausedAndWaiting={4}", op, sync, path, raw, pausedAndWaiting));
        if (pausedAndWaiting)
            waitingQueue.Add(mIMgr.LoadObject, raw, cb, sync);
        else
            mIMgr.LoadObject(raw, cb, sync);
    }
}
