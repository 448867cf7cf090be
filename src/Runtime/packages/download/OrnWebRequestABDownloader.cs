using Engine;
using Engine.Networking;

namespace RemotePackage;

/// <summary>
/// Downloads an asset bundle through the engine's asset-bundle request and keeps it in memory: on success
/// <see cref="DownloadedDatas"/> holds the loaded bundle, and nothing goes through the saver. The whole attempt
/// must finish within <see cref="DownloadHandler.AsyncDownloadTimeout"/> (whole seconds).
/// </summary>
public class OrnWebRequestABDownloader : OrnWebRequestDownloaderBase
{
    private WebRequest? takenFrom;

    public OrnWebRequestABDownloader(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

    /// <summary>
    /// The bundle of the finished request, or null when there is none. Reading it hands the bundle over: the reader
    /// unloads it. A bundle nobody read is unloaded when a new attempt or a cancel drops its request, so that its
    /// name does not stay taken.
    /// </summary>
    public AssetBundle? DownloadedDatas
    {
        get
        {
            var request = CurrentRequest;
            if (request == null || !request.isDone)
                return null;
            var bundle = DownloadHandlerAssetBundle.GetContent(request);
            if (bundle != null)
                takenFrom = request;
            return bundle;
        }
    }

    protected override WebRequest CreateRequest()
    {
        var request = WebRequestAssetBundle.GetAssetBundle(Url);
        request.timeout = AsyncDownloadTimeoutSeconds;
        return request;
    }

    protected override DownloadResult OnRequestSucceeded(WebRequest request) => DownloadResult.Success;

    protected override DownloadResult OnRequestFailed(WebRequest request, DownloadResult failure)
    {
        if (LastReceiveLength > 0)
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
        return failure;
    }

    protected override void ReleaseRequest(WebRequest request)
    {
        if (takenFrom != request && request.isDone)
            DownloadHandlerAssetBundle.GetContent(request)?.Unload(false);
        if (takenFrom == request)
            takenFrom = null;
        base.ReleaseRequest(request);
    }
}
