using System.Net;

namespace ZarnSpace;

/// <summary>
/// The one HTTP client of the SDK downloader's workers: keep-alive connections, no limit per server, no
/// decompression (sizes, ranges and hashes refer to the bytes as stored), and time-outs applied per attempt.
/// </summary>
internal static class DownloadHttp
{
    private const int DefaultRequestTimeoutMs = 15000, DefaultReadTimeoutMs = 5000;

    /// <summary>Milliseconds from sending a request to its response headers.</summary>
    internal static int RequestTimeoutMs = DefaultRequestTimeoutMs;

    /// <summary>Milliseconds one read of a body may wait.</summary>
    internal static int ReadTimeoutMs = DefaultReadTimeoutMs;

    internal static void ResetTimeouts()
    {
        RequestTimeoutMs = DefaultRequestTimeoutMs;
        ReadTimeoutMs = DefaultReadTimeoutMs;
    }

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
