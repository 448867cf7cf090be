using System.Globalization;

namespace ZarnSpace;

/// <summary>
/// The URL table of an init reply, read whole before any of it is used: a reply that lacks a required key leaves
/// the table, the channel id and the extra data as they were.
/// </summary>
internal sealed class ZarnUrlTable
{
    private static readonly (string Key, Action<string> Set)[] RequiredKeys =
    [
        ("dynamic_update_url", v => ZarnSDKUrls.Get_Hotupdate_Info_Url = v),
        ("login_three_url", v => ZarnSDKUrls.Login_Channel_Url = v),
        ("auto_login_url", v => ZarnSDKUrls.Auto_Login_Url = v),
        ("notice_list_url", v => ZarnSDKUrls.Get_Maintenance_Notice_Url = v),
        ("server_list_url", v => ZarnSDKUrls.Get_Server_List_Url = v),
        ("server_url", v => ZarnSDKUrls.Get_Server_Status_Url = v),
        ("login_server_url", v => ZarnSDKUrls.Login_Game_Server_Url = v),
        ("goods_list_url", v => ZarnSDKUrls.Get_Product_List_Url = v),
        ("create_order_url", v => ZarnSDKUrls.Create_Order_Url = v),
        ("payback_url", v => ZarnSDKUrls.Pay_Callback_Url = v),
        ("get_user_role_info_url", v => ZarnSDKUrls.Get_User_Info_Url = v),
        ("report_user_role_info_url", v => ZarnSDKUrls.Report_Role_Info_Url = v),
        ("report_user_login_url", v => ZarnSDKUrls.Report_User_Login_Url = v),
        ("get_lately_login_url", v => ZarnSDKUrls.Get_Lately_Login_Url = v),
    ];

    private static readonly (string Key, Action<string> Set)[] OptionalKeys =
    [
        ("server_user_num_url", v => ZarnSDKUrls.Get_Char_Num_Of_Server_Url = v),
        ("unbind_role_url", v => ZarnSDKUrls.Unbind_Char_Url = v),
        ("delete_account_url", v => ZarnSDKUrls.Delete_Account_Url = v),
        ("sy_login_url", v => ZarnSDKUrls.SY_Login_Url = v),
        ("channel_extra_url", v => ZarnSDKUrls.Channel_Extra_Url = v),
        ("direct_login_url", v => ZarnSDKUrls.Direct_Login_Url = v),
    ];

    private readonly List<(Action<string> Set, string Value)> fields = new();

    private ZarnUrlTable(string channelId, string extraJson)
    {
        ChannelId = channelId;
        ExtraJson = extraJson;
    }

    public string ChannelId { get; }

    /// <summary>The reply's "extra" as JSON text.</summary>
    public string ExtraJson { get; }

    /// <summary>
    /// The table of an init reply's data; an error naming what is wrong when "urls" or a required key is missing. An
    /// absent "channel_id" reads as the empty text.
    /// </summary>
    public static ZarnUrlTable Read(Dictionary<string, object?>? data)
    {
        if (data == null)
            throw new FormatException("The init reply has no \"data\" object.");
        var urls = ZarnUtils.ParseUrls(data);
        var table = new ZarnUrlTable(Text(urls.GetValueOrDefault("channel_id")), ZarnJson.Serialize(urls.GetValueOrDefault("extra")));
        foreach (var (key, set) in RequiredKeys)
        {
            if (!urls.TryGetValue(key, out var value) || value == null)
                throw new FormatException($"The init reply has no \"{key}\".");
            table.fields.Add((set, Text(value)));
        }
        foreach (var (key, set) in OptionalKeys)
            table.fields.Add((set, Text(urls.GetValueOrDefault(key))));
        return table;
    }

    /// <summary>Puts the table, the channel id and the extra data in place.</summary>
    public void Apply()
    {
        ZarnSDKCache.channel_id = ChannelId;
        foreach (var (set, value) in fields)
            set(value);
        ZarnSDKCache.GameExtraData = ExtraJson;
    }

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
