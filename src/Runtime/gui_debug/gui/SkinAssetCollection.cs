namespace Engine.Orin.GUIExtensions;

/// <summary>
/// A cache of assets (styles, textures) by name, one set per skin, so that every skin keeps its own; each view class
/// owns one. The skin is decided again on every use.
/// </summary>
public class SkinAssetCollection
{
    private Dictionary<string, object?>? gameSkinAssets;
    private Dictionary<string, object?>? darkSkinSkinAssets;
    private Dictionary<string, object?>? lightSkinAssets;

    /// <summary>The assets of the skin in use now.</summary>
    public Dictionary<string, object?> CurrentSkinAssets
    {
        get
        {
            XGUI.CheckSkin();
            return XGUI.SkinType switch
            {
                SkinTarget.Game => gameSkinAssets ??= new Dictionary<string, object?>(),
                SkinTarget.Dark => darkSkinSkinAssets ??= new Dictionary<string, object?>(),
                SkinTarget.Light => lightSkinAssets ??= new Dictionary<string, object?>(),
                _ => throw new NotImplementedException($"Skin {XGUI.SkinType} has no assets."),
            };
        }
    }

    /// <summary>Keeps <paramref name="asset"/> under the name for the current skin; an empty name or a missing asset is ignored.</summary>
    public void AddAsset(string assetName, object? asset)
    {
        if (string.IsNullOrEmpty(assetName) || IsGone(asset))
            return;
        CurrentSkinAssets[assetName] = asset;
    }

    /// <summary>The asset of the current skin under the name, or none; an entry whose asset is gone is dropped.</summary>
    public object? GetAsset(string assetName)
    {
        if (string.IsNullOrEmpty(assetName))
            return null;
        var assets = CurrentSkinAssets;
        if (!assets.TryGetValue(assetName, out var asset))
            return null;
        if (IsGone(asset))
        {
            assets.Remove(assetName);
            return null;
        }
        return asset;
    }

    /// <summary>The asset as <typeparamref name="T"/>; one of another type is an invalid cast.</summary>
    public T? GetAsset<T>(string assetName)
    {
        var asset = GetAsset(assetName);
        return asset == null ? default : (T)asset;
    }

    public bool Contains(string assetName) =>
        !string.IsNullOrEmpty(assetName) && CurrentSkinAssets.TryGetValue(assetName, out var asset) && !IsGone(asset);

    // A destroyed engine object counts as missing.
    private static bool IsGone(object? asset) => asset is null || (asset is EngineObject o && o == null);
}
