using Engine.Networking;

namespace RemotePackage;

/// <summary>
/// Downloads through the engine's web request on the main thread and stores the whole body through the saver at
/// the end. It never resumes and is not throttled. An attempt that receives nothing for
/// <see cref="NoProgressTimeout"/> seconds of frame time is aborted and fails as a network error, so a stalled
/// connection cannot hold a download for ever.
/// </summary>
public class OrnWebRequestDownloader : DownloadHandler
{
    private WebRequest? orinWebRequest;
    private float lastProgress;
    private long lastReceiveLength;
    private int version;
    private float idleSeconds;
    private bool stalled;

    public OrnWebRequestDownloader(string url, DownloadFileSaver? saver) : base(url, saver)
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

    public override void Tick(float deltaTime)
    {
        base.Tick(deltaTime);
        var request = orinWebRequest;
        if (request == null)
            return;
        bool progressed = ReportReceived(request);
        if (request.isDone || stalled)
            return;
        idleSeconds = progressed ? 0f : idleSeconds + deltaTime;
        float limit = NoProgressTimeout;
        if (limit > 0 && float.IsFinite(limit) && idleSeconds >= limit)
        {
            stalled = true;
            request.Abort();
        }
    }

    protected override void OnBeforeDownloading()
    {
    }

    protected override async Task<DownloadResult> OnDownloading(long startRange)
    {
        WebRequest request;
        try
        {
            request = new WebRequest(Url, "GET", new DownloadHandlerBuffer());
        }
        catch (ArgumentException e)
        {
            return DownloadResult.Failed(DownloadErrorCode.NetError, e.Message);
        }
        orinWebRequest?.Dispose();
        orinWebRequest = request;
        int attempt = ++version;
        lastProgress = 0f;
        lastReceiveLength = 0;
        idleSeconds = 0f;
        stalled = false;

        await request.SendWebRequest();
        if (version != attempt)
            return DownloadResult.Canceled;

        ReportReceived(request);
        TotalLength = (long)request.downloadedBytes;
        if (stalled)
        {
            return DownloadResult.Failed(DownloadErrorCode.NetError,
                string.Format("网络异常:{0}\n{1}秒没有收到数据", Url, NoProgressTimeout));
        }
        if (request.result is not WebRequest.Result.Success)
            return DownloadResult.Failed(DownloadErrorCode.NetError, request.error);

        var body = request.downloadHandler?.data ?? [];
        try
        {
            WriteData(body, 0, body.Length, false);
        }
        catch (IOException e)
        {
            return DownloadResult.Failed(DownloadErrorCode.WriteDiskDataException, "写入本地数据异常:" + e);
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            return DownloadResult.Failed(DownloadErrorCode.DownloadingError, e.ToString());
        }
        return DownloadResult.Success;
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
        request.Abort();
        request.Dispose();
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
