/*
 * Pins down the SDK's static cache: what clearing the user removes, when a channel login counts as
 * present, how stored data is read back by type, and how a server id leads to a game server id.
 * The cache is shared static state, so each test first writes the fields it depends on, then calls
 * one operation and reads the result.
 */
using WebGLAdapter;
using ZarnSpace;

namespace RuntimeTests.Sdk.Core;

public sealed class ZarnSDKCacheTests : SdkScope
{
    /// <summary>
    /// Gives each field read by AfterClearing a value that is neither null nor empty. A field found
    /// empty afterwards was therefore cleared by the call, and not just never set.
    /// </summary>
    private static void LoggedIn()
    {
        ZarnSDKCache.channel_id = "1001";
        ZarnSDKCache.zarn_uid = "u";
        ZarnSDKCache.channel_uid = "cu";
        ZarnSDKCache.zarn_token = "zt";
        ZarnSDKCache.login_token = "lt";
        ZarnSDKCache.realname_switch = 1;
        ZarnSDKCache.fangchenmi_flag = 2;
        ZarnSDKCache.crc = "crc";
        ZarnSDKCache.gid = "g";
        ZarnSDKCache.first_server_id = "5";
        ZarnSDKCache.server_id = "6";
        ZarnSDKCache.roleInfo = new ZarnRoleInfo();
        ZarnSDKCache.Product_List = "[]";
        ZarnSDKCache.server_list = "{}";
        ZarnSDKCache.cps = "cps";
        ZarnSDKCache.GameExtraData = "{}";
        ZarnSDKCache.CacheData("k", 1);
        MyPlayerPrefs.SetString("auto_login_token", "saved");
    }

    /// <summary>
    /// Each row holds a label, a reader and the value expected after clearing. The readers are
    /// delegates because the rows are built before LoggedIn fills the cache; a plain value would be
    /// read too early. The first nine rows are forgotten with the user, and the other nine keep
    /// what LoggedIn wrote.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> AfterClearing => new()
    {
        { "zarn_uid", () => ZarnSDKCache.zarn_uid, "" },
        { "channel_uid", () => ZarnSDKCache.channel_uid, "" },
        { "zarn_token", () => ZarnSDKCache.zarn_token, "" },
        { "first_server_id", () => ZarnSDKCache.first_server_id, "" },
        { "server_id", () => ZarnSDKCache.server_id, "" },
        { "Product_List", () => ZarnSDKCache.Product_List, "" },
        { "GameExtraData", () => ZarnSDKCache.GameExtraData, "" },
        { "roleInfo", () => ZarnSDKCache.roleInfo, null },
        { "saved token", () => MyPlayerPrefs.HasKey("auto_login_token"), false },
        { "channel_id", () => ZarnSDKCache.channel_id, "1001" },
        { "login_token", () => ZarnSDKCache.login_token, "lt" },
        { "gid", () => ZarnSDKCache.gid, "g" },
        { "crc", () => ZarnSDKCache.crc, "crc" },
        { "realname_switch", () => ZarnSDKCache.realname_switch, 1 },
        { "fangchenmi_flag", () => ZarnSDKCache.fangchenmi_flag, 2 },
        { "server_list", () => ZarnSDKCache.server_list, "{}" },
        { "cps", () => ZarnSDKCache.cps, "cps" },
        { "datas", () => ZarnSDKCache.GetData<int>("k"), 1 },
    };

    [Theory]
    [MemberData(nameof(AfterClearing))]
    public void Clearing_the_user_forgets_the_login_and_keeps_channel_lists_and_flags(string field, Func<object?> read, object? expected)
    {
        LoggedIn();

        ZarnSDKCache.ClearUserInfoCache();

        // The static Equals compares boxed numbers and booleans by value and accepts null on both
        // sides; the label names the field when a row fails.
        Assert.True(Equals(expected, read()), field);
    }

    /// <summary>
    /// Blank text counts as a missing id, so a space or a tab on one side is enough to answer
    /// false.
    /// </summary>
    [Theory]
    [InlineData("u", "cu", true)]
    [InlineData(" ", "cu", false)]
    [InlineData("u", "\t", false)]
    [InlineData("", "", false)]
    public void A_channel_login_needs_both_user_ids(string zarnUid, string channelUid, bool loggedIn)
    {
        ZarnSDKCache.zarn_uid = zarnUid;
        ZarnSDKCache.channel_uid = channelUid;

        Assert.Equal(loggedIn, ZarnSDKCache.IsChannelLogin());
    }

    [Fact]
    public void Cached_data_comes_back_as_its_type_and_a_missing_key_or_another_type_throws()
    {
        ZarnSDKCache.CacheData("n", 3);
        // A stored null is still an entry: "none" reads back as null, whereas "missing" throws.
        // Writing "n" again replaces 3 with 4.
        ZarnSDKCache.CacheData("none", null);
        ZarnSDKCache.CacheData("n", 4);

        Assert.Equal(4, ZarnSDKCache.GetData<int>("n"));
        Assert.Null(ZarnSDKCache.GetData<string>("none"));
        Assert.Throws<KeyNotFoundException>(() => ZarnSDKCache.GetData<int>("missing"));
        Assert.Throws<InvalidCastException>(() => ZarnSDKCache.GetData<string>("n"));
    }

    /// <summary>
    /// Each row holds the list, the id sought, the answer and whether an error is logged. Ids match
    /// only as text, so a numeric 5 is not found for "5", yet a numeric game_server_id of 77 is
    /// returned as "77".
    /// </summary>
    public static TheoryData<string, string, string, bool> ServerLists => new()
    {
        { "{\"server_list\":[{\"server_id\":\"4\",\"game_server_id\":\"g4\"},{\"server_id\":\"5\",\"game_server_id\":\"g5\"}]}", "5", "g5", false },
        { "{\"server_list\":[{\"server_id\":\"5\",\"game_server_id\":77}]}", "5", "77", false },
        { "{\"server_list\":[{\"server_id\":5,\"game_server_id\":\"g5\"}]}", "5", "", false },
        { "{\"server_list\":[{\"server_id\":\"6\",\"game_server_id\":\"g6\"}]}", "5", "", false },
        { "", "5", "", true },
        { "{\"servers\":[]}", "5", "", true },
        { "{\"server_list\":[{\"server_id\":\"5\"}]}", "5", "", true },
    };

    [Theory]
    [MemberData(nameof(ServerLists))]
    public void The_game_server_id_is_found_by_the_text_server_id_and_an_unusable_list_answers_empty(string list, string serverId, string gameServerId, bool logged)
    {
        ZarnSDKCache.server_list = list;

        Assert.Equal(gameServerId, ZarnSDKCache.GetGameServerId(serverId));
        // An id that is not in the list answers empty in silence. An empty text, a missing
        // server_list or a matching entry without game_server_id answers empty too, but leaves
        // this line in the console.
        Assert.Equal(logged, Console.Contains("解析game_server_id时出错"));
    }
}
