using Engine;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;
using ZarnSpace;

/// <summary>
/// The game's view of the SDK: its login state, and simple calls (error dialog, restart, exit, cache clearing, game
/// steps, login and register steps, logout, reward video, customer service) turned into calls on the mini-game SDK's
/// modules. One instance, made on first use. Main thread only.
/// </summary>
public partial class SDKManagerExtend
{
    private static SDKManagerExtend? instance;

    private bool mIsSDKLogined;
    private string? mPlatformId;
    private readonly RuntimePlatform mSystemPlatform;
    private PlatFormUserInfo? mPlatFormUser;
    private readonly Json_DynamicUpdate? mUpdateInfo = null;

    /// <summary>The SDK's initial extra data, for the game code.</summary>
    public Json_InitExtraDataUpdate? InitExtraDataInfo;

    /// <summary>Waitable requests by name, for the game code.</summary>
    public Dictionary<string, SDKRequestEntry> requestDict;

    /// <summary>The game's share completion hook; cleared at logout.</summary>
    public Action? shareCallBack;

    private bool mIsSDK;

    /// <summary>The game's message hook: head, body and the whole message.</summary>
    public Action<string, string?, Dictionary<string, object?>>? SDKCallBack;

    private SDKManagerExtend()
    {
        mSystemPlatform = RuntimePlatform.WindowsEditor;
        requestDict = new Dictionary<string, SDKRequestEntry>();
    }

    public static SDKManagerExtend Instance => instance ??= new SDKManagerExtend();

    public bool IsSDKLogined
    {
        get => mIsSDKLogined;
        set => mIsSDKLogined = value;
    }

    public string? PlatformId
    {
        get => mPlatformId;
        set => mPlatformId = value;
    }

    public RuntimePlatform SystemPlatform => mSystemPlatform;

    public PlatFormUserInfo? PlatFormUser
    {
        get => mPlatFormUser;
        set => mPlatFormUser = value;
    }

    /// <summary>Update information; nothing in this system fills it.</summary>
    public Json_DynamicUpdate? UpdateInfo => mUpdateInfo;

    /// <summary>Whether the game runs with the SDK: game steps reach it only then.</summary>
    public bool IsSDK
    {
        get => mIsSDK;
        set => mIsSDK = value;
    }

    /// <summary>The boot dialog with <paramref name="error"/>: confirm runs <paramref name="action"/> (a restart without one), close restarts.</summary>
    public void ShowError(string error, Action? action) => SimpleDialogWindow.OpenDialog(error, action ?? ReStartGame, ReStartGame);

    public void ReStartGame() => SDKManager.Basic?.Restart();

    public void Exit() => SDKManager.Basic?.Exit();

    public void ClearCache() => SDKManager.Basic?.ClearCache();

    /// <summary>Logs out; only a successful logout runs <paramref name="callback"/> and then forgets the login state.</summary>
    public void LogOut(Action? callback) => SDKManager.Account?.Logout(response =>
    {
        if (response.ErrorCode != 0)
            return;
        callback?.Invoke();
        mPlatformId = null;
        mIsSDKLogined = false;
        mPlatFormUser = null;
        shareCallBack = null;
    });

    /// <summary>Reports a game step while the SDK is in use.</summary>
    public void GameStepInfo(int stepInfo)
    {
        if (mIsSDK)
            SDKManager.GameRecode?.GameStep(stepInfo.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void LoginStep(string serverId, string roleId) => SDKManager.GameRecode?.LoginStep(new Dictionary<string, object?>
    {
        ["user_id"] = ZarnSDKCache.zarn_uid,
        ["server_id"] = serverId,
        ["role_id"] = roleId,
        ["role_uid"] = roleId,
        ["step"] = "login",
    });

    public void RegisterStep(string serverId, string roleId, string nickname) => SDKManager.GameRecode?.RegisterStep(new Dictionary<string, object?>
    {
        ["user_id"] = ZarnSDKCache.zarn_uid,
        ["server_id"] = serverId,
        ["roleId"] = roleId,
        ["role_uid"] = roleId,
        ["nickname"] = nickname,
        ["step"] = "register",
    });

    /// <summary>Does nothing.</summary>
    public void PayStep(string productId, string orderId, float price, float amount, string roleId)
    {
    }

    public void ShowWebPage(string address) => SDKManager.Basic?.ShowWebPage(address);

    public void SetGoodsList(List<Product.ProductItem>? product_list)
    {
        if (product_list == null)
            Debug.LogError("product_list不存在");
    }

    /// <summary>Makes sure the game-facing interface exists; the callback is never called.</summary>
    public void SendCurrentServerId(string serverId, Action<int, string>? callback) => _ = SDKInterface.Instance;

    public void ShowRewardVideo(string adId, Dictionary<string, object?>? param, Advertising.RewardedVideoAd? rewardedVideoAd) =>
        SDKManager.Advertising?.ShowRewardVideo(adId, param, rewardedVideoAd);

    public void OpenCustomerServiceConversation() => SDKManager.Basic?.OpenCustomerServiceConversation(null);

    /// <summary>Forgets the instance (a new run in the same process).</summary>
    internal static void Reset() => instance = null;
}
