namespace XOrinCore;

/// <summary>One asset of the manifest.</summary>
[Serializable]
public class AssetData
{
    /// <summary>Lookup key: lower-case path under the resource root, normally without extension; null when stored by hash.</summary>
    public string? Name;

    /// <summary>0 when stored by name, else the name hash of the name.</summary>
    public int NameHash;

    /// <summary>The name under which the asset is taken out of its bundle.</summary>
    public string LoadPath = string.Empty;

    /// <summary>Index of the bundle that holds the asset.</summary>
    public int ABIndex;
}
