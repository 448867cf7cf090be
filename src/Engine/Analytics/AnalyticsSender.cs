using System.Buffers;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Engine.Networking;

namespace Engine;

/// <summary>
/// The background task that posts queued events in batches {"app_id", "events": [...]}: at once when a batch is
/// full or a flush is asked, otherwise every flush interval; a failed batch stays at the front and is tried again
/// after a delay that doubles up to a cap. Nothing it meets leaves the task.
/// </summary>
internal sealed class AnalyticsSender : IDisposable
{
    private const int MaxBatchBytes = 1024 * 1024;
    private static readonly byte[] EventsOpen = Encoding.ASCII.GetBytes(",\"events\":[");
    private static readonly byte[] Close = Encoding.ASCII.GetBytes("]}");

    private readonly AnalyticsQueue queue;
    private readonly Uri endpoint;
    private readonly byte[] head;
    private readonly SemaphoreSlim wake = new(0, 1);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private volatile bool failing;
    private int stopped;

    public AnalyticsSender(AnalyticsQueue queue, string appId, Uri endpoint)
    {
        this.queue = queue;
        this.endpoint = endpoint;
        head = Encoding.UTF8.GetBytes("{\"app_id\":" + JsonSerializer.Serialize(appId));
        loop = Task.Run(RunAsync);
    }

    /// <summary>Whether the last attempt failed (a retry is pending).</summary>
    public bool Failing => failing;

    /// <summary>Asks for a send now; a retry delay already running is not cut short.</summary>
    public void Wake()
    {
        try { wake.Release(); }
        catch (SemaphoreFullException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Stops the task: a send in progress is cancelled; waits at most <paramref name="timeout"/>.</summary>
    public void Stop(TimeSpan timeout)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        stop.Cancel();
        try { loop.Wait(timeout); }
        catch (AggregateException) { }
        // A task still running past the wait keeps its handles; they go with it.
        if (loop.IsCompleted)
        {
            wake.Dispose();
            stop.Dispose();
        }
    }

    public void Dispose() => Stop(TimeSpan.FromSeconds(5));

    private async Task RunAsync()
    {
        var token = stop.Token;
        var delay = TimeSpan.Zero;
        bool more = false;
        while (!token.IsCancellationRequested)
        {
            try
            {
                if (delay > TimeSpan.Zero)
                    await Task.Delay(delay, token).ConfigureAwait(false);
                else if (!more && queue.Count < AnalyticsClient.BatchSize)
                    await wake.WaitAsync(AnalyticsClient.FlushInterval, token).ConfigureAwait(false);
                more = false;
                if (queue.Count == 0)
                    continue;
                var (batch, last) = queue.Peek(AnalyticsClient.BatchSize, MaxBatchBytes);
                if (await PostAsync(batch, token).ConfigureAwait(false))
                {
                    queue.RemoveThrough(last);
                    delay = TimeSpan.Zero;
                    // Once sending, what is left goes too.
                    more = queue.Count > 0;
                }
                else
                {
                    delay = delay == TimeSpan.Zero ? AnalyticsClient.RetryDelay : Min(delay * 2, AnalyticsClient.MaxRetryDelay);
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                Debug.LogError("Analytics: the sending task met an error and goes on: " + e);
                delay = AnalyticsClient.RetryDelay;
            }
        }
    }

    private async Task<bool> PostAsync(List<byte[]> batch, CancellationToken token)
    {
        int size = head.Length + EventsOpen.Length + Close.Length + batch.Count;
        foreach (var e in batch)
            size += e.Length;
        var body = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            int at = Append(body, 0, head);
            at = Append(body, at, EventsOpen);
            for (int i = 0; i < batch.Count; i++)
            {
                if (i > 0)
                    body[at++] = (byte)',';
                at = Append(body, at, batch[i]);
            }
            at = Append(body, at, Close);

            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(AnalyticsClient.RequestTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(body, 0, at) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            try
            {
                using var reply = await HttpTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                if (reply.IsSuccessStatusCode)
                {
                    Succeeded(batch.Count);
                    return true;
                }
                Failed($"the collector answered {(int)reply.StatusCode}");
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                Failed($"no answer within {AnalyticsClient.RequestTimeout.TotalSeconds:0.###} s");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Failed(e.Message);
            }
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(body);
        }
    }

    private void Succeeded(int count)
    {
        if (failing)
            Debug.Log("Analytics: the collector takes events again.");
        failing = false;
        if (AnalyticsClient.EnableLog)
            Debug.Log($"Analytics: {count} events sent to {endpoint}.");
    }

    private void Failed(string why)
    {
        // One warning per spell of failures; the log switch shows every attempt.
        if (!failing)
            Debug.LogWarning($"Analytics: events could not be sent to {endpoint} ({why}); they are kept and sent again later.");
        else if (AnalyticsClient.EnableLog)
            Debug.Log($"Analytics: sending failed again ({why}).");
        failing = true;
    }

    private static int Append(byte[] to, int at, byte[] what)
    {
        what.CopyTo(to, at);
        return at + what.Length;
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
