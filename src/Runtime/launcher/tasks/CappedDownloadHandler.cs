using Engine.Networking;

/// <summary>Keeps a reply body in memory up to a limit; past it the download stops and <see cref="Overflowed"/> is set.</summary>
internal sealed class CappedDownloadHandler : DownloadHandlerScript
{
    // A stated length is trusted for reserving memory only this far: the server may lie.
    private const int MaxReserve = 16 * 1024 * 1024;

    private readonly long limit;
    private readonly MemoryStream body = new();

    public CappedDownloadHandler(long limit) => this.limit = limit;

    public bool Overflowed { get; private set; }

    /// <summary>The body received, without a copy.</summary>
    public ArraySegment<byte> Body => new(body.GetBuffer(), 0, (int)body.Length);

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        if (contentLength > (ulong)limit)
            Overflowed = true;
        else
            body.Capacity = (int)Math.Min(contentLength, MaxReserve);
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (Overflowed || body.Length + dataLength > limit)
        {
            Overflowed = true;
            return false;
        }
        body.Write(data, 0, dataLength);
        return true;
    }

    protected override byte[]? GetData() => body.ToArray();
}
