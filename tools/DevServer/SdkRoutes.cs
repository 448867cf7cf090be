using TestPeers;

namespace DevServer;

/// <summary>
/// What the development SDK backend answers for the default channel (channel id "1", system tag "android"): the
/// init reply with the URL table, every URL on this backend, and the channel extra data naming the content server.
/// Both are signed GETs, checked with the channel's empty app key.
/// </summary>
public static class SdkRoutes
{
    public const string ChannelId = "1";
    public const string SystemTag = "android";
    public const string InitPath = "/api/p1/init/o_system/android";
    public const string ChannelExtraPath = "/api/p1/channel_extra/o_system/android";

    /// <summary>URL-table keys and the paths the backend serves them under; the host is the backend's own address.</summary>
    public static readonly IReadOnlyList<(string Key, string Path)> UrlPaths =
    [
        ("dynamic_update_url", Api("dynamic_update")),
        ("login_three_url", Api("login_three")),
        ("auto_login_url", Api("auto_login")),
        ("notice_list_url", Api("notice_list")),
        ("server_list_url", Api("server_list")),
        ("server_url", Api("server")),
        ("login_server_url", Api("login")),
        ("goods_list_url", Api("goods_list")),
        ("create_order_url", Api("create_order")),
        ("payback_url", Api("payback")),
        ("get_user_role_info_url", "/roles/role/info"),
        ("report_user_role_info_url", "/roles/report/role_info"),
        ("report_user_login_url", "/roles/report/login"),
        ("get_lately_login_url", "/roles/role/lately"),
        ("server_user_num_url", Api("server_user_num")),
        ("unbind_role_url", "/roles/role/unbind_role"),
        ("delete_account_url", Api("delete_account")),
        ("channel_extra_url", ChannelExtraPath),
        ("direct_login_url", Api("direct_login")),
    ];

    /// <summary>Routes the init and channel-extra GETs of <paramref name="backend"/>.</summary>
    public static void Install(SdkBackendStandIn backend, string cdnRoot, string version, bool debug = false)
    {
        ArgumentNullException.ThrowIfNull(backend);
        backend.AppKey = string.Empty;
        backend.Route("GET", InitPath, SdkReply.Ok(InitData(backend.BaseUrl)));
        backend.Route("GET", ChannelExtraPath, SdkReply.Ok(ExtraData(cdnRoot, version, debug)));
    }

    /// <summary>The init reply's data: one "urls" entry holding the host and every path, then the channel id and "extra".</summary>
    public static Dictionary<string, object> InitData(string host)
    {
        var urls = new Dictionary<string, string> { ["host"] = host };
        foreach (var (key, path) in UrlPaths)
            urls[key] = path;
        return new Dictionary<string, object>
        {
            ["urls"] = new[] { urls },
            ["channel_id"] = ChannelId,
            ["extra"] = new Dictionary<string, string>(),
        };
    }

    public static Dictionary<string, string> ExtraData(string cdnRoot, string version, bool debug) => new()
    {
        ["res_cdn"] = cdnRoot,
        ["res_version"] = version,
        ["res_pre_list"] = "",
        ["debug"] = debug ? "true" : "false",
    };

    private static string Api(string name) => $"/api/p{ChannelId}/{name}/o_system/{SystemTag}";
}
