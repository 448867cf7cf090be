using Engine;

namespace ZarnSpace;

/// <summary>
/// The SDK facade. Every operation returns at once; its outcome arrives later as a <see cref="ZarnSDKCode"/> and a
/// text at the listeners registered with <see cref="SetListener"/>, on the main thread. The first use of any member
/// prepares the SDK: the callback object, localisation, timers, analytics, the interceptors, the channel and the
/// backend handlers. Main thread only.
/// </summary>
public static partial class ZarnSDK
{
    private const string PreparingLine = "ZarnSDK is in the process of being prepared";

    private static bool prepared;
    private static bool isDebug;

    /// <summary>The SDK's debug flag: set by <see cref="Init"/>, read by the default channel's payment.</summary>
    public static bool IsDebug
    {
        get
        {
            Prepare();
            return isDebug;
        }
        set
        {
            Prepare();
            isDebug = value;
        }
    }

    public static void SetListener(ZarnSDKListener listener)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().SetListener(listener);
    }

    /// <summary>Initialises the SDK: answers 101 once the backend URL table stands, or 102.</summary>
    /// <param name="initUrl">Where the URL table is fetched from; empty: the channel decides.</param>
    public static void Init(bool isDebug, string initUrl)
    {
        Prepare();
        ZarnSDK.isDebug = isDebug;
        ZarnSDKImpl.GetInstance().Init(isDebug, initUrl);
    }

    /// <summary>Answers 2201 with the channel extra data as JSON, or 2202.</summary>
    public static void GetInitExtraData()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetInitExtraData();
    }

    /// <summary>Answers 1701 with the app and device information, or 1702.</summary>
    public static void GetAppInfo()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetAppInfo();
    }

    public static void SetLanguage(ZarnLangEnum langEnum)
    {
        Prepare();
        if (!ZarnLangCode.GetLangCodeMap().TryGetValue(langEnum, out var code))
        {
            Log.w("SetLanguage: " + langEnum + " has no language code; the language stays.");
            return;
        }
        ZarnSDKImpl.GetInstance().SetLanguage(code);
    }

    public static void SetLanguage(string language)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().SetLanguage(language);
    }

    /// <summary>The language the game set, else the device's.</summary>
    public static string GetLanguage()
    {
        Prepare();
        return ZarnSDKImpl.GetInstance().GetLanguage();
    }

    /// <summary>{"zarn_uid", "channel_uid"} of the login state; empty values before login.</summary>
    public static Dictionary<string, string>? GetUserInfo()
    {
        Prepare();
        return ZarnSDKImpl.GetInstance().GetUserInfo();
    }

    public static string? GetChannelId()
    {
        Prepare();
        return ZarnSDKImpl.GetInstance().GetChannelId();
    }

    public static string? GetSubChannelId()
    {
        Prepare();
        return ZarnSDKImpl.GetInstance().GetSubChannelId();
    }

    /// <summary>Deletes the logged-in account: answers 2601 or 2602.</summary>
    public static void DeleteAccount()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().DeleteAccount();
    }

    /// <summary>The channel's extension call; a blank name answers "{}" and 152.</summary>
    public static string? ExtendFunc(string funcName, Dictionary<string, object?>? dictionary)
    {
        Prepare();
        return ZarnSDKImpl.GetInstance().ExtendFuc(funcName, dictionary);
    }

    /// <summary>The extension call given as {"funcName", "data"}.</summary>
    public static string? ExtendFuncWithJson(string extendData)
    {
        Prepare();
        return ZarnSDKImpl.GetInstance().ExtendFuc(extendData);
    }

    /// <summary>True when the channel handles exit itself; its later 141 quits the application.</summary>
    public static bool Exit()
    {
        Prepare();
        return ZarnSDKImpl.GetInstance().Exit();
    }

    /// <summary>The SDK's exit dialog: confirming answers 141 and quits.</summary>
    public static void ShowExitDialog()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().ShowExitDialog();
    }

    /// <summary>The one-time set-up of the first use, before that member's own work.</summary>
    private static void Prepare()
    {
        if (prepared)
            return;
        prepared = true;
        PrepareUrls();
        // The views follow the settings asset's orientation.
        ZarnUI.IsLandscape = static () => ZarnConfigManager.Instance.IsLandscape();
        ZarnUI.AccountFont = static () => QJSDKSpace.QJUI.instance?.Font;
        FillBackendSlots();
        Debug.Log(PreparingLine);
        try
        {
            ZarnSDKImpl.GetInstance().PreInit();
        }
        catch (Exception e)
        {
            Debug.LogError("ZarnSDK could not be prepared completely: " + e.Message);
            Debug.LogException(e);
        }
    }

    // The backend handlers; a slot set before the first use (a test's double) stays.
    private static void FillBackendSlots()
    {
        ZarnSDKServices.UserAuth ??= static channel => new UserAuthHandler(channel);
        ZarnSDKServices.ServerInfo ??= static () => new ServerInfoHandler();
        ZarnSDKServices.GameService ??= static channel => new GameServiceHandler(channel);
        ZarnSDKServices.Payment ??= static channel => new PaymentHandler(channel);
    }

    /// <summary>Forgets the set-up (a new run in the same process).</summary>
    internal static void Reset()
    {
        prepared = false;
        isDebug = false;
        PrepareUrls();
    }
}
