using Engine;

namespace XOrinCore;

/// <summary>The record of one asset inside a bundle record.</summary>
public class AssetInfo
{
    private bool mSync;

    public AssetInfo(string bundleName, string assetName)
    {
        BundleName = bundleName;
        AssetName = assetName;
    }

    /// <summary>The owning bundle's name.</summary>
    public string BundleName { get; }

    /// <summary>The name under which the asset is taken out of the bundle.</summary>
    public string AssetName { get; }

    public EngineObject? Asset { get; set; }

    public AssetBundleRequest? assetBundleRequest { get; set; }

    public LoadState State { get; set; }

    /// <summary>Sticky: once any request asked for a synchronous load, the asset loads synchronously until released.</summary>
    public bool IsSync
    {
        get => mSync;
        set => mSync |= value;
    }

    /// <summary>Back to the state of a new record.</summary>
    public void Release()
    {
        Asset = null;
        assetBundleRequest = null;
        mSync = false;
        State = LoadState.Unloaded;
    }

    /// <summary>Whether the asynchronous request is done (a record with no request left counts as done).</summary>
    public bool LoadAssetSynceNewFinish() => assetBundleRequest == null || assetBundleRequest.isDone;
}
