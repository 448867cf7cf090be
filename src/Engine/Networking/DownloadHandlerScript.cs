namespace Engine.Networking;

/// <summary>
/// A handler that game code derives from: <see cref="DownloadHandler.ReceiveData"/>,
/// <see cref="DownloadHandler.ReceiveContentLengthHeader"/> and <see cref="DownloadHandler.CompleteContent"/> are called
/// on the main thread, in body order. Returning false from ReceiveData stops the download (a data-processing error).
/// </summary>
public class DownloadHandlerScript : DownloadHandler
{
    private readonly byte[]? preallocated;

    public DownloadHandlerScript()
    {
    }

    /// <summary>Body bytes arrive in this one buffer, at most its length at a time, instead of a new array per chunk.</summary>
    public DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
            throw new ArgumentException("the buffer must not be empty", nameof(preallocatedBuffer));
        preallocated = preallocatedBuffer;
    }

    internal override bool Deliver(byte[] chunk)
    {
        if (preallocated == null)
            return ReceiveData(chunk, chunk.Length);
        for (int at = 0; at < chunk.Length; at += preallocated.Length)
        {
            int n = Math.Min(preallocated.Length, chunk.Length - at);
            Buffer.BlockCopy(chunk, at, preallocated, 0, n);
            if (!ReceiveData(preallocated, n))
                return false;
        }
        return true;
    }
}
