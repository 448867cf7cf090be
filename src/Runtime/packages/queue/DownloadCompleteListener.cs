namespace RemotePackage;

/// <summary>
/// A pooled receiver with a success and a failure callback, which bundle loading hangs on its requests. The
/// callbacks run on the thread that reports; their owner moves the work to the main thread.
/// </summary>
public class DownloadCompleteListener : IPackageDownloadReceiver, ISimpleObjectPoolItem
{
    /// <summary>Bundle paths waiting for the package, in request order, each once; owned by bundle loading.</summary>
    public readonly List<string> WaitLoadAbPathList = new();

    public Action? OnSuccess;

    /// <summary>Called with the error code and message.</summary>
    public Action<int, string>? OnFailed;

    void IPackageDownloadReceiver.OnStart(PackageDownloadHandler handler)
    {
    }

    void IPackageDownloadReceiver.OnStop(PackageDownloadHandler handler)
    {
    }

    void IPackageDownloadReceiver.OnPause(PackageDownloadHandler handler)
    {
    }

    void IPackageDownloadReceiver.OnResume(PackageDownloadHandler handler)
    {
    }

    void IPackageDownloadReceiver.OnFailed(PackageDownloadHandler handler, int errorCode, string message) =>
        OnFailed?.Invoke(errorCode, message);

    void IPackageDownloadReceiver.OnSuccess(PackageDownloadHandler handler) => OnSuccess?.Invoke();

    void IPackageDownloadReceiver.OnProgressChanged(PackageDownloadHandler handler)
    {
    }

    void IPackageDownloadReceiver.OnReceiveData(PackageDownloadHandler handler, ulong length, bool isCachedData)
    {
    }

    public void OnSpwaned()
    {
    }

    public void OnRecycled()
    {
        OnSuccess = null;
        OnFailed = null;
        WaitLoadAbPathList.Clear();
    }
}
