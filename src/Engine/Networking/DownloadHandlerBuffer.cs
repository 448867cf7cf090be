namespace Engine.Networking;

/// <summary>Keeps the body in memory: <see cref="DownloadHandler.data"/> and <see cref="DownloadHandler.text"/>.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly BodyBuffer buffer;

    public DownloadHandlerBuffer()
        : this(0)
    {
    }

    /// <summary>
    /// A buffer of at most <paramref name="maxBytes"/> bytes (0 or less: as many as memory holds). A reply that
    /// states more is refused before its body is read, one that sends more stops there; either way the request
    /// ends as a data-processing error and <see cref="DownloadHandler.error"/> says why.
    /// </summary>
    public DownloadHandlerBuffer(long maxBytes) => buffer = new BodyBuffer(maxBytes);

    /// <summary>Most body bytes the buffer keeps.</summary>
    public long maxBytes => buffer.Limit;

    /// <summary>The body of a finished request that used a buffer handler, as text; null otherwise.</summary>
    public static string? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerBuffer)?.text;

    protected override byte[]? GetData() => buffer.Result;

    internal override bool ReceivesOnWorker => true;

    internal override long WorkerBodyLimit => buffer.Limit;

    internal override void WorkerBegin(long statusCode, long contentLength) => buffer.Reserve(contentLength);

    internal override ValueTask WorkerDataAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        buffer.Append(chunk.Span);
        return default;
    }

    // A cut-short body stays readable: callers may log what did arrive.
    internal override ValueTask WorkerEndAsync(TransferEnd end)
    {
        buffer.Publish();
        return default;
    }
}
