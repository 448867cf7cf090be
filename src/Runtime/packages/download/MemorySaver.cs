using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace RemotePackage;

/// <summary>Keeps the received bytes in memory. They stay readable after <see cref="Release"/> (the handler releases
/// its saver before it reports success); the next <see cref="Initialize"/> starts empty.</summary>
[SuppressMessage("Design", "CA1001", Justification = "The buffer is let go by the saver's own end of download (Release).")]
public class MemorySaver : DownloadFileSaver
{
    private MemoryStream? memoryStream;
    private bool released;

    /// <summary>A copy of the received bytes.</summary>
    public byte[] Bytes => memoryStream?.ToArray() ?? Array.Empty<byte>();

    /// <summary>The received bytes decoded as UTF-8.</summary>
    public string Text
    {
        get
        {
            var stream = memoryStream;
            if (stream == null)
                return string.Empty;
            return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
        }
    }

    public override void Initialize(bool readCache, out long cacheLength)
    {
        if (memoryStream == null || released)
        {
            memoryStream = new MemoryStream();
            released = false;
            cacheLength = 0;
            return;
        }
        if (readCache)
        {
            cacheLength = memoryStream.Length;
            memoryStream.Position = cacheLength;
            return;
        }
        memoryStream.SetLength(0);
        cacheLength = 0;
    }

    public override void Write(byte[] buffer, int position, int length)
    {
        var stream = memoryStream;
        if (stream == null || released)
            return;
        stream.Position = stream.Length;
        stream.Write(buffer, position, length);
    }

    public override void DownloadCompleted(bool isSuccess)
    {
        if (!isSuccess && memoryStream != null && !released)
            memoryStream.SetLength(0);
    }

    public override void SetCacheLength(long length)
    {
    }

    /// <summary>Ends the attempt: nothing more is written, and the next <see cref="Initialize"/> starts empty.</summary>
    public override void Release() => released = true;
}
