/// <summary>
/// The game-facing asynchronous SDK interface: operations whose answers arrive later as {"head", "body"} messages
/// through <see cref="SdkInterfaceCallBack"/>, or through the given callback. <see cref="Instance"/> is the
/// implementation the system provides, made on first read.
/// </summary>
public abstract partial class SDKInterface
{
    /// <summary>
    /// Code may assign its own implementation here before Instance is first read; Create is then
    /// not run.
    /// </summary>
    public static SDKInterface? INSTANCE;

    /// <summary>Makes the implementation on first read: the offline substitute.</summary>
    internal static Func<SDKInterface>? Create = static () => new SDKInterfaceDefault();

    /// <summary>
    /// The made object is stored, so later reads return the same one until Reset clears it. With
    /// Create null the result is null, and the next read tries again.
    /// </summary>
    public static SDKInterface? Instance => INSTANCE ??= Create?.Invoke();

    public struct BatteryInfo
    {
        /// <summary>Percent.</summary>
        public int _level;
        public bool _isCharging;

        /// <summary>
        /// Stores the level as given, with no range check.
        /// </summary>
        public BatteryInfo(int level, bool isCharging)
        {
            _level = level;
            _isCharging = isCharging;
        }
    }

    /// <summary>
    /// The numbers are explicit, so reordering the names does not shift them. The default value 0
    /// equals T_2G, so an unset variable reads as 2G.
    /// </summary>
    public enum NetworkType
    {
        T_2G = 0,
        T_3G = 1,
        T_4G = 2,
        T_5G = 3,
        WIFI = 4,
    }

    /// <summary>
    /// A new abstract operation obliges every concrete implementation to define it. The operations
    /// return void, so a caller learns the outcome from a later message or callback, not from the
    /// return.
    /// </summary>
    public abstract void init();

    public abstract void getDynamicUpdate();

    public abstract void getInitExtraDataUpdate();

    public abstract void login();

    public abstract void getServerlist();

    public abstract void loginServer(string serverId);

    public abstract void maintainNotice();

    public abstract void getGoodList();

    /// <summary>
    /// The heads declare three payment outcomes, success, failure and cancel, and a caller waiting
    /// for the end of a payment has to handle each.
    /// </summary>
    public abstract void pay(string goodid, string extra);

    /// <summary>
    /// Seven strings in a row: swapped arguments still compile, so named arguments are the safer
    /// way to call this.
    /// </summary>
    public abstract void gameRoleInfo(string roleId, string roleName, string roleLevel, string zoneId, string zoneName, string createRoletime, string extra);

    public abstract void cleanAllNotifi();

    public abstract void pushNotification(string text, int time, int rep);

    public abstract void gameStepInfo(int stepInfo);

    public abstract void share(string title, string imgUrl);

    public abstract void shareTicket(string ticketId, string title, string imgUrl);

    /// <summary>
    /// The answer goes to the callback rather than to a message head.
    /// </summary>
    public abstract void getShareTicketId(Action<string> callback);

    public abstract void logOut();

    public abstract void getPlatform();

    public abstract void getRuntimePlatform();

    public abstract void getAppInfo();

    public abstract void enterSocial();

    public abstract void exit();

    public abstract void restart();

    public abstract void showWebPage(string address);

    /// <summary>
    /// The first four numbers and the game size are all int, so the compiler does not notice a
    /// changed order.
    /// </summary>
    public abstract void showUserInfo(int x, int y, int w, int h, int gamew, int gameh, bool isdebug);

    public abstract void hideUserInfo();

    public abstract void checkUpdate();

    public abstract void clearCache();

    public abstract void registerStep(string serverId, string roleId, string nickname);

    public abstract void loginStep(string serverId, string roleId);

    /// <summary>
    /// price comes before amount and both are float, so an exchange of the two compiles.
    /// </summary>
    public abstract void payStep(string productId, string orderId, float price, float amount, string roleId);

    public abstract void setDataOpen(bool TXADopen, bool JLADopen);

    public abstract void requestSubscribeMessageArray(string ids, Action<int, string> callback);

    public abstract void copyText(string text, Action<string> callback);

    /// <summary>
    /// The callback takes only a reading, so an implementation has no argument through which to
    /// report a failure.
    /// </summary>
    public abstract void GetBatteryInfo(Action<BatteryInfo> callback);

    /// <summary>
    /// The enum has no member for a missing connection, so a receiver cannot be told of one by a
    /// named value.
    /// </summary>
    public abstract void GetNetworkType(Action<NetworkType> callback);

    /// <summary>
    /// orderId follows the callback, apart from the other two strings.
    /// </summary>
    public abstract void CreateRewardVideoAd(string goodsId, string goodsName, Action<string, string> callback, string orderId);

    public abstract void OpenCustomerServiceConversation();

    /// <summary>Does nothing.</summary>
    public void getServerlist_new(Action<string>? callback)
    {
    }

    /// <summary>Does nothing.</summary>
    public void SendCurrentServerId(string serverId, Action<int, string>? callback)
    {
    }

    /// <summary>Forgets the implementation (a new run in the same process).</summary>
    internal static void Reset() => INSTANCE = null;
}
