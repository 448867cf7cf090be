using System.Diagnostics.CodeAnalysis;
using Engine.Networking;

namespace RemotePackage;

/// <summary>
/// The transports over the engine's web request: one request per attempt, run on the main thread, its bytes counted
/// every frame; they never resume and are not throttled. An attempt that receives nothing for
/// <see cref="NoProgressTimeout"/> seconds of frame time is aborted and fails as a network error, so a stalled
/// connection cannot hold a download for ever. A subclass makes the request and decides what its success means.
/// </summary>
public abstract class OrnWebRequestDownloaderBase : DownloadHandler
{
    private WebRequest? orinWebRequest;
    [SuppressMessage("Style", "IDE0052", Justification = "The progress at the last notification, kept for derived downloaders.")]
    private float lastProgress;
    private long lastReceiveLength;
    private int version;
    private float idleSeconds;
    private bool stalled;
    private bool overlong;

    protected OrnWebRequestDownloaderBase(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

    /// <summary>Seconds without a received byte after which the attempt fails (code 10, retried); 0, less or
    /// infinity disables the check.</summary>
    public float NoProgressTimeout { get; set; } = 30f;

    public override float Progress
    {
        get
        {
            var request = orinWebRequest;
            if (request == null)
                return 0f;
            float progress = request.downloadProgress;
            return progress < 0 ? 0f : progress;
        }
    }

    public override bool SupportInterruptRecovery => false;

    /// <summary>The request of the running or last finished attempt; null after a cancel.</summary>
    protected WebRequest? CurrentRequest => orinWebRequest;

    /// <summary>Bytes the current attempt has received.</summary>
    protected long LastReceiveLength => lastReceiveLength;

    public override void Tick(float deltaTime)
    {
        base.Tick(deltaTime);
        var request = orinWebRequest;
        if (request == null)
            return;
        bool progressed = ReportReceived(request);
        if (request.isDone || stalled || overlong)
            return;
        // A body that goes on past the expected length would only grow in memory until the request ends.
        if (ExpectTotalLength is long expected && expected >= 0 && lastReceiveLength > expected)
        {
            overlong = true;
            request.Abort();
            return;
        }
        idleSeconds = progressed ? 0f : idleSeconds + deltaTime;
        float limit = NoProgressTimeout;
        if (limit > 0 && float.IsFinite(limit) && idleSeconds >= limit)
        {
            stalled = true;
            request.Abort();
        }
    }

    /// <summary>The request of one attempt, not sent yet.</summary>
    protected abstract WebRequest CreateRequest();

    /// <summary>The request ended with success (main thread).</summary>
    protected abstract DownloadResult OnRequestSucceeded(WebRequest request);

    /// <summary>The request failed or stalled; <paramref name="failure"/> is the network error it gives.</summary>
    protected virtual DownloadResult OnRequestFailed(WebRequest request, DownloadResult failure) => failure;

    /// <summary>Lets go of a request that a new attempt or a cancel replaces.</summary>
    protected virtual void ReleaseRequest(WebRequest request)
    {
        request.Abort();
        request.Dispose();
    }

    protected override void OnBeforeDownloading()
    {
    }

    protected sealed override async Task<DownloadResult> OnDownloading(long startRange)
    {
        // A pause or stop that came before the attempt began found no request to abort: send none.
        if (State == DownloadState.CancelDownloading)
            return DownloadResult.Canceled;
        WebRequest request;
        try
        {
            request = CreateRequest();
        }
        catch (ArgumentException e)
        {
            return DownloadResult.Failed(DownloadErrorCode.NetError, e.Message);
        }
        var previous = orinWebRequest;
        orinWebRequest = request;
        if (previous != null)
            ReleaseRequest(previous);
        int attempt = ++version;
        lastProgress = 0f;
        lastReceiveLength = 0;
        idleSeconds = 0f;
        stalled = false;
        overlong = false;
        NotifyProgressChanged();

        await request.SendWebRequest();
        if (version != attempt)
            return DownloadResult.Canceled;

        ReportReceived(request);
        TotalLength = (long)request.downloadedBytes;
        if (overlong || (ExpectTotalLength is long expected && expected >= 0 && lastReceiveLength > expected))
            return TooLong(lastReceiveLength);
        if (stalled)
        {
            return OnRequestFailed(request, DownloadResult.Failed(DownloadErrorCode.NetError,
                string.Format("网络异常:{0}\n{1}秒没有收到数据", Url, NoProgressTimeout)));
        }
        if (PackageUtils.IsNetResultError(request))
            return OnRequestFailed(request, DownloadResult.Failed(DownloadErrorCode.NetError, ErrorText(request)));
        return OnRequestSucceeded(request);
    }

    protected override void OnAfterDownloading()
    {
    }

    protected override void OnCancelDownloading()
    {
        version++;
        var request = orinWebRequest;
        if (request == null)
            return;
        orinWebRequest = null;
        ReleaseRequest(request);
    }

    /// <summary>The request's error, with the handler's reason when the body could not be taken.</summary>
    private static string ErrorText(WebRequest request)
    {
        string text = request.error ?? string.Empty;
        string? reason = request.result == WebRequest.Result.DataProcessingError ? request.downloadHandler?.error : null;
        return reason == null ? text : text + ": " + reason;
    }

    /// <summary>Counts the bytes the request received since the last look; true when there were any.</summary>
    private bool ReportReceived(WebRequest request)
    {
        long received = (long)request.downloadedBytes;
        long delta = received - lastReceiveLength;
        lastProgress = request.downloadProgress;
        if (delta <= 0)
            return false;
        lastReceiveLength = received;
        ReceiveData(delta, false);
        return true;
    }
}
