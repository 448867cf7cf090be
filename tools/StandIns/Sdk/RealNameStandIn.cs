using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace StandIns;

/// <summary>
/// The real-name verification service on 127.0.0.1 (Kestrel): GET <see cref="VerifyPath"/> with "card_id", "name",
/// "gid", "pid", "open_id", "time" and "sign", and GET <see cref="StatusPath"/> with "gid", "open_id", "pid", "time"
/// and "sign". Its own check of "sign": the MD5 of the decoded pairs but "sign" in ascending key order as
/// "key=value" joined with "&amp;", followed by the salt; a bad one answers {"status": 0, "msg": "sign error"}.
/// Each path answers its scripted replies in turn (the last one repeats), by default {"status": 1, "data":
/// {"flag": 0}}. Every request is recorded.
/// </summary>
public sealed class RealNameStandIn : IDisposable
{
    public const string VerifyPath = "/realname/verify";
    public const string StatusPath = "/realname/status";

    private readonly object gate = new();
    private readonly LoopbackHttpServer server;
    private readonly List<SdkRequest> requests = new();
    private readonly Dictionary<string, (SdkReply[] Replies, int Next)> scripts = new(StringComparer.Ordinal);

    private RealNameStandIn(string salt)
    {
        Salt = salt;
        server = LoopbackHttpServer.Start(HandleAsync);
    }

    public static RealNameStandIn Start(string salt) => new(salt);

    public string Salt { get; }

    public string VerifyUrl => server.BaseUrl + VerifyPath;

    public string StatusUrl => server.BaseUrl + StatusPath;

    public IReadOnlyList<SdkRequest> Requests
    {
        get
        {
            lock (gate)
                return requests.ToArray();
        }
    }

    public SdkRequest[] RequestsOf(string path) => Requests.Where(r => r.Path == path).ToArray();

    /// <summary>Called with the "open_id" and the flag whenever a reply says the player is verified.</summary>
    public Action<string, int>? Verified { get; set; }

    /// <summary>The replies of a path, one per request in turn; the last one repeats.</summary>
    public RealNameStandIn Script(string path, params SdkReply[] replies)
    {
        if (replies.Length == 0)
            throw new ArgumentException("A script needs a reply.", nameof(replies));
        lock (gate)
            scripts[path] = (replies, 0);
        return this;
    }

    /// <summary>{"status": 1, "msg": "ok", "data": {"flag": flag, "crc": crc}}.</summary>
    public static SdkReply Flag(int flag, string crc = "rn-crc") =>
        SdkReply.Ok(new Dictionary<string, object?> { ["flag"] = flag, ["crc"] = crc });

    /// <summary>The signature the service expects of these decoded pairs.</summary>
    public static string Sign(IEnumerable<KeyValuePair<string, string>> pairs, string salt)
    {
        var text = string.Join("&", pairs.Where(p => p.Key != "sign").OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        return SignatureCheck.Md5Hex(text + salt);
    }

    public void Dispose() => server.Dispose();

    private async Task HandleAsync(HttpContext context)
    {
        var r = context.Request;
        string query = r.QueryString.HasValue ? r.QueryString.Value![1..] : string.Empty;
        var request = new SdkRequest(r.Method.ToUpperInvariant(), r.Path.Value ?? "/", query, [], [], false);
        SdkReply reply;
        lock (gate)
        {
            reply = Answer(request);
            requests.Add(request);
        }
        if (VerifiedFlag(reply) is { } flag && request.Value("open_id") is { } openId)
            Verified?.Invoke(openId, flag);
        context.Response.StatusCode = reply.HttpStatus;
        context.Response.ContentType = reply.ContentType;
        await context.Response.Body.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
    }

    // The flag of a status-1 reply that says the player is verified.
    private static int? VerifiedFlag(SdkReply reply)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            var root = doc.RootElement;
            if (root.GetProperty("status").GetInt32() != 1 || !root.GetProperty("data").TryGetProperty("flag", out var flag))
                return null;
            int value = flag.ValueKind == JsonValueKind.String ? int.Parse(flag.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : flag.GetInt32();
            return value > 0 ? value : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private SdkReply Answer(SdkRequest request)
    {
        if (request.Method != "GET" || (request.Path != VerifyPath && request.Path != StatusPath))
            return SdkReply.Http(404, "no route");
        string? sign = request.Value("sign");
        request.SignatureValid = sign != null && sign == Sign(request.Query, Salt);
        if (!request.SignatureValid)
            return SdkReply.Backend(0, "sign error");
        if (!scripts.TryGetValue(request.Path, out var script))
            return Flag(0);
        var reply = script.Replies[Math.Min(script.Next, script.Replies.Length - 1)];
        scripts[request.Path] = (script.Replies, script.Next + 1);
        return reply;
    }
}
