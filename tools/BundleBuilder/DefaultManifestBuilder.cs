using XOrinCore;

namespace BundleBuilder;

/// <summary>
/// The manifest as the resource loader reads it (the run-time <see cref="XOrinCore.ABManifest"/>, filled by its own
/// build steps): bundles with dependencies and origin names, assets with bundle indexes.
/// </summary>
public sealed class DefaultManifestBuilder : IManifestBuilder
{
    public DefaultManifestBuilder(string typeName = "XOrinCore.ABManifest") => TypeName = typeName;

    public string TypeName { get; }

    public object Build(IReadOnlyList<BuiltBundle> bundles, string resRoot, bool hashMode) =>
        ABManifest.BuildOffline(bundles.Select(static b => new ABData
        {
            Name = b.Name,
            Hash = b.Hash,
            OriginName = b.OriginName,
            Assets = b.Assets,
            Depends = b.Dependencies,
        }), resRoot, hashMode);
}
