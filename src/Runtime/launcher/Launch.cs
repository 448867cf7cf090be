using Engine;
using VAzir.Event;
using FoundationLog = VAzir.Log.Log;

/// <summary>
/// The boot component: created with the boot scene, it carries the settings the scene's author gives the launcher
/// and the downloaded game code, and starts the whole system. Exactly one exists per run, reached through
/// <see cref="Instance"/>.
/// </summary>
public partial class Launch : MonoBehaviour
{
    /// <summary>Start-up error codes, offered to the game code.</summary>
    public enum InitError
    {
        LoadManifestError = 100,
        InitHttpConfigError = 101,
        GetDynamicUrlError = 102,
        LoginSdkError = 103,
        GetServerListError = 104,
        LoginWebError = 105,
        GetInitExtraDataError = 102,
    }

    /// <summary>Languages, as indexes into <see cref="languageNames"/>.</summary>
    public enum LanguageEnum
    {
        Not = -1,
        Cn = 0,
        En = 1,
    }

    /// <summary>The one boot component, set first thing at its creation.</summary>
    public static Launch Instance = null!;

    internal static void ResetInstance() => Instance = null!;

    /// <summary>The SDK configuration JSON.</summary>
    public TextAsset? SDKInitConfig;
    public bool ForceLoadAbMode;
    public float ResLoadDelay;
    public ConnectType connectType = ConnectType.Ws;
    public bool isMsgDebug;
    public float topHeight = 50f;

    /// <summary>Debug switch: the SDK's debug model and the developer settings window at start-up.</summary>
    public bool DEBUG = true;
    public int testSkillId;
    public string? json;
    public int gameSpeed = 1;
    public bool battleZarn;
    public bool GM;
    public bool maskDebug;
    public bool showTestServer;
    public bool isOpenExitWin;
    public bool disconnetTest;

    /// <summary>Level of the launcher logger, mapped onto the foundation logger's mask.</summary>
    public LogLevel logLevel = LogLevel.debug;
    public LoginStateManager? loginStateManagr;
    public bool forceShowExit;

    /// <summary>The skin handed to the debug overlays.</summary>
    public GUISkin? skin;
    public bool isShowRuntimeDebuger = true;
    public bool isShowNodeDebuger = true;
    public bool isTestViewDrawCall;

    /// <summary>Whether the SDK is initialised at start-up.</summary>
    public bool isSDK;
    public string SDK_VERSION = string.Empty;
    public bool isZarnLogin;

    /// <summary>Remote loading: resources and their manifest come from the CDN.</summary>
    public bool RemoteLoad;

    /// <summary>CDN root, chosen anew at start-up.</summary>
    public string RemoteURLRoot = string.Empty;

    /// <summary>Resource version, chosen anew at start-up.</summary>
    public string AssetVersion = "0.0.1";
    public bool isSubTestGuide;
    public bool isOpenGuide;
    public bool isOpenGuideLog;

    /// <summary>Name of the SDK settings asset among the built-in resources.</summary>
    public string zarnSDKConfig = "ZarnEditorConfig";
    public bool IsDiableSend;
    public bool IsDiableReceive;
    public bool SmallGame;

    /// <summary>URL of the code zip; null or empty: the code comes from the bundle "Dll".</summary>
    public string? RemoteDllURL;
    public LanguageEnum CurLanguage = LanguageEnum.Cn;
    public Dictionary<string, string> shareData = new();
    public string[] languageNames = { "cn", "en" };
    public bool ShowPropertyLog;
    public EChannelType DebugChannelType = EChannelType.None;

    /// <summary>The toolkit's UI camera of the boot scene (on "GameCamera" under "UIRoot"), set at creation.</summary>
    public TkCamera? eventCamera;

    /// <summary>
    /// The public key (PEM "PUBLIC KEY", ECDSA P-256) that the game code's manifest must be signed with. Empty: no
    /// game code runs.
    /// </summary>
    public string CodeSignPublicKey = string.Empty;

    /// <summary>Most entries a code zip may hold.</summary>
    public int CodeZipMaxEntries = RemoteDllLoader.DefaultMaxEntries;

    /// <summary>Most bytes a code zip may download and unpack to.</summary>
    public long CodeZipMaxBytes = RemoteDllLoader.DefaultMaxBytes;

    /// <summary>Seconds the code zip's whole request may take; 0: no limit.</summary>
    public int CodeRequestTimeout = RemoteDllLoader.DefaultTimeout;

    /// <summary>Always false.</summary>
    public bool ShowInputAccountView => false;

    /// <summary>Reports a game step: to the log, and to the SDK while its steps reach it.</summary>
    public void gameStepInfo(int stepInfo)
    {
        Log.debug("gameStepInfo,step=" + stepInfo);
        var bus = LaunchSdkHooks.Bus;
        if (bus.IsSDK)
            bus.GameStepInfo(stepInfo);
    }

    /// <summary>Reports a game step; <paramref name="isNew"/> is not used.</summary>
    public void gameStepInfo(int stepInfo, int isNew) => gameStepInfo(stepInfo);

    /// <summary>Applies <see cref="logLevel"/> to the launcher logger and the foundation logger's mask.</summary>
    public void ApplyLogLevel()
    {
        Log.level = logLevel;
        // Values outside the named levels leave the foundation mask as it is.
        if (Log.logLevelDic.TryGetValue(logLevel, out var mask))
            FoundationLog.LEVEL = mask;
    }

    /// <summary>Tells the game to pause what a missed battle would lose.</summary>
    public void PuaseBattle() => GlobalEvent.DispatchEvent(LaunchDefine.GlobalEventId.PauseMissBattle, Array.Empty<object>());

    /// <summary>The current language's name; the first name when <see cref="CurLanguage"/> is out of range.</summary>
    public string GetCurLanguageName()
    {
        int index = (int)CurLanguage;
        return index >= 0 && index < languageNames.Length ? languageNames[index] : languageNames[0];
    }

    /// <summary>Handler of <see cref="LaunchDefine.GlobalEventId.OnSDKUGUIShow"/>; does nothing.</summary>
    public void OnUGUIShow(object?[]? obj)
    {
    }

    /// <summary>
    /// The UI camera on "GameCamera" directly under the boot scene's UI manager object "UIRoot" at the root, or null
    /// when the scene has none; a "GameCamera" elsewhere (a game scene's own) is not it.
    /// </summary>
    internal static TkCamera? FindEventCamera()
    {
        var go = GameObject.Find("/UIRoot/GameCamera");
        return go != null ? go.GetComponent<TkCamera>() : null;
    }
}
