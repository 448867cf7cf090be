namespace RemotePackage;

/// <summary>
/// Where a downloader puts the bytes it receives. Per attempt: <see cref="Initialize"/> once, <see cref="Write"/> any
/// number of times from the transfer thread, at most one <see cref="DownloadCompleted"/>, then <see cref="Release"/>.
/// File-system errors are not caught here; they reach the caller.
/// </summary>
public abstract class DownloadFileSaver
{
    /// <summary>Prepares an attempt; <paramref name="cacheLength"/> is the offset the transfer resumes from.</summary>
    public abstract void Initialize(bool readCache, out long cacheLength);

    public abstract void Release();

    public abstract void DownloadCompleted(bool isSuccess);

    /// <summary>Kept for downloaders that announce a length; no saver needs it.</summary>
    public abstract void SetCacheLength(long length);

    public abstract void Write(byte[] buffer, int position, int length);

    /// <summary>Whether the saver works on files, so that completing it waits for the disk.</summary>
    public virtual bool WritesToStorage => false;
}
