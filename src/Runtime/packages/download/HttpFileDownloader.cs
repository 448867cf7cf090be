namespace RemotePackage;

/// <summary>
/// HTTP GET with a byte range for resuming, read on a pool thread into the pooled buffer and written through the
/// speed limit. All instances share one client, so connections to a server are pooled up to
/// <see cref="MaxConnectionsPerServer"/>. The whole attempt must end within
/// <see cref="DownloadHandler.AsyncDownloadTimeout"/>.
/// </summary>
public class HttpFileDownloader : HttpDownloaderBase
{
    /// <summary>Simultaneous connections per server for all HTTP downloads.</summary>
    public static readonly int MaxConnectionsPerServer = ConnectionLimit;

    private static readonly HttpClient client = CreateClient(useProxy: true);

    public HttpFileDownloader(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

    protected override HttpClient Client => client;
}
