namespace Engine.Networking;

/// <summary>Requests whose body is an asset bundle.</summary>
public static class WebRequestAssetBundle
{
    /// <summary>A GET whose body is loaded as a bundle (<see cref="DownloadHandlerAssetBundle"/>).</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, "GET", new DownloadHandlerAssetBundle());
}
