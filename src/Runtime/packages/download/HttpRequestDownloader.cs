using System.Net;

namespace RemotePackage;

/// <summary>
/// The HTTP transports built around one request per attempt, with stricter checks than
/// <see cref="HttpFileDownloader"/>: an empty body and a length other than the expected one fail before the body is
/// read, an error status is a web error (416 clears the partial data), and the time-out applies to each wait for
/// the network (the response, every read) in whole seconds rather than to the whole attempt. No proxy is used.
/// </summary>
public abstract class HttpRequestDownloader : HttpDownloaderBase
{
    protected HttpRequestDownloader(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

    protected override bool TimesEachWait => true;

    protected override DownloadResult? CheckStatus(HttpResponseMessage response, long startRange)
    {
        response.EnsureSuccessStatusCode();
        return null;
    }

    protected override DownloadResult? CheckLength(long contentLength)
    {
        if (contentLength == 0)
            return DownloadResult.Failed(DownloadErrorCode.NetError, "网络返回数据长度为0:" + Url);
        // Without a stated length the body's end decides, as for any HTTP download.
        if (contentLength > 0 && ExpectTotalLength is long expected && expected != TotalLength)
        {
            return DownloadResult.Failed(DownloadErrorCode.NetError,
                string.Format("请求数据长度跟实际长度不相符:[{0},{1}]\n{2}", expected, TotalLength, Url));
        }
        return null;
    }

    protected override DownloadResult TimedOut() => DownloadResult.Failed(DownloadErrorCode.NetError,
        new TimeoutException(string.Format("The operation has timed out ({0} s without data): {1}",
            AsyncDownloadTimeoutSeconds, Url)).ToString());

    protected override DownloadResult WebError(HttpRequestException e, long startRange) =>
        e.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable
            ? RangeRefused(startRange)
            : DownloadResult.Failed(DownloadErrorCode.NetError, e.ToString());
}
