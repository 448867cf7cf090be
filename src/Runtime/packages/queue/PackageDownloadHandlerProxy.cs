namespace RemotePackage;

/// <summary>
/// One requester's handle on the download of a package. Only the surface the package manager forwards so far;
/// the request state, receivers and queue choice come with the download queues.
/// </summary>
public class PackageDownloadHandlerProxy
{
    public PackageInfo? Package { get; set; }
}
