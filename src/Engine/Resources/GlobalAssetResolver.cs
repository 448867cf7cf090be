namespace Engine;

/// <summary>References in descriptions built outside any bundle: a named loaded bundle, else any loaded bundle that has the asset, else the built-in resources.</summary>
internal sealed class GlobalAssetResolver : IReferenceResolver
{
    public static readonly GlobalAssetResolver Instance = new();

    public EngineObject? ResolveAsset(string path, string? bundle, Type type)
    {
        if (bundle != null)
            return AssetBundle.FindLoaded(bundle)?.LoadAsset(path, type);
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (b.Contains(path))
            {
                var o = b.LoadAsset(path, type);
                if (o != null)
                    return o;
            }
        }
        return Resources.Load(path, type);
    }

    public EngineObject? ResolveLocal(string path, Type type) => null;
}
