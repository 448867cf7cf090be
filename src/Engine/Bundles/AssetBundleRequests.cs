namespace Engine;

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is set (or stays null on failure) once it is done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}

/// <summary>An asynchronous load from a bundle: <see cref="asset"/> is the first object found, <see cref="allAssets"/> all of them.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? asset { get; private set; }

    public EngineObject[] allAssets { get; private set; } = Array.Empty<EngineObject>();

    internal void Finish(EngineObject? first, EngineObject[] all)
    {
        asset = first;
        allAssets = all;
        Complete();
    }
}
