/*
 * Reports a cached length of 0 whatever readCache says and leaves its other overrides empty, so it
 * holds no state or file to release.
 */
namespace RemotePackage;

/// <summary>Discards everything; every attempt transfers the whole resource.</summary>
public class EmptySaver : DownloadFileSaver
{
    public override void Initialize(bool readCache, out long cacheLength) => cacheLength = 0;

    public override void Release()
    {
    }

    public override void DownloadCompleted(bool isSuccess)
    {
    }

    public override void SetCacheLength(long length)
    {
    }

    public override void Write(byte[] buffer, int position, int length)
    {
    }
}
