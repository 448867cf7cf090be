namespace Engine.Networking;

/// <summary>
/// Writes the body into a stream on a pool thread as it arrives, so that nothing of it is kept in memory. Only the
/// body of a successful reply (status below 400) is written; the stream is neither flushed nor closed here. A write
/// that throws stops the download and fails the request as a data-processing error with the reason in
/// <see cref="DownloadHandler.error"/>. The request reports completion only after the last write has returned.
/// </summary>
public sealed class DownloadHandlerStream : DownloadHandler
{
    private bool writing;

    public DownloadHandlerStream(Stream target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.CanWrite)
            throw new ArgumentException("the stream must be writable", nameof(target));
        this.target = target;
    }

    /// <summary>Where the body goes.</summary>
    public Stream target { get; }

    internal override bool ReceivesOnWorker => true;

    internal override void WorkerBegin(long statusCode, long contentLength) => writing = statusCode < 400;

    internal override ValueTask WorkerDataAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        if (!writing)
            return default;
        // Not cancellable: a write cut in the middle would leave the stream at an unknown length.
        return target.WriteAsync(chunk, CancellationToken.None);
    }
}
