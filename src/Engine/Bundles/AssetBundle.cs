/*
 * Opens asset bundles from a file or from memory, keeps a registry of those open, and hands out
 * their assets at once or through requests. Opening reads the header and index on the calling or a
 * pool thread, then Register wraps the source in an AssetContainer and enters it under its name.
 * Lookups turn a name into an entry index through the container, which makes the objects.
 * Asynchronous loads split this: Prepare runs on a pool thread, Load in a callback posted to the
 * main thread. Unload ends a bundle's life for good and frees its name for another load.
 */
namespace Engine;

/// <summary>
/// A loaded bundle: one file of named assets (with their paths) and the names of the bundles its assets reference.
/// Assets are found by their full path, their file name with extension or their file name without it, in any case.
/// A bundle whose name is already loaded is refused; a truncated or corrupt file loads nothing.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>
    /// Shared by all threads: every access locks the dictionary itself. Keys ignore case, so "UI"
    /// and "ui" are the same bundle.
    /// </summary>
    private static readonly Dictionary<string, AssetBundle> LoadedBundles = new(StringComparer.OrdinalIgnoreCase);

    private readonly AssetContainer container;
    /// <summary>
    /// Set once by Unload and never cleared; a closed bundle cannot be reopened, only loaded anew
    /// as another object.
    /// </summary>
    private bool unloaded;

    /// <summary>
    /// Only Register constructs bundles, so an instance exists only after its name was found free.
    /// </summary>
    private AssetBundle(AssetContainer container)
    {
        this.container = container;
        base.name = container.Name;
    }

    /// <summary>The names of the bundles this bundle's assets reference.</summary>
    internal IReadOnlyList<string> Dependencies => container.Index.Dependencies;

    internal AssetContainer Container => container;

    public bool isStreamedSceneAssetBundle => false;

    // ---- opening ----

    /// <summary>Opens a bundle file. With <paramref name="crc"/> other than 0 the whole file must have that CRC-32. Null (with an error) when it cannot be loaded.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Exactly one of bundle and error is non-null, so a null result has always been logged.
        var (bundle, error) = OpenAndRegister(() => OpenFile(path, crc, offset), path);
        if (error != null)
            Debug.LogError(error);
        return bundle;
    }

    /// <summary>
    /// A null path throws here, at the caller; failures while opening are logged later on the main
    /// thread and finish the request with null.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return OpenAsync(() => OpenFile(path, crc, offset), path);
    }

    /// <summary>
    /// Logs what the internal overload hands back, with "&lt;memory&gt;" standing where a file's
    /// path would be in the message.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        var bundle = LoadFromMemory(binary, crc, out string? error);
        if (error != null)
            Debug.LogError(error);
        return bundle;
    }

    /// <summary>As <see cref="LoadFromMemory(byte[], uint)"/>, handing back why it failed instead of logging it.</summary>
    internal static AssetBundle? LoadFromMemory(byte[] binary, uint crc, out string? error)
    {
        ArgumentNullException.ThrowIfNull(binary);
        (var bundle, error) = OpenAndRegister(() => OpenMemory(binary, crc), "<memory>");
        return bundle;
    }

    /// <summary>
    /// The array is read later on a pool thread, so callers should leave its contents alone until
    /// the request is finished.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(binary);
        return OpenAsync(() => OpenMemory(binary, crc), "<memory>");
    }

    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles()
    {
        // Copied under the lock, so callers can go through the result while bundles are loaded or
        // unloaded.
        lock (LoadedBundles)
            return LoadedBundles.Values.ToArray();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        // Works on that copy, because each Unload removes an entry from the registry.
        foreach (var b in GetAllLoadedAssetBundles())
            b.Unload(unloadAllObjects);
    }

    /// <summary>A loaded bundle by name, or null.</summary>
    internal static AssetBundle? FindLoaded(string bundleName)
    {
        // The lock covers the lookup only; the bundle found may be unloaded by the time the caller
        // uses it.
        lock (LoadedBundles)
            return LoadedBundles.TryGetValue(bundleName, out var b) ? b : null;
    }

    // ---- assets ----

    public bool Contains(string name) => !unloaded && container.Find(name) >= 0;

    /// <summary>The full lower-case paths of the bundle's assets.</summary>
    public string[] GetAllAssetNames() => unloaded ? Array.Empty<string>() : container.MainAssetPaths();

    /// <summary>
    /// This class has no scene entries: the answer is empty for open and unloaded bundles alike.
    /// </summary>
    public string[] GetAllScenePaths() => Array.Empty<string>();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset called <paramref name="name"/>, or its first sub-asset, that is a <paramref name="type"/>; null when there is none.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen())
            return null;
        // Find gives a negative index for an unknown name, which becomes null here without an
        // error being logged.
        int i = container.Find(name);
        return i < 0 ? null : container.LoadMatching(i, type);
    }

    public EngineObject[] LoadAssetWithSubAssets(string name) => LoadAssetWithSubAssets(name, typeof(EngineObject));

    /// <summary>
    /// Cast cannot fail here: LoadEntries has already kept only objects that are instances of T.
    /// </summary>
    public T[] LoadAssetWithSubAssets<T>(string name) where T : EngineObject => LoadAssetWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAssetWithSubAssets(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!CheckOpen())
            return Array.Empty<EngineObject>();
        int i = container.Find(name);
        // Group supplies the indices belonging to the named entry; the null argument means nothing
        // was prepared beforehand, so Load works without a prepared set.
        return i < 0 ? Array.Empty<EngineObject>() : LoadEntries(container.Group(i), type, null);
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset and sub-asset of the bundle that is a <paramref name="type"/>, in the bundle's order.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen())
            return Array.Empty<EngineObject>();
        // Entry indices run from 0 to Count - 1, and going through them in turn gives the bundle's
        // order.
        return LoadEntries(Enumerable.Range(0, container.Entries.Count), type, null);
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        int i = unloaded ? -1 : container.Find(name);
        // The whole group is passed on, not just the named entry, so a sub-asset can answer when
        // the main asset is of another type. An unknown name or an unloaded bundle gives an empty
        // group, which LoadAsync answers with a null asset.
        var group = i < 0 ? Array.Empty<int>() : container.Group(i).ToArray();
        return LoadAsync(group, type, single: true);
    }

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = unloaded ? -1 : container.Find(name);
        return LoadAsync(i < 0 ? Array.Empty<int>() : container.Group(i).ToArray(), type, single: false);
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : EngineObject => LoadAllAssetsAsync(typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return LoadAsync(unloaded ? Array.Empty<int>() : Enumerable.Range(0, container.Entries.Count).ToArray(), type, single: false);
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed;
    /// without, those objects stay usable but are no longer tied to the bundle (loading again makes new ones).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloaded)
            return;
        // Set before the container closes, so a call that reaches this bundle during closing
        // already finds it unloaded.
        unloaded = true;
        lock (LoadedBundles)
        {
            // The entry is removed only if it is this very instance; another bundle registered
            // under the same name must stay.
            if (LoadedBundles.TryGetValue(container.Name, out var b) && ReferenceEquals(b, this))
                LoadedBundles.Remove(container.Name);
        }
        container.Close(unloadAllLoadedObjects);
    }

    /// <summary>
    /// Destroying the bundle object closes it but spares the objects loaded from it. After an
    /// explicit Unload the call does nothing.
    /// </summary>
    internal override void OnObjectDestroyed()
    {
        Unload(false);
        base.OnObjectDestroyed();
    }

    // ---- internals ----

    private bool CheckOpen()
    {
        if (!unloaded)
            return true;
        Debug.LogError($"The AssetBundle '{name}' has been unloaded; load it again to use its assets.");
        return false;
    }

    /// <summary>
    /// Filters twice: MayBe rules entries out before the cost of loading them, and IsInstanceOfType
    /// tests the object actually made. Entries that load as null are left out, so the result can be
    /// shorter than the input.
    /// </summary>
    private EngineObject[] LoadEntries(IEnumerable<int> entries, Type type, IReadOnlyDictionary<int, AssetContainer.Prepared>? prepared)
    {
        var result = new List<EngineObject>();
        foreach (int i in entries)
        {
            if (!container.MayBe(i, type))
                continue;
            var o = container.Load(i, prepared);
            if (o != null && type.IsInstanceOfType(o))
                result.Add(o);
        }
        return result.ToArray();
    }

    private AssetBundleRequest LoadAsync(int[] group, Type type, bool single)
    {
        var request = new AssetBundleRequest();
        // Only these entries can end up in the result; their dependencies are prepared as well but
        // not returned.
        var wanted = group.Where(i => container.MayBe(i, type)).ToArray();
        if (unloaded || wanted.Length == 0)
        {
            // Even an empty answer goes through the main thread's queue, the same route as a real
            // one.
            MainThread.Post(() => request.Finish(null, Array.Empty<EngineObject>()));
            return request;
        }
        // Reading, checking and decoding run on a pool thread; objects are made on the main thread.
        var needed = WithDependencies(wanted);
        Task.Run(() =>
        {
            // Filled by the pool thread and read by the posted callback only after filling has
            // ended, so neither collection needs a lock.
            var prepared = new Dictionary<int, AssetContainer.Prepared>();
            var failures = new List<string>();
            foreach (int i in needed)
            {
                // Each entry fails on its own: the others are still prepared. The messages are
                // kept and logged from the callback.
                try { prepared[i] = container.Prepare(i); }
                catch (Exception e)
                {
                    failures.Add($"The asset '{container.Entries[i].Path}' of '{container.Name}' could not be loaded: {e.Message}.");
                }
            }
            MainThread.Post(() =>
            {
                foreach (var f in failures)
                    Debug.LogError(f);
                EngineObject? first = null;
                var all = Array.Empty<EngineObject>();
                try
                {
                    // The bundle may have been unloaded while the pool thread worked; the request
                    // then finishes with null and an empty array.
                    if (!unloaded)
                    {
                        all = single ? Array.Empty<EngineObject>() : LoadEntries(wanted, type, prepared);
                        // A single request stops at the first match, while the other kind loads
                        // everything wanted. If entries 4 and 5 both match, single gives first = 4
                        // and all = [4]; otherwise first = 4 and all = [4, 5].
                        first = single ? LoadFirst(wanted, type, prepared) : all.FirstOrDefault();
                        if (single)
                            all = first != null ? new[] { first } : Array.Empty<EngineObject>();
                    }
                }
                catch (Exception e)
                {
                    // One entry throwing here discards the whole result, including objects already
                    // made in this callback.
                    Debug.LogError($"An asset of '{container.Name}' could not be loaded: {e.Message}.");
                    (first, all) = (null, Array.Empty<EngineObject>());
                }
                // Answered in every case: a request left open would hold its caller for ever.
                request.Finish(first, all);
            });
        });
        return request;
    }

    /// <summary>
    /// Needs no MayBe test, as the caller's entries have passed it. Later entries are not loaded
    /// once one matches.
    /// </summary>
    private EngineObject? LoadFirst(int[] entries, Type type, IReadOnlyDictionary<int, AssetContainer.Prepared> prepared)
    {
        foreach (int i in entries)
        {
            var o = container.Load(i, prepared);
            if (o != null && type.IsInstanceOfType(o))
                return o;
        }
        return null;
    }

    // Sprites need their texture, atlases their sprites and pages.
    private HashSet<int> WithDependencies(IEnumerable<int> entries)
    {
        var set = new HashSet<int>();
        void Add(int i)
        {
            // The set is also the record of visited entries, which ends the recursion when entries
            // share a dependency or refer to each other.
            if (!set.Add(i))
                return;
            var e = container.Entries[i];
            if (e.Kind == AssetKind.Sprite && e.Parent >= 0)
            {
                // A sprite's parent is either its texture or something that holds textures beside
                // it. For sprite 7 under atlas 5 with sub-assets 6 (texture), 7 and 8 (sprites),
                // the set becomes 7 and 6; sibling 8 stays out.
                if (container.Entries[e.Parent].Kind == AssetKind.Texture)
                    Add(e.Parent);
                else
                    foreach (int s in container.SubAssetsOf(e.Parent))
                        if (container.Entries[s].Kind == AssetKind.Texture)
                            Add(s);
            }
            else if (e.Kind == AssetKind.SpriteAtlas)
            {
                // Asking for the atlas itself takes in all its sub-assets, each with its own
                // dependencies: atlas 5 above gives 5, 6, 7 and 8.
                foreach (int s in container.SubAssetsOf(i))
                    Add(s);
            }
        }
        foreach (int i in entries)
            Add(i);
        return set;
    }

    private static (BundleSource Source, BundleFormat.Index Index) OpenFile(string path, uint crc, ulong offset)
    {
        // Tested first to give this message, which Describe passes on unchanged.
        if (!File.Exists(path))
            throw new FileNotFoundException("Unable to open archive file: " + path);
        // An offset beyond the range of long throws here and is reported like other opening
        // failures.
        var source = BundleSource.OpenFile(path, checked((long)offset));
        try
        {
            return (source, ReadIndex(source, crc));
        }
        catch
        {
            // The caller never receives the source when the index cannot be read, so it must be
            // closed here or the file would stay open.
            source.Dispose();
            throw;
        }
    }

    private static (BundleSource Source, BundleFormat.Index Index) OpenMemory(byte[] data, uint crc)
    {
        var source = BundleSource.FromMemory(data);
        return (source, ReadIndex(source, crc));
    }

    /// <summary>
    /// Reads in a fixed order: the header gives the index length, the optional checksum covers the
    /// whole source, and only then is the index read and parsed.
    /// </summary>
    private static BundleFormat.Index ReadIndex(BundleSource source, uint crc)
    {
        // Shortened for a source smaller than a header, so the read stays within it; ReadHeader is
        // given the real length as well.
        var header = new byte[Math.Min(BundleFormat.HeaderSize, source.Length)];
        source.Read(0, header);
        int indexLength = BundleFormat.ReadHeader(header, source.Length);
        // A crc of 0 means "do not check", which also spares reading the whole source.
        if (crc != 0)
        {
            uint actual = WholeCrc(source);
            if (actual != crc)
                throw new BundleFormatException($"CRC mismatch (expected {crc}, the file has {actual})");
        }
        var index = new byte[indexLength];
        source.Read(BundleFormat.HeaderSize, index);
        return BundleFormat.ReadIndex(header, index);
    }

    private static uint WholeCrc(BundleSource source)
    {
        var crc = new System.IO.Hashing.Crc32();
        var buffer = new byte[1 << 20];
        for (long pos = 0; pos < source.Length;)
        {
            // The last piece may be short: 2.5 MiB is read as 1, 1 and 0.5 MiB. The minimum never
            // exceeds the buffer's length, so the cast to int loses nothing.
            int n = (int)Math.Min(buffer.Length, source.Length - pos);
            source.Read(pos, buffer.AsSpan(0, n));
            crc.Append(buffer.AsSpan(0, n));
            pos += n;
        }
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>
    /// The synchronous path: opening and registering both happen on the calling thread, and an
    /// exception from opening becomes the error text.
    /// </summary>
    private static (AssetBundle? Bundle, string? Error) OpenAndRegister(Func<(BundleSource, BundleFormat.Index)> open, string where)
    {
        BundleSource source;
        BundleFormat.Index index;
        try
        {
            (source, index) = open();
        }
        catch (Exception e)
        {
            return (null, Describe(e, where));
        }
        return Register(source, index, where);
    }

    private static AssetBundleCreateRequest OpenAsync(Func<(BundleSource, BundleFormat.Index)> open, string where)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            // These three carry the outcome from the pool thread to the callback; source and index
            // stay null when opening failed, and error then says why.
            BundleSource? source = null;
            BundleFormat.Index? index = null;
            string? error = null;
            try
            {
                (source, index) = open();
            }
            catch (Exception e)
            {
                error = Describe(e, where);
            }
            MainThread.Post(() =>
            {
                AssetBundle? bundle = null;
                try
                {
                    // Registering waits for the main thread, so a name taken while the file was
                    // being read is noticed here.
                    if (source != null && index != null)
                        (bundle, error) = Register(source, index, where);
                }
                catch (Exception e)
                {
                    // Register threw before handing back a bundle, so nobody else will close the
                    // source.
                    source?.Dispose();
                    error = Describe(e, where);
                }
                if (error != null)
                    Debug.LogError(error);
                // Reached after success and failure alike; a failed load finishes with null.
                request.Finish(bundle);
            });
        });
        return request;
    }

    /// <summary>
    /// Takes over the source: it goes to the new container or, if the name is taken, is disposed.
    /// Test and insertion share one lock, so of two simultaneous loads of the same bundle exactly
    /// one gets in.
    /// </summary>
    private static (AssetBundle?, string?) Register(BundleSource source, BundleFormat.Index index, string where)
    {
        lock (LoadedBundles)
        {
            if (LoadedBundles.ContainsKey(index.Name))
            {
                source.Dispose();
                return (null, $"The AssetBundle '{where}' can't be loaded because another AssetBundle with the same files ('{index.Name}') is already loaded.");
            }
            // The callback looks bundles up when a reference is resolved, not now. Dependencies
            // can therefore be loaded after this bundle, as long as they are there before the
            // assets that need them.
            var bundle = new AssetBundle(new AssetContainer(source, index, (path, b, type) => ResolveOutside(index, path, b, type)));
            LoadedBundles[index.Name] = bundle;
            return (bundle, null);
        }
    }

    private static string Describe(Exception e, string where) => e switch
    {
        FileNotFoundException f => f.Message,
        BundleFormatException => $"The AssetBundle '{where}' could not be loaded: {e.Message}.",
        _ => $"The AssetBundle '{where}' could not be read: {e.Message}",
    };

    // References out of a bundle: a named bundle, else the bundles this one depends on, in order.
    private static EngineObject? ResolveOutside(BundleFormat.Index from, string path, string? bundleName, Type type)
    {
        // A named bundle is the only place searched: if it is not loaded or lacks the asset, the
        // dependencies are not tried.
        if (bundleName != null)
        {
            var b = FindLoaded(bundleName);
            if (b == null)
                Debug.LogWarning($"'{path}' is referenced in bundle '{from.Name}' from bundle '{bundleName}', which is not loaded.");
            return b?.LoadAsset(path, type);
        }
        foreach (var dep in from.Dependencies)
        {
            var b = FindLoaded(dep);
            if (b == null)
            {
                Debug.LogWarning($"Bundle '{from.Name}' depends on bundle '{dep}', which is not loaded.");
                // A missing dependency is only warned about, since a later one may still hold the
                // path.
                continue;
            }
            // The first loaded dependency containing the path decides, even when its asset is not
            // of the wanted type and the result is null. With dependencies "shared" and "ui", "ui"
            // is asked only if "shared" lacks the path.
            if (b.Contains(path))
                return b.LoadAsset(path, type);
        }
        return null;
    }

    internal static void ResetAll()
    {
        // Destroys the loaded objects too. Unload takes the lock itself for each bundle, and
        // clearing afterwards leaves the registry empty whatever remained.
        UnloadAllAssetBundles(true);
        lock (LoadedBundles)
            LoadedBundles.Clear();
    }
}
