namespace ZarnSpace;

/// <summary>
/// What the SDK backend speaks: the reply members, the operations of the centre domain (each at
/// "/api/p{channel id}/{operation}/o_system/{system tag}"), the paths of the role domain and the statuses that mean
/// something of their own.
/// </summary>
public static class ZarnBackendApi
{
    public const string StatusKey = "status";
    public const string MsgKey = "msg";
    public const string DataKey = "data";

    /// <summary>The path of a centre-domain operation: {0} the channel id, {1} the system tag.</summary>
    public const string CenterPathFormat = "/api/p{0}/{1}/o_system/{2}";

    public const string LoginThree = "login_three";
    public const string AutoLogin = "auto_login";
    public const string DirectLogin = "direct_login";
    public const string ServerList = "server_list";
    public const string Server = "server";
    public const string ServerUserNum = "server_user_num";
    public const string GroupServerList = "group_server_list";
    public const string NewServerList = "new_server_list";
    public const string Login = "login";
    public const string NoticeList = "notice_list";
    public const string GoodsList = "goods_list";
    public const string CreateOrder = "create_order";
    public const string Payback = "payback";
    public const string DynamicUpdate = "dynamic_update";
    public const string ChannelExtra = "channel_extra";
    public const string DeleteAccount = "delete_account";

    public const string RoleInfo = "/roles/role/info";
    public const string RoleLately = "/roles/role/lately";
    public const string ReportRoleInfo = "/roles/report/role_info";
    public const string ReportLogin = "/roles/report/login";
    public const string UnbindRole = "/roles/role/unbind_role";

    public const int StatusSuccess = 1;

    /// <summary>The backend refused the channel login's check.</summary>
    public const int StatusLoginCheckRefused = 1300;

    /// <summary>Order creation refused: the player's real-name record is incomplete (REAL_NAME_INCOMPLETE).</summary>
    public const int StatusRealNameIncomplete = 1000;

    /// <summary>Order creation refused: the account may not log in (LOGIN_DISABLE).</summary>
    public const int StatusLoginDisabled = 1001;

    /// <summary>Order creation refused by the payment limits for minors (PAY_FAIL_8, _16, _18, _16_TOTAL, _18_TOTAL).</summary>
    public const int StatusPayLimit8 = 1100;
    public const int StatusPayLimit16 = 1101;
    public const int StatusPayLimit18 = 1102;
    public const int StatusPayLimit16Total = 1201;
    public const int StatusPayLimit18Total = 1202;

    public static string CenterPath(string operation, string channelId, string systemTag) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, CenterPathFormat, channelId, operation, systemTag);
}
