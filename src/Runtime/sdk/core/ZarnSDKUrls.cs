/*
 * Keeps the backend addresses as shared static text that starts empty and is overwritten in place,
 * without a lock. ZarnUrlTable.Apply writes the fields through its setters, or the two domains are
 * set first and GenerateUrls derives the rest from them. Whichever runs last wins for the fields
 * both write. Reset empties everything for a new run in the same process.
 */
namespace ZarnSpace;

/// <summary>
/// The SDK backend's URLs, filled once per initialisation: from the init reply, or generated from the centre and
/// role domains with the channel id and the system tag.
/// </summary>
public static class ZarnSDKUrls
{
    /// <summary>
    /// Written by neither ZarnUrlTable nor GenerateUrls, so it has to be set separately, and again
    /// after a Reset.
    /// </summary>
    public static string Init_Url = string.Empty;
    /// <summary>
    /// Input of GenerateUrls, as is the role domain below; ZarnUrlTable sets neither of them.
    /// </summary>
    public static string Center_Domain = string.Empty;
    public static string Role_Domain = string.Empty;
    public static string Get_Hotupdate_Info_Url = string.Empty;
    public static string Login_Channel_Url = string.Empty;
    public static string Auto_Login_Url = string.Empty;
    public static string Get_Maintenance_Notice_Url = string.Empty;
    public static string Get_User_Info_Url = string.Empty;
    public static string Report_Role_Info_Url = string.Empty;
    public static string Report_User_Login_Url = string.Empty;
    /// <summary>
    /// An optional key of the init reply: when it is absent, ZarnUrlTable stores an empty text
    /// instead of failing, so this can be empty even after a successful initialisation.
    /// </summary>
    public static string Unbind_Char_Url = string.Empty;
    public static string Delete_Account_Url = string.Empty;
    public static string Get_Lately_Login_Url = string.Empty;
    public static string Get_Server_List_Url = string.Empty;
    public static string Get_Char_Num_Of_Server_Url = string.Empty;
    public static string Get_Server_Status_Url = string.Empty;
    public static string Login_Game_Server_Url = string.Empty;
    public static string Get_Product_List_Url = string.Empty;
    public static string Create_Order_Url = string.Empty;
    public static string Pay_Callback_Url = string.Empty;
    /// <summary>
    /// Like the query URL below, filled by neither the init reply's table nor GenerateUrls.
    /// </summary>
    public static string Real_Name_URL = string.Empty;
    public static string Query_Real_Name_Status_URL = string.Empty;
    /// <summary>
    /// Comes from the reply's optional "sy_login_url"; GenerateUrls leaves whatever value is
    /// already here.
    /// </summary>
    public static string SY_Login_Url = string.Empty;
    public static string Channel_Extra_Url = string.Empty;
    public static string Direct_Login_Url = string.Empty;

    /// <summary>Every URL empty, as before the first initialisation.</summary>
    internal static void Reset()
    {
        // One chained assignment gives all fields the same empty text. A field added to the class
        // must be added here as well, or it keeps the previous run's address.
        Init_Url = Center_Domain = Role_Domain = Get_Hotupdate_Info_Url = Login_Channel_Url = Auto_Login_Url =
            Get_Maintenance_Notice_Url = Get_User_Info_Url = Report_Role_Info_Url = Report_User_Login_Url =
            Unbind_Char_Url = Delete_Account_Url = Get_Lately_Login_Url = Get_Server_List_Url =
            Get_Char_Num_Of_Server_Url = Get_Server_Status_Url = Login_Game_Server_Url = Get_Product_List_Url =
            Create_Order_Url = Pay_Callback_Url = Real_Name_URL = Query_Real_Name_Status_URL = SY_Login_Url =
            Channel_Extra_Url = Direct_Login_Url = string.Empty;
    }

    /// <summary>
    /// Fills every generated URL from <see cref="Center_Domain"/> and <see cref="Role_Domain"/> (trailing "/"
    /// removed and stored back). The init, real-name and "sy" login URLs are not touched.
    /// </summary>
    public static void GenerateUrls(string channelId, string systemTag)
    {
        // A null domain becomes empty, and all trailing slashes go, so "host//" becomes "host".
        // Storing the result back makes a repeated call with the same arguments yield the same
        // URLs. An empty domain raises no error; the URLs then consist of the path alone.
        Center_Domain = (Center_Domain ?? string.Empty).TrimEnd('/');
        Role_Domain = (Role_Domain ?? string.Empty).TrimEnd('/');
        // Reads the domain when called, so it must run after the trimming above. Domain and path
        // are joined with nothing between them, so the separator has to come from the path.
        string Center(string operation) => Center_Domain + ZarnBackendApi.CenterPath(operation, channelId, systemTag);

        Login_Channel_Url = Center(ZarnBackendApi.LoginThree);
        Auto_Login_Url = Center(ZarnBackendApi.AutoLogin);
        Get_Hotupdate_Info_Url = Center(ZarnBackendApi.DynamicUpdate);
        Get_Server_List_Url = Center(ZarnBackendApi.ServerList);
        Get_Server_Status_Url = Center(ZarnBackendApi.Server);
        Get_Char_Num_Of_Server_Url = Center(ZarnBackendApi.ServerUserNum);
        // The game server login uses the Login operation, while the channel login above uses
        // LoginThree; swapping them would send each request to the other's endpoint.
        Login_Game_Server_Url = Center(ZarnBackendApi.Login);
        Create_Order_Url = Center(ZarnBackendApi.CreateOrder);
        Pay_Callback_Url = Center(ZarnBackendApi.Payback);
        Get_Product_List_Url = Center(ZarnBackendApi.GoodsList);
        Get_Maintenance_Notice_Url = Center(ZarnBackendApi.NoticeList);
        Channel_Extra_Url = Center(ZarnBackendApi.ChannelExtra);
        Delete_Account_Url = Center(ZarnBackendApi.DeleteAccount);
        Direct_Login_Url = Center(ZarnBackendApi.DirectLogin);

        // Role URLs are the domain plus a fixed path: channel id and system tag are not part of
        // them, so a change of channel alters only the centre URLs.
        Get_User_Info_Url = Role_Domain + ZarnBackendApi.RoleInfo;
        Get_Lately_Login_Url = Role_Domain + ZarnBackendApi.RoleLately;
        Report_Role_Info_Url = Role_Domain + ZarnBackendApi.ReportRoleInfo;
        Report_User_Login_Url = Role_Domain + ZarnBackendApi.ReportLogin;
        Unbind_Char_Url = Role_Domain + ZarnBackendApi.UnbindRole;
    }
}
