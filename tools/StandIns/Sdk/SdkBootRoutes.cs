namespace StandIns;

/// <summary>
/// The boot routes of the SDK backend stand-in: the init reply with its URL table, the channel extra data and
/// account deletion, under a channel's centre path ("/api/p{channel}/{operation}/o_system/android").
/// </summary>
public static class SdkBootRoutes
{
    /// <summary>The 14 keys an init reply must carry, with the operation each one names.</summary>
    public static readonly (string Key, string Path)[] RequiredUrls =
    [
        ("dynamic_update_url", "dynamic_update"),
        ("login_three_url", "login_three"),
        ("auto_login_url", "auto_login"),
        ("notice_list_url", "notice_list"),
        ("server_list_url", "server_list"),
        ("server_url", "server"),
        ("login_server_url", "login"),
        ("goods_list_url", "goods_list"),
        ("create_order_url", "create_order"),
        ("payback_url", "payback"),
        ("get_user_role_info_url", "/roles/role/info"),
        ("report_user_role_info_url", "/roles/report/role_info"),
        ("report_user_login_url", "/roles/report/login"),
        ("get_lately_login_url", "/roles/role/lately"),
    ];

    public static string CentrePath(string channel, string operation) => $"/api/p{channel}/{operation}/o_system/android";

    /// <summary>The init reply's "data": one "urls" entry on this stand-in, the channel id and <paramref name="extra"/>.</summary>
    public static Dictionary<string, object?> InitData(this SdkBackendStandIn backend, string channel = "1", object? extra = null,
        params string[] leaveOut)
    {
        var urls = new Dictionary<string, object?> { ["host"] = backend.BaseUrl };
        foreach (var (key, path) in RequiredUrls)
        {
            if (Array.IndexOf(leaveOut, key) < 0)
                urls[key] = path.StartsWith('/') ? path : CentrePath(channel, path);
        }
        urls["channel_extra_url"] = CentrePath(channel, "channel_extra");
        urls["delete_account_url"] = CentrePath(channel, "delete_account");
        return new Dictionary<string, object?>
        {
            ["urls"] = new[] { urls },
            ["channel_id"] = channel,
            ["extra"] = extra ?? new Dictionary<string, object?> { ["notice"] = "welcome" },
        };
    }

    /// <summary>The channel extra data the boot road reads.</summary>
    public static Dictionary<string, object?> ExtraData(string cdn) => new()
    {
        ["res_cdn"] = cdn,
        ["res_version"] = "0.0.1",
        ["res_pre_list"] = "",
        ["debug"] = "false",
    };

    /// <summary>The default channel's pay callback: the form {"order_id", "money"} of a test payment, answered with <paramref name="reply"/>.</summary>
    public static SdkBackendStandIn AddPayback(this SdkBackendStandIn backend, SdkReply reply, string channel = "1") =>
        backend.Route("POST", CentrePath(channel, "payback"), reply);

    /// <summary>Routes "init", "channel_extra" and "delete_account" for each of <paramref name="channels"/> ("1" and "1001" by default).</summary>
    public static SdkBackendStandIn AddBootRoutes(this SdkBackendStandIn backend, string cdn, params string[] channels)
    {
        if (channels.Length == 0)
            channels = ["1", "1001"];
        foreach (var channel in channels)
        {
            backend.Route("GET", CentrePath(channel, "init"), SdkReply.Ok(backend.InitData(channel)));
            backend.Route("GET", CentrePath(channel, "channel_extra"), SdkReply.Ok(ExtraData(cdn)));
            backend.Route("POST", CentrePath(channel, "delete_account"), SdkReply.Ok());
        }
        return backend;
    }
}
