using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>
/// One built-in sprite atlas: its sprites by exact name while callbacks wait or references are held. Atlases always
/// load at once.
/// </summary>
public class AtlasInfo
{
    private int mRefCount;
    private readonly Dictionary<string, Queue<LoadSpCb?>> mCbDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> mSpriteDict = new(StringComparer.Ordinal);

    public AtlasInfo(string path) => Path = path;

    /// <summary>The atlas resource path.</summary>
    public string Path { get; }

    public LoadState State { get; set; } = LoadState.Unloaded;

    public int RefCount => mRefCount;

    public int SpriteCount => mSpriteDict.Count;

    public void LoadSprite(string spName, LoadSpCb? cb)
    {
        if (!mCbDict.TryGetValue(spName, out var queue))
            mCbDict[spName] = queue = new Queue<LoadSpCb?>();
        queue.Enqueue(cb);
        Load();
    }

    /// <summary>Every sprite of the atlas, in atlas order; the atlas keeps them until a later release test frees them.</summary>
    public void LoadAll(LoadAllCb? callback)
    {
        // Held across the load, so that the load's own release test keeps the sprites for the array below.
        mRefCount++;
        Load();
        mRefCount--;
        if (callback == null)
            return;
        var sprites = new EngineObject?[mSpriteDict.Count];
        int i = 0;
        foreach (var sprite in mSpriteDict.Values)
            sprites[i++] = sprite;
        LoadCallbackInvoker.Invoke(callback, sprites, Path);
    }

    public void Load()
    {
        switch (State)
        {
            case LoadState.Dispatch:
                break;
            case LoadState.Loaded:
                InvokeCallbacks();
                break;
            case LoadState.Unloaded:
                foreach (var sprite in Resources.LoadAll<Sprite>(Path))
                    mSpriteDict.TryAdd(sprite.name, sprite);
                State = LoadState.Loaded;
                ResourceManager.Info("Atlas loaded: " + Path);
                InvokeCallbacks();
                break;
            default:
                FoundationLog.Error(string.Format("[{0}] invalid state: {1}", Path, State));
                break;
        }
    }

    public void AddRefCount() => mRefCount++;

    public void ReduceRefCount()
    {
        if (mRefCount <= 0)
        {
            FoundationLog.Error(string.Format("[{0}] invalid refCount: {1}", Path, mRefCount - 1));
            return;
        }
        mRefCount--;
        TryRelease();
    }

    private void InvokeCallbacks()
    {
        if (State != LoadState.Loaded)
        {
            FoundationLog.Error(string.Format("[{0}] InvokeCallbacks before sprites are loaded", Path));
            return;
        }
        State = LoadState.Dispatch;
        // A callback may ask for more sprites; those are served in the next round of this loop.
        while (mCbDict.Count > 0)
        {
            foreach (var name in mCbDict.Keys.ToArray())
            {
                var queue = mCbDict[name];
                mCbDict.Remove(name);
                if (!mSpriteDict.TryGetValue(name, out var sprite))
                {
                    FoundationLog.Error(string.Format("[{0}] [{1}] sprite not exist", Path, name));
                    continue;
                }
                foreach (var cb in queue)
                    LoadCallbackInvoker.Invoke(cb, sprite, Path);
            }
        }
        State = LoadState.Loaded;
        TryRelease();
    }

    private void TryRelease()
    {
        if (mCbDict.Count == 0 && mRefCount == 0)
            Release();
    }

    private void Release()
    {
        mSpriteDict.Clear();
        mCbDict.Clear();
        mRefCount = 0;
        State = LoadState.Unloaded;
        ResourceManager.Info("Atlas released: " + Path);
    }
}
