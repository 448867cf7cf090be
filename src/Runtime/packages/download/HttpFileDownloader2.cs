namespace RemotePackage;

/// <summary>
/// A request-per-attempt HTTP transport (see <see cref="HttpRequestDownloader"/>) whose response and reads complete
/// asynchronously and whose blocks are stored and counted before the next read is begun, holding the pool thread
/// while the speed limit has no quota. It has its own client.
/// </summary>
public class HttpFileDownloader2 : HttpRequestDownloader
{
    private static readonly HttpClient client = CreateClient(useProxy: false);

    public HttpFileDownloader2(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

    protected override HttpClient Client => client;

    protected override Task WriteBlockAsync(byte[] buffer, int count)
    {
        WriteDataWithSpeedLimit(buffer, 0, count).GetAwaiter().GetResult();
        return Task.CompletedTask;
    }
}
