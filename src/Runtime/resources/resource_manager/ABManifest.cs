using Engine;

namespace XOrinCore;

/// <summary>
/// The table of bundles, their dependencies and the bundle of every asset, shipped as the asset "abdatabase" of the
/// bundle "database". Filled at build time by <see cref="AddABInfo"/> and <see cref="OptimizeDada"/>; at run time
/// read-only apart from the lookup maps built over it. Its own maps compare names ordinally ignoring case, hashed by
/// <see cref="IHashCode"/>.
/// </summary>
public class ABManifest : ScriptableObject, IEqualityComparer<string>
{
    private Dictionary<int, AssetData>? assetHashMap;
    private Dictionary<string, AssetData>? assetNameMap;
    private Dictionary<string, ABData>? abDataMap;
    private Dictionary<string, string>? abHashNameMap;

    /// <summary>Assets stored by hash: the capacity of the hash map.</summary>
    public int assetHashCount;

    /// <summary>Assets stored by name: the capacity of the name map.</summary>
    public int assetNameCount;

    /// <summary>All bundles; a bundle's position is its bundle index.</summary>
    public List<ABData>? abInfos;

    /// <summary>All assets; an asset's position is its asset index.</summary>
    public List<AssetData>? assets;

    /// <summary>
    /// The name hash: h = h * 31 + c over the UTF-16 units, A to Z folded to lower case, wrapping in 32 bits.
    /// Only A to Z fold; other letters keep their case.
    /// </summary>
    public static int IHashCode(string str)
    {
        int h = 0;
        foreach (char ch in str)
        {
            int c = ch >= 'A' && ch <= 'Z' ? ch + 32 : ch;
            h = unchecked(h * 31 + c);
        }
        return h;
    }

    public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.OrdinalIgnoreCase);

    public int GetHashCode(string obj) => IHashCode(obj);

    /// <summary>Builds the asset lookup maps; run once per loaded manifest.</summary>
    public void Initialize()
    {
        assetHashMap = new Dictionary<int, AssetData>(Math.Max(0, assetHashCount));
        assetNameMap = new Dictionary<string, AssetData>(Math.Max(0, assetNameCount), this);
        if (assets == null)
            return;
        foreach (var asset in assets)
        {
            if (asset.NameHash != 0)
                assetHashMap[asset.NameHash] = asset;
            else if (asset.Name != null)
                assetNameMap[asset.Name] = asset;
        }
    }

    /// <summary>The asset by name (ignoring A-Z case), else by the name's hash; null when neither holds it.</summary>
    public AssetData? GetAssetData(string? name)
    {
        if (name == null)
            return null;
        if (assetNameMap != null && assetNameMap.TryGetValue(name, out var byName))
            return byName;
        if (assetHashMap != null && assetHashMap.TryGetValue(IHashCode(name), out var byHash))
            return byHash;
        return null;
    }

    /// <summary>The bundle by its name, ignoring case; null when absent.</summary>
    public ABData? GetABInfo(string? abName)
    {
        if (abName == null)
            return null;
        EnsureBundleMaps();
        return abDataMap!.TryGetValue(abName, out var data) ? data : null;
    }

    /// <summary>The bundle at that index; an index outside the list is a fault of the manifest and throws.</summary>
    public ABData GetABInfoByIndex(int abIndex)
    {
        if (abInfos == null)
            throw new ArgumentOutOfRangeException(nameof(abIndex), abIndex, "The manifest holds no bundles.");
        return abInfos[abIndex];
    }

    /// <summary>The bundle by its readable name, ignoring case; null when absent.</summary>
    public ABData? GetABInfoByOriginName(string? originAbName)
    {
        if (originAbName == null)
            return null;
        EnsureBundleMaps();
        return abHashNameMap!.TryGetValue(originAbName, out var name) ? GetABInfo(name) : null;
    }

    /// <summary>Build time: appends a bundle.</summary>
    public void AddABInfo(ABData abInfo)
    {
        ThrowWhilePlaying();
        AddABInfoOffline(abInfo);
    }

    /// <summary>
    /// A manifest of <paramref name="bundles"/>, in order, through both build steps but without their playing check:
    /// for a build tool, which may run beside a live engine in one process.
    /// </summary>
    public static ABManifest BuildOffline(IEnumerable<ABData> bundles, string resRoot, bool hashMode)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var manifest = CreateInstance<ABManifest>();
        foreach (var b in bundles)
            manifest.AddABInfoOffline(b);
        manifest.OptimizeDadaOffline(resRoot, hashMode);
        return manifest;
    }

    private void AddABInfoOffline(ABData abInfo)
    {
        abInfos ??= new List<ABData>();
        abInfos.Add(abInfo);
    }

    /// <summary>
    /// Build time: resolves dependency names to indexes and makes one asset record per asset path, named as short as
    /// stays unique in its bundle; with <paramref name="hashMode"/> an asset whose name hash no other asset shares is
    /// stored by hash alone.
    /// </summary>
    public void OptimizeDada(string resRoot, bool hashMode)
    {
        ThrowWhilePlaying();
        OptimizeDadaOffline(resRoot, hashMode);
    }

    private void OptimizeDadaOffline(string resRoot, bool hashMode)
    {
        resRoot = (resRoot ?? string.Empty).ToLowerInvariant().TrimEnd('/');
        assetHashCount = 0;
        assetNameCount = 0;
        assets = new List<AssetData>();
        var hashGroups = new Dictionary<int, List<AssetData>>();
        var bundles = abInfos ?? new List<ABData>();

        for (int i = 0; i < bundles.Count; i++)
        {
            var bundle = bundles[i];
            if (bundle.Depends != null)
            {
                bundle.DependIndexs = new int[bundle.Depends.Length];
                for (int d = 0; d < bundle.Depends.Length; d++)
                {
                    int index = bundles.FindIndex(b => b.Name == bundle.Depends[d]);
                    if (index < 0)
                        throw new InvalidOperationException("未找到包:" + bundle.Depends[d]);
                    bundle.DependIndexs[d] = index;
                }
            }
            if (bundle.Assets == null)
                continue;

            int count = bundle.Assets.Length;
            var records = new AssetData[count];
            var fullPaths = new string[count];
            var relativePaths = new string[count];
            bundle.AssetIndexs = new int[count];
            for (int a = 0; a < count; a++)
            {
                var full = bundle.Assets[a].ToLowerInvariant();
                var relative = resRoot.Length > 0 && full.Length > resRoot.Length && full[resRoot.Length] == '/' &&
                               full.StartsWith(resRoot, StringComparison.Ordinal)
                    ? full.Substring(resRoot.Length + 1)
                    : full;
                fullPaths[a] = full;
                relativePaths[a] = relative;
                records[a] = new AssetData { ABIndex = i };
                bundle.AssetIndexs[a] = assets.Count;
                assets.Add(records[a]);
            }

            var withoutExtension = new Dictionary<string, int>(StringComparer.Ordinal);
            var fileNames = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int a = 0; a < count; a++)
            {
                Increment(withoutExtension, WithoutExtension(relativePaths[a]));
                Increment(fileNames, FileName(relativePaths[a]));
            }
            for (int a = 0; a < count; a++)
            {
                var record = records[a];
                var relative = relativePaths[a];
                var stem = WithoutExtension(relative);
                if (withoutExtension[stem] > 1)
                {
                    // Named with its extension; taken out by the full path, the one form a bundle knows it by
                    // that tells the two apart (a path below the root is not one of a bundle's lookup names).
                    record.Name = relative;
                    record.LoadPath = fullPaths[a];
                }
                else
                {
                    var fileName = FileName(relative);
                    record.Name = stem;
                    record.LoadPath = fileNames[fileName] > 1 ? fullPaths[a] : fileName;
                }
                int hash = IHashCode(record.Name);
                if (!hashGroups.TryGetValue(hash, out var group))
                    hashGroups[hash] = group = new List<AssetData>(1);
                group.Add(record);
            }
        }

        foreach (var (hash, group) in hashGroups)
        {
            if (group.Count == 1 && hashMode)
            {
                group[0].Name = null;
                group[0].NameHash = hash;
                assetHashCount++;
                continue;
            }
            assetNameCount += group.Count;
            if (resRoot.Length == 0)
                continue;
            // Only a whole leading root folder comes off; a folder that merely starts like it stays.
            foreach (var record in group)
            {
                if (record.Name != null && record.Name.Length > resRoot.Length && record.Name[resRoot.Length] == '/' &&
                    record.Name.StartsWith(resRoot, StringComparison.OrdinalIgnoreCase))
                    record.Name = record.Name.Substring(resRoot.Length + 1);
            }
        }
    }

    /// <summary>The engine's reset of the asset: the stored lists and the asset maps go, the bundle maps stay.</summary>
    public void Reset()
    {
        assetHashMap = null;
        assetNameMap = null;
        abInfos = null;
        assets = null;
        assetHashCount = 0;
        assetNameCount = 0;
    }

    private void EnsureBundleMaps()
    {
        if (abDataMap != null)
            return;
        int capacity = abInfos?.Count ?? 0;
        var byName = new Dictionary<string, ABData>(capacity, this);
        var byOrigin = new Dictionary<string, string>(capacity, this);
        if (abInfos != null)
        {
            foreach (var data in abInfos)
            {
                byName[data.Name] = data;
                if (data.OriginName != null)
                    byOrigin[data.OriginName] = data.Name;
            }
        }
        abHashNameMap = byOrigin;
        abDataMap = byName;
    }

    private static void ThrowWhilePlaying()
    {
        if (Application.isPlaying)
            throw new InvalidOperationException("改方法只能在非运行调用");
    }

    private static void Increment(Dictionary<string, int> counts, string key) =>
        counts[key] = counts.TryGetValue(key, out var n) ? n + 1 : 1;

    // The extension is cut at the last '.' of the file name, unless that '.' starts the file name.
    private static string WithoutExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path.Substring(0, dot) : path;
    }

    private static string FileName(string path) => path.Substring(path.LastIndexOf('/') + 1);
}
