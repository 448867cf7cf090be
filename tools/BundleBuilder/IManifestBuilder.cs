namespace BundleBuilder;

/// <summary>Makes the data object stored as the manifest asset of the manifest bundle from the bundles built.</summary>
public interface IManifestBuilder
{
    /// <summary>The full type name the manifest asset is stored under (the run-time manifest type).</summary>
    string TypeName { get; }

    object Build(IReadOnlyList<BuiltBundle> bundles, string resRoot, bool hashMode);
}
