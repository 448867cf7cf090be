using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The login cache the backend handlers fill and read: channel and SDK user, tokens, the login reply's flags, the
/// server being played, the cached lists and a free store. Main thread only; only the auto-login token is persisted
/// (under <see cref="login_token_cache_key"/>).
/// </summary>
public static class ZarnSDKCache
{
    public static string channel_id;
    public static string zarn_uid;
    public static string channel_uid;
    public static string zarn_token;
    public static string login_token;
    public static string login_token_cache_key;

    /// <summary>The channel parameter whose value "1" enables auto-login.</summary>
    public static string auto_login_switch;
    public static int realname_switch;
    public static int fangchenmi_flag;
    public static string crc;
    public static string gid;
    public static string first_server_id;
    public static string server_id;
    public static ZarnRoleInfo? roleInfo;
    public static string Product_List;
    public static string server_list;

    /// <summary>Operation tag added to analytics events when set; only the game code sets it.</summary>
    public static string cps;
    public static string GameExtraData;
    public static Dictionary<string, object?> datas;

    static ZarnSDKCache() => Reset();

    /// <summary>Every field as a fresh run has it.</summary>
    [MemberNotNull(nameof(channel_id), nameof(zarn_uid), nameof(channel_uid), nameof(zarn_token), nameof(login_token),
        nameof(login_token_cache_key), nameof(auto_login_switch), nameof(crc), nameof(gid), nameof(first_server_id),
        nameof(server_id), nameof(Product_List), nameof(server_list), nameof(cps), nameof(GameExtraData), nameof(datas))]
    internal static void Reset()
    {
        channel_id = "-1";
        zarn_uid = channel_uid = zarn_token = login_token = string.Empty;
        login_token_cache_key = "auto_login_token";
        auto_login_switch = "isAutoLogin";
        realname_switch = 0;
        fangchenmi_flag = 4;
        crc = gid = first_server_id = server_id = string.Empty;
        roleInfo = null;
        Product_List = server_list = cps = GameExtraData = string.Empty;
        datas = new Dictionary<string, object?>();
    }

    public static void CacheData(string key, object? value) => datas[key] = value;

    /// <summary>The value stored under <paramref name="key"/>; throws for a missing key or a value of another type.</summary>
    public static T? GetData<T>(string key)
    {
        if (!datas.TryGetValue(key, out var value))
            throw new KeyNotFoundException($"No data is cached under '{key}'.");
        if (value == null)
            return default;
        if (value is T t)
            return t;
        throw new InvalidCastException($"The data cached under '{key}' is a {value.GetType().Name}, not a {typeof(T).Name}.");
    }

    /// <summary>Forgets the logged-in user and deletes the saved auto-login token; channel, lists and flags stay.</summary>
    public static void ClearUserInfoCache()
    {
        zarn_uid = string.Empty;
        channel_uid = string.Empty;
        zarn_token = string.Empty;
        first_server_id = string.Empty;
        server_id = string.Empty;
        Product_List = string.Empty;
        GameExtraData = string.Empty;
        roleInfo = null;
        MyPlayerPrefs.DeleteKey(login_token_cache_key);
    }

    public static bool IsChannelLogin() =>
        !string.IsNullOrEmpty(channel_uid?.Trim()) && !string.IsNullOrEmpty(zarn_uid?.Trim());

    /// <summary>
    /// The "game_server_id" of the cached server list's first entry whose "server_id" is the text
    /// <paramref name="serverId"/> (a JSON number never matches); empty when none does or the list is unusable.
    /// </summary>
    public static string GetGameServerId(string serverId)
    {
        try
        {
            var list = ZarnJson.DeserializeObject(server_list);
            var servers = (List<object?>)list["server_list"]!;
            foreach (var item in servers)
            {
                if (item is Dictionary<string, object?> server && server.TryGetValue("server_id", out var id) && id is string text && text == serverId)
                    return Convert.ToString(server["game_server_id"], CultureInfo.InvariantCulture) ?? string.Empty;
            }
            return string.Empty;
        }
        catch (Exception e)
        {
            Log.e("解析game_server_id时出错");
            Log.e(e);
            return string.Empty;
        }
    }
}
