using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk;

/// <summary>
/// An SDK scope whose service slots start empty, so that the facade answers without the analytics, the default
/// channel, the assets-update handler or the device tools unless a test fills their slot (the backend's handlers
/// fill their own at the first use). <see cref="Listener"/> is registered by <see cref="Start"/>, which runs the
/// facade's pre-initialisation.
/// </summary>
public class SdkCoreScope : SdkScope
{
    public SdkCoreScope(EngineOptions? options = null, HeadlessGraphics? graphics = null, IInputSource? input = null)
        : base(options, graphics, input)
    {
        EmptySlots();
    }

    public RecordingListener Listener { get; } = new();

    /// <summary>The text of the toast on screen, or null.</summary>
    public static string? TipText => EngineObject.FindObjectOfType<ZarnTips>(true)?.tipsText?.text;

    /// <summary>Whether the loading spinner has been made at all.</summary>
    public static bool LoadingMade => EngineObject.FindObjectOfType<ZarnLoading>(true) != null;

    /// <summary>Whether the loading spinner is on screen.</summary>
    public static bool LoadingVisible => EngineObject.FindObjectOfType<ZarnLoading>(true) is { } loading && loading.gameObject.activeSelf;

    /// <summary>The default channel of this test; <see cref="Start"/> puts it in the default slot.</summary>
    public FakeChannel? DefaultChannel { get; set; }

    /// <summary>Fills the default slot and pre-initialises the SDK through its first use, the listener's registration.</summary>
    public void Start()
    {
        if (DefaultChannel != null)
            ZarnSDKServices.DefaultChannel = () => DefaultChannel;
        ZarnSDK.SetListener(Listener);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds: for replies from peers on other threads. Frames of 0 s
    /// leave the manual clock where it is.
    /// </summary>
    public void Until(Func<bool> done, string what, double timeoutSeconds = 30, double frameSeconds = 1d / 60d)
    {
        if (!Engine.StepUntil(done, timeoutSeconds, frameSeconds))
            throw new TimeoutException("Timed out waiting for " + what);
    }

    /// <summary>Steps until the listener has heard <paramref name="code"/>; returns its text.</summary>
    public string Await(int code, double timeoutSeconds = 30)
    {
        Until(() => Listener.Heard.Any(h => h.Code == code), "code " + code + "; heard " + string.Join(", ", Listener.Heard.Select(h => h.Code)), timeoutSeconds);
        return Listener.Heard.First(h => h.Code == code).Data;
    }

    private static void EmptySlots()
    {
        ZarnSDKServices.Analytics = null;
        ZarnSDKServices.AnalyticsStarted = static () => false;
        ZarnSDKServices.GameStep = null;
        ZarnSDKServices.DefaultChannel = null;
        ZarnSDKServices.UserAuth = null;
        ZarnSDKServices.AssetsUpdate = null;
        ZarnSDKServices.ServerInfo = null;
        ZarnSDKServices.GameService = null;
        ZarnSDKServices.Payment = null;
        ZarnSDKServices.Tools = null;
        ZarnSDKServices.AppInfoTools = null;
        ZarnSDKServices.HotCacheDir = ZarnSDKServices.HotCacheDir2 = ZarnSDKServices.GameResCacheDir = null;
    }
}
