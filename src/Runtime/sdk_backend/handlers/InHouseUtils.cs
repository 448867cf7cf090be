using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace ZarnSpace;

/// <summary>
/// In-house test setups: merges a server list kept in "ZarnGamePatch/local_server_list.json" under the persistent
/// data folder with the backend's list, rewriting server ids as "re-{entry number}-{server's own id}", and remembers
/// per rewritten id the address the game-server login should use. Main thread only.
/// </summary>
public static class InHouseUtils
{
    public const string CACHE_DIR = GamePatchUtils.CACHE_DIR;

    public const string LOCAL_SERVER_LIST = "local_server_list.json";

    private const string RewrittenId = "re-{0}-{1}";

    /// <summary>The last merged list, as JSON.</summary>
    public static string CACHE_SERVER_LIST = string.Empty;

    /// <summary>The server whose address <see cref="DealLoginUrl"/> inserts; nothing in the system sets it.</summary>
    public static string serverId = string.Empty;

    /// <summary>Rewritten server id to the local entry's "ip".</summary>
    public static readonly Dictionary<string, string> ipsDic = new();

    /// <summary>
    /// The backend's list (a JSON array) merged with the local file's list when that file holds a non-empty array;
    /// otherwise the backend's list with its ids rewritten. Returns JSON.
    /// </summary>
    public static string InHouseServerList(string server_list)
    {
        ipsDic.Clear();
        var origin = ParseList(server_list, "the server list");
        string path = GetCacheDir() + LOCAL_SERVER_LIST;
        if (!File.Exists(path))
            Debug.Log("There are no 'local_server_list.json' file exists");
        else if (ReadLocal(path) is { } text)
        {
            if (string.IsNullOrWhiteSpace(text))
                Debug.Log("This file 'local_server_list.json' content are Null");
            else if (ParseList(text, path) is { } local)
                return ProcessServerList(local, origin);
        }
        return ProcessServerList(null, origin);
    }

    /// <summary>
    /// The merge. With local entries, each takes the rewritten id of the last backend entry of the same
    /// "game_server_id" and its "ip" is remembered under its id; the local list is the result. Without, every
    /// backend entry's id is rewritten. Entries are numbered from 1; a missing list counts as empty.
    /// </summary>
    public static string ProcessServerList(List<object?>? localList, List<object?>? originList)
    {
        var origin = Entries(originList);
        string result;
        if (localList is { Count: > 0 })
        {
            int number = 0;
            foreach (var item in localList)
            {
                number++;
                if (item is not Dictionary<string, object?> local)
                    continue;
                string gameServerId = Text(local.GetValueOrDefault("game_server_id"));
                foreach (var server in origin)
                {
                    if (Text(server.GetValueOrDefault("game_server_id")) == gameServerId)
                        local["server_id"] = Rewrite(number, server.GetValueOrDefault("server_id"));
                }
                ipsDic[Text(local.GetValueOrDefault("server_id"))] = Text(local.GetValueOrDefault("ip"));
            }
            result = ZarnJson.Serialize(localList);
        }
        else
        {
            int number = 0;
            foreach (var item in originList ?? [])
            {
                number++;
                if (item is Dictionary<string, object?> server)
                    server["server_id"] = Rewrite(number, server.GetValueOrDefault("server_id"));
            }
            result = ZarnJson.Serialize(originList ?? []);
        }
        CACHE_SERVER_LIST = result;
        return result;
    }

    /// <summary><paramref name="data"/>, with "game_login_url" set when an address is known for <see cref="serverId"/>.</summary>
    public static Dictionary<string, object?> DealLoginUrl(Dictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (ipsDic.TryGetValue(serverId ?? string.Empty, out var address))
            data["game_login_url"] = address;
        return data;
    }

    /// <summary>
    /// The server's own id of a rewritten id: everything after the second "-". An id with fewer fields was never
    /// rewritten and comes back unchanged.
    /// </summary>
    public static string GetRealServerId(string serverId)
    {
        ArgumentNullException.ThrowIfNull(serverId);
        var fields = serverId.Split('-', 3);
        return fields.Length < 3 ? serverId : fields[2];
    }

    /// <summary>The persistent data folder, a separator, "ZarnGamePatch" and a separator; the folder is not made.</summary>
    public static string GetCacheDir()
    {
        char separator = Path.DirectorySeparatorChar;
        return Application.persistentDataPath + separator + CACHE_DIR + separator;
    }

    /// <summary>Forgets the merged list, the addresses and the server (a new run in the same process).</summary>
    internal static void Reset()
    {
        CACHE_SERVER_LIST = string.Empty;
        serverId = string.Empty;
        ipsDic.Clear();
    }

    private static string Rewrite(int number, object? ownId) =>
        string.Format(CultureInfo.InvariantCulture, RewrittenId, number, Text(ownId));

    private static List<object?>? ParseList(string? json, string what)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            return ZarnJson.Deserialize(json) as List<object?>;
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"In-house servers: {what} is not JSON: {e.Message}");
            return null;
        }
    }

    private static string? ReadLocal(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"In-house servers: {path} cannot be read: {e.Message}");
            return null;
        }
    }

    private static List<Dictionary<string, object?>> Entries(List<object?>? list) =>
        list?.OfType<Dictionary<string, object?>>().ToList() ?? [];

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
