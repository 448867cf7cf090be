namespace StandIns;

/// <summary>A player the backend stand-in knows: the SDK ids and token, the roles and the servers last entered.</summary>
public sealed class SdkBackendUser
{
    internal SdkBackendUser(string channelUid, string zarnUid)
    {
        ChannelUid = channelUid;
        ZarnUid = zarnUid;
        ZarnToken = "zt-" + zarnUid + "-" + Guid.NewGuid().ToString("N")[..8];
    }

    public string ChannelUid { get; }

    public string ZarnUid { get; }

    public string ZarnToken { get; }

    /// <summary>The real-name state the login reply gives: above 0 verified.</summary>
    public int RealNameFlag { get; set; }

    public string FirstServerId { get; set; } = string.Empty;

    /// <summary>Role objects ("server_id", "role_id", "role_name", "role_level", ...).</summary>
    public List<Dictionary<string, object?>> Roles { get; } = new();

    /// <summary>Server ids, most recent first.</summary>
    public List<string> RecentServers { get; } = new();
}
