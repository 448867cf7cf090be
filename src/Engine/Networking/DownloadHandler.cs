using System.Text;

namespace Engine.Networking;

/// <summary>
/// Receives the body of a web request. The built-in handlers take the bytes on a pool thread; a
/// <see cref="DownloadHandlerScript"/> gets them through its overrides on the main thread.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private volatile bool done;
    private string? errorText;

    private protected DownloadHandler()
    {
    }

    /// <summary>Whether the request that fills this handler has finished.</summary>
    public bool isDone => done;

    /// <summary>Why the handler failed, or null.</summary>
    public string? error => errorText;

    /// <summary>The bytes received, when the handler keeps them; null otherwise.</summary>
    public byte[]? data => GetData();

    /// <summary>The bytes received as text (charset of the reply, else UTF-8), when the handler keeps them.</summary>
    public string? text => GetText();

    /// <summary>The reply's Content-Type, once the reply headers have arrived.</summary>
    internal string? ResponseContentType { get; set; }

    /// <summary>Set while a request owns the handler; a handler serves one request.</summary>
    internal bool Attached { get; set; }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText()
    {
        var bytes = GetData();
        return bytes == null ? null : DecodeText(bytes, ResponseContentType);
    }

    /// <summary>Takes the next <paramref name="dataLength"/> bytes of the body; false stops the download.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Told the reply's Content-Length before any body byte, when the reply states one.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>Told once the whole body has been received.</summary>
    protected virtual void CompleteContent()
    {
    }

    // The transfer contract. Worker-side members run on a pool thread, one call at a time, in this order:
    // WorkerBegin, WorkerDataAsync*, WorkerEndAsync. MainThreadFinish runs last, on the main thread.

    /// <summary>Whether the body goes to the Worker* members (built-in handlers) or to the overrides on the main thread.</summary>
    internal virtual bool ReceivesOnWorker => false;

    internal virtual void WorkerBegin(long statusCode, long contentLength)
    {
    }

    /// <summary>Most body bytes the handler takes: the transfer reads no more than one byte past it.</summary>
    internal virtual long WorkerBodyLimit => long.MaxValue;

    internal virtual ValueTask WorkerDataAsync(ReadOnlyMemory<byte> chunk, CancellationToken token) => default;

    internal virtual ValueTask WorkerEndAsync(TransferEnd end) => default;

    /// <summary>Runs before the request reports completion; throwing fails the request as a data-processing error.</summary>
    internal virtual void MainThreadFinish(bool bodyComplete, long statusCode)
    {
        if (!ReceivesOnWorker && bodyComplete)
            CompleteContent();
    }

    /// <summary>Hands one chunk to the overrides; called on the main thread.</summary>
    internal virtual bool Deliver(byte[] chunk) => ReceiveData(chunk, chunk.Length);

    internal void DeliverContentLength(ulong contentLength) => ReceiveContentLengthHeader(contentLength);

    internal void MarkDone(string? failure)
    {
        errorText ??= failure;
        done = true;
    }

    internal void SetError(string failure) => errorText ??= failure;

    internal static string DecodeText(byte[] bytes, string? contentType)
    {
        var encoding = EncodingOf(contentType);
        var span = bytes.AsSpan();
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble))
            span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    private static Encoding EncodingOf(string? contentType)
    {
        if (contentType == null)
            return Encoding.UTF8;
        int at = contentType.IndexOf("charset=", StringComparison.OrdinalIgnoreCase);
        if (at < 0)
            return Encoding.UTF8;
        var name = contentType[(at + 8)..].Split(';')[0].Trim().Trim('"', '\'');
        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }
}
