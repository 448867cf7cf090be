using System.Net;
using System.Net.Http.Headers;

namespace RemotePackage;

/// <summary>
/// HTTP GET with a byte range for resuming, read on a pool thread into the pooled buffer and written through the
/// speed limit. All instances share one client, so connections to a server are pooled up to
/// <see cref="MaxConnectionsPerServer"/>.
/// </summary>
public class HttpFileDownloader : DownloadHandler
{
    /// <summary>Simultaneous connections per server for all HTTP downloads.</summary>
    public static readonly int MaxConnectionsPerServer = Math.Max((int)DownloadManager.ConccurrentCount, 10);

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        // Lengths and ranges refer to the bytes as stored.
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each attempt applies its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private CancellationTokenSource? cancellationTokenSource;

    public HttpFileDownloader(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

    public override bool IsUseBuffer => true;

    public override bool SupportInterruptRecovery => true;

    public override bool MultiThreadSupport => true;

    protected override void OnBeforeDownloading()
    {
    }

    protected override async Task<DownloadResult> OnDownloading(long startRange)
    {
        if (State == DownloadState.CancelDownloading)
            return DownloadResult.Canceled;
        var cts = new CancellationTokenSource();
        float seconds = AsyncDownloadTimeout;
        if (seconds > 0 && float.IsFinite(seconds))
            cts.CancelAfter(TimeSpan.FromSeconds(seconds));
        Interlocked.Exchange(ref cancellationTokenSource, cts)?.Dispose();
        // A cancel between the first look and storing the source found nothing to cancel.
        if (State == DownloadState.CancelDownloading)
            cts.Cancel();

        HttpResponseMessage? response = null;
        Stream? body = null;
        long contentLength = -1;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            if (startRange >= 1)
                request.Headers.Range = new RangeHeaderValue(startRange, null);
            response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (State == DownloadState.CancelDownloading)
                return DownloadResult.Canceled;

            int status = (int)response.StatusCode;
            if (status == 416)
            {
                // The partial data is not a prefix of what the server holds now: start again from byte 0.
                return DownloadResult.Failed(DownloadErrorCode.NetError, "请求断点续传位置错误:" + startRange, true);
            }
            if (!response.IsSuccessStatusCode)
                return DownloadResult.Failed(DownloadErrorCode.NetError, "网络异常:" + Url + "\n");

            var range = response.Content.Headers.ContentRange;
            if (status == 206)
            {
                long from = range is { HasRange: true, From: long f } ? f : -1;
                if (from != startRange)
                {
                    // Bytes from elsewhere in the file would be appended after the cached ones.
                    return DownloadResult.Failed(DownloadErrorCode.NetError,
                        string.Format("断点续传位置不符:{0}\nrange:{1},Content-Range:{2}", Url, startRange, range), true);
                }
            }
            else if (startRange >= 1)
            {
                // The range was ignored and the whole resource follows: it replaces the cached bytes.
                RestartFromZero();
                startRange = 0;
            }

            contentLength = response.Content.Headers.ContentLength ?? -1;
            bool chunked = response.Headers.TransferEncodingChunked == true;
            TotalLength = contentLength >= 0 ? DownloadedLength + contentLength : ExpectTotalLength ?? 0;

            body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = Buffer ?? throw new InvalidOperationException("no transfer buffer");
            while (true)
            {
                int count = await body.ReadAsync(buffer.AsMemory(), cts.Token).ConfigureAwait(false);
                if (count <= 0)
                    break;
                if (State == DownloadState.CancelDownloading)
                    return DownloadResult.Canceled;
                await WriteDataWithSpeedLimit(buffer, 0, count).ConfigureAwait(false);
            }
            if (State == DownloadState.CancelDownloading)
                return DownloadResult.Canceled;

            if (contentLength < 0 && BodyEndIsTrusted(chunked))
            {
                TotalLength = DownloadedLength;
                return DownloadResult.Success;
            }
            if (contentLength >= 0 && DownloadedLength == TotalLength)
                return DownloadResult.Success;
            return DownloadResult.Failed(DownloadErrorCode.DownReadError,
                string.Format("文件流读取异常，长度不匹配:{0}\n{1}/{2}\nrange:{3},contentLength:{4}",
                    Url, DownloadedLength, TotalLength, startRange, contentLength), true);
        }
        catch (OperationCanceledException) when (State == DownloadState.CancelDownloading)
        {
            return DownloadResult.Canceled;
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Failed(DownloadErrorCode.DownloadingError, string.Empty);
        }
        catch (SaverWriteException e)
        {
            return DownloadResult.Failed(DownloadErrorCode.WriteDiskDataException, "写入本地数据异常:" + e.InnerException);
        }
        catch (HttpRequestException e)
        {
            return DownloadResult.Failed(DownloadErrorCode.NetError, e.Message);
        }
        catch (Exception e)
        {
            if (State == DownloadState.CancelDownloading)
                return DownloadResult.Canceled;
            return DownloadResult.Failed(DownloadErrorCode.NetError, string.Format("网络异常:{0}\n{1}", Url, e));
        }
        finally
        {
            body?.Dispose();
            response?.Dispose();
            if (Interlocked.CompareExchange(ref cancellationTokenSource, null, cts) == cts)
                cts.Dispose();
        }

        // A body without a stated length can be trusted to be whole only when its end is marked (chunked), or when
        // it has exactly the length the caller expects; a connection that simply closed may have been cut.
        bool BodyEndIsTrusted(bool isChunked) =>
            isChunked ? ExpectTotalLength is not long e || e == DownloadedLength : ExpectTotalLength == DownloadedLength;
    }

    protected override void OnAfterDownloading()
    {
    }

    protected override void OnCancelDownloading()
    {
        var cts = Volatile.Read(ref cancellationTokenSource);
        if (cts == null)
            return;
        try
        {
            cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The attempt ended meanwhile.
        }
    }
}
