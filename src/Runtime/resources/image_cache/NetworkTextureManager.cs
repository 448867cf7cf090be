using Engine;

namespace XOrinCore;

/// <summary>
/// Process-wide cache of images fetched by URL (avatars, remote pictures). Callers of one URL share one texture and
/// count references on it; at most <see cref="ConcurrentCount"/> images are read or downloaded at once; each
/// downloaded image is resized to the size its first request asked for and kept on disk as a PNG file named after a
/// hash of the URL, so later runs read it from disk. Main thread only.
/// </summary>
public static partial class NetworkTextureManager
{
    private static bool isInitialized;
    private static readonly LinkedList<TextureCache?> waiting = new();
    private static readonly Dictionary<string, TextureCache> loading = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, TextureCache> loaded = new(StringComparer.Ordinal);
    private static readonly Stack<TextureCache> textureCachePool = new();
    private static readonly Stack<LinkedListNode<TextureCache?>> linkedListNodePool = new();

    // Bumped by Reset, so that answers of an earlier engine run (requests, file reads) are dropped.
    private static int generation;

    /// <summary>Most images read or downloaded at once; the rest wait in request order.</summary>
    public static int ConcurrentCount = 5;

    /// <summary>Further download attempts after a failed one.</summary>
    public static int RetryTimes = 3;

    /// <summary>
    /// Seconds one download attempt may take in all (connect, headers and body); 0 means no limit. A stalled server
    /// must not hold a slot for ever: a timed-out attempt counts as failed and is retried.
    /// </summary>
    public static int TimeoutSeconds = 15;

    /// <summary>Folder of the cache files; the temporary-cache folder when not set before the first load.</summary>
    public static string? CacheDir;

    /// <summary>Kept for callers that set it; the cache holds every referenced image and frees each at zero references.</summary>
    public static int MaxCacheCount = 50;

    /// <summary>Stores one cache file (full path, PNG bytes). May throw; the failure is logged.</summary>
    public static Action<string, byte[]> CustomSaveFileImpl = DefaultSaveFile;

    /// <summary>Reads one cache file: calls the continuation exactly once, with the bytes, or with null when there is no file.</summary>
    public static Action<string, Action<byte[]?>> CustomLoadFileImpl = DefaultLoadFile;

    /// <summary>Removes one cache file that could not be decoded. May throw; the failure is logged.</summary>
    public static Action<string> CustomDeleteFileImpl = DefaultDeleteFile;

    /// <summary>
    /// Asks for the image at <paramref name="url"/>, resized to the given size (0 or less: not given; with
    /// <paramref name="matchWidthOrHeight"/> one given side keeps the aspect ratio). Adds one reference and returns the
    /// short name to unload with. The callback gets the shared texture, or null when no image was obtained; it runs
    /// before this returns when the image is already loaded, else later on the main thread. The size is that of the
    /// first request of a URL: later requests share its image.
    /// </summary>
    public static string LoadRemoteTexture(string url, int width, int height, bool matchWidthOrHeight, Action<Texture2D?> callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(callback);
        if (!isInitialized)
            Inititalize();
        string shortName = URLToShortName(url);

        if (loaded.TryGetValue(shortName, out var done))
        {
            done.AddRef();
            InvokeOne(callback, done.Texture, shortName);
            return shortName;
        }
        if (loading.TryGetValue(shortName, out var inFlight))
        {
            inFlight.Callbacks.Add(callback);
            inFlight.AddRef();
            return shortName;
        }
        var node = FindWaiting(shortName);
        if (node != null)
        {
            node.Value!.AddRef();
            node.Value.Callbacks.Add(callback);
            return shortName;
        }

        var entry = SpwanCache(shortName);
        entry.Url = url;
        entry.Callbacks.Add(callback);
        entry.MatchWidthOrHeight = matchWidthOrHeight;
        entry.Width = width;
        entry.Height = height;
        entry.AddRef();
        var link = SpwanNode();
        link.Value = entry;
        waiting.AddLast(link);
        DispatchTask();
        return shortName;
    }

    /// <summary>
    /// Gives back one reference taken by <see cref="LoadRemoteTexture"/> and detaches <paramref name="callback"/> if
    /// it is still waiting. At zero references the texture is destroyed.
    /// </summary>
    public static void UnLoadRemoteTexture(string shortName, Action<Texture2D?>? callback)
    {
        if (shortName == null)
            return;
        if (loaded.TryGetValue(shortName, out var done))
        {
            done.RemoveRef();
            if (done.RefCount == 0)
                UnloadTextureCache(done);
            return;
        }
        if (loading.TryGetValue(shortName, out var inFlight))
        {
            // It stays in flight; its completion frees it when nobody wants it any more.
            inFlight.RemoveRef();
            RemoveCallback(inFlight, callback);
            return;
        }
        var node = FindWaiting(shortName);
        if (node == null)
            return;
        var entry = node.Value!;
        entry.RemoveRef();
        if (entry.RefCount <= 0)
        {
            waiting.Remove(node);
            Recycle(node);
            Recycle(entry);
        }
        else
        {
            RemoveCallback(entry, callback);
        }
    }

    /// <summary>
    /// The short name of a URL: the decimal text of a fixed 32-bit hash of its UTF-16 code units. Cache files are named
    /// after it from run to run, so the hash never changes.
    /// </summary>
    public static string URLToShortName(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return HashOf(url).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The cache file of a short name; the name is a number, so nothing of the URL reaches the path.</summary>
    internal static string ShortNameToLocalFullPath(string shortName) => CacheDir + shortName + ".cache";

    internal static int HashOf(string text)
    {
        unchecked
        {
            int h1 = 5381;
            int h2 = 5381;
            // Units in pairs, alternating between the two halves; the end, or a U+0000, stops it.
            for (int i = 0; ; i += 2)
            {
                char a = i < text.Length ? text[i] : '\0';
                if (a == '\0')
                    break;
                h1 = (h1 * 33) ^ a;
                char b = i + 1 < text.Length ? text[i + 1] : '\0';
                if (b == '\0')
                    break;
                h2 = (h2 * 33) ^ b;
            }
            return h1 + h2 * 1566083941;
        }
    }

    private static void Inititalize()
    {
        isInitialized = true;
        if (string.IsNullOrEmpty(CacheDir))
        {
            CacheDir = Application.temporaryCachePath;
            if (!Directory.Exists(CacheDir))
                Directory.CreateDirectory(CacheDir);
        }
        if (!CacheDir.EndsWith('/') && !CacheDir.EndsWith('\\'))
            CacheDir += "/";
        Engine.Debug.Log("TextureCahceDir:" + CacheDir);
    }

    private static LinkedListNode<TextureCache?>? FindWaiting(string shortName)
    {
        for (var node = waiting.First; node != null; node = node.Next)
        {
            if (string.Equals(node.Value?.ShortName, shortName, StringComparison.Ordinal))
                return node;
        }
        return null;
    }

    // The last registration equal to the callback goes (same method on the same target); others stay.
    private static void RemoveCallback(TextureCache entry, Action<Texture2D?>? callback)
    {
        if (callback == null)
            return;
        int at = entry.Callbacks.LastIndexOf(callback);
        if (at >= 0)
            entry.Callbacks.RemoveAt(at);
    }

    private static void UnloadTextureCache(TextureCache entry)
    {
        if (!string.IsNullOrEmpty(entry.ShortName))
            loaded.Remove(entry.ShortName);
        if (entry.Texture != null)
            EngineObject.DestroyImmediate(entry.Texture);
        Recycle(entry);
    }

    private static TextureCache SpwanCache(string shortName)
    {
        if (textureCachePool.TryPop(out var entry))
        {
            entry.ShortName = shortName;
            return entry;
        }
        return new TextureCache(shortName);
    }

    private static LinkedListNode<TextureCache?> SpwanNode() =>
        linkedListNodePool.TryPop(out var node) ? node : new LinkedListNode<TextureCache?>(null);

    private static void Recycle(TextureCache entry)
    {
        entry.ShortName = string.Empty;
        entry.Url = null;
        entry.Texture = null;
        entry.Callbacks.Clear();
        entry.RefCount = 0;
        textureCachePool.Push(entry);
    }

    private static void Recycle(LinkedListNode<TextureCache?> node)
    {
        node.Value = null;
        linkedListNodePool.Push(node);
    }

    private static void DefaultSaveFile(string fullPath, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Written beside and moved over, so a crash never leaves half an image under the real name.
        string temp = TemporaryFile.Beside(fullPath, ".part");
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, fullPath, overwrite: true);
    }

    private static void DefaultLoadFile(string fullPath, Action<byte[]?> done)
    {
        byte[]? bytes = null;
        if (File.Exists(fullPath))
        {
            try { bytes = File.ReadAllBytes(fullPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Debug.LogWarning("Remote image cache file could not be read: " + fullPath + ": " + e.Message);
            }
        }
        done(bytes);
    }

    private static void DefaultDeleteFile(string fullPath)
    {
        if (File.Exists(fullPath))
            File.Delete(fullPath);
    }

    /// <summary>Whether no image is waiting, being read or being downloaded.</summary>
    internal static bool IsIdle
    {
        get
        {
            foreach (var entry in waiting)
            {
                if (entry != null)
                    return false;
            }
            return loading.Count == 0;
        }
    }

    /// <summary>Forgets every entry and restores the settings and hooks, for a fresh engine run.</summary>
    internal static void Reset()
    {
        generation++;
        foreach (var entry in loaded.Values)
        {
            if (entry.Texture != null)
                EngineObject.DestroyImmediate(entry.Texture);
        }
        isInitialized = false;
        waiting.Clear();
        loading.Clear();
        loaded.Clear();
        textureCachePool.Clear();
        linkedListNodePool.Clear();
        ConcurrentCount = 5;
        RetryTimes = 3;
        TimeoutSeconds = 15;
        CacheDir = null;
        MaxCacheCount = 50;
        CustomSaveFileImpl = DefaultSaveFile;
        CustomLoadFileImpl = DefaultLoadFile;
        CustomDeleteFileImpl = DefaultDeleteFile;
    }
}
