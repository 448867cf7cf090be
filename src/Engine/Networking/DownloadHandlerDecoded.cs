namespace Engine.Networking;

/// <summary>
/// Base of handlers that turn the whole body into an engine object (texture, audio clip, asset bundle). The body is
/// collected on a pool thread; <see cref="DecodeOnWorker"/> may do the heavy part there, and
/// <see cref="CreateOnMainThread"/> makes the object. Either may throw: the request then ends as a data-processing
/// error. Nothing is decoded for an error status or a body cut short.
/// </summary>
public abstract class DownloadHandlerDecoded<T> : DownloadHandler where T : class
{
    private readonly BodyBuffer buffer = new();
    private T? content;
    private long status;

    protected DownloadHandlerDecoded()
    {
    }

    /// <summary>The decoded object; null until the request has succeeded.</summary>
    protected T? Content => content;

    protected override byte[]? GetData() => buffer.Result;

    /// <summary>Pool thread, once the body is complete and the status is below 400.</summary>
    protected virtual void DecodeOnWorker(byte[] body)
    {
    }

    /// <summary>Main thread, after <see cref="DecodeOnWorker"/>. Null means the body could not be decoded.</summary>
    protected abstract T? CreateOnMainThread(byte[] body);

    internal override bool ReceivesOnWorker => true;

    internal override void WorkerBegin(long statusCode, long contentLength)
    {
        status = statusCode;
        buffer.Reserve(contentLength);
    }

    internal override ValueTask WorkerDataAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        buffer.Append(chunk.Span);
        return default;
    }

    internal override ValueTask WorkerEndAsync(TransferEnd end)
    {
        buffer.Publish();
        if (end == TransferEnd.Complete && status < 400)
            DecodeOnWorker(buffer.Result!);
        return default;
    }

    internal override void MainThreadFinish(bool bodyComplete, long statusCode)
    {
        if (!bodyComplete || statusCode >= 400)
            return;
        content = CreateOnMainThread(buffer.Result!)
            ?? throw new InvalidDataException("the body could not be decoded");
    }
}
