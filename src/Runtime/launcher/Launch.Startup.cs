using Assets.Scripts.ProfileStats;
using Engine;
using VAzir.Event;
using XOrinCore;

// The creation of the boot component, the system's entry: the SDK and its bus, the process settings, the overlays,
// the start-up task graph, and from then on the focus and start-parameter relays.
public partial class Launch
{
    private EventHandle? uguiShowHandle;

    protected override void Awake()
    {
        Instance = this;
        var bus = LaunchSdkHooks.Bus;
        bus.RegisterSdkListener();
        bus.Initialize(SDKInitConfig != null ? SDKInitConfig.text : null);
        // The bus has not been told about isSDK yet (below), so this step reaches the log only.
        gameStepInfo(LaunchDefine.StepInfoKit.STEP_OrinAwake);
        DontDestroyOnLoad(gameObject);
        Log.level = logLevel;
        ApplyLogLevel();
        Application.runInBackground = true;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        ResourceManager.IS_BUNDLE = true;
        InitLaunchSetting();
        bus.IsSDK = isSDK;
        // Steps that complete at once run inside this call, up to the first that waits.
        var startup = BuildStartup();
        startup.finishBack += BootFailure.Clear;
        startup.Run();
        eventCamera = FindEventCamera();
        AddEvents();
    }

    protected override void OnDestroy() => RemoveEvents();

    /// <summary>The start-up graph: SDK, developer window (debug switch), resources (remote loading), code and shaders, game manager.</summary>
    internal SequenceLaunchTask BuildStartup()
    {
        var root = new SequenceLaunchTask();
        root.AddTask(new InitSDKLaunchTask());
        if (DEBUG)
        {
            LaunchSdkHooks.Bus.DebugModel = true;
            root.AddTask(new ForceOpenDebugWindowTask());
        }
        var resources = new ParallelLaunchTask();
        if (RemoteLoad && ResourceManager.IS_BUNDLE)
            resources.AddTask(new InitResourceLaunchTask());
        root.AddTask(resources);
        var code = new ParallelLaunchTask();
        code.AddTask(new LoadDllLaunchTask());
        if (ResourceManager.IS_BUNDLE)
            code.AddTask(new LoadShaderLaunchTask());
        root.AddTask(code);
        var handOff = new ParallelLaunchTask();
        handOff.AddTask(new LoadGameManagerLaunchTask());
        root.AddTask(handOff);
        return root;
    }

    /// <summary>Keeps the screen on and creates the debug overlays whose switches are on.</summary>
    public void InitLaunchSetting()
    {
        LaunchSdkHooks.Bus.SetKeepScreenOn(true);
        if (isShowRuntimeDebuger)
            CreateOverlay<ProfileStatsScript>("ProfileStats").skin = skin;
        if (isShowNodeDebuger)
            CreateOverlay<NodeDebuger>("NodeDebuger").skin = skin;
        if (isTestViewDrawCall)
            CreateOverlay<DrawCallLogDebuger>("DrawCallLogDebuger").skin = skin;
    }

    public void AddEvents()
    {
        uguiShowHandle = new EventHandle(OnUGUIShow);
        GlobalEvent.AddEvent(LaunchDefine.GlobalEventId.OnSDKUGUIShow, uguiShowHandle);
        LaunchSdkHooks.Bus.RegisterFocus(UpdateGameFocusEvent);
        LaunchSdkHooks.Bus.RegisterStartParamChanged(OnStartParamChanged);
    }

    public void RemoveEvents()
    {
        LaunchSdkHooks.Bus.UnregisterStartParamChanged(OnStartParamChanged);
        LaunchSdkHooks.Bus.UnregisterFocus(UpdateGameFocusEvent);
        if (uguiShowHandle != null)
            GlobalEvent.RemoveEvent(LaunchDefine.GlobalEventId.OnSDKUGUIShow, uguiShowHandle);
        uguiShowHandle = null;
    }

    /// <summary>Focus changes become game steps; losing focus also raises <see cref="LaunchDefine.GlobalEventId.OnGameHide"/>.</summary>
    public void UpdateGameFocusEvent(bool focus)
    {
        if (focus)
        {
            gameStepInfo(LaunchDefine.StepInfoKit.STEP_ShowGame);
            return;
        }
        gameStepInfo(LaunchDefine.StepInfoKit.STEP_HideGame);
        GlobalEvent.DispatchEventSingle(LaunchDefine.GlobalEventId.OnGameHide, null);
    }

    /// <summary>New start parameters raise <see cref="LaunchDefine.GlobalEventId.OnGameShow"/>.</summary>
    public void OnStartParamChanged() => GlobalEvent.DispatchEventSingle(LaunchDefine.GlobalEventId.OnGameShow, null);

    /// <summary>
    /// Shares the game through the SDK with a randomly chosen share id; <paramref name="callBack"/> (may be null) gets
    /// true on success. While the SDK is off the request never answers. Without share ids it fails at once.
    /// </summary>
    public void ShareToFriends(Action<bool>? callBack)
    {
        string? shareId = LaunchDefine.WXShareImgConfig.GetRandomShareConfig();
        if (shareId == null)
        {
            // The SDK configuration's "shareApp" object had no keys: there is nothing to share with.
            Log.error("分享失败：没有分享配置");
            callBack?.Invoke(false);
            return;
        }
        LaunchSdkHooks.Bus.ShareAppMessage(shareId, string.Empty, response =>
        {
            if (response.IsSuccess)
            {
                Log.debug("分享成功：");
                callBack?.Invoke(true);
                return;
            }
            Log.debug("分享失败：" + response.errorMessage);
            callBack?.Invoke(false);
        });
    }

    private static T CreateOverlay<T>(string name) where T : Component
    {
        var go = new GameObject(name);
        DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }
}
