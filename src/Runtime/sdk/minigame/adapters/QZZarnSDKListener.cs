using System.Globalization;
using System.Text.Json;
using Engine;
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// The listener router: the SDK facade's listener, which turns each result code into a bus message for the module
/// request waiting for it. The adapters store the request (or its event id) in the slot of its kind; a result goes
/// to that request while it still waits, otherwise to the standing listener keyed by the code. Success data is
/// passed as it is (an object; anything else as "{}"), a failure as {"errorCode", "errorMessage"}. Progress reports
/// (ad loading) are not answers and reach no one. Main thread only.
/// </summary>
public partial class QZZarnSDKListener : ZarnSDKListener
{
    private readonly IReadOnlyDictionary<int, SDKManager.PendingCall> waitPlatformCallbackDict;

    public QZZarnSDKListener() => waitPlatformCallbackDict = SDKManager.WaitPlatformCallbacks;

    public static SDKRequest? InitRequest;
    public static SDKRequest? LoginRequest;
    public static SDKRequest? LogoutRequest;
    public static SDKRequest? RefreshQueryRequest;
    public static SDKRequest? ShowUserInfoRequest;
    public static SDKRequest? NoticeReuest;
    public static SDKRequest? ListServieRequest;
    public static SDKRequest? SuggestServiceListRequest;
    public static SDKRequest? RecentServerAndRoleRequest;
    public static int LoginGameServer;
    public static SDKRequest? ListProductRequest;
    public static int PayProducRequest;
    public static int ReportRoleInfoRequest;
    public static int AD_PerloadRequest;
    public static int AD_PlatVideoRequest;
    public static int AD_StatucRequest;
    public static SDKRequest? AD_ShowRewardVideoRequest;
    public static SDKRequest? UpdateSecondFloorChannelRequest;
    public static SDKRequest? FetchSecondFloorChannelRequest;
    public static SDKRequest? QueryShortcutRequest;
    public static SDKRequest? AliMsgSecCheckRequest;
    public static SDKRequest? GetAppInfoRequest;
    public static SDKRequest? GetBatteryInfoRequest;
    public static Dictionary<string, Action<int, string>> ExtendFuncCallback = new(StringComparer.Ordinal);
    public static SDKRequest? GetInitExtraDataRequest;
    public static SDKRequest? GetCurTimeRequest;
    public static SDKRequest? SetClipboardDataRequest;
    public static SDKRequest? GetClipboardDataRequest;

    public void OnResult(int code, string data)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "QZZarnSDKListener: code:{0},data:{1}", code, ZarnLogMask.Text(data)));
        switch (code)
        {
            case ZarnSDKCode.Extend_Fuc_Suc:
            case ZarnSDKCode.Extend_Fuc_Fail:
                OnExtendResult(code, data);
                return;
            case ToolSDK.AD_LOADING:
                // Loading goes on: the preload's answer is the 901, 902 or 904 that follows.
                Debug.Log("QZZarnSDKListener: ad loading, the preload waits for its result");
                return;
        }
        switch (Slot(code))
        {
            case RequestSlot request:
                Send(request.Request, code, Answer(code, IsSuccess(code), data));
                break;
            case IdSlot id:
                Send(id.EventId, code, Answer(code, IsSuccess(code), data));
                break;
        }
    }

    private static object? Slot(int code) => code switch
    {
        ZarnSDKCode.Init_Suc or ZarnSDKCode.Init_Fail => new RequestSlot(InitRequest),
        ZarnSDKCode.Login_Suc or ZarnSDKCode.Login_Fail => new RequestSlot(LoginRequest),
        ZarnSDKCode.Logout_Suc or ZarnSDKCode.Logout_Fail => new RequestSlot(LogoutRequest),
        ZarnSDKCode.Get_Game_Notices_Suc or ZarnSDKCode.Get_Game_Notices_Fail => new RequestSlot(NoticeReuest),
        ZarnSDKCode.Get_Server_List_Suc or ZarnSDKCode.Get_Server_List_Fail => new RequestSlot(ListServieRequest),
        ZarnSDKCode.Get_Recent_Server_And_Role_Suc or ZarnSDKCode.Get_Recent_Server_And_Role_Fail => new RequestSlot(RecentServerAndRoleRequest),
        ZarnSDKCode.Login_Game_Server_Suc or ZarnSDKCode.Login_Game_Server_Fail => new IdSlot(LoginGameServer),
        ZarnSDKCode.Get_Product_List_Suc or ZarnSDKCode.Get_Product_List_Fail => new RequestSlot(ListProductRequest),
        ZarnSDKCode.Pay_Suc or ZarnSDKCode.Pay_Fail => new IdSlot(PayProducRequest),
        ZarnSDKCode.Report_Game_Role_Info_Suc or ZarnSDKCode.Report_Game_Role_Info_Fail => new IdSlot(ReportRoleInfoRequest),
        ToolSDK.AD_LOAD_SUC or ToolSDK.AD_LOAD_FAIL or ToolSDK.AD_EXPIRED => new IdSlot(AD_PerloadRequest),
        ToolSDK.AD_SHOWN or ToolSDK.AD_CLICKED or ToolSDK.AD_DISMISSED or ToolSDK.AD_SHOW_FAILED => new IdSlot(AD_PlatVideoRequest),
        // Played to the end, or the reward: either completes the rewarded video.
        ToolSDK.AD_COMPLETE or ToolSDK.AD_EARNED => new RequestSlot(AD_ShowRewardVideoRequest),
        ZarnSDKCode.Get_App_Info_Suc or ZarnSDKCode.Get_App_Info_Fail => new RequestSlot(GetAppInfoRequest),
        ToolSDK.BATTERY_INFO_SUC => new RequestSlot(GetBatteryInfoRequest),
        ZarnSDKCode.Get_Init_Extra_Data_Suc or ZarnSDKCode.Get_Init_Extra_Data_Fail => new RequestSlot(GetInitExtraDataRequest),
        _ => null,
    };

    private static bool IsSuccess(int code) => code is ZarnSDKCode.Init_Suc or ZarnSDKCode.Login_Suc or ZarnSDKCode.Pay_Suc
        or ZarnSDKCode.Logout_Suc or ToolSDK.BATTERY_INFO_SUC or ToolSDK.AD_LOAD_SUC or ToolSDK.AD_SHOWN
        or ToolSDK.AD_COMPLETE or ToolSDK.AD_EARNED or ZarnSDKCode.Get_Server_List_Suc or ZarnSDKCode.Get_Game_Notices_Suc
        or ZarnSDKCode.Login_Game_Server_Suc or ZarnSDKCode.Get_Product_List_Suc or ZarnSDKCode.Report_Game_Role_Info_Suc
        or ZarnSDKCode.Get_App_Info_Suc or ZarnSDKCode.Get_Init_Extra_Data_Suc or ZarnSDKCode.Get_Recent_Server_And_Role_Suc;

    /// <summary>
    /// A success's data as it is when it is a JSON object, else "{}" (the answer must read as a success); a failure
    /// as {"errorCode": code, "errorMessage": data}.
    /// </summary>
    internal static string Answer(int code, bool success, string? data)
    {
        if (success)
            return IsJsonObject(data) ? data! : "{}";
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("errorCode", code);
            writer.WriteString("errorMessage", data);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static bool IsJsonObject(string? data)
    {
        if (string.IsNullOrWhiteSpace(data))
            return false;
        try
        {
            using var doc = JsonDocument.Parse(data);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Send(SDKRequest? request, int code, string text)
    {
        if (request != null && waitPlatformCallbackDict.ContainsKey(request.eventId))
            SDKManager.OnPlatformCall(request.eventId.ToString(CultureInfo.InvariantCulture) + ":" + text);
        else
            SDKManager.OnPlatformCall("#" + code.ToString(CultureInfo.InvariantCulture) + ":" + text);
    }

    private void Send(int eventId, int code, string text)
    {
        if (waitPlatformCallbackDict.ContainsKey(eventId))
            SDKManager.OnPlatformCall(eventId.ToString(CultureInfo.InvariantCulture) + ":" + text);
        else
            SDKManager.OnPlatformCall("#" + code.ToString(CultureInfo.InvariantCulture) + ":" + text);
    }

    /// <summary>Forgets every slot (a new run in the same process).</summary>
    internal static void ResetSlots()
    {
        InitRequest = LoginRequest = LogoutRequest = RefreshQueryRequest = ShowUserInfoRequest = NoticeReuest = null;
        ListServieRequest = SuggestServiceListRequest = RecentServerAndRoleRequest = ListProductRequest = null;
        AD_ShowRewardVideoRequest = UpdateSecondFloorChannelRequest = FetchSecondFloorChannelRequest = QueryShortcutRequest = null;
        AliMsgSecCheckRequest = GetAppInfoRequest = GetBatteryInfoRequest = GetInitExtraDataRequest = null;
        GetCurTimeRequest = SetClipboardDataRequest = GetClipboardDataRequest = null;
        LoginGameServer = PayProducRequest = ReportRoleInfoRequest = AD_PerloadRequest = AD_PlatVideoRequest = AD_StatucRequest = 0;
        ExtendFuncCallback = new Dictionary<string, Action<int, string>>(StringComparer.Ordinal);
    }

    private sealed record RequestSlot(SDKRequest? Request);

    private sealed record IdSlot(int EventId);
}
