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

    /// <summary>The failure text of a call that a newer call of the same operation displaced before it was answered.</summary>
    public const string DisplacedText = "a newer call of the same operation took its place before it was answered";

    // Earlier calls of a one-slot operation that still wait, by the event id of the call holding the slot now: the
    // answer that comes for the slot is theirs too.
    private static readonly Dictionary<int, List<int>> sharedAnswers = new();

    /// <summary>
    /// Puts a call into the slot of an operation whose answer suits every caller (a query): a call still waiting
    /// in the slot gets the same answer as this one.
    /// </summary>
    internal static void Hold(ref SDKRequest? slot, SDKRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (slot != null && !ReferenceEquals(slot, request))
            Share(slot.eventId, request.eventId);
        slot = request;
    }

    /// <summary><see cref="Hold(ref SDKRequest?, SDKRequest)"/> for a slot that keeps an event id.</summary>
    internal static void Hold(ref int slot, int eventId)
    {
        if (slot != 0 && slot != eventId)
            Share(slot, eventId);
        slot = eventId;
    }

    /// <summary>
    /// Puts a call into the slot of an operation whose answer belongs to one call only (a payment, a server login):
    /// a call still waiting in the slot is answered at once with <paramref name="failCode"/> and
    /// <see cref="DisplacedText"/>.
    /// </summary>
    internal static void Displace(ref int slot, int eventId, int failCode)
    {
        int earlier = slot;
        // The slot first: the displaced caller's callback may call again.
        slot = eventId;
        if (earlier != 0 && earlier != eventId && SDKManager.WaitPlatformCallbacks.ContainsKey(earlier))
            SDKManager.OnPlatformCall(earlier.ToString(CultureInfo.InvariantCulture) + ":" + Answer(failCode, false, DisplacedText));
    }

    private static void Share(int earlier, int later)
    {
        var pending = SDKManager.WaitPlatformCallbacks;
        List<int>? waiting = null;
        if (sharedAnswers.Remove(earlier, out var before))
        {
            foreach (int id in before)
            {
                if (pending.ContainsKey(id))
                    (waiting ??= new List<int>()).Add(id);
            }
        }
        if (pending.ContainsKey(earlier))
            (waiting ??= new List<int>()).Add(earlier);
        if (waiting != null)
            sharedAnswers[later] = waiting;
    }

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

    private void Send(SDKRequest? request, int code, string text) => Send(request?.eventId ?? 0, code, text);

    // The calls that shared the slot first, in the order they were made, then the slot's own; the listener of the
    // code when none of them waits.
    private void Send(int eventId, int code, string text)
    {
        bool answered = false;
        if (eventId != 0 && sharedAnswers.Remove(eventId, out var earlier))
        {
            foreach (int id in earlier)
                answered |= Deliver(id, text);
        }
        if (eventId != 0)
            answered |= Deliver(eventId, text);
        if (!answered)
            SDKManager.OnPlatformCall("#" + code.ToString(CultureInfo.InvariantCulture) + ":" + text);
    }

    private bool Deliver(int eventId, string text)
    {
        if (!waitPlatformCallbackDict.ContainsKey(eventId))
            return false;
        SDKManager.OnPlatformCall(eventId.ToString(CultureInfo.InvariantCulture) + ":" + text);
        return true;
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
        sharedAnswers.Clear();
    }

    private sealed record RequestSlot(SDKRequest? Request);

    private sealed record IdSlot(int EventId);
}
