namespace Engine;

/// <summary>The list of bundles a build produced, kept as a data asset beside them.</summary>
public sealed class AssetBundleManifest : ScriptableObject
{
    [SerializeField] private string[] bundles = Array.Empty<string>();

    /// <summary>Every bundle name of the build.</summary>
    public string[] GetAllAssetBundles() => (string[])bundles.Clone();
}
