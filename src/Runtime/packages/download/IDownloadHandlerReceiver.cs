namespace RemotePackage;

/// <summary>Hears about one download. Calls arrive over a snapshot of the handler's receivers, in order of addition.</summary>
public interface IDownloadHandlerReceiver
{
    void OnStart(DownloadHandler handler);

    void OnStop(DownloadHandler handler);

    void OnPause(DownloadHandler handler);

    void OnResume(DownloadHandler handler);

    void OnFailed(DownloadHandler handler, int errorCode, string message);

    void OnSuccess(DownloadHandler handler);

    /// <summary>Called on the thread that counted the bytes: a pool thread for HTTP downloads.</summary>
    void OnProgressChanged(DownloadHandler handler);

    /// <summary>Bytes received since the last call of the same kind, at most once a frame per kind, on the main thread.</summary>
    void OnReceiveData(DownloadHandler handler, ulong length, bool isCachedData);
}
