namespace Engine;

/// <summary>
/// Built-in resources: the assets of the "Resources" folder shipped beside the program (or the folder the engine
/// options name), addressed by their path below it without extension, in any case ("ZarnSDK/Localization/Localization").
/// Files are imported as the bundle builder imports them (see <c>docs/asset-bundle-format.md</c>); each file is
/// loaded once and its objects are kept until <see cref="UnloadUnusedAssets"/>.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<string>>? index;
    private static readonly Dictionary<string, AssetContainer?> Files = new(StringComparer.Ordinal);

    /// <summary>The folder built-in resources come from.</summary>
    internal static string RootPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/>, or its first sub-asset, that is a <paramref name="systemTypeInstance"/>; null when there is none.</summary>
    public static EngineObject? Load(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        foreach (var file in FilesAt(path))
        {
            var c = Open(file);
            if (c == null)
                continue;
            var o = c.LoadMatching(0, systemTypeInstance);
            if (o != null)
                return o;
        }
        return null;
    }

    public static EngineObject[] LoadAll(string path) => LoadAll(path, typeof(EngineObject));

    public static T[] LoadAll<T>(string path) where T : EngineObject => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// The asset at <paramref name="path"/> with its sub-assets (main asset first), or, when the path is a folder,
    /// every asset below it with their sub-assets, in path order; only objects that are a <paramref name="systemTypeInstance"/>.
    /// </summary>
    public static EngineObject[] LoadAll(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        var files = FilesAt(path).ToList();
        if (files.Count == 0)
            files = FilesUnder(path);
        var result = new List<EngineObject>();
        foreach (var file in files)
        {
            var c = Open(file);
            if (c == null)
                continue;
            foreach (int i in c.Group(0))
            {
                if (!c.MayBe(i, systemTypeInstance))
                    continue;
                var o = c.Load(i);
                if (o != null && systemTypeInstance.IsInstanceOfType(o))
                    result.Add(o);
            }
        }
        return result.ToArray();
    }

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(EngineObject));

    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>Loads in a later frame; the request is done once the asset (or null) is there.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var request = new ResourceRequest();
        MainThread.Post(() => request.Finish(Load(path, type)));
        return request;
    }

    /// <summary>
    /// Every loaded engine object that is a <typeparamref name="T"/>: scene objects and components (active or not,
    /// in any scene), assets and hidden objects; destroyed objects are left out. Oldest first.
    /// </summary>
    public static T[] FindObjectsOfTypeAll<T>() where T : EngineObject
    {
        var found = new List<EngineObject>();
        ObjectRegistry.Collect(typeof(T), found);
        var result = new T[found.Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = (T)found[i];
        return result;
    }

    /// <summary>Every loaded engine object that is a <paramref name="type"/> (see <see cref="FindObjectsOfTypeAll{T}"/>).</summary>
    public static EngineObject[] FindObjectsOfTypeAll(Type type)
    {
        var found = new List<EngineObject>();
        FindObjectsOfTypeAll(type, found);
        return found.ToArray();
    }

    /// <summary>Appends every loaded engine object that is a <paramref name="type"/> to <paramref name="results"/>; allocates nothing itself.</summary>
    public static void FindObjectsOfTypeAll(Type type, List<EngineObject> results)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(results);
        ObjectRegistry.Collect(type, results);
    }

    /// <summary>Forgets the loaded resources; objects still held stay usable, and the next load reads the file again.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        lock (Gate)
            Files.Clear();
        var op = new ResourceRequest();
        MainThread.Post(() => op.Finish(null));
        return op;
    }

    /// <summary>Forgets the resource file that <paramref name="assetToUnload"/> came from.</summary>
    public static void UnloadAsset(EngineObject assetToUnload)
    {
        if (assetToUnload is GameObject or Component)
            throw new ArgumentException("UnloadAsset may only be used on individual assets, not on scene objects or components.", nameof(assetToUnload));
        lock (Gate)
        {
            foreach (var (file, c) in Files.ToArray())
            {
                if (c != null && c.LoadedObjects.Contains(assetToUnload))
                    Files.Remove(file);
            }
        }
    }

    /// <summary>The path as a key: forward slashes, no leading or trailing slash, lower case.</summary>
    private static string Key(string path) => path.Replace('\\', '/').Trim('/').ToLowerInvariant();

    private static IEnumerable<string> FilesAt(string path)
    {
        var idx = Index();
        string key = Key(path);
        if (idx.TryGetValue(key, out var files))
            return files;
        // A path written with its extension ("icons/coin.png") names the same file.
        string stem = AssetContainer.StemOf(key);
        if (stem != key && idx.TryGetValue(stem, out files))
            return files.Where(f => Key(SourceImporter.AssetPathOf(Relative(f))) == key);
        return Array.Empty<string>();
    }

    private static List<string> FilesUnder(string folder)
    {
        string prefix = Key(folder);
        if (prefix.Length > 0)
            prefix += "/";
        return Index().Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal))
            .OrderBy(static kv => kv.Key, StringComparer.Ordinal)
            .SelectMany(static kv => kv.Value).ToList();
    }

    private static string Relative(string file) => Path.GetRelativePath(RootPath, file).Replace('\\', '/');

    private static Dictionary<string, List<string>> Index()
    {
        lock (Gate)
        {
            if (index != null)
                return index;
            index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            if (Directory.Exists(RootPath))
            {
                foreach (var file in Directory.EnumerateFiles(RootPath, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    if (SourceImporter.IsSidecar(file))
                        continue;
                    string key = AssetContainer.StemOf(Key(SourceImporter.AssetPathOf(Relative(file))));
                    if (!index.TryGetValue(key, out var list))
                        index[key] = list = new List<string>();
                    list.Add(file);
                }
            }
            return index;
        }
    }

    private static AssetContainer? Open(string file)
    {
        lock (Gate)
        {
            if (Files.TryGetValue(file, out var cached))
                return cached;
        }
        AssetContainer? container = null;
        try
        {
            string assetPath = SourceImporter.AssetPathOf(Relative(file));
            // Held in memory only: compressed entries would cost a deflate here and an inflate at each load.
            var entries = SourceImporter.Import(file, assetPath).Select(static e => e.Compress ? e with { Compress = false } : e).ToList();
            var bytes = BundleFormat.Write("resources:" + assetPath, Array.Empty<string>(), entries);
            var source = BundleSource.FromMemory(bytes);
            var header = bytes.AsSpan(0, BundleFormat.HeaderSize);
            int indexLength = BundleFormat.ReadHeader(header, bytes.Length);
            var idx = BundleFormat.ReadIndex(header, bytes.AsSpan(BundleFormat.HeaderSize, indexLength));
            container = new AssetContainer(source, idx, ResolveOutside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or BundleFormatException)
        {
            Debug.LogError($"The resource '{Relative(file)}' could not be imported: {e.Message}");
        }
        lock (Gate)
            Files[file] = container;
        return container;
    }

    // A resource's references to other assets: a named bundle, else other built-in resources.
    private static EngineObject? ResolveOutside(string path, string? bundle, Type type)
    {
        if (bundle != null)
            return AssetBundle.FindLoaded(bundle)?.LoadAsset(path, type);
        return Load(path, type);
    }

    internal static void Reset(string? root)
    {
        lock (Gate)
        {
            index = null;
            Files.Clear();
            if (root != null)
                RootPath = root;
        }
    }
}
