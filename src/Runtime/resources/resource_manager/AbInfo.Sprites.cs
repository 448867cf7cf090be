/*
 * Serves sprite requests by loading all sprites of the bundle together, even when one is asked
 * for. LoadAllSprites starts the load, directly or as a coroutine, and both ways end in
 * OnAllSpritesLoaded. That fills mSpriteDict and has InvokeSpriteCallbacks answer the single
 * requests first, then those for all sprites; a null result goes to AnswerSpritesWithNothing.
 * mSpState keeps a second load from starting while one is running or being dispatched.
 */
using System.Buffers;
using System.Collections;
using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

public partial class AbInfo
{
    private void LoadAllSprites()
    {
        switch (mSpState)
        {
            case LoadState.Unloaded:
                mSpState = LoadState.Loading;
                // Without a bundle there is nothing to wait for, so null goes straight to the
                // failure branch, even for an asynchronous request.
                if (mIsSync || mBundle == null)
                    OnAllSpritesLoaded(mBundle?.LoadAllAssets<Sprite>());
                else
                    mAbManager.StartCoroutine(LoadSpritesRoutine(mBundle, mGeneration));
                break;
            case LoadState.Loading:
            case LoadState.Dispatch:
                break;
            case LoadState.Loaded:
                InvokeSpriteCallbacks();
                break;
            default:
                FoundationLog.Error(string.Format("[{0}] load sprite invalid state: {1}", Path, mSpState));
                break;
        }
    }

    // Not counted by the loader's idle test.
    private IEnumerator LoadSpritesRoutine(AssetBundle bundle, int generation)
    {
        var request = bundle.LoadAllAssetsAsync<Sprite>();
        yield return request;
        // Release raises mGeneration, say from 3 to 4, so a load begun under 3 ends here and
        // cannot fill the reset record with sprites of the unloaded bundle.
        if (generation != mGeneration)
            yield break;
        var all = request.allAssets;
        var sprites = new Sprite[all.Length];
        int n = 0;
        foreach (var o in all)
        {
            if (o is Sprite sprite)
                sprites[n++] = sprite;
        }
        // Five objects with four sprites among them leave a null at the end, on which reading
        // sprite.name would fail.
        Array.Resize(ref sprites, n);
        OnAllSpritesLoaded(sprites);
    }

    private void OnAllSpritesLoaded(Sprite[]? sprites)
    {
        if (sprites == null)
        {
            FoundationLog.Error(string.Format("[{0}] sprites load failed", Path));
            if (mSpState != LoadState.Loading)
                return;
            // Nothing to hand out: every waiting sprite request is answered once with nothing, and a later request tries again.
            mSpState = LoadState.Unloaded;
            AnswerSpritesWithNothing();
            TryRelease(false);
            return;
        }
        if (mSpState != LoadState.Loading)
        {
            FoundationLog.Error(string.Format("[{0}] sprites not in loading state: {1}", Path, mSpState));
            return;
        }
        // Of sprites whose names differ only in case, the last one stays. Lookup is ordinal, so a
        // request matches by the lower-case name.
        foreach (var sprite in sprites)
            mSpriteDict[sprite.name.ToLowerInvariant()] = sprite;
        mSpState = LoadState.Loaded;
        InvokeSpriteCallbacks();
    }

    private void InvokeSpriteCallbacks()
    {
        if (mSpState != LoadState.Loaded)
        {
            FoundationLog.Error(string.Format("[{0}] InvokeSpriteCallbacks before sprites are loaded", Path));
            return;
        }
        mSpState = LoadState.Dispatch;
        // Callbacks may ask for further sprites; names added during a pass are not in its copy and
        // are taken by the next one.
        while (mSpCbDict.Count > 0)
        {
            int count = mSpCbDict.Count;
            var names = ArrayPool<string>.Shared.Rent(count);
            mSpCbDict.Keys.CopyTo(names, 0);
            for (int i = 0; i < count; i++)
            {
                if (!mSpCbDict.TryGetValue(names[i], out var queue))
                    continue;
                mSpriteDict.TryGetValue(names[i], out var sprite);
                if (sprite == null)
                    FoundationLog.Error(string.Format("[{0}] [{1}] sprite not exist", Path, names[i]));
                while (queue.Count > 0)
                    LoadCallbackInvoker.Invoke(queue.Dequeue(), sprite, Path);
                // Removed only once drained, so a repeated request from a callback joins the queue
                // being emptied.
                mSpCbDict.Remove(names[i]);
            }
            Array.Clear(names, 0, count);
            ArrayPool<string>.Shared.Return(names);
        }
        if (mSpsCbDict is { Count: > 0 })
        {
            var all = new EngineObject?[mSpriteDict.Count];
            int i = 0;
            foreach (var sprite in mSpriteDict.Values)
                all[i++] = sprite;
            while (mSpsCbDict.Count > 0)
                LoadCallbackInvoker.Invoke(mSpsCbDict.Dequeue(), all, Path);
        }
        mSpState = LoadState.Loaded;
        TryRelease(false);
    }

    private void AnswerSpritesWithNothing()
    {
        while (mSpCbDict.Count > 0)
        {
            // Takes one key at a time, because callbacks may change the dictionary and an
            // enumeration would not survive that.
            var name = mSpCbDict.Keys.First();
            var queue = mSpCbDict[name];
            // Removed before the callbacks run, so a new request for this name gets its own queue
            // and is not answered with this failure's leftover.
            mSpCbDict.Remove(name);
            while (queue.Count > 0)
                LoadCallbackInvoker.Invoke(queue.Dequeue(), null, Path);
        }
        while (mSpsCbDict is { Count: > 0 })
            LoadCallbackInvoker.Invoke(mSpsCbDict.Dequeue(), null, Path);
    }
}
