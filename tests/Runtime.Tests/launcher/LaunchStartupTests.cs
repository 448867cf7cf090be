/*
 * Checks the boot component's start-up against a recording SDK bus: what its creation sets, which
 * tasks it builds, and how focus changes, game steps and sharing pass between game and SDK.
 * LaunchStepScope supplies the launch object, the bus and the captured console. Tests of creation
 * call Boot with a callback that sets the fields; the others use scope.Launch directly. Most
 * results are read from the bus's recorded calls and steps, or from console lines.
 */
using Assets.Scripts.ProfileStats;
using Engine;
using RuntimeTests.Launcher.Tasks;
using VAzir.Event;
using XOrinCore;
using FoundationLog = VAzir.Log.Log;
using Steps = LaunchDefine.StepInfoKit;

namespace RuntimeTests.Launcher;

public sealed class LaunchStartupTests : IDisposable
{
    /// <summary>
    /// Starts with bundle mode off, so a test that finds it on knows it was switched on later.
    /// </summary>
    private readonly LaunchStepScope scope = new(bundleMode: false);

    public void Dispose() => scope.Dispose();

    [Fact]
    public void Creation_registers_with_the_sdk_starts_the_bus_and_applies_the_process_settings()
    {
        // A camera of the same name outside the UI manager object is not the boot scene's.
        new GameObject("GameCamera").AddComponent<TkCamera>();
        // Both cameras share one name, and only the second has UIRoot as its parent. The check on
        // eventCamera below therefore fails if the lookup goes by name alone.
        var uiRoot = new GameObject("UIRoot");
        var uiCamera = new GameObject("GameCamera");
        uiCamera.transform.SetParent(uiRoot.transform, false);
        var bootCamera = uiCamera.AddComponent<TkCamera>();
        var skin = ScriptableObject.CreateInstance<GUISkin>();
        var launch = scope.Boot(l =>
        {
            l.SDKInitConfig = new TextAsset("{\"shareApp\":{}}");
            l.isSDK = true;
            l.DEBUG = false;
            l.logLevel = LogLevel.warning;
            l.skin = skin;
            l.isShowNodeDebuger = false;
            l.isTestViewDrawCall = true;
        });

        Assert.Same(launch, Launch.Instance);
        // The list is compared in order: the listener has to be registered before the SDK is
        // initialised, and the init result comes last.
        Assert.Equal(["listener", "initialize", "keep screen on True", "init True"], scope.Bus.Calls);
        Assert.Equal("{\"shareApp\":{}}", scope.Bus.Config);
        // The first step is written before the bus learns of isSDK: it reaches the log only.
        Assert.True(scope.Console.Contains("gameStepInfo,step=-10001"));
        Assert.DoesNotContain(Steps.STEP_OrinAwake, scope.Steps);
        Assert.True(scope.Bus.IsSDK);
        // Living in this scene keeps the object when another scene is loaded.
        Assert.Equal("DontDestroyOnLoad", launch.gameObject.scene!.name);
        // One setting drives two loggers with separate enums, so both levels are compared as a
        // pair.
        Assert.Equal((LogLevel.warning, FoundationLog.LogLevel.Warning), (Log.level, FoundationLog.LEVEL));
        Assert.True(Application.runInBackground);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.True(ResourceManager.IS_BUNDLE);
        Assert.Same(bootCamera, launch.eventCamera);
        Assert.Same(skin, GameObject.Find("ProfileStats")!.GetComponent<ProfileStatsScript>()!.skin);
        Assert.Same(skin, GameObject.Find("DrawCallLogDebuger")!.GetComponent<DrawCallLogDebuger>()!.skin);
        // The node overlay's switch was turned off above, so its object must not exist at all,
        // while the other two overlays do.
        Assert.Null(GameObject.Find("NodeDebuger"));
        Assert.Equal("DontDestroyOnLoad", GameObject.Find("ProfileStats")!.scene!.name);
    }

    [Fact]
    public void The_first_step_is_written_to_the_log_and_never_reaches_the_sdk()
    {
        // Even with the SDK switched on, this step shows up in the console and not among the bus's
        // steps.
        scope.Boot(l => l.isSDK = true);

        Assert.True(scope.Console.Contains("gameStepInfo,step=-10001", LogType.Log));
        Assert.DoesNotContain(Steps.STEP_OrinAwake, scope.Steps);
    }

    /// <summary>
    /// Each row gives debug, remote loading, bundle mode and the expected graph as text, with
    /// parallel groups in brackets. InitResourceLaunchTask appears only in the row where remote
    /// loading and bundle mode are both on; otherwise its group remains as an empty []. Without
    /// bundle mode the shader task drops out, and ForceOpenDebugWindowTask comes only with debug.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> Graphs => new()
    {
        { false, false, true, "InitSDKLaunchTask; []; [LoadDllLaunchTask, LoadShaderLaunchTask]; [LoadGameManagerLaunchTask]" },
        { true, true, true, "InitSDKLaunchTask; ForceOpenDebugWindowTask; [InitResourceLaunchTask]; [LoadDllLaunchTask, LoadShaderLaunchTask]; [LoadGameManagerLaunchTask]" },
        { false, true, false, "InitSDKLaunchTask; []; [LoadDllLaunchTask]; [LoadGameManagerLaunchTask]" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void The_start_up_graph_follows_the_debug_switch_remote_loading_and_bundle_mode(bool debug, bool remoteLoad, bool bundleMode, string expected)
    {
        // Set before BuildStartup, which picks the tasks from these three values.
        ResourceManager.IS_BUNDLE = bundleMode;
        scope.Launch.DEBUG = debug;
        scope.Launch.RemoteLoad = remoteLoad;

        var root = scope.Launch.BuildStartup();

        Assert.Equal(expected, string.Join("; ", root.tasks.Select(Describe)));
        // Building the graph also hands the debug switch on to the bus.
        Assert.Equal(debug, scope.Bus.DebugModel);
    }

    /// <summary>
    /// Opens a group one level deep: tasks inside it are given by type name only, so a nested group
    /// would not show its contents.
    /// </summary>
    private static string Describe(LaunchTask task) => task is ParallelLaunchTask group
        ? "[" + string.Join(", ", group.tasks.Select(t => t.GetType().Name)) + "]"
        : task.GetType().Name;

    [Fact]
    public void With_the_sdk_and_debug_switches_off_start_up_runs_straight_on_to_the_code()
    {
        scope.Boot(l =>
        {
            l.DEBUG = false;
            l.isSDK = false;
        });
        // The awaited line reports that loading the hot-update code failed. Reaching it proves
        // that start-up got as far as the code step without waiting for an SDK or a debug window.
        scope.Until(() => scope.Console.Contains("加载热更代码失败"));

        Assert.DoesNotContain("init True", scope.Bus.Calls);
        Assert.False(scope.Console.Contains("[Debug] : InitSDK"));
        Assert.Null(DebugConfigWindow.mInstance);
        Assert.False(scope.Bus.DebugModel);
        Assert.False(scope.Bus.IsSDK);
    }

    [Fact]
    public void Focus_changes_become_game_steps_and_events_and_destruction_removes_the_handlers()
    {
        var launch = scope.Boot(l => l.isSDK = true);
        var raised = new List<string>();
        var hide = new EventHandleSingle(_ => raised.Add("hide"));
        var show = new EventHandleSingle(_ => raised.Add("show"));
        GlobalEvent.AddEventSingle(LaunchDefine.GlobalEventId.OnGameHide, hide);
        GlobalEvent.AddEventSingle(LaunchDefine.GlobalEventId.OnGameShow, show);
        try
        {
            // Assert.Single returns the one element, so this also proves that a single focus
            // handler was registered.
            var focus = Assert.Single(scope.Bus.FocusHandlers);
            focus(false);
            focus(true);
            // The start parameter handler is called as well, but must add neither a step nor an
            // event: the two lists below hold the focus results alone.
            Assert.Single(scope.Bus.StartParamHandlers)();
        }
        finally
        {
            // GlobalEvent is static and outlives the test, so the handlers are removed even when
            // an assertion fails.
            GlobalEvent.RemoveEventSingle(LaunchDefine.GlobalEventId.OnGameHide, hide);
            GlobalEvent.RemoveEventSingle(LaunchDefine.GlobalEventId.OnGameShow, show);
        }

        Assert.Equal([Steps.STEP_HideGame, Steps.STEP_ShowGame], scope.Steps);
        Assert.Equal(["hide", "show"], raised);
        // Destroys at once, so the handler lists can be checked without running a frame.
        EngineObject.DestroyImmediate(launch.gameObject);
        Assert.Empty(scope.Bus.FocusHandlers);
        Assert.Empty(scope.Bus.StartParamHandlers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Game_steps_reach_the_sdk_only_while_its_steps_are_on(bool isSdk)
    {
        scope.Bus.IsSDK = isSdk;

        scope.Launch.gameStepInfo(-10006);

        Assert.True(scope.Console.Contains("gameStepInfo,step=-10006"));
        // The console line is written in both cases; the bus gets the step only when IsSDK is
        // true.
        Assert.Equal(isSdk ? [-10006] : [], scope.Steps);
    }

    /// <summary>
    /// Code 0 counts as success and gives true; the other row, code 7, gives false and puts the
    /// SDK's message at the end of the line.
    /// </summary>
    [Theory]
    [InlineData(0, "", true, "[Debug] : 分享成功：")]
    [InlineData(7, "cancelled", false, "[Debug] : 分享失败：cancelled")]
    public void Sharing_answers_the_callback_with_the_sdks_result(int code, string message, bool expected, string line)
    {
        // The share id is picked at random, so a list of one makes it predictable.
        LaunchDefine.WXShareImgConfig.list = ["only"];
        var results = new List<bool>();

        scope.Launch.ShareToFriends(results.Add);
        var share = Assert.Single(scope.Bus.Shares);
        // The SDK's reply is played by hand here; the callback's result depends on it.
        share.Answer(new LaunchSdkResponse(code, message, "{}"));

        Assert.Equal(("only", ""), (share.ShareId, share.Queue));
        Assert.Equal([expected], results);
        Assert.True(scope.Console.Contains(line));
    }

    [Fact]
    public void Sharing_without_share_ids_fails_at_once_with_a_line()
    {
        LaunchDefine.WXShareImgConfig.list = [];
        var results = new List<bool>();

        scope.Launch.ShareToFriends(results.Add);
        // A null callback must be accepted on the failing path; it adds nothing to the results.
        scope.Launch.ShareToFriends(null);

        Assert.Equal([false], results);
        Assert.Empty(scope.Bus.Shares);
        Assert.True(scope.Console.Contains("分享失败：没有分享配置", LogType.Error));
    }

    [Fact]
    public void Sharing_while_no_sdk_is_connected_says_and_answers_nothing()
    {
        LaunchSdkHooks.Bus = new UnconnectedSdkBus();
        // Counted after the bus is swapped, so that any line written by the share call itself
        // would show.
        int before = scope.Console.Lines.Count;
        bool called = false;

        scope.Launch.ShareToFriends(_ => called = true);

        Assert.False(called);
        Assert.Equal(before, scope.Console.Lines.Count);
    }
}
