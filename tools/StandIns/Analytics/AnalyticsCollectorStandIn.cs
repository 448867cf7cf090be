using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace StandIns;

/// <summary>
/// The analytics collector on 127.0.0.1 (Kestrel): POSTs to "/sync" with a batch {"app_id", "events": [...]} are
/// recorded and answered 200 {"code": 0}; it can be told to answer an HTTP error or to hang instead, and to recover.
/// A body that is not a batch gets 400. Give the client <see cref="ServerUrl"/>.
/// </summary>
public sealed class AnalyticsCollectorStandIn : IDisposable
{
    public const string SyncPath = "/sync";

    private readonly object gate = new();
    private readonly Queue<CollectedBatch> batches = new();
    private readonly LoopbackHttpServer server;
    private int attempts;
    private int failStatus;
    private bool hang;

    private AnalyticsCollectorStandIn() => server = LoopbackHttpServer.Start(HandleAsync);

    public static AnalyticsCollectorStandIn Start() => new();

    /// <summary>The server URL the analytics client is started with.</summary>
    public string ServerUrl => server.BaseUrl;

    /// <summary>How many accepted batches are kept for <see cref="Batches"/>; older ones are let go (a development server runs for hours).</summary>
    public int MaxRecorded { get; set; } = 10_000;

    /// <summary>Posts received, accepted or not.</summary>
    public int Attempts
    {
        get
        {
            lock (gate)
                return attempts;
        }
    }

    /// <summary>The accepted batches (the latest <see cref="MaxRecorded"/>), in arrival order.</summary>
    public IReadOnlyList<CollectedBatch> Batches
    {
        get
        {
            lock (gate)
                return batches.ToArray();
        }
    }

    /// <summary>The events of every accepted batch, in arrival order.</summary>
    public IReadOnlyList<CollectedEvent> Events => Batches.SelectMany(b => b.Events).ToArray();

    /// <summary>Answers every post with <paramref name="status"/> and records nothing, until <see cref="Accept"/>.</summary>
    public void FailWith(int status = 500)
    {
        lock (gate)
        {
            failStatus = status;
            hang = false;
        }
    }

    /// <summary>Never answers a post, until <see cref="Accept"/>; waiting posts are dropped when it stops.</summary>
    public void Hang()
    {
        lock (gate)
        {
            hang = true;
            failStatus = 0;
        }
    }

    public void Accept()
    {
        lock (gate)
        {
            hang = false;
            failStatus = 0;
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds, re-checking at each post; false when <paramref name="timeout"/> ran out first.</summary>
    public bool WaitUntil(Func<AnalyticsCollectorStandIn, bool> condition, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        lock (gate)
        {
            while (!condition(this))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    public void Dispose() => server.Dispose();

    private async Task HandleAsync(HttpContext context)
    {
        if (context.Request.Path != SyncPath || !HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = 404;
            return;
        }
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        bool hangNow;
        int status;
        lock (gate)
        {
            attempts++;
            hangNow = hang;
            status = failStatus;
            Monitor.PulseAll(gate);
        }
        if (hangNow)
        {
            await server.HangAsync(context).ConfigureAwait(false);
            return;
        }
        if (status != 0)
        {
            context.Response.StatusCode = status;
            return;
        }
        CollectedBatch batch;
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            var root = doc.RootElement;
            batch = new CollectedBatch(root.GetProperty("app_id").GetString()!,
                root.GetProperty("events").EnumerateArray().Select(CollectedEvent.Read).ToArray());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            context.Response.StatusCode = 400;
            return;
        }
        lock (gate)
        {
            batches.Enqueue(batch);
            while (batches.Count > Math.Max(1, MaxRecorded))
                batches.Dequeue();
            Monitor.PulseAll(gate);
        }
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync("{\"code\":0}", context.RequestAborted).ConfigureAwait(false);
    }
}
