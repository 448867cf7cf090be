/*
 * Serves the requests for named assets and for all assets that wait on a bundle once it and its
 * dependencies are loaded. DispatchAssets and LoadAll pass names to InnerLoadAsset, which starts a
 * load or goes straight to the callbacks, depending on the record's state. A finished load of any
 * form arrives in OnAssetLoaded, which stores the object and calls InvokeCallbacks. That answers
 * the name's queue and strikes the name off mUnloadedAssetDict; the last one struck off leads to
 * InvokeAllCallbacks. TryRelease comes after the queues are drained, because a waiting callback
 * keeps the bundle in use.
 */
using System.Buffers;
using System.Collections;
using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

public partial class AbInfo
{
    // Step 5 of the dispatch: every asset name with waiting callbacks is loaded, or answered with nothing when the
    // bundle does not hold it. The names are copied because callbacks may add requests meanwhile.
    private void DispatchAssets()
    {
        // Rent may return a longer array, so the loop and the clearing go by this count, not by
        // the array's length.
        int count = mAssetCbDict.Count;
        var names = ArrayPool<string>.Shared.Rent(count);
        mAssetCbDict.Keys.CopyTo(names, 0);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var name = names[i];
                // An asset record that has begun loading is known to be in the bundle: no need to ask it again.
                bool known = mAssetDict.TryGetValue(name, out var info) && info.State != LoadState.Unloaded;
                // With no bundle, as after a failed load, this is false for every name, and each
                // queue is answered with null below.
                if (mBundle != null && (known || mBundle.Contains(name)))
                {
                    InnerLoadAsset(name, false);
                    continue;
                }
                // A callback run for an earlier name can already have had this one answered, so
                // the queue is looked up afresh.
                if (!mAssetCbDict.TryGetValue(name, out var queue))
                    continue;
                FoundationLog.Error(string.Format("[{0}][{1}] no such asset in bundle", Path, name));
                // The request cannot be served: it is answered once with nothing rather than left waiting.
                mAssetCbDict.Remove(name);
                // The entry has left the dictionary, so a request for the same name made inside a
                // callback gets a queue of its own.
                while (queue.Count > 0)
                    LoadCallbackInvoker.Invoke(CallbackQueues<LoadCb>.Dequeue(queue), null, Path);
                CallbackQueues<LoadCb>.Return(queue);
            }
        }
        finally
        {
            // The shared pool outlives this call, and uncleared slots would keep the names
            // reachable.
            Array.Clear(names, 0, count);
            ArrayPool<string>.Shared.Return(names);
        }
        // When every name was missing, no InvokeCallbacks ran to try the release, so it is tried
        // here.
        TryRelease(false);
    }

    private void InnerLoadAsset(string name, bool sync)
    {
        var info = GetOrCreateAssetInfo(name);
        info.IsSync = sync;
        switch (LoadRequest.For(info.State, info.IsSync))
        {
            case LoadRequest.Step.LoadSync:
                LoadAssetSync(info);
                break;
            case LoadRequest.Step.LoadAsync:
                mAbManager.LoadAssetAsync(info);
                break;
            // Nothing is loaded on this path: the waiting callbacks get the object the record
            // already holds.
            case LoadRequest.Step.Callbacks:
                InvokeCallbacks(info);
                break;
            case LoadRequest.Step.Invalid:
                FoundationLog.Error(string.Format("[{0}] [{1}] invalid state: {2}", Path, name, info.State));
                break;
        }
    }

    private void LoadAssetSync(AssetInfo info)
    {
        // Must precede OnAssetLoaded, which turns away a result for a record that is not loading.
        // Without a bundle the result is null and is handled as a failed load.
        info.State = LoadState.Loading;
        OnAssetLoaded(mBundle?.LoadAsset(info.AssetName), info);
    }

    /// <summary>Starts the engine's asynchronous request for the asset; the loader polls it every frame.</summary>
    public AssetInfo LoadAssetAsyncByUpdate(AssetInfo info)
    {
        info.State = LoadState.Loading;
        // Without a bundle the request stays null, and ComplateLoadAsset then reports a null
        // asset, so the callbacks are still answered.
        info.assetBundleRequest = mBundle?.LoadAssetAsync(info.AssetName);
        return info;
    }

    /// <summary>Hands over a finished asynchronous asset request.</summary>
    public void ComplateLoadAsset(AssetInfo info)
    {
        var request = info.assetBundleRequest;
        // Cleared before the callbacks run, since one of them can lead to a new load whose request
        // must not be wiped.
        info.assetBundleRequest = null;
        OnAssetLoaded(request?.asset, info);
    }

    /// <summary>
    /// The routine form of the asynchronous asset load, resumed by the engine frame by frame. The loader uses the
    /// polled form; this one is kept for game code that drives its own routines.
    /// </summary>
    public IEnumerator LoadAssetAsync(AssetInfo info)
    {
        info.State = LoadState.Loading;
        var request = mBundle?.LoadAssetAsync(info.AssetName);
        info.assetBundleRequest = request;
        if (request != null)
            yield return request;
        info.assetBundleRequest = null;
        OnAssetLoaded(request?.asset, info);
    }

    private void OnAssetLoaded(EngineObject? asset, AssetInfo info)
    {
        if (asset == null)
        {
            FoundationLog.Error(string.Format("[{0}][{1}] load asset failed", Path, info.AssetName));
            // A null result goes on only while the record is loading; in another state it is
            // logged and the stored object stays untouched.
            if (info.State != LoadState.Loading)
                return;
        }
        else if (info.State != LoadState.Loading)
        {
            FoundationLog.Error(string.Format("[{0}] [{1}] not in loading state: {2}", Path, info.AssetName, info.State));
            return;
        }
        // A failed load ends with no object, so its callbacks are answered (with nothing) and the bundle can go.
        info.Asset = asset;
        info.State = LoadState.Loaded;
        InvokeCallbacks(info);
        if (asset != null && ResourceManager.SHOW_LOG)
            FoundationLog.Info(string.Format("[{0}] [{1}] Asset({2}) Loaded", Path, info.AssetName, asset.GetHashCode()));
    }

    private void InvokeCallbacks(AssetInfo info)
    {
        if (info.State != LoadState.Loaded)
        {
            FoundationLog.Error(string.Format("[{0}] [{1}] InvokeCallbacks before asset is loaded", Path, info.AssetName));
            return;
        }
        var name = info.AssetName;
        info.State = LoadState.Dispatch;
        if (mAssetCbDict.TryGetValue(name, out var queue))
        {
            // The queue stays in the dictionary while it drains, so a request for the same name
            // from inside a callback joins it and is answered by this loop.
            while (queue.Count > 0)
                LoadCallbackInvoker.Invoke(CallbackQueues<LoadCb>.Dequeue(queue), info.Asset, Path);
            mAssetCbDict.Remove(name);
            CallbackQueues<LoadCb>.Return(queue);
        }
        info.State = LoadState.Loaded;
        // Remove is true only the first time a name finishes, so the end is reached once. With a
        // and b outstanding, a leaves one name and nothing happens; b leaves none and the
        // callbacks for all assets run.
        if (mAllState == LoadState.Loading && mUnloadedAssetDict.Remove(name) && mUnloadedAssetDict.Count == 0)
        {
            mAllState = LoadState.Loaded;
            InvokeAllCallbacks();
        }
        TryRelease(false);
    }

    private void LoadAll()
    {
        switch (mAllState)
        {
            case LoadState.Unloaded:
                // mAllState stays Unloaded here, so a later request goes through this case again.
                if (mBundle == null)
                {
                    FoundationLog.Error(string.Format("[{0}] load all failed: no bundle", Path));
                    while (mAllCbList.Count > 0)
                        LoadCallbackInvoker.Invoke(mAllCbList.Dequeue(), null, Path);
                    TryRelease(false);
                    return;
                }
                mAllState = LoadState.Loading;
                var all = mBundle.GetAllAssetNames();
                var names = new string[all.Length];
                // All names are entered before the first load starts, because a synchronous load
                // finishes inside InnerLoadAsset. Entered one by one, the set would be empty after
                // the first asset and the whole load would count as done.
                for (int i = 0; i < all.Length; i++)
                {
                    // Paths that share a file name, such as a/Icon.png and b/icon.png, both give
                    // icon and make one entry in the set.
                    names[i] = FileNameWithoutExtension(all[i]).ToLowerInvariant();
                    mUnloadedAssetDict.Add(names[i]);
                }
                // With no names no asset would ever finish and trigger the end, so it is reached
                // here.
                if (mUnloadedAssetDict.Count == 0)
                {
                    mAllState = LoadState.Loaded;
                    InvokeAllCallbacks();
                    return;
                }
                foreach (var name in names)
                {
                    // Callbacks run inside this loop on synchronous loads and can finish the set
                    // or release the bundle; the remaining names are then not loaded.
                    if (mAllState != LoadState.Loading)
                        break;
                    InnerLoadAsset(name, mIsSync);
                }
                break;
            case LoadState.Loading:
            // The new callback is already in mAllCbList, which InvokeAllCallbacks drains until
            // empty.
            case LoadState.Dispatch:
                break;
            case LoadState.Loaded:
                InvokeAllCallbacks();
                break;
            default:
                FoundationLog.Error(string.Format("[{0}] load all invalid state", Path));
                break;
        }
    }

    private void InvokeAllCallbacks()
    {
        if (mAllState != LoadState.Loaded)
        {
            FoundationLog.Error(string.Format("[{0}] InvokeAllCallbacks before all assets are loaded", Path));
            return;
        }
        mAllState = LoadState.Dispatch;
        // One slot per asset record, so assets asked for singly are included, and a failed load
        // leaves a null in its slot.
        var objects = new EngineObject?[mAssetDict.Count];
        int i = 0;
        foreach (var info in mAssetDict.Values)
            objects[i++] = info.Asset;
        while (mAllCbList.Count > 0)
            LoadCallbackInvoker.Invoke(mAllCbList.Dequeue(), objects, Path);
        mAllState = LoadState.Loaded;
        TryRelease(false);
    }

    /// <summary>
    /// Gives the text between the last slash and the last dot. For a/b.c/icon.png slash is 5 and
    /// dot 10, so four characters from 6 give icon. A dot in a folder name, or one that starts the
    /// file name as in ui/.cfg, does not count as an extension.
    /// </summary>
    private static string FileNameWithoutExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path.Substring(slash + 1, dot - slash - 1) : path.Substring(slash + 1);
    }
}
