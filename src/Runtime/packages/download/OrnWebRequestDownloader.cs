using Engine.Networking;

namespace RemotePackage;

/// <summary>
/// Downloads through the engine's web request on the main thread and stores the whole body through the saver at
/// the end. It never resumes and is not throttled.
/// </summary>
public class OrnWebRequestDownloader : OrnWebRequestDownloaderBase
{
    public OrnWebRequestDownloader(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

    protected override WebRequest CreateRequest() => new(Url, "GET", new DownloadHandlerBuffer());

    protected override DownloadResult OnRequestSucceeded(WebRequest request)
    {
        var body = request.downloadHandler?.data ?? [];
        try
        {
            // Already counted as it arrived.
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
}
