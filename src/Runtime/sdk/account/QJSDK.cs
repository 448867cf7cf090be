using Engine;

namespace QJSDKSpace;

/// <summary>The account SDK itself: initialised once, then it opens the login view on demand.</summary>
public sealed class QJSDK
{
    public static QJSDK? instance;

    /// <summary>Where the SDK reports to; installed by <see cref="QJSDKInterface.init"/>.</summary>
    public static QJSDKCallback? sdkCallback;

    public bool isInited;
    public bool needRefreshAccount;
    public Dictionary<string, GameObject> panels = new();
    public GameObject? qjsdkRoot;
    public GameObject? loginPannel;
    public GameObject? registPannel;
    public GameObject? resetPannel;
    public GameObject? chargePannel;
    public GameObject? steamChargePannel;
    public GameObject? qjTips;
    public GameObject? parentGo;

    private QJSDK()
    {
    }

    public static QJSDK GetInstance() => instance ??= new QJSDK();

    /// <summary>Answers the callback's initialisation success the first time; later calls only log.</summary>
    public void init()
    {
        if (isInited)
        {
            Debug.Log("QJSDK is inited");
            return;
        }
        sdkCallback?.onInitSuc?.Invoke();
        isInited = true;
    }

    /// <summary>Opens the login view, which answers the callback's login success or "登录取消".</summary>
    public void login()
    {
        if (!isInited)
        {
            Debug.Log("Please call init first!");
            return;
        }
        QJUI.GetInstance().Login();
    }

    public void showSDK()
    {
        if (qjsdkRoot)
            qjsdkRoot!.SetActive(true);
    }

    public void hideSDK()
    {
        if (qjsdkRoot)
            qjsdkRoot!.SetActive(false);
    }

    public void hideAllPanel()
    {
        foreach (var panel in panels.Values)
        {
            if (panel)
                panel.SetActive(false);
        }
    }

    /// <summary>Forgets the SDK and its callback (a new run in the same process).</summary>
    internal static void Reset()
    {
        instance = null;
        sdkCallback = null;
    }
}
