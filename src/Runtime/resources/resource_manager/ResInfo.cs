/*
 * Queues each load callback, then lets LoadRequest.For decide from the state whether to load at
 * once, hand the record to ResManager, run the queue or leave the callback waiting. Both load
 * routes end in OnResourceLoaded, which stores the object and drains the queue. References are
 * counted apart from callbacks, so whoever wants to keep the object must add one before the drain
 * ends.
 */
using Engine;

namespace XOrinCore;

/// <summary>
/// One built-in resource path: its loaded object while callbacks wait or references are held, and the callbacks.
/// Right after its callbacks a record without references forgets the object, so the next request loads it again.
/// </summary>
public class ResInfo
{
    private readonly ResManager mResManager;
    private EngineObject? mResource;
    private int mRefCount;
    private bool mSync;
    private readonly Queue<LoadCb?> mCbList = new();

    public ResInfo(ResManager owner, string path)
    {
        mResManager = owner;
        Path = path;
    }

    public string Path { get; }

    public LoadState State { get; set; } = LoadState.Unloaded;

    /// <summary>Set once any request asked for a synchronous load; setting false keeps it.</summary>
    public bool Sync
    {
        get => mSync;
        set => mSync |= value;
    }

    public int RefCount => mRefCount;

    public EngineObject? Resource => mResource;

    public void Load(LoadCb? cb, bool sync)
    {
        mCbList.Enqueue(cb);
        Sync = sync;
        Load();
    }

    public void Load()
    {
        // Step.Wait has no case: the callback stays queued until the load or drain in progress
        // reaches it.
        switch (LoadRequest.For(State, mSync))
        {
            case LoadRequest.Step.LoadSync:
                LoadSync();
                break;
            case LoadRequest.Step.LoadAsync:
                mResManager.LoadResourceAsync(this);
                break;
            case LoadRequest.Step.Callbacks:
                InvokeCallbacks();
                break;
            case LoadRequest.Step.Invalid:
                Engine.Debug.LogError(string.Format("[{0}] invalid state: {1}", Path, State));
                break;
        }
    }

    public void AddRefCount() => mRefCount++;

    public void ReduceRefCount()
    {
        if (mRefCount <= 0)
        {
            Engine.Debug.LogError(string.Format("[{0}] invalid refCount: {1}", Path, mRefCount - 1));
            return;
        }
        mRefCount--;
        TryRelease();
    }

    internal void OnResourceLoaded(EngineObject? resource)
    {
        // LoadSync and the ResManager coroutine both set Loading first. A null resource still
        // counts as loaded, so the callbacks are answered with null.
        if (State != LoadState.Loading)
        {
            Engine.Debug.LogError(string.Format("[{0}] not in loading state", Path));
            return;
        }
        mResource = resource;
        State = LoadState.Loaded;
        ResourceManager.Info("Resource loaded: " + Path);
        InvokeCallbacks();
    }

    private void LoadSync()
    {
        State = LoadState.Loading;
        OnResourceLoaded(Resources.Load(Path));
    }

    private void InvokeCallbacks()
    {
        if (State != LoadState.Loaded)
        {
            Engine.Debug.LogError(string.Format("[{0}] InvokeCallbacks before resource is loaded", Path));
            return;
        }
        // While this state is set, a Load made from inside a callback only enqueues, so the loop
        // is not entered again.
        State = LoadState.Dispatch;
        // Callbacks queued by a callback run in this same pass.
        while (mCbList.TryDequeue(out var cb))
        {
            if (cb == null)
                continue;
            try { cb(mResource, Path); }
            catch (Exception e) { Engine.Debug.LogError(string.Format("[{0}] load callback failed: {1}", Path, e)); }
        }
        State = LoadState.Loaded;
        // If one of two callbacks added a reference, the count is 1 and the object stays until
        // ReduceRefCount brings it to 0; with none added it goes now.
        TryRelease();
    }

    private void TryRelease()
    {
        if (mCbList.Count == 0 && mRefCount == 0)
            Release();
    }

    private void Release()
    {
        mResource = null;
        mRefCount = 0;
        State = LoadState.Unloaded;
        // Cleared because the setter can only turn it on; otherwise one synchronous request would
        // make every later load of this path synchronous.
        mSync = false;
        mCbList.Clear();
        ResourceManager.Info("Resource Released: " + Path);
    }
}
