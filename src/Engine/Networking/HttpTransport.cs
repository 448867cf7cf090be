using System.Net;

namespace Engine.Networking;

/// <summary>The one HTTP client all engine requests share, so that connections are pooled across them.</summary>
internal static class HttpTransport
{
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Byte counts and progress refer to the bytes on the wire, and files must arrive exactly as served.
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 32,
        // Re-resolve hosts now and then: CDNs move.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Certificate checks stay the platform's: no validation callback is ever installed.
    })
    {
        // Each request applies its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
