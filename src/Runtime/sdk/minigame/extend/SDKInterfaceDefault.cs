using Engine;
using ZarnSpace;

/// <summary>
/// The offline substitute of the game-facing SDK interface, for development without any platform SDK: every request
/// answers at once with a canned {"head", "body"} message through <see cref="SdkInterfaceCallBack.OnGetMessage"/>, so
/// the game's callback has run before the call returns; payment and logout go to the hooks the game code registers;
/// the few callbacks answer with fixed values; everything else does nothing. The canned bodies are development
/// fixtures (<see cref="OfflineFixtures"/>). Made by <see cref="SDKInterface.Instance"/>. Main thread only.
/// </summary>
public sealed class SDKInterfaceDefault : SDKInterface
{
    /// <summary>The game's payment stand-in: goods id and extra.</summary>
    public static Action<string, string>? PayBack;

    /// <summary>The game's logout stand-in.</summary>
    public static Action? LoginOut;

    internal static void ResetCallbacks()
    {
        PayBack = null;
        LoginOut = null;
    }

    internal SDKInterfaceDefault()
    {
    }

    public override void init() => Deliver(GET_INIT_SDK, null, false);

    public override void getDynamicUpdate() => Deliver(GET_DYNAMIC_INFO_SUCCESS, OfflineFixtures.Instance.DynamicUpdate);

    public override void getInitExtraDataUpdate() => Deliver(GET_INIT_EXTRADATA_SUCCESS, string.Empty);

    public override void login() => Deliver(GET_LOGIN_SUCCESS, "login success");

    public override void getServerlist() => Deliver(GET_SERVERLIST_SUCCESS, OfflineFixtures.Instance.ServerList);

    /// <summary>The same login for every server.</summary>
    public override void loginServer(string serverId) => Deliver(GET_AUTH_SUCCESS, OfflineFixtures.Instance.LoginServer);

    /// <summary>The notice as a JSON string literal, which the receiver decodes once more.</summary>
    public override void maintainNotice() => Deliver(GET_MAINTAIN_NOTICE, ZarnJson.Serialize(OfflineFixtures.Instance.Notice));

    public override void getGoodList() => Deliver(GET_GOODSLIST_SUCCESS, OfflineFixtures.Instance.GoodsList);

    public override void pay(string goodid, string extra)
    {
        if (PayBack != null)
            PayBack(goodid, extra);
        else
            Debug.LogError("PayBack 未注册");
    }

    public override void logOut()
    {
        if (LoginOut != null)
            LoginOut();
        else
            Debug.LogError("LoginOut 未注册");
    }

    public override void getPlatform() => Deliver(GET_PLATFORM_SUCCESS, "pc");

    public override void getRuntimePlatform() => Deliver(GET_RUNTIME_PLATFORM_SUCCESS, RuntimePlatform.WindowsEditor);

    public override void getAppInfo() => Deliver(GET_APPINFO_SUCCESS, string.Empty);

    public override void exit() => Application.Quit();

    /// <summary>Only quits: there is nothing to start the game again.</summary>
    public override void restart() => Application.Quit();

    public override void requestSubscribeMessageArray(string ids, Action<int, string> callback) => callback?.Invoke(1, string.Empty);

    public override void copyText(string text, Action<string> callback)
    {
        GUIUtility.systemCopyBuffer = text;
        callback?.Invoke("copySuccess");
    }

    public override void GetBatteryInfo(Action<BatteryInfo> callback) => callback?.Invoke(new BatteryInfo(100, true));

    public override void GetNetworkType(Action<NetworkType> callback) => callback?.Invoke(NetworkType.WIFI);

    public override void CreateRewardVideoAd(string goodsId, string goodsName, Action<string, string> callback, string orderId) =>
        callback?.Invoke("show", "success");

    public override void gameRoleInfo(string roleId, string roleName, string roleLevel, string zoneId, string zoneName, string createRoletime, string extra)
    {
    }

    public override void cleanAllNotifi()
    {
    }

    public override void pushNotification(string text, int time, int rep)
    {
    }

    public override void gameStepInfo(int stepInfo)
    {
    }

    public override void share(string title, string imgUrl)
    {
    }

    public override void shareTicket(string ticketId, string title, string imgUrl)
    {
    }

    /// <summary>Never answers.</summary>
    public override void getShareTicketId(Action<string> callback)
    {
    }

    public override void enterSocial()
    {
    }

    public override void showWebPage(string address)
    {
    }

    public override void showUserInfo(int x, int y, int w, int h, int gamew, int gameh, bool isdebug)
    {
    }

    public override void hideUserInfo()
    {
    }

    public override void checkUpdate()
    {
    }

    public override void clearCache()
    {
    }

    public override void registerStep(string serverId, string roleId, string nickname)
    {
    }

    public override void loginStep(string serverId, string roleId)
    {
    }

    public override void payStep(string productId, string orderId, float price, float amount, string roleId)
    {
    }

    public override void setDataOpen(bool TXADopen, bool JLADopen)
    {
    }

    public override void OpenCustomerServiceConversation()
    {
    }

    // Without the receiver the message has nowhere to go: it is dropped with an error line.
    private static void Deliver(string head, object? body, bool withBody = true)
    {
        var message = new Dictionary<string, object?> { ["head"] = head };
        if (withBody)
            message["body"] = body;
        string json = ZarnJson.Serialize(message);
        var receiver = SdkInterfaceCallBack.INSTANCE;
        if (!receiver)
        {
            Debug.LogError("SDKInterfaceDefault: no SdkInterfaceCallBack receives \"" + head + "\"; the message is dropped.");
            return;
        }
        receiver!.OnGetMessage(json);
    }
}
