namespace ZarnSpace;

/// <summary>
/// The one door to device services (voice, push, notch, device queries, permissions, web view, crash reporters,
/// HTP, version code, advertising) and to the analytics wrapper. Every operation returns at once; what the device
/// produces later arrives at the listeners as the result codes below. Main thread only.
/// </summary>
public sealed partial class ToolSDK
{
    public const int AUDIO_RECORD_SUC = 500;
    public const int AUDIO_RECORD_FAIL = 501;
    public const int AUDIO_RECORD_CANCEL = 502;
    public const int AUDIO_PLAY_START = 503;
    public const int AUDIO_PLAY_STOP = 504;
    public const int AUDIO_RECORD_START = 505;
    public const int AUDIO_PLAY_COMPLETE = 506;
    public const int PUSH_TOKEN = 600;
    public const int NOTCH_SUC = 700;
    public const int DEVICEINFO_SUC = 701;
    public const int OPEN_NOTCH_SUC = 702;
    public const int BATTERY_INFO_SUC = 800;
    public const int REQUEST_PERMISSION_RESULT_SUC = 801;
    public const int REQUEST_PERMISSION_RESULT_FAIL = 802;
    public const int AD_LOAD_SUC = 901;
    public const int AD_LOAD_FAIL = 902;
    public const int AD_LOADING = 903;
    public const int AD_EXPIRED = 904;
    public const int AD_SHOWN = 911;
    public const int AD_CLICKED = 912;
    public const int AD_DISMISSED = 913;
    public const int AD_SHOW_FAILED = 914;
    public const int AD_COMPLETE = 915;
    public const int AD_EARNED = 916;
    public const int WEBVIEW_EXIT_CODE = 10001;

    private static ToolSDK? instance;

    /// <summary>The implementation chosen on first use.</summary>
    public ITools toolSDK = null!;

    private ToolSDK()
    {
    }

    public static ToolSDK GetInstance()
    {
        if (instance == null)
        {
            instance = new ToolSDK();
            instance.Init();
        }
        return instance;
    }

    /// <summary>The Android tools when the native part of the SDK answers, else the default tools.</summary>
    public void Init()
    {
        toolSDK = new ToolsAndroid();
        if (!ZarnUtils.HasNative())
            toolSDK = new ToolsDefault();
    }

    /// <summary>The app information's questions, put to the facade only when they are asked.</summary>
    internal sealed class AppInfo : IAppInfoTools
    {
        public string GetCarrierType() => GetInstance().GetCarrierType() ?? string.Empty;

        public string GetNetworkType() => GetInstance().GetNetworkType() ?? string.Empty;

        public int GetVersionCode() => GetInstance().GetVersionCode();

        public bool IsRoot() => GetInstance().IsRoot();

        public bool IsJailbreak() => GetInstance().IsJailbreak();
    }

    /// <summary>Forgets the facade (a new run in the same process).</summary>
    internal static void Reset() => instance = null;
}
