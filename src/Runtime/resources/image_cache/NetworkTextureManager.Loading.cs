using Engine;
using Engine.Networking;

namespace XOrinCore;

public static partial class NetworkTextureManager
{
    private static bool dispatching;

    // Completions dispatch again, and a file hook may answer at once: the loop below then simply goes on, so the
    // stack does not grow with the queue.
    private static void DispatchTask()
    {
        if (dispatching)
            return;
        dispatching = true;
        try
        {
            while (waiting.First is { } node && loading.Count < Math.Max(1, ConcurrentCount))
            {
                waiting.RemoveFirst();
                var entry = node.Value!;
                Recycle(node);
                loading[entry.ShortName] = entry;
                LoadTextureCache(entry);
            }
        }
        finally
        {
            dispatching = false;
        }
    }

    private static void LoadTextureCache(TextureCache entry)
    {
        int gen = generation;
        string fullPath = ShortNameToLocalFullPath(entry.ShortName);
        bool answered = false;
        void OnFile(byte[]? bytes)
        {
            if (answered)
            {
                Engine.Debug.LogError("The image cache's file hook answered twice for " + fullPath);
                return;
            }
            answered = true;
            if (gen == generation)
                LoadTextureFromFile(entry, fullPath, bytes);
        }
        try
        {
            CustomLoadFileImpl(fullPath, OnFile);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError("The image cache's file hook failed for " + fullPath + ": " + e);
            if (!answered)
                OnFile(null);
        }
    }

    private static void LoadTextureFromFile(TextureCache entry, string fullPath, byte[]? bytes)
    {
        Texture2D? texture = null;
        if (bytes != null)
        {
            texture = new Texture2D(2, 2) { name = "url:" + entry.ShortName };
            if (!texture.LoadImage(bytes))
            {
                // A file cut short or overwritten must not stand in for the picture: drop it and fetch again.
                Engine.Debug.LogWarning("Remote image cache file does not decode, fetching again: " + fullPath);
                EngineObject.DestroyImmediate(texture);
                texture = null;
                try { CustomDeleteFileImpl(fullPath); }
                catch (Exception e) { Engine.Debug.LogError("Remote image cache file could not be deleted: " + fullPath + ": " + e.Message); }
            }
        }

        if (texture != null)
        {
            loading.Remove(entry.ShortName);
            if (entry.RefCount <= 0)
            {
                entry.Texture = texture;
                UnloadTextureCache(entry);
            }
            else
            {
                loaded[entry.ShortName] = entry;
                InvokeLoadCompletedCallback(entry, texture);
            }
            DispatchTask();
        }
        else
        {
            // Also when every caller left while the file was read: one who asks again during the download joins
            // it, and the completion drops an image nobody holds.
            DoLoadRemoteTexture(RetryTimes, entry, texture => OnDownloaded(entry, texture));
        }
    }

    private static void DoLoadRemoteTexture(int retryTimes, TextureCache entry, Action<Texture2D?> callback)
    {
        int gen = generation;
        WebRequest request;
        try
        {
            request = NewRequest(entry.Url!);
            request.SendWebRequest().completed += _ => Finish();
        }
        catch (ArgumentException e)
        {
            // Not an http or https address: no attempt can succeed.
            Engine.Debug.LogError("Remote image URL refused: " + e.Message);
            callback(null);
            return;
        }

        void Finish()
        {
            bool failed = IsNetResultError(request);
            var texture = failed ? null : DownloadHandlerTexture.GetContent(request);
            request.Dispose();
            if (gen != generation)
            {
                if (texture != null)
                    EngineObject.DestroyImmediate(texture);
                return;
            }
            if (texture != null)
                callback(texture);
            else if (retryTimes - 1 < 0)
                callback(null);
            else
                DoLoadRemoteTexture(retryTimes - 1, entry, callback);
        }
    }

    private static WebRequest NewRequest(string url)
    {
        // A remote image is fetched from the network only: a file URL or a local path would read this device's files.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("not an http or https URL: \"" + url + "\"", nameof(url));
        var request = new WebRequest(url, "GET", new DownloadHandlerTexture(true));
        if (TimeoutSeconds > 0)
            request.timeout = TimeoutSeconds;
        return request;
    }

    private static bool IsNetResultError(WebRequest request) => request.result is WebRequest.Result.ConnectionError
        or WebRequest.Result.ProtocolError or WebRequest.Result.DataProcessingError;

    private static void OnDownloaded(TextureCache entry, Texture2D? texture)
    {
        loading.Remove(entry.ShortName);
        if (entry.RefCount <= 0)
        {
            if (texture != null)
                EngineObject.DestroyImmediate(texture);
            UnloadTextureCache(entry);
        }
        else if (texture != null)
        {
            loaded[entry.ShortName] = entry;
            texture.name = "url:" + entry.ShortName;
            texture = CompressTexture(texture, entry.Width, entry.Height, entry.MatchWidthOrHeight);
            SaveTextureToFile(entry.ShortName, texture);
            InvokeLoadCompletedCallback(entry, texture);
        }
        else
        {
            // Every attempt failed: the callers hear null and a later request starts afresh.
            InvokeLoadCompletedCallback(entry, null);
            Recycle(entry);
        }
        DispatchTask();
    }

    private static void InvokeLoadCompletedCallback(TextureCache entry, Texture2D? texture)
    {
        entry.Texture = texture;
        string shortName = entry.ShortName;
        var callbacks = entry.Callbacks.Count == 0 ? Array.Empty<Action<Texture2D?>>() : entry.Callbacks.ToArray();
        entry.Callbacks.Clear();
        entry.Url = null;
        foreach (var callback in callbacks)
            InvokeOne(callback, texture, shortName);
    }

    // One caller's failure is its own: the others of the URL still get the image.
    private static void InvokeOne(Action<Texture2D?> callback, Texture2D? texture, string shortName)
    {
        try
        {
            callback(texture);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError("Remote image callback failed (" + shortName + "): " + e);
        }
    }

    /// <summary>
    /// Resizes to the wanted size with bilinear sampling at pixel centres into a new texture with mipmaps, and
    /// destroys the source; a source that already has the size is copied the same way, so every image gets its mips.
    /// </summary>
    internal static Texture2D CompressTexture(Texture2D source, int width, int height, bool matchWidthOrHeight)
    {
        float w = width;
        float h = height;
        if (matchWidthOrHeight && w <= 0 && h > 0)
        {
            w = h / source.height * source.width;
        }
        else if (matchWidthOrHeight && w > 0 && h <= 0)
        {
            h = w / source.width * source.height;
        }
        else
        {
            if (w <= 0)
                w = source.width;
            if (h <= 0)
                h = source.height;
        }
        int tw = Math.Max(1, (int)w);
        int th = Math.Max(1, (int)h);

        Texture2D result;
        try
        {
            result = new Texture2D(tw, th, source.format, true);
        }
        catch (ArgumentException e)
        {
            Engine.Debug.LogError("Remote image not resized to " + tw + "x" + th + ": " + e.Message);
            return source;
        }
        // Edges are clamped: a repeating source would bleed its opposite border into the first row and column.
        source.wrapMode = TextureWrapMode.Clamp;
        var pixels = new Color[tw * th];
        for (int i = 0; i < pixels.Length; i++)
        {
            int x = i % tw;
            int y = i / tw;
            pixels[i] = source.GetPixelBilinear((x + 0.5f) / tw, (y + 0.5f) / th);
        }
        result.SetPixels(pixels);
        result.name = source.name;
        result.Apply(true);
        EngineObject.DestroyImmediate(source);
        return result;
    }

    private static void SaveTextureToFile(string shortName, Texture2D texture)
    {
        string fullPath = ShortNameToLocalFullPath(shortName);
        try
        {
            CustomSaveFileImpl(fullPath, texture.EncodeToPNG());
        }
        catch (Exception e)
        {
            Engine.Debug.LogError("Remote image could not be saved to " + fullPath + ": " + e);
        }
    }
}
