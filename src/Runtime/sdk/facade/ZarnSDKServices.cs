using System.Diagnostics.CodeAnalysis;

namespace ZarnSpace;

/// <summary>
/// The services pre-initialisation creates, as factories their own parts set: the analytics wrapper, the default
/// channel (the channel choice's fallback), the backend handlers and the device tools. Pre-initialisation creates
/// them in its fixed order; an empty slot is skipped with a trace line and the operations it serves answer their
/// failure code, or do nothing where they have none.
/// </summary>
internal static class ZarnSDKServices
{
    /// <summary>Creates the analytics wrapper, which registers the first interceptor.</summary>
    internal static Action? Analytics;

    /// <summary>Whether the analytics client has started: only then are the operations' steps reported.</summary>
    internal static Func<bool> AnalyticsStarted;

    /// <summary>Reports an operation's analytics step through the device tools.</summary>
    internal static Action<string>? GameStep;

    /// <summary>The channel used when the Android channel is not there or is a test channel.</summary>
    internal static Func<IChannel>? DefaultChannel;

    internal static Func<IChannel?, IUserAuth>? UserAuth;
    internal static Func<IAssetsUpdate>? AssetsUpdate;
    internal static Func<IServerInfo>? ServerInfo;
    internal static Func<IChannel?, IGameService>? GameService;
    internal static Func<IChannel?, IPayment>? Payment;

    /// <summary>Creates the device tools' handler, which registers the last interceptor.</summary>
    internal static Func<ToolSDKHandler>? Tools;

    /// <summary>The device tools as the app information asks them.</summary>
    internal static IAppInfoTools? AppInfoTools;

    /// <summary>The cache folders of the first- and second-generation patch lists and of the zip packs.</summary>
    internal static Func<string>? HotCacheDir;
    internal static Func<string>? HotCacheDir2;
    internal static Func<string>? GameResCacheDir;

    static ZarnSDKServices() => Reset();

    /// <summary>
    /// The slots as the SDK's own parts fill them; the backend's user-auth, server-info, game-service and payment
    /// handlers put themselves in when the facade is first used.
    /// </summary>
    [MemberNotNull(nameof(AnalyticsStarted))]
    internal static void Reset()
    {
        Analytics = static () => ShuShuSDK.GetInstance();
        AnalyticsStarted = static () => ShuShuSDK.mInited;
        GameStep = static step => ToolSDK.GetInstance().GameStepInfo(step, null);
        DefaultChannel = static () => new ZarnSDKDefault();
        UserAuth = null;
        AssetsUpdate = static () => new AssetsUpdateHandler();
        ServerInfo = null;
        GameService = null;
        Payment = null;
        Tools = static () => new ToolSDKHandler();
        AppInfoTools = new ToolSDK.AppInfo();
        HotCacheDir = static () => GamePatchSDK.GetInstance().GetCacheDir();
        HotCacheDir2 = static () => GamePatchSDK2.GetInstance().GetCacheDir();
        GameResCacheDir = static () => GameZipSDK.GetInstance().GetCacheDir();
    }
}
