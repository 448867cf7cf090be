using System.Net;
using System.Net.Http.Headers;

namespace RemotePackage;

/// <summary>
/// The read and write path of the HTTP transports: one GET per attempt with a byte range for resuming, the body
/// read on a pool thread into the pooled buffer and written through the speed limit. A subclass supplies its client
/// and may change how the response is awaited, how time is limited and how failures read.
/// </summary>
public abstract class HttpDownloaderBase : DownloadHandler
{
    private CancellationTokenSource? cancellationTokenSource;

    protected HttpDownloaderBase(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

    public override bool IsUseBuffer => true;

    public override bool SupportInterruptRecovery => true;

    public override bool MultiThreadSupport => true;

    /// <summary>The client the attempts are sent with.</summary>
    protected abstract HttpClient Client { get; }

    /// <summary>
    /// False: the whole attempt (headers and body) must end within <see cref="DownloadHandler.AsyncDownloadTimeout"/>.
    /// True: each wait, for the response and for every read, gets <see cref="DownloadHandler.AsyncDownloadTimeoutSeconds"/>.
    /// </summary>
    protected virtual bool TimesEachWait => false;

    /// <summary>Simultaneous connections per server that each HTTP client allows.</summary>
    protected static int ConnectionLimit => Math.Max((int)DownloadManager.ConccurrentCount, 10);

    /// <summary>A client for HTTP downloads, with the per-server connection limit; each attempt applies its own time-out.</summary>
    protected static HttpClient CreateClient(bool useProxy) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = ConnectionLimit,
        // Lengths and ranges refer to the bytes as stored.
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        UseProxy = useProxy,
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    protected override void OnBeforeDownloading()
    {
    }

    /// <summary>Sends the request and completes once the response headers have arrived.</summary>
    protected virtual Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
        Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);

    /// <summary>An error status ends the attempt with the returned result; null goes on.</summary>
    protected virtual DownloadResult? CheckStatus(HttpResponseMessage response, long startRange)
    {
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // The partial data is not a prefix of what the server holds now: start again from byte 0.
            return RangeRefused(startRange);
        }
        if (!response.IsSuccessStatusCode)
            return DownloadResult.Failed(DownloadErrorCode.NetError, "网络异常:" + Url + "\n");
        return null;
    }

    /// <summary>Told the stated length (-1 for none) once <see cref="DownloadHandler.TotalLength"/> is set; a result
    /// ends the attempt before the body is read.</summary>
    protected virtual DownloadResult? CheckLength(long contentLength) => null;

    /// <summary>Stores and counts one block; the next read waits for it.</summary>
    protected virtual Task WriteBlockAsync(byte[] buffer, int count) => WriteDataWithSpeedLimit(buffer, 0, count);

    /// <summary>The attempt ran out of time.</summary>
    protected virtual DownloadResult TimedOut() => DownloadResult.Failed(DownloadErrorCode.DownloadingError, string.Empty);

    /// <summary>The client failed to send or receive.</summary>
    protected virtual DownloadResult WebError(HttpRequestException e, long startRange) =>
        DownloadResult.Failed(DownloadErrorCode.NetError, e.Message);

    protected static DownloadResult RangeRefused(long startRange) =>
        DownloadResult.Failed(DownloadErrorCode.NetError, "请求断点续传位置错误:" + startRange, true);

    protected sealed override async Task<DownloadResult> OnDownloading(long startRange)
    {
        if (State == DownloadState.CancelDownloading)
            return DownloadResult.Canceled;
        var cts = new CancellationTokenSource();
        int stepMilliseconds = TimesEachWait ? AsyncDownloadTimeoutSeconds * 1000 : 0;
        float attemptSeconds = AsyncDownloadTimeout;
        if (!TimesEachWait && attemptSeconds > 0 && float.IsFinite(attemptSeconds))
            cts.CancelAfter(TimeSpan.FromSeconds(attemptSeconds));
        Interlocked.Exchange(ref cancellationTokenSource, cts)?.Dispose();
        // A cancel between the first look and storing the source found nothing to cancel.
        if (State == DownloadState.CancelDownloading)
            cts.Cancel();

        HttpResponseMessage? response = null;
        Stream? body = null;
        long contentLength;
        HttpRequestMessage? request = null;
        try
        {
            request = new HttpRequestMessage(HttpMethod.Get, Url);
            if (startRange >= 1)
                request.Headers.Range = new RangeHeaderValue(startRange, null);
            ArmStep();
            response = await SendAsync(request, cts.Token).ConfigureAwait(false);
            if (State == DownloadState.CancelDownloading)
                return DownloadResult.Canceled;
            if (CheckStatus(response, startRange) is { } refused)
                return refused;

            int status = (int)response.StatusCode;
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
            if (CheckLength(contentLength) is { } mismatch)
                return mismatch;
            // Bytes in the saver: what the body adds goes after them.
            long stored = startRange;
            long? limit = ExpectTotalLength is long expected && expected >= 0 ? expected : null;
            if (limit is long stated && contentLength >= 0 && stored + contentLength > stated)
                return TooLong(stored + contentLength);

            ArmStep();
            body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = Buffer ?? throw new InvalidOperationException("no transfer buffer");
            while (true)
            {
                // Never more than one byte past the expected length: a body that goes on must not fill the disk.
                int want = limit is long max ? (int)Math.Min(buffer.Length, max - stored + 1) : buffer.Length;
                ArmStep();
                int count = await body.ReadAsync(buffer.AsMemory(0, want), cts.Token).ConfigureAwait(false);
                // The wait for quota is not a wait for the network.
                PauseStep();
                if (count <= 0)
                    break;
                if (State == DownloadState.CancelDownloading)
                    return DownloadResult.Canceled;
                if (limit is long most && stored + count > most)
                    return TooLong(stored + count);
                await WriteBlockAsync(buffer, count).ConfigureAwait(false);
                stored += count;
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
            return TimedOut();
        }
        catch (SaverWriteException e)
        {
            DiskErrors.Report(e.InnerException);
            return DownloadResult.Failed(DownloadErrorCode.WriteDiskDataException, "写入本地数据异常:" + e.InnerException);
        }
        catch (HttpRequestException e)
        {
            if (State == DownloadState.CancelDownloading)
                return DownloadResult.Canceled;
            return WebError(e, startRange);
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
            request?.Dispose();
            if (Interlocked.CompareExchange(ref cancellationTokenSource, null, cts) == cts)
                cts.Dispose();
        }

        void ArmStep()
        {
            if (stepMilliseconds > 0)
                cts.CancelAfter(stepMilliseconds);
        }

        void PauseStep()
        {
            if (stepMilliseconds > 0)
                cts.CancelAfter(Timeout.Infinite);
        }

        // A body without a stated length can be trusted to be whole only when its end is marked (chunked), or when
        // it has exactly the length the caller expects; a connection that simply closed may have been cut.
        bool BodyEndIsTrusted(bool isChunked) =>
            isChunked ? ExpectTotalLength is not long e || e == DownloadedLength : ExpectTotalLength == DownloadedLength;
    }

    protected override void OnAfterDownloading()
    {
    }

    /// <summary>Aborts the request in flight: its waits end at once.</summary>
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
