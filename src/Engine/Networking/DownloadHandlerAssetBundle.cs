namespace Engine.Networking;

/// <summary>
/// Turns the body into a loaded <see cref="AssetBundle"/> on the main thread. A body that is not a bundle, or a
/// bundle whose name is already loaded, fails the request as a data-processing error with the reason in
/// <see cref="DownloadHandler.error"/>. The bundle outlives the request: whoever takes it unloads it.
/// </summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandlerDecoded<AssetBundle>
{
    /// <summary>The bundle of a finished request; null until the request has succeeded.</summary>
    public AssetBundle? assetBundle => Content;

    /// <summary>The bundle of a finished request that used an asset-bundle handler; null otherwise.</summary>
    public static AssetBundle? GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return (request.downloadHandler as DownloadHandlerAssetBundle)?.assetBundle;
    }

    protected override AssetBundle? CreateOnMainThread(byte[] body) =>
        AssetBundle.LoadFromMemory(body, 0, out string? reason) ?? throw new InvalidDataException(reason);
}
