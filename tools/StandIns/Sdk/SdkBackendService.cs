using System.Globalization;

namespace StandIns;

/// <summary>
/// Every route of the SDK backend on a <see cref="SdkBackendStandIn"/>, with state: users made at their first channel
/// login, three-part login tokens, direct-login tokens after a real-name request, roles and recent servers, servers
/// (sent as objects or as a header with rows), notices, products and orders. Statuses can be scripted (1300 for a
/// login, 1000 to 1202 for an order); every request's form stays recorded by the stand-in. The routes are those of
/// one channel under "/api/p{channel}/.../o_system/{tag}" and the role paths. State is locked: the routes answer on
/// Kestrel's threads while a test reads it.
/// </summary>
public sealed partial class SdkBackendService
{
    private readonly object gate = new();
    private readonly Dictionary<string, SdkBackendUser> usersByChannelUid = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> loginTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SdkBackendUser> tokenOwners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SdkBackendUser> directTokens = new(StringComparer.Ordinal);
    private readonly List<SdkBackendOrder> orders = new();

    public SdkBackendService(SdkBackendStandIn backend, string channel = "1", string systemTag = "android")
    {
        Backend = backend;
        Channel = channel;
        SystemTag = systemTag;
        AddLoginRoutes();
        AddServerRoutes();
        AddRoleRoutes();
        AddPaymentRoutes();
    }

    public SdkBackendStandIn Backend { get; }

    public string Channel { get; }

    public string SystemTag { get; }

    /// <summary>The clock of the tokens' expiry, in Unix seconds.</summary>
    public Func<long> UnixSeconds { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public string GameId { get; set; } = "77";

    /// <summary>The path of a centre-domain operation of this channel.</summary>
    public string Centre(string operation) => $"/api/p{Channel}/{operation}/o_system/{SystemTag}";

    /// <summary>The users so far.</summary>
    public IReadOnlyList<SdkBackendUser> Users
    {
        get
        {
            lock (gate)
                return usersByChannelUid.Values.ToArray();
        }
    }

    /// <summary>The user of a channel uid, made (with the next SDK id) when it is new.</summary>
    public SdkBackendUser User(string channelUid)
    {
        lock (gate)
        {
            if (!usersByChannelUid.TryGetValue(channelUid, out var user))
                usersByChannelUid[channelUid] = user = new SdkBackendUser(channelUid, (1000 + usersByChannelUid.Count).ToString(CultureInfo.InvariantCulture)) { RealNameFlag = NewUserRealNameFlag };
            return user;
        }
    }

    private SdkBackendUser? UserByZarnUid(string? zarnUid)
    {
        lock (gate)
            return usersByChannelUid.Values.FirstOrDefault(u => u.ZarnUid == zarnUid);
    }

    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries)
    {
        var map = new Dictionary<string, object?>();
        foreach (var (key, value) in entries)
            map[key] = value;
        return map;
    }
}
