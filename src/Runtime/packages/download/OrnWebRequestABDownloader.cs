using Engine;
using Engine.Networking;

namespace RemotePackage;

/// <summary>
/// Downloads a bundle through the engine's web request on the main thread and keeps it in memory (nothing is
/// saved): for hosts that do not store packages on disk. It never resumes and is not throttled.
/// </summary>
public class OrnWebRequestABDownloader : DownloadHandler
{
    private WebRequest? orinWebRequest;
    private float lastProgress;
    private long lastReceiveLength;
    private int version;
    private AssetBundle? bundle;
    private bool bundleRead;

    public OrnWebRequestABDownloader(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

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

    /// <summary>
    /// The bundle of the finished request, opened on first read; null without a request, or when the body is not
    /// a bundle (logged).
    /// </summary>
    public AssetBundle? DownloadedDatas
    {
        get
        {
            if (bundleRead)
                return bundle;
            var request = orinWebRequest;
            if (request == null || !request.isDone || request.result != WebRequest.Result.Success)
                return null;
            bundleRead = true;
            try
            {
                bundle = AssetBundle.LoadFromMemory(request.downloadHandler?.data ?? []);
            }
            catch (Exception e)
            {
                Engine.Debug.LogException(e);
                bundle = null;
            }
            return bundle;
        }
    }

    public override void Tick(float deltaTime)
    {
        base.Tick(deltaTime);
        var request = orinWebRequest;
        if (request != null)
            ReportReceived(request);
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
        float limit = AsyncDownloadTimeout;
        request.timeout = limit > 0 && float.IsFinite(limit) ? (int)Math.Min(limit, int.MaxValue) : 0;
        orinWebRequest?.Dispose();
        orinWebRequest = request;
        bundle = null;
        bundleRead = false;
        int attempt = ++version;
        lastProgress = 0f;
        lastReceiveLength = 0;
        DownloadedLength = DownloadedLength;

        await request.SendWebRequest();
        if (version != attempt)
            return DownloadResult.Canceled;

        ReportReceived(request);
        TotalLength = (long)request.downloadedBytes;
        if (request.result is WebRequest.Result.Success or WebRequest.Result.InProgress)
            return DownloadResult.Success;
        if (lastReceiveLength > 0)
        {
            try
            {
                OnDownloadABPackageTimeout?.Invoke(Url);
            }
            catch (Exception e)
            {
                Engine.Debug.LogException(e);
            }
        }
        return DownloadResult.Failed(DownloadErrorCode.NetError, request.error);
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

    private void ReportReceived(WebRequest request)
    {
        long received = (long)request.downloadedBytes;
        long delta = received - lastReceiveLength;
        lastProgress = request.downloadProgress;
        if (delta <= 0)
            return;
        lastReceiveLength = received;
        ReceiveData(delta, false);
    }
}
