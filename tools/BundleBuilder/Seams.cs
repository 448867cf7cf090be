using Engine;
using XOrinCore;

namespace BundleBuilder;

/// <summary>Makes the data object stored as the manifest asset of the manifest bundle from the bundles built.</summary>
public interface IManifestBuilder
{
    /// <summary>The full type name the manifest asset is stored under (the run-time manifest type).</summary>
    string TypeName { get; }

    object Build(IReadOnlyList<BuiltBundle> bundles, string resRoot, bool hashMode);
}

/// <summary>Writes the package configuration ("ABConfig.bytes") once all bundles are built.</summary>
public interface IPackageConfigWriter
{
    void Write(BuildResult result);
}

/// <summary>
/// The manifest as the resource loader reads it (the run-time <see cref="XOrinCore.ABManifest"/>, filled by its own
/// build steps): bundles with dependencies and origin names, assets with bundle indexes.
/// </summary>
public sealed class DefaultManifestBuilder : IManifestBuilder
{
    public DefaultManifestBuilder(string typeName = "XOrinCore.ABManifest") => TypeName = typeName;

    public string TypeName { get; }

    public object Build(IReadOnlyList<BuiltBundle> bundles, string resRoot, bool hashMode)
    {
        var manifest = ScriptableObject.CreateInstance<ABManifest>();
        foreach (var b in bundles)
        {
            manifest.AddABInfoOffline(new ABData
            {
                Name = b.Name,
                Hash = b.Hash,
                OriginName = b.OriginName,
                Assets = b.Assets,
                Depends = b.Dependencies,
            });
        }
        manifest.OptimizeDadaOffline(resRoot, hashMode);
        return manifest;
    }
}
