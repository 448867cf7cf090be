using Engine;

namespace BundleBuilder.Manifest;

// The bundle manifest's stored form and its build step, kept free of the builder so the run-time manifest type can
// take the same fields and algorithm over. Field names are the stored names: do not rename them.

/// <summary>The stored fields of the manifest asset "abdatabase".</summary>
public sealed class ManifestData
{
    public int assetHashCount;
    public int assetNameCount;
    public List<ABData> abInfos = new();
    public List<AssetData> assets = new();

    public void AddABInfo(ABData abInfo) => abInfos.Add(abInfo);

    /// <summary>
    /// Fills the dependency and asset indexes, the asset records and the two counts from the bundles' build input
    /// (<see cref="ABData.Assets"/> and <see cref="ABData.Depends"/>). With <paramref name="hashMode"/> an asset whose
    /// name hash no other asset shares is stored by that hash alone.
    /// </summary>
    public void OptimizeDada(string resRoot, bool hashMode)
    {
        resRoot = (resRoot ?? string.Empty).ToLowerInvariant().TrimEnd('/');
        assetHashCount = 0;
        assetNameCount = 0;
        assets = new List<AssetData>();
        var groups = new Dictionary<int, List<AssetData>>();
        for (int i = 0; i < abInfos.Count; i++)
        {
            var ab = abInfos[i];
            if (ab.Depends != null)
            {
                ab.DependIndexs = new int[ab.Depends.Length];
                for (int d = 0; d < ab.Depends.Length; d++)
                {
                    int found = abInfos.FindIndex(x => x.Name == ab.Depends[d]);
                    if (found < 0)
                        throw new InvalidOperationException("未找到包:" + ab.Depends[d]);
                    ab.DependIndexs[d] = found;
                }
            }
            if (ab.Assets == null)
                continue;
            var mine = new List<(AssetData Data, string Full, string Relative)>();
            ab.AssetIndexs = new int[ab.Assets.Length];
            for (int a = 0; a < ab.Assets.Length; a++)
            {
                string full = ab.Assets[a].ToLowerInvariant();
                // An empty root takes nothing off: every path is relative to it.
                string rel = resRoot.Length > 0 && full.StartsWith(resRoot, StringComparison.Ordinal) && full.Length > resRoot.Length
                    ? full[(resRoot.Length + 1)..]
                    : full;
                var data = new AssetData { ABIndex = i };
                ab.AssetIndexs[a] = assets.Count;
                assets.Add(data);
                mine.Add((data, full, rel));
            }
            for (int a = 0; a < mine.Count; a++)
            {
                var (data, full, rel) = mine[a];
                string noExt = WithoutExtension(rel);
                string file = FileName(rel);
                bool sameNoExt = false, sameFile = false;
                for (int b = 0; b < mine.Count; b++)
                {
                    if (b == a)
                        continue;
                    sameNoExt |= WithoutExtension(mine[b].Relative) == noExt;
                    sameFile |= FileName(mine[b].Relative) == file;
                }
                if (sameNoExt)
                {
                    data.Name = rel;
                    data.LoadPath = rel;
                }
                else
                {
                    data.Name = noExt;
                    data.LoadPath = sameFile ? full : file;
                }
                int h = IHashCode(data.Name);
                if (!groups.TryGetValue(h, out var g))
                    groups[h] = g = new List<AssetData>();
                g.Add(data);
            }
        }
        foreach (var (hash, group) in groups)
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
            foreach (var data in group)
            {
                if (data.Name != null && data.Name.StartsWith(resRoot, StringComparison.OrdinalIgnoreCase))
                    data.Name = data.Name[resRoot.Length..];
            }
        }
    }

    /// <summary>The name hash: h = h * 31 + c over UTF-16 units with only 'A' to 'Z' folded to lower case, wrapping at 32 bits.</summary>
    public static int IHashCode(string? s)
    {
        int h = 0;
        if (s == null)
            return h;
        unchecked
        {
            foreach (char c in s)
                h = h * 31 + (c is >= 'A' and <= 'Z' ? c + 32 : c);
        }
        return h;
    }

    private static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot > 0 ? path[..dot] : path;
    }

    private static string FileName(string path) => path[(path.LastIndexOf('/') + 1)..];
}

/// <summary>One bundle of the manifest.</summary>
public sealed class ABData
{
    public string Name = string.Empty;
    public Hash128 Hash;
    public string OriginName = string.Empty;
    public string[]? Assets;
    public int[]? AssetIndexs;
    public int[]? DependIndexs;
    public string[]? Depends;
}

/// <summary>One asset of the manifest: its lookup name (or name hash), the name it is loaded by, and its bundle.</summary>
public sealed class AssetData
{
    public string? Name;
    public int NameHash;
    public string LoadPath = string.Empty;
    public int ABIndex;
}
