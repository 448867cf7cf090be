using System.Globalization;
using System.Text.Json;

namespace StandIns;

// The servers: the list (objects, or a header with rows), their state, their character counts, the group and tagged
// lists, the game-server login and the notices.
public sealed partial class SdkBackendService
{
    /// <summary>Server objects ("server_id", "game_server_id", "name", "group", ...), in list order.</summary>
    public List<Dictionary<string, object?>> Servers { get; } = new();

    /// <summary>Whether the server list is sent as "server_header" with rows of values.</summary>
    public bool CompactServerList { get; set; }

    public long RndNum { get; set; } = 42;

    /// <summary>The status of the game-server login.</summary>
    public int GameLoginStatus { get; set; } = 1;

    public string GameLoginUrl { get; set; } = "ws://127.0.0.1:1/game";

    /// <summary>The login reply's "game_login_params"; null leaves it out.</summary>
    public Dictionary<string, object?>? GameLoginParams { get; set; }

    /// <summary>Notices by language code; "data" of the notices reply is {"notices": [...]} of the request's language.</summary>
    public Dictionary<string, List<string>> Notices { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds a server; returns this service.</summary>
    public SdkBackendService AddServer(string serverId, string? gameServerId = null, string? name = null, int group = 1)
    {
        lock (gate)
            Servers.Add(Map(("server_id", serverId), ("game_server_id", gameServerId ?? "g" + serverId), ("name", name ?? "S" + serverId), ("group", group)));
        return this;
    }

    private void AddServerRoutes()
    {
        Backend.Route("POST", Centre("server_list"), _ => SdkReply.Ok(ServerListData(ServersWhere(_ => true))));
        Backend.Route("POST", Centre("group_server_list"), request =>
        {
            string group = request.Value("server_group") ?? string.Empty;
            return SdkReply.Ok(ServerListData(ServersWhere(s => Convert.ToString(s.GetValueOrDefault("group"), CultureInfo.InvariantCulture) == group)));
        });
        Backend.Route("POST", Centre("new_server_list"), _ =>
        {
            var servers = ServersWhere(_ => true);
            foreach (var s in servers.Take(1))
                s["tag"] = "new";
            return SdkReply.Ok(ServerListData(servers));
        });
        Backend.Route("POST", Centre("server"), request =>
        {
            var ids = (request.Value("server_id") ?? string.Empty).Split(',');
            var found = new List<Dictionary<string, object?>>();
            foreach (var id in ids)
                found.AddRange(ServersWhere(s => Id(s) == id).Take(1));
            return SdkReply.Ok(Map(("server_list", found)));
        });
        Backend.Route("POST", Centre("server_user_num"), request =>
        {
            var counts = new Dictionary<string, object?>();
            foreach (var id in (request.Value("game_server_ids") ?? string.Empty).Split(','))
            {
                int n;
                lock (gate)
                    n = usersByChannelUid.Values.Sum(u => u.Roles.Count(r => Convert.ToString(r.GetValueOrDefault("server_id"), CultureInfo.InvariantCulture) == id));
                counts[id] = JsonSerializer.Serialize(Map(("num", n)));
            }
            return SdkReply.Ok(counts);
        });
        Backend.Route("POST", Centre("login"), request =>
        {
            if (GameLoginStatus != 1)
                return SdkReply.Backend(GameLoginStatus, "game login refused");
            string id = request.Value("server_id") ?? string.Empty;
            if (UserByZarnUid(request.Value("zarn_uid")) == null)
                return SdkReply.Backend(0, "unknown user");
            if (ServersWhere(s => Id(s) == id).Count == 0)
                return SdkReply.Backend(0, "no such server");
            var data = Map(("server_id", id), ("game_login_url", GameLoginUrl));
            if (GameLoginParams != null)
                data["game_login_params"] = new Dictionary<string, object?>(GameLoginParams);
            return SdkReply.Ok(data);
        });
        Backend.Route("POST", Centre("notice_list"), request =>
        {
            string lang = request.Value("lang_code") ?? string.Empty;
            List<string> notices;
            lock (gate)
                notices = Notices.TryGetValue(lang, out var list) ? list.ToList() : new List<string>();
            return SdkReply.Ok(Map(("lang", lang), ("notices", notices)));
        });
    }

    private List<Dictionary<string, object?>> ServersWhere(Func<Dictionary<string, object?>, bool> which)
    {
        lock (gate)
            return Servers.Where(which).Select(s => new Dictionary<string, object?>(s)).ToList();
    }

    private static string Id(Dictionary<string, object?> server) => Convert.ToString(server.GetValueOrDefault("server_id"), CultureInfo.InvariantCulture) ?? string.Empty;

    // The list as objects, or as a header of every key in order of first appearance with a row per server.
    private Dictionary<string, object?> ServerListData(List<Dictionary<string, object?>> servers)
    {
        if (!CompactServerList)
            return Map(("server_list", servers), ("rnd_num", RndNum));
        var header = servers.SelectMany(s => s.Keys).Distinct().ToList();
        var rows = servers.Select(s => header.TakeWhile(s.ContainsKey).Select(k => s[k]).ToList()).ToList();
        return Map(("server_header", header), ("server_list", rows), ("rnd_num", RndNum));
    }
}
