using System.Diagnostics.CodeAnalysis;

namespace Engine.Networking;

/// <summary>
/// Streams the body into a file on a pool thread, replacing the file (or appending to it). The file is opened when
/// a successful reply starts: a refused connection or an error status leaves an existing file untouched.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string path;
    private readonly bool append;
    [SuppressMessage("Reliability", "CA2213", Justification =
        "The transfer worker closes it in WorkerEndAsync; closing it here would race the worker's writes.")]
    private FileStream? stream;
    private long written;
    private long length = -1;

    public DownloadHandlerFile(string path, bool append = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
        this.append = append;
    }

    /// <summary>Deletes the file when the request is aborted.</summary>
    public bool removeFileOnAbort { get; set; }

    /// <summary>Bytes written to the file so far.</summary>
    public long bytesWritten => Interlocked.Read(ref written);

    /// <summary>The reply's Content-Length, or -1 when it stated none (or no reply came).</summary>
    public long contentLength => Interlocked.Read(ref length);

    internal override bool ReceivesOnWorker => true;

    internal override void WorkerBegin(long statusCode, long contentLength)
    {
        Interlocked.Exchange(ref length, contentLength);
        if (statusCode >= 400)
            return;
        stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read,
            bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
    }

    internal override async ValueTask WorkerDataAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        if (stream == null)
            return;
        // Not cancellable: a write cut in the middle would leave a length that disagrees with bytesWritten.
        await stream.WriteAsync(chunk, CancellationToken.None).ConfigureAwait(false);
        Interlocked.Add(ref written, chunk.Length);
    }

    internal override async ValueTask WorkerEndAsync(TransferEnd end)
    {
        var s = stream;
        stream = null;
        if (s != null)
            await s.DisposeAsync().ConfigureAwait(false);
        if (end == TransferEnd.Aborted && removeFileOnAbort && s != null)
            File.Delete(path);
    }
}
