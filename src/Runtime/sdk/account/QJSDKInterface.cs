namespace QJSDKSpace;

/// <summary>The account SDK's entry: initialise it with a product id and a callback, then log in.</summary>
public sealed class QJSDKInterface
{
    private static QJSDKInterface? _instance;

    public static QJSDK? qjsdk;

    public string pid = string.Empty;
    public string mark = string.Empty;

    private QJSDKInterface()
    {
    }

    public static QJSDKInterface Instance() => _instance ??= new QJSDKInterface();

    /// <summary>Installs <paramref name="sdkCallback"/>, builds a new canvas and initialises the SDK (success, at once, the first time).</summary>
    public void init(string pid, string mark, QJSDKCallback sdkCallback)
    {
        qjsdk = QJSDK.GetInstance();
        this.pid = pid;
        QJSDK.sdkCallback = sdkCallback;
        QJUI.GetInstance().init();
        qjsdk.init();
    }

    public void login() => QJSDK.GetInstance().login();

    public string getPid() => pid;

    /// <summary>Forgets the whole account SDK (a new run in the same process).</summary>
    internal static void Reset()
    {
        _instance = null;
        qjsdk = null;
        QJSDK.Reset();
        QJUI.Reset();
        QJUser.Reset();
        QJConstants.Reset();
        QJNetUtils.Reset();
        QJLoginView.instance = null;
        QJRegistView.instance = null;
        QJResetView.instance = null;
        QJLoading.instance = null;
        QJTips.instance = null;
        QJPaySecondConfirm.instance = null;
    }
}
