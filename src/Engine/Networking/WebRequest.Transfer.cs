/*
 * Runs one transfer on a pool thread and settles its result on the main thread. Start launches
 * RunAsync, which opens a file or sends an HTTP request; BeginBody prepares the handler and
 * PumpAsync feeds it the body. A handler that receives on the worker is called and awaited right
 * there, while for the others each chunk travels through the events queue to DrainEvents. The Done
 * event is queued last, so Finish runs after the transfer's earlier events have been handled.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net.Http.Headers;

namespace Engine.Networking;

// The pool side of a request, and the ordered relay that brings its events to the main thread.
public sealed partial class WebRequest
{
    private const string AbortedText = "Request aborted";
    private const string TimeoutText = "Request timeout";
    private const string HandlerFailedText = "Data Processing Error, see Download Handler error";
    private const int ReadSize = 64 * 1024;

    // A script handler that falls behind holds the network back once this much is waiting for the main thread.
    private const long MaxPendingBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Guards cancellation, so that CancelTransfer cannot call Cancel on a source RunAsync has just
    /// disposed.
    /// </summary>
    private readonly object gate = new();
    private readonly ConcurrentQueue<RelayEvent> events = new();
    [SuppressMessage("Reliability", "CA2213", Justification =
        "Never hands out a wait handle, so there is nothing to free; the worker may still wait on it after Dispose.")]
    private readonly SemaphoreSlim relaySpace = new(0);
    [SuppressMessage("Reliability", "CA2213", Justification = "The transfer worker disposes it when the transfer ends.")]
    private CancellationTokenSource? cancellation;
    /// <summary>
    /// The pool thread updates these counters while others may read them; Interlocked keeps each
    /// 64-bit value whole on 32-bit platforms too.
    /// </summary>
    private long statusCode;
    private long downloaded;
    private long uploaded;
    /// <summary>
    /// Stays -1 until a reply begins, and after that when the reply states no length.
    /// </summary>
    private long expectedLength = -1;
    /// <summary>
    /// Body bytes queued in events and not yet taken out: RelayDataAsync adds to it, DrainEvents
    /// subtracts.
    /// </summary>
    private long pendingBytes;
    /// <summary>
    /// 1 while a posted DrainEvents has yet to start, so a burst of events costs one post to the
    /// main thread.
    /// </summary>
    private int drainScheduled;
    private string? statusLine;
    private volatile Dictionary<string, string>? responseHeaders;
    private volatile bool abortRequested;
    private volatile bool handlerStopped;
    /// <summary>
    /// Set once WorkerBegin has returned, so WorkerEndAsync is only called on a handler that did
    /// begin.
    /// </summary>
    private bool began;

    /// <summary>
    /// How the worker saw the transfer end. Finish combines it with abortRequested, handlerStopped
    /// and the status code: an error status with a full body is still Completed here.
    /// </summary>
    private enum OutcomeKind
    {
        Completed,
        Canceled,
        NetworkFailure,
        HandlerFailure,
    }

    /// <summary>
    /// Events leave the queue in the order they entered: the length, if known, then the chunks,
    /// then Done.
    /// </summary>
    private enum RelayKind
    {
        ContentLength,
        Data,
        Done,
    }

    private readonly record struct Outcome(OutcomeKind Kind, string? Message = null);

    private readonly record struct RelayEvent(RelayKind Kind, byte[]? Chunk = null, long Length = 0, Outcome Outcome = default);

    /// <summary>A failure inside a download handler, told apart from network failures.</summary>
    private sealed class HandlerException(Exception inner) : Exception(inner.Message, inner);

    private void Start(Uri target)
    {
        // The time-out covers the whole transfer, body included, and runs from here rather than
        // from the first byte; 0 or less means none.
        var cts = timeoutSeconds > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds), ProcessClock.Provider)
            : new CancellationTokenSource();
        // Stored before the task starts, so the worker finds the source to dispose however fast it
        // ends.
        lock (gate)
            cancellation = cts;
        var token = cts.Token;
        _ = Task.Run(() => RunAsync(target, token));
    }

    private void CancelTransfer()
    {
        // Does nothing once the transfer has ended, as cancellation is null by then.
        lock (gate)
            cancellation?.Cancel();
    }

    private async Task RunAsync(Uri target, CancellationToken token)
    {
        Outcome outcome;
        try
        {
            if (target.IsFile)
                await RunFileAsync(target, token).ConfigureAwait(false);
            else
                await RunHttpAsync(target, token).ConfigureAwait(false);
            outcome = new Outcome(OutcomeKind.Completed);
        }
        catch (Exception e)
        {
            // Every failure is turned into an outcome here; an exception that escaped would be
            // lost with the discarded task, and Done would never be queued.
            outcome = Classify(e, token);
        }
        if (began)
            outcome = await EndBodyAsync(outcome).ConfigureAwait(false);
        lock (gate)
        {
            cancellation?.Dispose();
            cancellation = null;
        }
        // Must come after EndBodyAsync: MainThreadFinish relies on what WorkerEndAsync leaves
        // behind, such as a published buffer or a decoded image.
        Relay(new RelayEvent(RelayKind.Done, Outcome: outcome));
    }

    /// <summary>Lets a worker-side handler close up (a file, a decoder); its failure only counts when all else went well.</summary>
    private async Task<Outcome> EndBodyAsync(Outcome outcome)
    {
        // An abort is reported as such even when the last byte had already arrived, so a file
        // handler can still remove its file.
        var end = abortRequested ? TransferEnd.Aborted
            : outcome.Kind == OutcomeKind.Completed ? TransferEnd.Complete
            : TransferEnd.Failed;
        try
        {
            await download!.WorkerEndAsync(end).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (outcome.Kind == OutcomeKind.Completed)
                return new Outcome(OutcomeKind.HandlerFailure, e.Message);
            // The transfer failed first and that is what the request reports; the handler keeps its own trouble.
            download!.SetError(e.Message);
        }
        return outcome;
    }

    private static Outcome Classify(Exception e, CancellationToken token)
    {
        // Checked before the token, so a handler's own failure is not mistaken for a cancellation
        // that came at the same moment.
        if (e is HandlerException h)
            return new Outcome(OutcomeKind.HandlerFailure, h.Message);
        // Cancelling can surface as various exception types, so the token decides and not the
        // type. An OperationCanceledException without it counts as a network failure below.
        if (token.IsCancellationRequested)
            return new Outcome(OutcomeKind.Canceled);
        if (e is HttpRequestException r)
        {
            string text = r.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                _ => "Failed to receive data: " + r.Message,
            };
            return new Outcome(OutcomeKind.NetworkFailure, text);
        }
        if (e is IOException or OperationCanceledException)
            return new Outcome(OutcomeKind.NetworkFailure, "Failed to receive data: " + e.Message);
        Debug.LogException(e);
        return new Outcome(OutcomeKind.NetworkFailure, "Request failed: " + e.Message);
    }

    private async Task RunHttpAsync(Uri target, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(verb), target);
        byte[]? body = upload?.data;
        if (body != null)
        {
            message.Content = new UploadContent(body, sent => Interlocked.Exchange(ref uploaded, sent));
            if (!string.IsNullOrEmpty(upload!.contentType))
                message.Content.Headers.TryAddWithoutValidation("Content-Type", upload.contentType);
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (IsContentHeader(name))
            {
                // Content headers only mean something with a body.
                if (message.Content == null)
                    continue;
                // Removed first because adding would append a second value: a Content-Type request
                // header replaces the one taken from the upload handler.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var response = await HttpTransport.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        // Once reply headers are in, the body counts as sent in full, whatever UploadContent
        // reported last.
        Interlocked.Exchange(ref uploaded, body?.Length ?? 0);
        int code = (int)response.StatusCode;
        // TrimEnd drops the space that an empty reason phrase leaves behind.
        statusLine = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
        responseHeaders = CollectHeaders(response);
        long length = response.Content.Headers.ContentLength ?? -1;
        BeginBody(code, length, response.Content.Headers.ContentType?.ToString());

        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
            await PumpAsync(stream, token).ConfigureAwait(false);
    }

    private async Task RunFileAsync(Uri target, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(target.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 0,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Access errors become an IOException too, so Classify treats them alike: "Failed to
            // receive data: Cannot open file: ...".
            throw new IOException("Cannot open file: " + e.Message, e);
        }
        await using (file.ConfigureAwait(false))
        {
            responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            // A file has no status; 0 is below 400, so handlers and Finish treat it as a success.
            BeginBody(0, file.Length, null);
            await PumpAsync(file, token).ConfigureAwait(false);
        }
    }

    private void BeginBody(long code, long length, string? contentType)
    {
        Interlocked.Exchange(ref statusCode, code);
        Interlocked.Exchange(ref expectedLength, length);
        var handler = download;
        if (handler == null)
            return;
        handler.ResponseContentType = contentType;
        if (handler.ReceivesOnWorker)
        {
            try { handler.WorkerBegin(code, length); }
            catch (Exception e) { throw new HandlerException(e); }
            began = true;
        }
        else if (length >= 0)
        {
            Relay(new RelayEvent(RelayKind.ContentLength, Length: length));
        }
    }

    private async Task PumpAsync(Stream body, CancellationToken token)
    {
        var handler = download;
        // One byte past a worker handler's limit is enough to show the body goes on beyond it.
        long limit = handler is { ReceivesOnWorker: true } ? handler.WorkerBodyLimit : long.MaxValue;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            while (true)
            {
                long left = limit - Interlocked.Read(ref downloaded);
                // With a limit of 10 and nothing read yet, up to 11 bytes are asked for; after
                // exactly 10, one more byte is tried, and getting it proves the body too long. The
                // sum left + 1 is only formed when left is small, so it cannot overflow for an
                // unlimited handler.
                int want = left < ReadSize ? (int)Math.Max(left + 1, 1) : ReadSize;
                int n = await body.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
                if (n == 0)
                    break;
                Interlocked.Add(ref downloaded, n);
                operation?.Report(downloadProgress);
                // Without a handler the body is still read to its end, for the byte count and to
                // notice a broken transfer.
                if (handler == null)
                    continue;
                if (handler.ReceivesOnWorker)
                {
                    // The handler sees the rented buffer itself, so its call must finish before
                    // the next read overwrites it. Cancellation passes unwrapped, leaving Classify
                    // to judge it by the token.
                    try { await handler.WorkerDataAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false); }
                    catch (Exception e) when (e is not OperationCanceledException) { throw new HandlerException(e); }
                }
                else
                {
                    // A copy, because the rented buffer is refilled while this chunk waits in the
                    // queue.
                    await RelayDataAsync(buffer.AsSpan(0, n).ToArray(), token).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task RelayDataAsync(byte[] chunk, CancellationToken token)
    {
        // Tested before the chunk is added, so the total may pass the maximum by up to one chunk.
        // It loops because a permit may be left from an earlier drain and does not prove there is
        // room.
        while (Interlocked.Read(ref pendingBytes) >= MaxPendingBytes)
            await relaySpace.WaitAsync(token).ConfigureAwait(false);
        Interlocked.Add(ref pendingBytes, chunk.Length);
        Relay(new RelayEvent(RelayKind.Data, chunk, chunk.Length));
    }

    private void Relay(RelayEvent e)
    {
        // Queue first, then raise the flag: the other way round, a drain could run, find nothing
        // and leave this event stranded.
        events.Enqueue(e);
        if (Interlocked.Exchange(ref drainScheduled, 1) == 0)
            MainThread.Post(DrainEvents);
    }

    private void DrainEvents()
    {
        // Cleared before the queue is emptied, so an event added just after the last TryDequeue
        // posts a new drain.
        Volatile.Write(ref drainScheduled, 0);
        while (events.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case RelayKind.ContentLength:
                    DeliverToScript(h => { h.DeliverContentLength((ulong)e.Length); return true; });
                    break;
                case RelayKind.Data:
                    // Subtracted even when DeliverToScript skips the chunk; otherwise the worker
                    // could wait for room that never comes.
                    Interlocked.Add(ref pendingBytes, -e.Length);
                    DeliverToScript(h => h.Deliver(e.Chunk!));
                    break;
                case RelayKind.Done:
                    Finish(e.Outcome);
                    break;
            }
        }
        // Wakes a worker held in RelayDataAsync. The check keeps unused permits from piling up
        // when none is waiting.
        if (relaySpace.CurrentCount == 0)
            relaySpace.Release();
    }

    private void DeliverToScript(Func<DownloadHandler, bool> call)
    {
        // Chunks still queued when the handler stops or the request is aborted are dropped here.
        if (handlerStopped || abortRequested || download == null)
            return;
        bool goOn;
        try
        {
            goOn = call(download);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            StopHandler(e.Message);
            return;
        }
        if (!goOn)
            StopHandler("the download handler stopped receiving data");
    }

    private void StopHandler(string why)
    {
        // Set before cancelling, so that Finish blames the handler and not a time-out for the
        // canceled transfer.
        handlerStopped = true;
        download?.SetError(why);
        CancelTransfer();
    }

    private void Finish(Outcome outcome)
    {
        // A late Done must not overwrite a result already settled or finish the operation twice.
        if (state == StateDone)
            return;
        long code = Interlocked.Read(ref statusCode);
        Result r;
        string? text;
        // An abort outranks a stopped handler, and both outrank the worker's outcome, which may
        // merely say Canceled as their consequence.
        if (abortRequested)
        {
            (r, text) = (Result.ConnectionError, AbortedText);
        }
        else if (handlerStopped)
        {
            (r, text) = (Result.DataProcessingError, HandlerFailedText);
        }
        else
        {
            switch (outcome.Kind)
            {
                // A 404 whose body arrived in full lands here, with the status line as its error
                // text.
                case OutcomeKind.Completed when code >= 400:
                    (r, text) = (Result.ProtocolError, statusLine ?? $"HTTP {code}");
                    break;
                case OutcomeKind.Completed:
                    (r, text) = (Result.Success, null);
                    break;
                // Abort and a stopped handler are ruled out above, which leaves the timer.
                case OutcomeKind.Canceled:
                    (r, text) = (Result.ConnectionError, TimeoutText);
                    break;
                case OutcomeKind.HandlerFailure:
                    download?.SetError(outcome.Message ?? "download handler failed");
                    (r, text) = (Result.DataProcessingError, HandlerFailedText);
                    break;
                default:
                    (r, text) = (Result.ConnectionError, outcome.Message);
                    break;
            }
        }

        if (download != null)
        {
            // An error reply still has a complete body, so a script handler gets CompleteContent
            // for it; decoding handlers look at the code themselves and make nothing.
            bool bodyComplete = r is Result.Success or Result.ProtocolError;
            try
            {
                download.MainThreadFinish(bodyComplete, code);
            }
            catch (Exception e)
            {
                if (!download.ReceivesOnWorker)
                    Debug.LogException(e);
                download.SetError(e.Message);
                (r, text) = (Result.DataProcessingError, HandlerFailedText);
            }
            // Passing null keeps an error set earlier, since only the first one is stored.
            download.MarkDone(null);
        }

        // Result and text are in place before state says done, and the operation is finished last,
        // so whoever it notifies finds the handler and the request settled.
        resultValue = r;
        errorText = text;
        state = StateDone;
        // The worker and MainThreadFinish are through with the handler by now, so releasing it
        // cannot disturb a running write.
        if (disposed)
            ReleaseHandlers();
        operation?.Finish();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        // Written from the parsed number, so the entry is plain digits whenever the length is
        // known.
        if (response.Content.Headers.ContentLength is long length)
            headers["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return headers;

        void Add(HttpHeaders source)
        {
            // The non-validated view yields values as received, without parsing; repeated ones are
            // joined, so "a" and "b" become "a, b".
            foreach (var (name, values) in source.NonValidated)
                headers[name] = string.Join(", ", values);
        }
    }

    /// <summary>
    /// HttpClient keeps body headers in a collection of their own and refuses the standard ones
    /// among the request headers, so RunHttpAsync sorts them by name.
    /// </summary>
    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Expires", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Last-Modified", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Allow", StringComparison.OrdinalIgnoreCase);
}
