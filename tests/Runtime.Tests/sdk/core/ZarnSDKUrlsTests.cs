/*
 * Checks the endpoint addresses that GenerateUrls writes into static fields from two domains, a
 * channel id and a system name. Each row sets the inputs again, generates once and reads a single
 * field by its name, so a failure points at one address. Centre addresses carry the channel id and
 * the system name in their path, while role addresses are the role domain plus a fixed path.
 */
using ZarnSpace;

namespace RuntimeTests.Sdk.Core;

public sealed class ZarnSDKUrlsTests : SdkScope
{
    private const string Centre = "https://centre.example";
    private const string Role = "https://role.example";

    /// <summary>
    /// With "1001" and "android", an operation such as login becomes the centre domain plus
    /// "/api/p1001/login/o_system/android". The last six rows cover fields that are not composed:
    /// both domains come back trimmed, and four addresses stay as they were set.
    /// </summary>
    public static TheoryData<string, string> Generated => new()
    {
        { nameof(ZarnSDKUrls.Login_Channel_Url), Centre + "/api/p1001/login_three/o_system/android" },
        { nameof(ZarnSDKUrls.Auto_Login_Url), Centre + "/api/p1001/auto_login/o_system/android" },
        { nameof(ZarnSDKUrls.Get_Hotupdate_Info_Url), Centre + "/api/p1001/dynamic_update/o_system/android" },
        { nameof(ZarnSDKUrls.Get_Server_List_Url), Centre + "/api/p1001/server_list/o_system/android" },
        { nameof(ZarnSDKUrls.Get_Server_Status_Url), Centre + "/api/p1001/server/o_system/android" },
        { nameof(ZarnSDKUrls.Get_Char_Num_Of_Server_Url), Centre + "/api/p1001/server_user_num/o_system/android" },
        { nameof(ZarnSDKUrls.Login_Game_Server_Url), Centre + "/api/p1001/login/o_system/android" },
        { nameof(ZarnSDKUrls.Create_Order_Url), Centre + "/api/p1001/create_order/o_system/android" },
        { nameof(ZarnSDKUrls.Pay_Callback_Url), Centre + "/api/p1001/payback/o_system/android" },
        { nameof(ZarnSDKUrls.Get_Product_List_Url), Centre + "/api/p1001/goods_list/o_system/android" },
        { nameof(ZarnSDKUrls.Get_Maintenance_Notice_Url), Centre + "/api/p1001/notice_list/o_system/android" },
        { nameof(ZarnSDKUrls.Channel_Extra_Url), Centre + "/api/p1001/channel_extra/o_system/android" },
        { nameof(ZarnSDKUrls.Delete_Account_Url), Centre + "/api/p1001/delete_account/o_system/android" },
        { nameof(ZarnSDKUrls.Direct_Login_Url), Centre + "/api/p1001/direct_login/o_system/android" },
        { nameof(ZarnSDKUrls.Get_User_Info_Url), Role + "/roles/role/info" },
        { nameof(ZarnSDKUrls.Get_Lately_Login_Url), Role + "/roles/role/lately" },
        { nameof(ZarnSDKUrls.Report_Role_Info_Url), Role + "/roles/report/role_info" },
        { nameof(ZarnSDKUrls.Report_User_Login_Url), Role + "/roles/report/login" },
        { nameof(ZarnSDKUrls.Unbind_Char_Url), Role + "/roles/role/unbind_role" },
        { nameof(ZarnSDKUrls.Center_Domain), Centre },
        { nameof(ZarnSDKUrls.Role_Domain), Role },
        { nameof(ZarnSDKUrls.Init_Url), "init" },
        { nameof(ZarnSDKUrls.Real_Name_URL), "real" },
        { nameof(ZarnSDKUrls.Query_Real_Name_Status_URL), "status" },
        { nameof(ZarnSDKUrls.SY_Login_Url), "sy" },
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void Generating_fills_each_url_from_its_domain_without_the_trailing_slashes(string field, string url)
    {
        // The domains must be set first, since GenerateUrls reads them from these fields. Two
        // slashes here and one below show that the whole trailing run is removed, not just one
        // character.
        ZarnSDKUrls.Center_Domain = Centre + "//";
        ZarnSDKUrls.Role_Domain = Role + "/";
        // These four are not derived from a domain; their short values would be lost if generating
        // wrote to them.
        ZarnSDKUrls.Init_Url = "init";
        ZarnSDKUrls.Real_Name_URL = "real";
        ZarnSDKUrls.Query_Real_Name_Status_URL = "status";
        ZarnSDKUrls.SY_Login_Url = "sy";

        ZarnSDKUrls.GenerateUrls("1001", "android");

        // GetField sees public fields only and the target is null because they are static. Turning
        // one into a property would still satisfy nameof but make this lookup return null.
        Assert.Equal(url, typeof(ZarnSDKUrls).GetField(field)!.GetValue(null));
    }
}
