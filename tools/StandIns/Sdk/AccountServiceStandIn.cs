using System.Text.Json;

namespace StandIns;

/// <summary>
/// The publisher account service on 127.0.0.1 (Kestrel): GETs of "/login", "/regbyacc", "/code" and
/// "/getpwdbyphone" under "/index.php/KbAccount", answering {"s", "m", "d"}, unsigned. By default every endpoint
/// succeeds and "/login" gives the account <see cref="UserId"/> with <see cref="Token"/>; <see cref="Answer"/>
/// scripts another reply or a fault. Every request is recorded.
/// </summary>
public sealed class AccountServiceStandIn : IDisposable
{
    public const string BasePath = "/index.php/KbAccount";
    public const string UserId = "10086";
    public const string Token = "acc-token-1";

    public static readonly string[] Endpoints = ["/login", "/regbyacc", "/code", "/getpwdbyphone"];

    private readonly SdkBackendStandIn server;

    private AccountServiceStandIn()
    {
        server = SdkBackendStandIn.Start();
        foreach (var endpoint in Endpoints)
            Answer(endpoint, endpoint == "/login" ? Reply(1, "登录成功", new { user_id = UserId, token = Token }) : Reply(1, "ok"));
    }

    public static AccountServiceStandIn Start() => new();

    /// <summary>The service's base URL, the value the account SDK joins its endpoints to.</summary>
    public string BaseUrl => server.BaseUrl + BasePath;

    /// <summary>The server's root, without the service path.</summary>
    public string Host => server.BaseUrl;

    /// <summary>Answers GETs of <paramref name="endpoint"/> ("/login"...) with <paramref name="reply"/> from now on.</summary>
    public AccountServiceStandIn Answer(string endpoint, SdkReply reply)
    {
        server.Route("GET", BasePath + endpoint, reply, signed: false);
        return this;
    }

    /// <summary>{"s": s, "m": m, "d": d}, leaving out "m" and "d" when they are null.</summary>
    public static SdkReply Reply(object s, string? m, object? d = null) => Body(new() { ["s"] = s, ["m"] = m, ["d"] = d });

    /// <summary>A reply without "s".</summary>
    public static SdkReply NoStatus(string m = "oops") => Body(new() { ["m"] = m });

    public IReadOnlyList<SdkRequest> Requests => server.Requests;

    /// <summary>The last request to <paramref name="endpoint"/>, or null.</summary>
    public SdkRequest? Last(string endpoint) => server.Last(BasePath + endpoint);

    public int Hits(string endpoint) => server.Hits(BasePath + endpoint);

    public void Dispose() => server.Dispose();

    private static SdkReply Body(Dictionary<string, object?> members)
    {
        foreach (var key in members.Where(kv => kv.Value == null).Select(kv => kv.Key).ToArray())
            members.Remove(key);
        return SdkReply.Raw(JsonSerializer.Serialize(members));
    }
}
