/*
 * Prepares the SDK layer in two steps: PreInit sets up the services, the interceptors and
 * _channelSDK, then Init records where the backend URLs will come from. Init sends no URL request
 * itself; that waits until the channel reports Init_Suc and the core interceptor handles it.
 * _channelSDK links these steps and stays null when neither the native nor the default channel can
 * be used, so the methods here that use it accept null.
 */
using Engine;

namespace ZarnSpace;

/// <summary>
/// Owns the one channel and the start of the SDK layer: creates the layer's services in their fixed order,
/// registers the core interceptors, chooses the channel, decides where the backend URL table comes from, turns the
/// channel's initialisation into the game's and fetches the channel extra data. Main thread only.
/// </summary>
public sealed partial class ZarnCore : IZarnCore
{
    private const string NativeNotFoundWarning = "未找到ZarnSDK的native代码，执行默认渠道逻辑！！";
    public const string NativeNotFoundTip = "The native code of ZarnSDK was not found.";
    public const string NotReady = "ZarnSDK is not ready, Please init first";

    /// <summary>
    /// The codes OnCoreResult is registered for. To reach the game through it, a code needs an
    /// entry here and a case there that returns true, since its default case does not deliver.
    /// </summary>
    private static readonly int[] CoreCodes =
    [
        ZarnSDKCode.Init_Suc_To_Game, ZarnSDKCode.Init_Suc, ZarnSDKCode.Init_Fail, ZarnSDKCode.Exit_Suc,
        ZarnSDKCode.Get_Init_Extra_Data_Suc, ZarnSDKCode.Get_Init_Extra_Data_Fail,
        ZarnSDKCode.Extend_Fuc_Suc, ZarnSDKCode.Extend_Fuc_Fail,
    ];

    private IChannel? _channelSDK;

    /// <summary>
    /// Must run before Init, which otherwise finds no channel, and before URLs are generated,
    /// because ZarnGlobal.Init changes the system tag from "pc" to "android". Analytics is
    /// optional: a missing or throwing factory is logged and the start goes on.
    /// </summary>
    public void PreInit()
    {
        ZarnSDKBridge.GetInstance();
        ZarnGlobal.Init();
        ZarnLocalizationManager.GetInstance();
        ZarnTimmer.Instance?.StartTimmer();
        if (ZarnSDKServices.Analytics == null)
        {
            Log.t("ShuShuSDK is not available; skipped");
        }
        else
        {
            try
            {
                ZarnSDKServices.Analytics();
            }
            catch (Exception e)
            {
                Log.e("ShuShuSDK could not be created: " + e.Message);
            }
        }
        Log.i("Init");
        // The core interceptor is registered first so that the native one after it sees the codes
        // as rewritten. The empty list on the second registers it for every code.
        ZarnListenerHandler.Instance.SetInterceptor(CoreInterceptor(), CoreCodes);
        ZarnListenerHandler.Instance.SetInterceptor(NotifyNative(), []);
        InitializeZarnChannelImpl();
    }

    /// <summary>
    /// Logging is on when either isDebug or the channel's "logEnable" setting says so; the setting
    /// ignores case, so "TRUE" counts, but "1" does not.
    /// </summary>
    public void Init(bool isDebug, string initUrl)
    {
        var channel = _channelSDK;
        string logEnable = channel?.GetDebugConfig("logEnable") ?? string.Empty;
        Log.EnableLog(isDebug || logEnable.ToLowerInvariant() == "true");
        if (!string.IsNullOrEmpty(initUrl))
        {
            Debug.Log("initUrl is not null.");
            // A URL from the caller takes precedence: the channel's own URL, domains and id are
            // not read, and Init_Suc later fetches the table from this address.
            ZarnSDKUrls.Init_Url = initUrl;
            return;
        }
        InitNormal(GetChannelSDK());
    }

    public bool Exit() => _channelSDK?.Exit() ?? false;

    /// <summary>
    /// Gives null when there is no channel. A null dictionary is replaced by an empty one, so the
    /// channel need not check for it.
    /// </summary>
    public string? ExtendFuc(string funcName, Dictionary<string, object?>? dictionary) =>
        _channelSDK?.ExtendFunc(funcName, dictionary ?? new Dictionary<string, object?>());

    public void ShowExitDialog()
    {
        var dialog = ZarnDialog.Instance;
        if (dialog == null)
            return;
        dialog.SetAll(ZarnTextCode.EXIT_GAME, ZarnTextCode.EXIT_GAME_MSG, ZarnTextCode.CANCEL, ZarnTextCode.CONFIRM);
        // The first callback belongs to cancel and the second to confirm. Both answers go through
        // OnResult, so the channel is notified of either one through OnNotifyNative.
        dialog.SetCallback(
            () => ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Exit_Fail, ZarnTextCode.EXIT_CANCEL, false),
            () =>
            {
                ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Exit_Suc, ZarnTextCode.EXIT_SUC, false);
                ZarnUtils.Exit();
            },
            null);
        dialog.Show();
    }

    public IChannel? GetChannelSDK()
    {
        if (_channelSDK == null)
            Log.e(NotReady);
        return _channelSDK;
    }

    /// <summary>Replaces the channel; handlers created earlier keep the one they were given.</summary>
    public void SetChannelSDK(IChannel channelSDK) => _channelSDK = channelSDK;

    private void InitializeZarnChannelImpl()
    {
        var android = new ZarnSDKAndroid();
        if (android.CheckChannelNative())
        {
            string? id = android.GetChannelId();
            // The native channel is kept only if its id is an integer of at least
            // FirstProductionChannel. An id that does not parse is logged; a lower one is not, and
            // both fall through to the default channel below.
            if (!ZarnSDKImpl.TryParseChannelId(id, out int channelId))
                Log.w($"The native channel id \"{id}\" is not an integer: the default channel is used.");
            else if (channelId >= ZarnSDKImpl.FirstProductionChannel)
            {
                _channelSDK = android;
                return;
            }
        }
        Debug.LogWarning(NativeNotFoundWarning);
        ZarnTips.Instance?.ShowTips(NativeNotFoundTip);
        if (ZarnSDKServices.DefaultChannel == null)
        {
            Log.t("ZarnSDKDefault is not available; skipped");
            return;
        }
        try
        {
            _channelSDK = ZarnSDKServices.DefaultChannel();
        }
        catch (Exception e)
        {
            Log.e("ZarnSDKDefault could not be created: " + e.Message);
        }
    }

    /// <summary>
    /// Stores what the core interceptor needs at Init_Suc, so it has to run before the channel
    /// reports that code. A test channel supplies only the URL to fetch the table from; another
    /// channel supplies its domains and the channel_id that GenerateUrls receives. Null answers are
    /// stored as empty strings.
    /// </summary>
    private static void InitNormal(IChannel? channel)
    {
        if (channel == null)
            return;
        if (ZarnSDKImpl.IsTestChannel(channel))
        {
            ZarnSDKUrls.Init_Url = channel.GetInitUrl() ?? string.Empty;
            Log.i("Init_Url = " + ZarnSDKUrls.Init_Url);
            return;
        }
        ZarnSDKUrls.Center_Domain = channel.GetZarnCenterDomain() ?? string.Empty;
        ZarnSDKUrls.Role_Domain = channel.GetZarnRoleDomain() ?? string.Empty;
        ZarnSDKCache.channel_id = channel.GetChannelId() ?? string.Empty;
        Log.i("Center_Domain = " + ZarnSDKUrls.Center_Domain);
        Log.i("Role_Domain = " + ZarnSDKUrls.Role_Domain);
    }
}
