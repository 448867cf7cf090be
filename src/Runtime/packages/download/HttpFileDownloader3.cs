namespace RemotePackage;

/// <summary>
/// A request-per-attempt HTTP transport (see <see cref="HttpRequestDownloader"/>) that waits for the response on
/// its pool thread, then reads and writes asynchronously. It has its own client.
/// </summary>
public class HttpFileDownloader3 : HttpRequestDownloader
{
    private static readonly HttpClient client = CreateClient(useProxy: false);

    public HttpFileDownloader3(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

    protected override HttpClient Client => client;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
        Task.FromResult(Client.Send(request, HttpCompletionOption.ResponseHeadersRead, token));
}
