using Engine;

namespace XOrinCore;

/// <summary>One bundle of the manifest.</summary>
[Serializable]
public class ABData
{
    /// <summary>The bundle's file name: key of the loader's records and the path given back in load callbacks.</summary>
    public string Name = string.Empty;

    /// <summary>Content hash of the bundle; kept, not consulted when loading.</summary>
    public Hash128 Hash;

    /// <summary>The readable name that load-all requests use.</summary>
    public string OriginName = string.Empty;

    /// <summary>Build input: the paths of the bundle's assets.</summary>
    public string[]? Assets;

    /// <summary>Indexes into the manifest's asset list, one per entry of <see cref="Assets"/>.</summary>
    public int[]? AssetIndexs;

    /// <summary>Bundle indexes of the direct dependencies; the loader follows them transitively.</summary>
    public int[]? DependIndexs;

    /// <summary>Build input: the names of the direct dependencies.</summary>
    public string[]? Depends;
}
