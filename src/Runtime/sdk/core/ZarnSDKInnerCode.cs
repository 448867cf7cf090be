namespace ZarnSpace;

/// <summary>Result codes used between the parts of the SDK layer; their interceptors turn them into public codes or drop them.</summary>
public static class ZarnSDKInnerCode
{
    /// <summary>Every channel 112 enters the dispatcher as this; delivered as 112.</summary>
    public const int Login_Three_SDK_Fail = 50101;
    public const int Login_Three_Fail = 50102;
    public const int Login_Three_Server_Check_Fail = 50103;
    public const int Login_Block_With_FCM = 50104;
    public const int Real_Name_Start = 50201;
    public const int Real_Name_Suc = 50202;
    public const int Get_Recent_Roles_Fail = 50301;

    /// <summary>Delivered as 2302.</summary>
    public const int Get_Recent_Server_Fail = 50302;

    /// <summary>Delivered as 1202.</summary>
    public const int Get_Server_List_Fail = 50401;
    public const int Get_Roles_List_Fail = 50402;
    public const int Get_Product_List_Local_Fail = 1504;

    /// <summary>Carries the native product list that the payment interceptor merges.</summary>
    public const int Get_Product_List_Entity_Result = 1505;
    public const int IOS_Check_Network = 60001;
}
