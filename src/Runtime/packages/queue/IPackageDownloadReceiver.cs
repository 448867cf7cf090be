namespace RemotePackage;

/// <summary>
/// Hears about the shared download of a package. Progress and received-data reports may arrive on a download
/// thread; the others come on the main thread.
/// </summary>
public interface IPackageDownloadReceiver
{
    void OnStart(PackageDownloadHandler handler);

    void OnStop(PackageDownloadHandler handler);

    void OnPause(PackageDownloadHandler handler);

    void OnResume(PackageDownloadHandler handler);

    void OnFailed(PackageDownloadHandler handler, int errorCode, string message);

    void OnSuccess(PackageDownloadHandler handler);

    void OnProgressChanged(PackageDownloadHandler handler);

    void OnReceiveData(PackageDownloadHandler handler, ulong length, bool isCachedData);
}
