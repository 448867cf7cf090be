using Engine;

/// <summary>
/// The developer settings window that holds start-up in debug model: the log level, a code server, a CDN root and a
/// resource version, and five switches of the boot component, each value but the log level with its own apply
/// toggle. Values are stored at once under global keys of the preference store; the log level takes effect at once,
/// applied switches are copied into the boot component on confirm, and the three addresses are read back by the CDN
/// set-up. Closing the window runs the action it was opened with.
/// </summary>
public class DebugConfigWindow : MonoBehaviour
{
    public const string DebugConfigInfo_LogLevel = "DebugConfigInfo_LogLevel";
    public const string DebugConfigInfo_CodeServer = "DebugConfigInfo_CodeServer";
    public const string DebugConfigInfo_CodeServerApple = "DebugConfigInfo_CodeServerApple";
    public const string DebugConfigInfo_ResCDN = "DebugConfigInfo_ResCDN";
    public const string DebugConfigInfo_ResCDNApple = "DebugConfigInfo_ResCDNApple";
    public const string DebugConfigInfo_ResVersion = "DebugConfigInfo_ResVersion";
    public const string DebugConfigInfo_ResVersionApple = "DebugConfigInfo_ResVersionApple";
    public const string DebugConfigInfo_IsGuide = "DebugConfigInfo_IsGuide";
    public const string DebugConfigInfo_IsGuideApple = "DebugConfigInfo_IsGuideApple";
    public const string DebugConfigInfo_IsZarnLogin = "DebugConfigInfo_IsZarnLogin";
    public const string DebugConfigInfo_IsZarnLoginApple = "DebugConfigInfo_IsZarnLoginApple";
    public const string DebugConfigInfo_ShowTestServer = "DebugConfigInfo_ShowTestServer";
    public const string DebugConfigInfo_ShowTestServerApple = "DebugConfigInfo_ShowTestServerApple";
    public const string DebugConfigInfo_Trust = "DebugConfigInfo_Trust";
    public const string DebugConfigInfo_TrustApple = "DebugConfigInfo_TrustApple";
    public const string DebugConfigInfo_IsSDK = "DebugConfigInfo_IsSDK";
    public const string DebugConfigInfo_IsSDKApple = "DebugConfigInfo_IsSDKApple";

    /// <summary>The window's template among the built-in resources.</summary>
    public const string TemplatePath = "DebugConfigInfoWindow/DebugConfigInfoWindow";

    /// <summary>Where the window is made: "UIScaleRoot" below "GameCamera" under the boot scene's UI manager object.</summary>
    internal const string ScaleRootPath = "/UIRoot/GameCamera/UIScaleRoot";

    /// <summary>The code zip of the development server on this machine, shown until another is stored.</summary>
    public const string DefaultCodeServer = "http://127.0.0.1:8080/code.zip";

    private const string KeyPrefix = "DebugConfigInfo_";
    private const string AppleSuffix = "Apple";

    /// <summary>The open window.</summary>
    public static DebugConfigWindow? mInstance;

    internal static void ResetInstance() => mInstance = null;

    /// <summary>True from opening until closing or destruction.</summary>
    public static bool isSpecialDebug;

    [SerializeField] internal TkPanel? mPanel;
    [SerializeField] internal TkButton? mBtnConfirm;
    [SerializeField] internal TkLabel? mLogLabel;
    [SerializeField] internal TkButton? mLogBtn;
    [SerializeField] internal GameObject? mLogMenu;
    [SerializeField] internal GameObject? mLogMenuGrid;
    [SerializeField] internal GameObject? mLogItem;
    [SerializeField] internal TkButton? mLogMenuBtn;
    [SerializeField] internal TkInput? mCodeServer;
    [SerializeField] internal TkInput? mResCDN;
    [SerializeField] internal TkInput? mResVersion;
    [SerializeField] internal TkToggle? mIsGuide;
    [SerializeField] internal TkToggle? mIsZarnLogin;
    [SerializeField] internal TkToggle? mShowTestServer;
    [SerializeField] internal TkToggle? mTrust;
    [SerializeField] internal TkToggle? mIsSDK;
    [SerializeField] internal TkButton? mBtnClearCache;
    [SerializeField] internal TkButton? mBtnCodeServerDefine;
    [SerializeField] internal TkButton? mBtnResCDNDefine;
    [SerializeField] internal TkButton? mBtnResCDNSDK;
    [SerializeField] internal TkButton? mBtnResVersionDefine;
    [SerializeField] internal TkButton? mBtnResVersionSDK;
    [SerializeField] internal TkToggle? mLogLevelApple;
    [SerializeField] internal TkToggle? mCodeServerApple;
    [SerializeField] internal TkToggle? mResCDNApple;
    [SerializeField] internal TkToggle? mResVersionApple;
    [SerializeField] internal TkToggle? mIsGuideApple;
    [SerializeField] internal TkToggle? mIsZarnLoginApple;
    [SerializeField] internal TkToggle? mShowTestServerApple;
    [SerializeField] internal TkToggle? mTrustApple;
    [SerializeField] internal TkToggle? mIsSDKApple;

    private Action? mConfirmAction;
    private bool buttonsBound;

    /// <summary>
    /// Opens the window, made from its template under the boot scene's "UIScaleRoot" the first time;
    /// <paramref name="confirmAction"/> runs when it closes.
    /// </summary>
    public static void OpenDebugConfigWindow(Action? confirmAction)
    {
        if (mInstance == null && !Create())
        {
            // Without its window start-up would wait for ever: go on as if it had been confirmed.
            confirmAction?.Invoke();
            return;
        }
        var window = mInstance!;
        window.gameObject.SetActive(false);
        window.Init(confirmAction);
        window.gameObject.SetActive(true);
        isSpecialDebug = true;
    }

    /// <summary>Destroys the window, when there is one.</summary>
    public static void Destroy()
    {
        if (mInstance == null)
            return;
        isSpecialDebug = false;
        Destroy(mInstance.gameObject);
        mInstance = null;
    }

    private static bool Create()
    {
        var template = Resources.Load<GameObject>(TemplatePath);
        if (template == null)
        {
            Log.error("[DebugConfigWindow] the window's template \"" + TemplatePath + "\" is missing");
            return false;
        }
        // The boot scene's own, not one of the same name elsewhere (a game scene's).
        var scaleRoot = GameObject.Find(ScaleRootPath);
        if (scaleRoot == null)
            Log.warning("[DebugConfigWindow] no \"" + ScaleRootPath + "\" in the scene: the window opens at the scene's root");
        var go = Instantiate(template, scaleRoot != null ? scaleRoot.transform : null, false);
        go.transform.localPosition = Vector3.zero;
        go.transform.localScale = Vector3.one;
        mInstance = go.GetComponent<DebugConfigWindow>();
        if (mInstance != null)
            return true;
        Log.error("[DebugConfigWindow] the window's template has no DebugConfigWindow");
        Destroy(go);
        return false;
    }

    /// <summary>Fills the window from the store and the boot component; runs on every opening.</summary>
    public void Init(Action? confirmAction)
    {
        mConfirmAction = confirmAction;
        mInstance = this;
        var launch = Launch.Instance;
        if (PlayerPrefs.HasKey(DebugConfigInfo_LogLevel))
            ChangeLogLevel((LogLevel)PlayerPrefs.GetInt(DebugConfigInfo_LogLevel, (int)launch.logLevel));
        else if (mLogLabel != null)
            mLogLabel.text = launch.logLevel.ToString();
        FillLogMenu();
        UpdateInputValue("CodeServer", mCodeServer, mCodeServerApple, DefaultCodeServer);
        UpdateInputValue("ResCDN", mResCDN, mResCDNApple, "");
        UpdateInputValue("ResVersion", mResVersion, mResVersionApple, "0.0.1");
        UpdateToggleValue(DebugConfigInfo_IsGuide, DebugConfigInfo_IsGuideApple, mIsGuide, mIsGuideApple, true, launch.isOpenGuide, null);
        UpdateToggleValue(DebugConfigInfo_IsZarnLogin, DebugConfigInfo_IsZarnLoginApple, mIsZarnLogin, mIsZarnLoginApple, false, launch.isZarnLogin, null);
        UpdateToggleValue(DebugConfigInfo_ShowTestServer, DebugConfigInfo_ShowTestServerApple, mShowTestServer, mShowTestServerApple, false, launch.showTestServer, null);
        UpdateToggleValue(DebugConfigInfo_Trust, DebugConfigInfo_TrustApple, mTrust, mTrustApple, false, launch.GM, null);
        UpdateToggleValue(DebugConfigInfo_IsSDK, DebugConfigInfo_IsSDKApple, mIsSDK, mIsSDKApple, false, launch.isSDK, null);
    }

    /// <summary>Hides the window and runs the action it was opened with (which stays set).</summary>
    public void Close()
    {
        isSpecialDebug = false;
        gameObject.SetActive(false);
        mConfirmAction?.Invoke();
    }

    /// <summary>Applies the level to the boot component and both loggers, switches the SDK logger, and stores it (unflushed).</summary>
    public void ChangeLogLevel(LogLevel logLevel)
    {
        var launch = Launch.Instance;
        launch.logLevel = logLevel;
        launch.ApplyLogLevel();
        if (mLogLabel != null)
            mLogLabel.text = logLevel.ToString();
        LaunchSdkHooks.SwitchSdkLog(logLevel != LogLevel.error);
        PlayerPrefs.SetInt(DebugConfigInfo_LogLevel, (int)logLevel);
    }

    /// <summary>Binds a text setting: shows the stored text (or <paramref name="defData"/>), stores edits while applied.</summary>
    public void UpdateInputValue(string key, TkInput? curCom, TkToggle? appleCom, string defData)
    {
        if (curCom != null && appleCom != null)
            BindText(key, curCom.onChange, () => curCom.value, text => curCom.value = text, appleCom, defData, null, null);
    }

    /// <summary>Binds a switch: shows the stored value (or <paramref name="defData"/>), stores changes while applied.</summary>
    public void UpdateToggleValue(string valueKey, string valueAppleKey, TkToggle? curCom, TkToggle? appleCom, bool defData, bool curData, Action<bool>? callBack)
    {
        if (curCom == null || appleCom == null)
            return;
        curCom.onChange.Clear();
        appleCom.onChange.Clear();
        curCom.value = PlayerPrefs.HasKey(valueKey) ? PlayerPrefs.GetInt(valueKey, 0) == 1 : defData;
        appleCom.value = PlayerPrefs.GetInt(valueAppleKey, 0) == 1;
        curCom.onChange.Add(on =>
        {
            if (!appleCom.value)
                return;
            PlayerPrefs.SetInt(valueKey, on ? 1 : 0);
            callBack?.Invoke(on);
            PlayerPrefs.Save();
        });
        appleCom.onChange.Add(on =>
        {
            if (on)
            {
                PlayerPrefs.SetInt(valueKey, curCom.value ? 1 : 0);
                callBack?.Invoke(curCom.value);
            }
            else
            {
                callBack?.Invoke(curData);
            }
            PlayerPrefs.SetInt(valueAppleKey, on ? 1 : 0);
            PlayerPrefs.Save();
        });
    }

    /// <summary>Binds a drop-down of the choices <paramref name="popData"/> to a text setting.</summary>
    public void UpdatePopupListValue(string key, TkPopupList? curCom, TkToggle? appleCom, string defData, string curData, IEnumerable<string> popData, Action<string>? callBack)
    {
        if (curCom == null)
            return;
        curCom.Clear();
        foreach (var choice in popData ?? Array.Empty<string>())
            curCom.AddItem(choice);
        BindPopup(key, curCom, appleCom, defData, curData, callBack);
    }

    /// <summary>Binds a drop-down of the values of <typeparamref name="T"/> (named, each carrying its value) to a text setting.</summary>
    public void UpdateEnumValue<T>(string key, TkPopupList? curCom, TkToggle? appleCom, string defData, string curData, Action<string>? callBack) where T : struct, Enum
    {
        if (curCom == null)
            return;
        curCom.Clear();
        foreach (var value in Enum.GetValues<T>())
            curCom.AddItem(value.ToString(), value);
        BindPopup(key, curCom, appleCom, defData, curData, callBack);
    }

    private static void BindPopup(string key, TkPopupList curCom, TkToggle? appleCom, string defData, string curData, Action<string>? callBack)
    {
        if (appleCom != null)
            BindText(key, curCom.onChange, () => curCom.value, text => curCom.value = text, appleCom, defData, curData, callBack);
    }

    // A text setting and its apply toggle. Each opening binds anew: the handlers of an earlier opening go first, and
    // the new ones come after the stored values are shown, so opening stores nothing.
    private static void BindText(string key, TkHandlers<string> onChange, Func<string> current, Action<string> show, TkToggle appleCom,
        string defData, string? curData, Action<string>? callBack)
    {
        string valueKey = KeyPrefix + key, appleKey = valueKey + AppleSuffix;
        onChange.Clear();
        appleCom.onChange.Clear();
        var stored = PlayerPrefs.GetString(valueKey, "");
        show(!string.IsNullOrEmpty(stored) ? stored : defData);
        appleCom.value = PlayerPrefs.GetInt(appleKey, 0) == 1;
        onChange.Add(text =>
        {
            if (!appleCom.value)
                return;
            PlayerPrefs.SetString(valueKey, text);
            callBack?.Invoke(text);
            PlayerPrefs.Save();
        });
        appleCom.onChange.Add(on =>
        {
            if (on)
            {
                PlayerPrefs.SetString(valueKey, current());
                callBack?.Invoke(current());
            }
            else if (curData != null)
            {
                callBack?.Invoke(curData);
            }
            PlayerPrefs.SetInt(appleKey, on ? 1 : 0);
            PlayerPrefs.Save();
        });
    }

    public void OnLogBtnClick() => mLogMenu?.SetActive(true);

    public void OnLogMenuClick() => mLogMenu?.SetActive(false);

    public void OnCodeServerDefine() => SetInput(mCodeServer, Launch.Instance.RemoteDllURL);

    public void OnResCDNDefine() => SetInput(mResCDN, Launch.Instance.RemoteURLRoot);

    public void OnResVersionDefine() => SetInput(mResVersion, Launch.Instance.AssetVersion);

    public void OnResCDNSDK()
    {
        var info = LaunchSdkHooks.UpdateInfo();
        if (info is { AppUrl: { Length: > 0 } url })
            SetInput(mResCDN, url);
    }

    public void OnResVersionSDK()
    {
        var info = LaunchSdkHooks.UpdateInfo();
        if (info is { ResVersion: { Length: > 0 } version })
            SetInput(mResVersion, version);
    }

    /// <summary>Copies every applied switch into the boot component, then closes.</summary>
    public void OnConfirmBtnClick()
    {
        var launch = Launch.Instance;
        if (IsOn(mIsGuideApple) && mIsGuide != null)
            launch.isOpenGuide = mIsGuide.value;
        if (IsOn(mIsZarnLoginApple) && mIsZarnLogin != null)
            launch.isZarnLogin = mIsZarnLogin.value;
        if (IsOn(mShowTestServerApple) && mShowTestServer != null)
            launch.showTestServer = mShowTestServer.value;
        if (IsOn(mTrustApple) && mTrust != null)
            launch.GM = mTrust.value;
        if (IsOn(mIsSDKApple) && mIsSDK != null)
            launch.isSDK = mIsSDK.value;
        Close();
    }

    /// <summary>Asks through the boot dialog; confirming clears the SDK's cache and restarts, closing exits.</summary>
    public void OnClearCacheClick() =>
        SimpleDialogWindow.OpenDialog("清除缓存后将退出游戏并进行重启", static () =>
        {
            LaunchSdkHooks.ClearCache();
            LaunchSdkHooks.ReStartGame();
        }, null);

    protected override void Awake()
    {
        Close();
        mInstance = this;
        if (mPanel != null)
            mPanel.alpha = 1f;
    }

    protected override void OnEnable()
    {
        if (buttonsBound)
            return;
        buttonsBound = true;
        mLogBtn?.onClick.Add(OnLogBtnClick);
        mLogMenuBtn?.onClick.Add(OnLogMenuClick);
        mBtnConfirm?.onClick.Add(OnConfirmBtnClick);
        mBtnClearCache?.onClick.Add(OnClearCacheClick);
        mBtnCodeServerDefine?.onClick.Add(OnCodeServerDefine);
        mBtnResCDNDefine?.onClick.Add(OnResCDNDefine);
        mBtnResCDNSDK?.onClick.Add(OnResCDNSDK);
        mBtnResVersionDefine?.onClick.Add(OnResVersionDefine);
        mBtnResVersionSDK?.onClick.Add(OnResVersionSDK);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(mInstance, this))
            return;
        isSpecialDebug = false;
        mInstance = null;
    }

    // One entry per log level in ascending value (the two names of 1 show the same); entries of an earlier opening go first.
    private void FillLogMenu()
    {
        if (mLogMenuGrid == null || mLogItem == null)
            return;
        var grid = mLogMenuGrid.transform;
        for (int i = grid.childCount - 1; i >= 0; i--)
        {
            var child = grid.GetChild(i).gameObject;
            if (child == mLogItem)
                continue;
            // Hidden now, gone at the end of the frame: the grid below leaves it out.
            child.SetActive(false);
            Destroy(child);
        }
        foreach (var level in Enum.GetValues<LogLevel>())
        {
            var entry = Instantiate(mLogItem, grid, false);
            entry.transform.localScale = Vector3.one;
            entry.SetActive(true);
            var label = entry.transform.Find("Label")?.GetComponent<TkLabel>();
            if (label != null)
                label.text = level.ToString();
            var button = entry.transform.Find("Button")?.GetComponent<TkButton>();
            var chosen = level;
            button?.onClick.Add(() =>
            {
                ChangeLogLevel(chosen);
                mLogMenu?.SetActive(false);
            });
        }
        var layout = mLogMenuGrid.GetComponent<TkGrid>() ?? mLogMenuGrid.AddComponent<TkGrid>();
        layout.arrangement = TkGrid.Arrangement.Vertical;
        layout.cellWidth = 200f;
        layout.cellHeight = 40f;
        layout.hideInactive = true;
        layout.Reposition();
        mLogItem.SetActive(false);
        mLogMenu?.SetActive(false);
    }

    private static void SetInput(TkInput? input, string? text)
    {
        if (input != null)
            input.value = text ?? "";
    }

    private static bool IsOn(TkToggle? toggle) => toggle != null && toggle.value;
}
