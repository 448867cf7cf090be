namespace ZarnSpace;

/// <summary>The fixed analytics step of each SDK result code that has one.</summary>
public static class ShuShuConstConfiguration
{
    private static readonly Dictionary<int, string> Steps = new()
    {
        [ZarnSDKCode.Init_Suc] = "-20201",
        [ZarnSDKCode.Init_Fail] = "-20202",
        [ZarnSDKCode.Get_Init_Extra_Data_Suc] = "-20211",
        [ZarnSDKCode.Get_Init_Extra_Data_Fail] = "-20212",
        [ZarnSDKCode.Get_Game_Res_Download_List_Fail] = "-30001",
        [ZarnSDKCode.Get_Game_Res_Info_Suc] = "-30101",
        [ZarnSDKCode.Get_Game_Res_Info_Fail] = "-30102",
        [ZarnSDKCode.Game_Res_Download_Suc] = "-30201",
        [ZarnSDKCode.Game_Res_Download_Fail] = "-30202",
        [ZarnSDKCode.Game_Res_Unzip_Start] = "-30300",
        [ZarnSDKCode.Game_Res_Unzip_Suc] = "-30301",
        [ZarnSDKCode.Game_Res_Unzip_Fail] = "-30302",
        [ZarnSDKCode.Get_Hot_Update_Download_List_Fail] = "-40001",
        [ZarnSDKCode.Get_Hot_Update_Info_Suc] = "-40101",
        [ZarnSDKCode.Get_Hot_Update_Info_Fail] = "-40102",
        [ZarnSDKCode.Force_Update_Find] = "-40103",
        [ZarnSDKCode.Force_Update_End] = "-40105",
        [ZarnSDKCode.Hot_Update_Ing] = "-40300",
        [ZarnSDKCode.Hot_Update_Suc] = "-40301",
        [ZarnSDKCode.Hot_Update_Fail] = "-40302",
        [ZarnSDKCode.Login_Suc] = "-50101",
        [ZarnSDKCode.Login_Fail] = "-50102",
        [ZarnSDKInnerCode.Login_Three_SDK_Fail] = "-51001",
        [ZarnSDKInnerCode.Login_Three_Fail] = "-51002",
        [ZarnSDKInnerCode.Login_Three_Server_Check_Fail] = "-51003",
        [ZarnSDKInnerCode.Login_Block_With_FCM] = "-51006",
        [ZarnSDKInnerCode.Real_Name_Start] = "-51004",
        [ZarnSDKInnerCode.Real_Name_Suc] = "-51005",
        [ZarnSDKCode.Get_Game_Notices_Suc] = "-50201",
        [ZarnSDKCode.Get_Game_Notices_Fail] = "-50202",
        [ZarnSDKCode.Get_Recent_Server_And_Role_Suc] = "-50401",
        [ZarnSDKCode.Get_Recent_Server_And_Role_Fail] = "-50402",
        [ZarnSDKInnerCode.Get_Recent_Roles_Fail] = "-54001",
        [ZarnSDKInnerCode.Get_Recent_Server_Fail] = "-54002",
        [ZarnSDKCode.Get_Server_List_Suc] = "-60101",
        [ZarnSDKCode.Get_Server_List_Fail] = "-60102",
        [ZarnSDKInnerCode.Get_Server_List_Fail] = "-61001",
        [ZarnSDKInnerCode.Get_Roles_List_Fail] = "-61002",
        [ZarnSDKCode.Refresh_Server_Info_Suc] = "-60111",
        [ZarnSDKCode.Refresh_Server_Info_Fail] = "-60112",
        [ZarnSDKCode.Login_Game_Server_Suc] = "-60201",
        [ZarnSDKCode.Login_Game_Server_Fail] = "-60202",
        [ZarnSDKCode.Get_App_Info_Suc] = "-60501",
        [ZarnSDKCode.Get_App_Info_Fail] = "-60502",
        [ZarnSDKCode.Get_Product_List_Suc] = "-60601",
        [ZarnSDKCode.Get_Product_List_Fail] = "-60602",
        [ZarnSDKInnerCode.Get_Product_List_Local_Fail] = "-60603",
        [ZarnSDKCode.Get_Download_Info_List_Fail] = "-70001",
        [ZarnSDKCode.Get_Download_Info_Suc] = "-70101",
        [ZarnSDKCode.Get_Download_Info_Fail] = "-70102",
        [ZarnSDKCode.Download_Suc] = "-70201",
        [ZarnSDKCode.Download_Fail] = "-70202",
    };

    /// <summary>The step of <paramref name="code"/>, or the empty text when it has none.</summary>
    public static string GetTrackingStep(int code) => Steps.GetValueOrDefault(code, string.Empty);

    /// <summary>The codes that have a step.</summary>
    internal static IReadOnlyCollection<int> Codes => Steps.Keys;
}
