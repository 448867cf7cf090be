using System.Collections;
using Engine;
using VAzir.Collections;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>
/// The built-in resources loader: objects shipped inside the application, by resource path. One record per resource
/// path and one per sprite atlas; at most 20 asynchronous loads run at once and the others wait their turn. No
/// bundles: reference counts only decide how long a record keeps its loaded object. Main thread only.
/// </summary>
public class ResManager : MonoSingleton<ResManager>, IManageResource
{
    private readonly Dictionary<string, ResInfo> mResDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasInfo> mAtlasDict = new(StringComparer.Ordinal);
    private readonly int maxResLoadingCount = 20;
    private int mCurResLoadingCount;
    private readonly VAzirQueue<ResInfo> mResWaitList = new();

    /// <summary>Asynchronous loads running now.</summary>
    public int CurResLoadingCount => mCurResLoadingCount;

    /// <summary>Records waiting for a free slot (skipped when loaded meanwhile).</summary>
    public int WaitingCount => mResWaitList.Count;

    protected override void ResetData()
    {
    }

    protected override void Init()
    {
    }

    protected override void Destroy()
    {
    }

    /// <summary>Built-in resources have no bundles.</summary>
    public void LoadAssetBundle(string path, LoadAbCb? cb, bool sync) =>
        throw new NotImplementedException("ResManager.LoadAssetBundle: built-in resources have no bundles");

    public bool HasFile(string filePath) => true;

    public void LoadObject(string path, LoadCb? cb, bool sync)
    {
        if (string.IsNullOrEmpty(path))
        {
            LoadCallbackInvoker.Invoke(cb, null, path);
            ResourceManager.Error("path:" + path + " not exist");
            return;
        }
        GetResInfo(path, true)!.Load(cb, sync);
    }

    /// <summary>Every object under the resource folder (or of the resource) at <paramref name="path"/>, loaded at once.</summary>
    public void LoadAllObject(string path, LoadAllCb? cb, bool sync)
    {
        if (string.IsNullOrEmpty(path))
        {
            LoadCallbackInvoker.Invoke(cb, null, path);
            ResourceManager.Error("path:" + path + " not exist");
            return;
        }
        EngineObject?[] objects = Resources.LoadAll(path);
        LoadCallbackInvoker.Invoke(cb, objects, path);
    }

    /// <summary>One sprite: the atlas path and the sprite name joined by '/'. The atlas always loads at once.</summary>
    public void LoadSprite(string path, LoadSpCb? cb, bool sync)
    {
        if (string.IsNullOrEmpty(path))
        {
            LoadCallbackInvoker.Invoke(cb, null, path);
            ResourceManager.Error("path:" + path + " not exist");
            return;
        }
        int slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            // Answered once with nothing, as the bundle loader does: a caller waiting for it must not wait for ever.
            ResourceManager.Error(path + " not exist in LoadSprite");
            LoadCallbackInvoker.Invoke(cb, null, path);
            return;
        }
        GetAtlasInfo(path[..slash], true)!.LoadSprite(path[(slash + 1)..], cb);
    }

    public void LoadSprites(string path, LoadAllCb? cb, bool sync)
    {
        if (string.IsNullOrEmpty(path))
        {
            LoadCallbackInvoker.Invoke(cb, null, path);
            ResourceManager.Error("path:" + path + " not exist");
            return;
        }
        GetAtlasInfo(path, true)!.LoadAll(cb);
    }

    public void AddRefCount(string path, string assetName)
    {
        var res = GetResInfo(path, false);
        if (res != null)
        {
            res.AddRefCount();
            return;
        }
        GetAtlasInfo(path, false)?.AddRefCount();
    }

    public void ReduceRefCount(string path, string assetName)
    {
        var res = GetResInfo(path, false);
        if (res != null)
        {
            res.ReduceRefCount();
            return;
        }
        var atlas = GetAtlasInfo(path, false);
        if (atlas != null)
            atlas.ReduceRefCount();
        else
            ResourceManager.Error(path + " not exist");
    }

    public void ReleaseUnusedResources()
    {
    }

    public void SetAbLoadMaxCount(int count)
    {
    }

    public void SetAssetLoadMaxCount(int count)
    {
    }

    public void Unload(string paths, bool ifReleaseImmediate)
    {
    }

    public bool IsIdle() => mCurResLoadingCount <= 0;

    /// <summary>The record of a resource path, created when asked to.</summary>
    public ResInfo? GetResInfo(string? path, bool create)
    {
        if (path == null)
            return null;
        if (!mResDict.TryGetValue(path, out var info) && create)
            mResDict[path] = info = new ResInfo(this, path);
        return info;
    }

    /// <summary>The record of an atlas path, created when asked to.</summary>
    public AtlasInfo? GetAtlasInfo(string? path, bool create)
    {
        if (path == null)
            return null;
        if (!mAtlasDict.TryGetValue(path, out var info) && create)
            mAtlasDict[path] = info = new AtlasInfo(path);
        return info;
    }

    internal void LoadResourceAsync(ResInfo info)
    {
        if (mCurResLoadingCount > maxResLoadingCount)
        {
            FoundationLog.Error("mCurResLoadingCount > maxResLoadingCount");
            return;
        }
        if (mCurResLoadingCount == maxResLoadingCount)
        {
            info.State = LoadState.Waiting;
            mResWaitList.Enqueue(info);
            return;
        }
        mCurResLoadingCount++;
        StartCoroutine(LoadRoutine(info));
    }

    private IEnumerator LoadRoutine(ResInfo info)
    {
        info.State = LoadState.Loading;
        if (ResourceManager.LOAD_DELAY > 0)
            yield return new WaitForSecondsRealtime(ResourceManager.LOAD_DELAY);
        var request = Resources.LoadAsync(info.Path);
        while (!request.isDone)
            yield return null;
        try
        {
            info.OnResourceLoaded(request.asset);
        }
        finally
        {
            OnResourceAsyncLoaded();
        }
    }

    internal void OnResourceAsyncLoaded()
    {
        mCurResLoadingCount--;
        if (mCurResLoadingCount < 0)
            FoundationLog.Error("invalid mCurResLoadingCount: " + mCurResLoadingCount);
    }

    protected override void Update()
    {
        while (mCurResLoadingCount < maxResLoadingCount && mResWaitList.Count > 0)
        {
            var info = mResWaitList.Dequeue();
            // Loaded synchronously while it waited: nothing left to do.
            if (info.State == LoadState.Waiting)
                LoadResourceAsync(info);
        }
    }
}
