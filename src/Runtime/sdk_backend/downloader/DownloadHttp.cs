using System.Net;

namespace ZarnSpace;

/// <summary>
/// The one HTTP client of the SDK downloader's workers: keep-alive connections, no limit per server, no
/// decompression (sizes, ranges and hashes refer to the bytes as stored), and time-outs applied per attempt.
/// </summary>
internal static class DownloadHttp
{
    /// <summary>Milliseconds from sending a request to its response headers.</summary>
    internal static int RequestTimeoutMs = 15000;

    /// <summary>Milliseconds one read of a body may wait.</summary>
    internal static int ReadTimeoutMs = 5000;

    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = int.MaxValue,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
