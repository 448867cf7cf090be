/*
 * Checks the boot component's settings and small methods, the global event ids and the share list,
 * without running the start-up. Create adds a BareLaunch, whose Awake only sets the instance, so
 * each test works on plain default fields. Log levels and the share list are static and outlive a
 * test, so the class saves or resets them around each one.
 */
using System.Reflection;
using Engine;
using TestPeers;
using VAzir.Event;
using FoundationLog = VAzir.Log.Log;

namespace RuntimeTests.Launcher;

public sealed class LaunchTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly LogCapture console = new();
    /// <summary>
    /// Read before a test changes it, so that Dispose can put the same level back.
    /// </summary>
    private readonly FoundationLog.LogLevel foundationLevel = FoundationLog.LEVEL;
    /// <summary>
    /// ToList takes a copy, so changes a test makes to the list's contents cannot reach the saved
    /// one.
    /// </summary>
    private readonly List<string> shareList = LaunchDefine.WXShareImgConfig.list.ToList();

    public void Dispose()
    {
        console.Dispose();
        engine.Dispose();
        Log.level = LogLevel.debug;
        FoundationLog.LEVEL = foundationLevel;
        // The test of missing share ids expects the four default ids, so a list left behind by
        // another test would break it.
        LaunchDefine.WXShareImgConfig.list = shareList;
        LaunchDefine.WXShareImgConfig.ShareAppKeys = null;
    }

    private static Launch Create() => new GameObject("Launch").AddComponent<BareLaunch>();

    // The boot component's settings as a scene stores them: every field, in declaration order, with its default.
    public static TheoryData<string, object?> Defaults => new()
    {
        { "SDKInitConfig", null }, { "ForceLoadAbMode", false }, { "ResLoadDelay", 0f }, { "connectType", ConnectType.Ws },
        { "isMsgDebug", false }, { "topHeight", 50f }, { "DEBUG", true }, { "testSkillId", 0 }, { "json", null }, { "gameSpeed", 1 },
        { "battleZarn", false }, { "GM", false }, { "maskDebug", false }, { "showTestServer", false }, { "isOpenExitWin", false },
        { "disconnetTest", false }, { "logLevel", LogLevel.debug }, { "loginStateManagr", null }, { "forceShowExit", false },
        { "skin", null }, { "isShowRuntimeDebuger", true }, { "isShowNodeDebuger", true }, { "isTestViewDrawCall", false },
        { "isSDK", false }, { "SDK_VERSION", "" }, { "isZarnLogin", false }, { "RemoteLoad", false }, { "RemoteURLRoot", "" },
        { "AssetVersion", "0.0.1" }, { "isSubTestGuide", false }, { "isOpenGuide", false }, { "isOpenGuideLog", false },
        { "zarnSDKConfig", "ZarnEditorConfig" }, { "IsDiableSend", false }, { "IsDiableReceive", false }, { "SmallGame", false },
        { "RemoteDllURL", null }, { "CurLanguage", Launch.LanguageEnum.Cn }, { "shareData", new Dictionary<string, string>() },
        { "languageNames", new[] { "cn", "en" } }, { "ShowPropertyLog", false }, { "DebugChannelType", EChannelType.None },
        { "eventCamera", null }, { "CodeSignPublicKey", "" }, { "CodeZipMaxEntries", 256 }, { "CodeZipMaxBytes", 256L * 1024 * 1024 }, { "CodeRequestTimeout", 30 },
    };

    [Fact]
    public void Its_creation_sets_the_instance_and_its_settings_come_in_declaration_order_with_their_defaults()
    {
        var launch = Create();

        Assert.Same(launch, Launch.Instance);
        // DeclaredOnly leaves out fields inherited from base classes. A public instance field
        // added to Launch, renamed or moved therefore fails the next check until Defaults is
        // changed to match.
        var fields = typeof(Launch).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        Assert.Equal(Defaults.Select(d => (string)d[0]), fields.Select(f => f.Name));
        foreach (var d in Defaults)
            Assert.Equal(d[1], typeof(Launch).GetField((string)d[0])!.GetValue(launch));
    }

    /// <summary>
    /// Each level and its _level twin give the same mask: warning_level and warning both end as
    /// Warning. The last two rows, 5 and 0, match no mask.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.error, FoundationLog.LogLevel.Error)]
    [InlineData(LogLevel.warning_level, FoundationLog.LogLevel.Warning)]
    [InlineData(LogLevel.warning, FoundationLog.LogLevel.Warning)]
    [InlineData(LogLevel.info_level, FoundationLog.LogLevel.Info)]
    [InlineData(LogLevel.info, FoundationLog.LogLevel.Info)]
    [InlineData(LogLevel.debug_level, FoundationLog.LogLevel.Debug)]
    [InlineData(LogLevel.debug, FoundationLog.LogLevel.Debug)]
    [InlineData((LogLevel)5, FoundationLog.LogLevel.Off)]
    [InlineData((LogLevel)0, FoundationLog.LogLevel.Off)]
    public void The_log_level_drives_both_loggers_and_other_values_leave_the_foundation_mask(LogLevel level, FoundationLog.LogLevel mask)
    {
        var launch = Create();
        launch.logLevel = level;
        // Off is set first so that the result shows whether the mask was touched. For level 5
        // nothing is written and Off remains, while Log.level still takes the 5.
        FoundationLog.LEVEL = FoundationLog.LogLevel.Off;

        launch.ApplyLogLevel();

        Assert.Equal(level, Log.level);
        Assert.Equal(mask, FoundationLog.LEVEL);
    }

    /// <summary>
    /// By default the names are "cn" and "en". Not and the value 2 have no name of their own and
    /// get the first, "cn", instead of failing.
    /// </summary>
    [Theory]
    [InlineData(Launch.LanguageEnum.Cn, "cn")]
    [InlineData(Launch.LanguageEnum.En, "en")]
    [InlineData(Launch.LanguageEnum.Not, "cn")]
    [InlineData((Launch.LanguageEnum)2, "cn")]
    public void The_language_name_falls_back_to_the_first(Launch.LanguageEnum language, string name)
    {
        var launch = Create();
        launch.CurLanguage = language;

        Assert.Equal(name, launch.GetCurLanguageName());
    }

    [Fact]
    public void A_game_step_is_logged_at_debug_level()
    {
        Create().gameStepInfo(LaunchDefine.StepInfoKit.STEP_OrinAwake, 1);

        Assert.True(console.Contains("gameStepInfo,step=-10001", LogType.Log));
    }

    [Fact]
    public void Pausing_the_battle_raises_its_global_event_with_an_empty_argument_array()
    {
        object?[]? seen = null;
        int calls = 0;
        // Counts the calls as well as keeping the arguments, so that an event raised twice would
        // be noticed.
        var handle = new EventHandle(args => { calls++; seen = args; });
        GlobalEvent.AddEvent(LaunchDefine.GlobalEventId.PauseMissBattle, handle);
        try
        {
            Create().PuaseBattle();
        }
        finally
        {
            // The event table is static; a handler left in it would still be called by later
            // tests.
            GlobalEvent.RemoveEvent(LaunchDefine.GlobalEventId.PauseMissBattle, handle);
        }

        Assert.Equal(1, calls);
        // Assert.Empty fails on null, so handlers can rely on getting an array, even without
        // arguments.
        Assert.Empty(seen!);
    }

    [Fact]
    public void The_global_event_ids_are_nine_consecutive_allocator_ids_in_declaration_order()
    {
        int[] ids =
        [
            LaunchDefine.GlobalEventId.OnGameShow, LaunchDefine.GlobalEventId.OnGameHide, LaunchDefine.GlobalEventId.ClientUpdate,
            LaunchDefine.GlobalEventId.ClickScreenAnywhere, LaunchDefine.GlobalEventId.PauseMissBattle,
            LaunchDefine.GlobalEventId.OnLoadAssetBundleFailed, LaunchDefine.GlobalEventId.OnReadyBuy,
            LaunchDefine.GlobalEventId.CloseLoadingWindow, LaunchDefine.GlobalEventId.OnSDKUGUIShow,
        ];

        // With a first id of n, the nine must run from n to n + 8. An id allocated in between, or
        // two declarations swapped, breaks the run.
        Assert.Equal(Enumerable.Range(ids[0], 9), ids);
        // The last and highest id must stay below EVENT_ID_START, which keeps the whole run under
        // that bound.
        Assert.True(ids[^1] < GlobalEvent.EVENT_ID_START);
    }

    [Fact]
    public void The_share_list_takes_the_configurations_keys_in_order()
    {
        // The keys are deliberately unsorted, so a list that had been sorted on the way would
        // fail.
        LaunchDefine.WXShareImgConfig.ShareAppKeys = () => ["b", "a", "c"];

        LaunchDefine.WXShareImgConfig.SetShareList();

        Assert.Equal(["b", "a", "c"], LaunchDefine.WXShareImgConfig.list);
        // The pick is random, so only its membership in the list can be checked.
        Assert.Contains(LaunchDefine.WXShareImgConfig.GetRandomShareConfig(), LaunchDefine.WXShareImgConfig.list);
    }

    /// <summary>
    /// Three ways to have no ids: no delegate at all, a delegate that returns null, and one that
    /// throws. The text names the case when an assertion fails.
    /// </summary>
    public static TheoryData<string, Func<IEnumerable<string>?>?> NoShareApp => new()
    {
        { "no configuration", null },
        { "no shareApp object", () => null },
        { "unreadable", () => throw new InvalidOperationException("not an object") },
    };

    [Theory]
    [MemberData(nameof(NoShareApp))]
    public void Without_share_ids_in_the_configuration_an_error_is_logged_and_the_defaults_stay(string why, Func<IEnumerable<string>?>? keys)
    {
        LaunchDefine.WXShareImgConfig.ShareAppKeys = keys;

        // In the third case the delegate throws in here; the exception must end as a logged error
        // and not reach the caller.
        LaunchDefine.WXShareImgConfig.SetShareList();

        Assert.True(console.Contains("未找shareApp数据", LogType.Error), why);
        // The list is left as it was, so sharing still has ids to choose from after a failed read.
        Assert.Equal(["shareApp1", "shareApp2", "shareApp3", "shareApp4"], LaunchDefine.WXShareImgConfig.list);
    }

    [Fact]
    public void An_empty_share_list_gives_no_share_id()
    {
        LaunchDefine.WXShareImgConfig.list = new List<string>();

        // With nothing to pick from the answer is null and not an index error, so callers have to
        // check for it.
        Assert.Null(LaunchDefine.WXShareImgConfig.GetRandomShareConfig());
    }
}
