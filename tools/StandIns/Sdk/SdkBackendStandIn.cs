using Microsoft.AspNetCore.Http;

namespace StandIns;

/// <summary>
/// The SDK backend on 127.0.0.1 (Kestrel): routes by method and path answer <see cref="SdkReply"/>s, every request
/// is recorded, and signed routes check "z_sign" with the app key (<see cref="AppKey"/>; empty for the default
/// channel), answering {"status": 0, "msg": "sign error"} to a bad one. Unrouted paths get 404. A program can run
/// it as well as a test: <see cref="Start"/>, add routes, <see cref="Dispose"/>.
/// </summary>
public sealed class SdkBackendStandIn : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<(string Method, string Path), RouteEntry> routes = new();
    private readonly Queue<SdkRequest> requests = new();
    private readonly Dictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly LoopbackHttpServer server;
    private volatile string appKey = string.Empty;

    private sealed record RouteEntry(Func<SdkRequest, SdkReply> Answer, bool Signed);

    private SdkBackendStandIn(int port) => server = LoopbackHttpServer.Start(HandleAsync, port);

    /// <summary>Starts on <paramref name="port"/> (0: a free one).</summary>
    public static SdkBackendStandIn Start(int port = 0) => new(port);

    public int Port => server.Port;

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl => server.BaseUrl;

    /// <summary>The app key signatures are made with; empty by default, as on the default channel.</summary>
    public string AppKey
    {
        get => appKey;
        set => appKey = value ?? string.Empty;
    }

    /// <summary>How many requests are kept for <see cref="Requests"/>; older ones are let go.</summary>
    public int MaxRecorded { get; set; } = 10_000;

    /// <summary>The address of a path on this stand-in.</summary>
    public string Url(string pathAndQuery) => BaseUrl + (pathAndQuery.StartsWith('/') ? pathAndQuery : "/" + pathAndQuery);

    /// <summary>Answers <paramref name="method"/> requests on <paramref name="path"/>, replacing an earlier route.</summary>
    public SdkBackendStandIn Route(string method, string path, Func<SdkRequest, SdkReply> answer, bool signed = true)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(answer);
        lock (gate)
            routes[(method.ToUpperInvariant(), path)] = new RouteEntry(answer, signed);
        return this;
    }

    public SdkBackendStandIn Route(string method, string path, SdkReply reply, bool signed = true) =>
        Route(method, path, _ => reply, signed);

    /// <summary>The n-th request gets the n-th reply; the last one repeats.</summary>
    public SdkBackendStandIn Route(string method, string path, SdkReply first, SdkReply second, params SdkReply[] more)
    {
        SdkReply[] sequence = [first, second, .. more];
        int n = -1;
        return Route(method, path, _ => sequence[Math.Min(Interlocked.Increment(ref n), sequence.Length - 1)]);
    }

    /// <summary>The requests received so far (the latest <see cref="MaxRecorded"/>), in arrival order.</summary>
    public IReadOnlyList<SdkRequest> Requests
    {
        get
        {
            lock (gate)
                return requests.ToArray();
        }
    }

    public SdkRequest? Last(string path) => Requests.LastOrDefault(r => r.Path == path);

    /// <summary>How many requests a path has received, however many are still recorded.</summary>
    public int Hits(string path)
    {
        lock (gate)
            return hits.GetValueOrDefault(path);
    }

    /// <summary>Stops serving; requests still waiting (hangs, delays) are dropped.</summary>
    public void Stop() => server.Stop();

    public void Dispose() => server.Dispose();

    private async Task HandleAsync(HttpContext context)
    {
        var request = await ReadAsync(context).ConfigureAwait(false);
        RouteEntry? route;
        lock (gate)
            routes.TryGetValue((request.Method, request.Path), out route);
        if (route != null)
        {
            request.Signed = route.Signed;
            request.SignatureValid = route.Signed && SignatureCheck.Verify(request.SignedPairs, AppKey);
        }
        // Recorded with its verdict: a test that sees the request may read it at once.
        lock (gate)
        {
            hits[request.Path] = hits.GetValueOrDefault(request.Path) + 1;
            requests.Enqueue(request);
            while (requests.Count > Math.Max(1, MaxRecorded))
                requests.Dequeue();
        }
        SdkReply reply;
        if (route == null)
            reply = SdkReply.Http(404, "no route for " + request.Method + " " + request.Path);
        else
            reply = route.Signed && !request.SignatureValid ? SdkReply.Backend(0, "sign error") : Answer(route, request);
        await SendAsync(context, reply).ConfigureAwait(false);
    }

    private static SdkReply Answer(RouteEntry route, SdkRequest request)
    {
        try
        {
            return route.Answer(request);
        }
        catch (Exception e)
        {
            return SdkReply.Http(500, "route failed: " + e.Message);
        }
    }

    private async Task SendAsync(HttpContext context, SdkReply reply)
    {
        if (reply.NeverAnswer)
        {
            await server.HangAsync(context).ConfigureAwait(false);
            return;
        }
        if (!await server.DelayAsync(context, reply.Delay).ConfigureAwait(false))
            return;
        context.Response.StatusCode = reply.HttpStatus;
        context.Response.ContentType = reply.ContentType;
        context.Response.ContentLength = reply.Body.Length;
        await context.Response.Body.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<SdkRequest> ReadAsync(HttpContext context)
    {
        var r = context.Request;
        using var body = new MemoryStream();
        await r.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var (name, values) in r.Headers)
        {
            foreach (var value in values)
                headers.Add(new(name, value ?? ""));
        }
        bool isForm = r.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) == true;
        string query = r.QueryString.HasValue ? r.QueryString.Value![1..] : "";
        return new SdkRequest(r.Method.ToUpperInvariant(), r.Path.Value ?? "/", query, headers, body.ToArray(), isForm);
    }
}
