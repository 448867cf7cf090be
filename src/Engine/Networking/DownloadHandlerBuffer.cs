namespace Engine.Networking;

/// <summary>Keeps the body in memory: <see cref="DownloadHandler.data"/> and <see cref="DownloadHandler.text"/>.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly BodyBuffer buffer = new();

    /// <summary>The body of a finished request that used a buffer handler, as text; null otherwise.</summary>
    public static string? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerBuffer)?.text;

    protected override byte[]? GetData() => buffer.Result;

    internal override bool ReceivesOnWorker => true;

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
