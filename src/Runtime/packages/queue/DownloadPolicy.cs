namespace RemotePackage;

/// <summary>
/// Chooses the download queue of each package download and reacts to queue changes. Only the surface the package
/// manager passes around so far; the queues and the default policy fill it in.
/// </summary>
public class DownloadPolicy
{
    /// <summary>Called when the queue manager is released.</summary>
    public virtual void Release()
    {
    }
}
