/*
 * Tests the game-facing SDKManagerExtend object and the small types around it. The bus is
 * initialised with recording versions of Basic, Account and GameRecode, which write what reaches
 * them to the static Calls list, so a test acts on the facade and compares that list. Logout is
 * the exception: its request is parked in the router's slot and answered through OnResult. Other
 * tests cover the message receiver, the readers of update and user data, and the hooks through
 * which the launcher reaches the same SDK.
 */
using Engine;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;
using ZarnSpace;
using SdkLog = ZarnSpace.Log;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>
/// The game-facing SDK object on a bus whose Basic, Account and GameRecode modules record what reaches them; the
/// message receiver, the update information and the platform user; the launcher's connection.
/// </summary>
public sealed class SDKManagerExtendTests : MiniGameScope
{
    /// <summary>
    /// Static because the nested recording modules write to it without a reference to the test. The
    /// constructor must clear it, or entries from the test before would be compared too.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly QZZarnSDKListener router;

    public SDKManagerExtendTests()
    {
        Calls.Clear();
        SDKManager.Initialize(null, name => name switch
        {
            "Basic" => new RecordingBasic(),
            "Account" => new RecordingAccount(),
            "GameRecode" => new RecordingGameRecode(),
            _ => ZarnSDKRegister.ModuleFinder(name),
        });
        router = new QZZarnSDKListener();
    }

    public override void Dispose()
    {
        // The dialog and the launcher hooks are static state that outlives the test object, so
        // they are undone here for the next test.
        SimpleDialogWindow.Destroy();
        LaunchSdkHooks.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The action runs only when one was given and the player confirms. Closing the dialog restarts
    /// even if there is an action, and confirming without one restarts as well.
    /// </summary>
    [Theory]
    [InlineData(false, true, "restart")]
    [InlineData(false, false, "restart")]
    [InlineData(true, true, "retry")]
    [InlineData(true, false, "restart")]
    public void The_error_dialog_confirms_with_its_action_or_a_restart_and_closes_with_a_restart(bool withAction, bool confirm, string expected)
    {
        // ShowError fills the dialog made here, so the component has to exist before the call.
        var dialog = new GameObject("SimpleDialogWindow").AddComponent<SimpleDialogWindow>();

        SDKManagerExtend.Instance.ShowError("初始化SDK失败，点击重试\n错误信息:x", withAction ? () => Calls.Add("retry") : null);
        Assert.Equal("初始化SDK失败，点击重试\n错误信息:x", dialog.Description);
        if (confirm)
            dialog.OnConfirmBtnClick();
        else
            dialog.OnCloseBtnClick();

        // "restart" is written by RecordingBasic.OnRestart, so the dialog's choice went all the
        // way through the bus to the Basic module.
        Assert.Equal([expected], Calls);
    }

    /// <summary>
    /// A failed logout leaves the player logged in and doesn't run the callback, so the game can't
    /// move on as if the session had ended.
    /// </summary>
    [Theory]
    [InlineData(ZarnSDKCode.Logout_Suc, true)]
    [InlineData(ZarnSDKCode.Logout_Fail, false)]
    public void Only_a_successful_logout_runs_the_callback_and_forgets_the_login(int code, bool loggedOut)
    {
        var extend = SDKManagerExtend.Instance;
        extend.IsSDKLogined = true;
        extend.PlatformId = "p1";
        extend.PlatFormUser = new PlatFormUserInfo();
        extend.shareCallBack = () => { };
        bool called = false;

        extend.LogOut(() => called = true);
        // RecordingAccount parked the logout request in the router, and this result answers it.
        router.OnResult(code, "bye");

        Assert.Equal(loggedOut, called);
        Assert.Equal(!loggedOut, extend.IsSDKLogined);
        Assert.Equal(loggedOut, extend.PlatformId == null && extend.PlatFormUser == null && extend.shareCallBack == null);
    }

    /// <summary>
    /// The steps are compared as joined text, so the order of the keys counts as well as their
    /// values. The login step writes role_id where the register step writes roleId, and changing
    /// either name breaks what is reported. Step -10001 is dropped because IsSDK is not yet true;
    /// -10002 is sent.
    /// </summary>
    [Fact]
    public void Login_and_register_steps_carry_their_keys_in_order_and_game_steps_go_only_while_the_sdk_is_on()
    {
        ZarnSDKCache.zarn_uid = "1001";
        var extend = SDKManagerExtend.Instance;

        extend.LoginStep("s1", "r1");
        extend.RegisterStep("s1", "r1", "nick");
        extend.GameStepInfo(-10001);
        extend.IsSDK = true;
        extend.GameStepInfo(-10002);

        Assert.Equal([
            "login user_id=1001,server_id=s1,role_id=r1,role_uid=r1,step=login",
            "register user_id=1001,server_id=s1,roleId=r1,role_uid=r1,nickname=nick,step=register",
            "step -10002",
        ], Calls);
    }

    /// <summary>
    /// A text body arrives without its quotes, a number as its digits and an object as compact JSON
    /// text. A missing body is null and still a valid message, whereas a missing or null head makes
    /// the message invalid.
    /// </summary>
    public static TheoryData<string, string?, string?> Messages => new()
    {
        { "{\"head\":\"login_sucess\"}", "login_sucess", null },
        { "{\"head\":\"pay_sucess\",\"body\":\"order-1\"}", "pay_sucess", "order-1" },
        { "{\"head\":\"get_app_info\",\"body\":12}", "get_app_info", "12" },
        { "{\"head\":\"get_server_list_sucess\",\"body\":{\"a\":[1,2]}}", "get_server_list_sucess", "{\"a\":[1,2]}" },
        { "{\"body\":\"x\"}", null, null },
        { "{\"head\":null}", null, null },
        { "[1]", null, null },
        { "not json", null, null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reaches_the_callback_with_its_head_and_body_or_is_a_warning(string json, string? head, string? body)
    {
        SdkInterfaceCallBack.InitSingleton(false);
        var receiver = SdkInterfaceCallBack.INSTANCE!;
        var heard = new List<(string, string?)>();
        receiver.SetCallBack((h, b, _) =>
        {
            heard.Add((h, b));
            return true;
        });

        receiver.OnGetMessage(json);

        Assert.Equal(SdkInterfaceCallBack.ObjectName, receiver.gameObject.name);
        // A null head in the row means that the callback must not run at all; the warning below
        // must then appear, and must not appear otherwise.
        Assert.Equal(head == null ? [] : [(head, body)], heard);
        Assert.Equal(head == null, Console.Contains("SDKInterface1.OnSdkCallBack() invalid jsonData:" + json, LogType.Warning));
        EngineObject.DestroyImmediate(receiver.gameObject);
        // INSTANCE is static, so it is cleared together with its object. A later row would
        // otherwise find a destroyed receiver.
        SdkInterfaceCallBack.INSTANCE = null;
    }

    /// <summary>
    /// Each member is read by itself and falls back to its default. is_ts takes the number 3 but
    /// not the text "3", while the window flag accepts 1 as a number or as text. Empty text and an
    /// array give all defaults.
    /// </summary>
    [Theory]
    [InlineData("", null, 0, false)]
    [InlineData("[1,2]", null, 0, false)]
    [InlineData("{\"app_url\":\"http://a\",\"is_ts\":3,\"isShowDebugConfigWindow\":1}", "http://a", 3, true)]
    [InlineData("{\"isShowDebugConfigWindow\":\"1\"}", null, 0, true)]
    [InlineData("{\"isShowDebugConfigWindow\":\"0\",\"is_ts\":\"3\"}", null, 0, false)]
    public void The_update_information_reads_what_it_can(string text, string? appUrl, int isTs, bool window)
    {
        var info = new Json_DynamicUpdate(text);

        Assert.Equal((appUrl, isTs, window), (info.app_url, info.is_ts, info.isShowDebugConfigWindow));
    }

    /// <summary>
    /// An explicit port wins; without one the scheme decides, 443 for https and 80 for http. In the
    /// third row the colon in "x=1:2" lies after the question mark and must not be taken for a
    /// port. The path keeps the whole address, query included.
    /// </summary>
    [Theory]
    [InlineData("http://10.0.0.2:7001/login?sid=3", "10.0.0.2", 7001)]
    [InlineData("https://game.example/login", "game.example", 443)]
    [InlineData("http://game.example?x=1:2", "game.example", 80)]
    public void The_platform_user_reads_the_game_server_from_the_part_before_the_query(string url, string host, int port)
    {
        var user = new PlatFormUserInfo(url);

        Assert.Equal((url, host, port), (user.path, user.gameIP, user.gamePort));
    }

    [Fact]
    public void The_platform_users_small_readers()
    {
        var user = new PlatFormUserInfo();
        user.coverGameSex("m");
        // The second call overwrites sex, so the first result is kept here. The comparison is
        // case-sensitive: only the capital "M" gives "male".
        string lower = user.sex!;
        user.coverGameSex("M");

        Assert.Equal(("female", "male"), (lower, user.sex));
        // toInt answers 0 for null and for text that is not wholly a number, so "12a" is 0 and not
        // 12.
        Assert.Equal((0, 0, -7), (PlatFormUserInfo.toInt("12a"), PlatFormUserInfo.toInt(null), PlatFormUserInfo.toInt("-7")));
        Assert.Equal(["a", "b", "c"], PlatFormUserInfo.stringToStringList("a,b|c"));
        Assert.Null(PlatFormUserInfo.stringToStringList(null));
    }

    /// <summary>
    /// A null list is reported in the log and doesn't throw.
    /// </summary>
    [Fact]
    public void A_missing_goods_list_is_an_error_line()
    {
        SDKManagerExtend.Instance.SetGoodsList(null);

        Assert.True(Console.Contains("product_list不存在", LogType.Error));
    }

    [Fact]
    public void Connected_the_launchers_clear_cache_restart_exit_update_information_and_log_switch_are_the_sdks()
    {
        string cache = Path.Combine(Application.persistentDataPath, "RemoteBundles");
        Directory.CreateDirectory(cache);
        File.WriteAllText(Path.Combine(cache, "version.txt"), "0.0.1");
        // The launcher's package cache is pointed at a real folder with a file in it, so the test
        // can see that ClearCache deletes the folder with its content.
        RemotePackage.PackageManager.Instance.CacheDir = cache;
        SDKManagerExtend.ConnectLauncher();

        LaunchSdkHooks.ClearCache();
        LaunchSdkHooks.ReStartGame();
        LaunchSdkHooks.Exit();

        Assert.IsType<MiniGameLaunchBus>(LaunchSdkHooks.Bus);
        // "clear" is what the bus's "OnClearCache" reached; the launcher's own package cache went with it.
        Assert.Equal(["clear", "restart", "exit"], Calls);
        Assert.False(Directory.Exists(cache));
        // No update information was set in this test, so the hook answers null.
        Assert.Null(LaunchSdkHooks.UpdateInfo());
        LaunchSdkHooks.SwitchSdkLog(false);
        Assert.False(SdkLog.enable);
        // Switching the log back on also leaves the static flag enabled for the tests that follow.
        LaunchSdkHooks.SwitchSdkLog(true);
        Assert.True(SdkLog.enable);
    }

    [Fact]
    public void The_launchers_file_hooks_go_through_the_file_module_and_make_their_folders()
    {
        var files = new MiniGameLaunchFileSystem(SDKManager.FileSystem!);
        string root = Path.Combine(Path.GetTempPath(), "launch-files-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(root, "RemoteBundles", "0.0.1", "database");
        try
        {
            // None of the parent folders exist yet. The launcher's hook creates them, unlike the
            // file module's own write, which fails when the folder is missing.
            files.WriteAllBytes(path, [1, 2]);
            // Starting from null lets the check below tell a callback that never ran from one that
            // answered false.
            bool? exists = null;
            byte[]? read = null;
            files.FileExistAsync(path, e => exists = e);
            files.ReadAllBytesAsync(path, b => read = b);

            Assert.Equal(Application.persistentDataPath, files.CacheDir);
            Assert.Equal((true, true), (files.FileExist(path), exists));
            Assert.Equal([1, 2], read);
            Assert.Null(files.ReadAllBytes(Path.Combine(root, "none")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void An_asynchronous_read_whose_callback_fails_is_answered_once()
    {
        var files = new MiniGameLaunchFileSystem(SDKManager.FileSystem!);
        string path = Path.Combine(Path.GetTempPath(), "launch-read-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, [7]);
        var heard = new List<byte[]?>();
        try
        {
            // The read itself succeeds and the callback throws an IOException, the type a failed
            // read would raise too. A catch around both would mistake it for a read failure and
            // call back again with null, so the exception must reach the caller and the callback
            // must run just once.
            Assert.Throws<IOException>(() => files.ReadAllBytesAsync(path, bytes =>
            {
                heard.Add(bytes);
                throw new IOException("the caller's own write failed");
            }));

            Assert.Equal([7], Assert.Single(heard));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class RecordingBasic : ZarnBasic
    {
        protected override void OnClearCache(SDKRequest request) => Calls.Add("clear");

        protected override void OnRestart(SDKRequest request) => Calls.Add("restart");

        protected override void OnExit(SDKRequest request) => Calls.Add("exit");
    }

    private sealed class RecordingAccount : ZarnAccount
    {
        /// <summary>
        /// Parking the request leaves the logout unanswered, so the test decides by its result code
        /// whether it succeeds.
        /// </summary>
        protected override void OnLogout(SDKRequest request) => QZZarnSDKListener.LogoutRequest = request;
    }

    private sealed class RecordingGameRecode : ZarnGameRecode
    {
        protected override void OnLoginStep(TrackPointRequest request) => Calls.Add("login " + Joined(request));

        protected override void OnRegisterStep(TrackPointRequest request) => Calls.Add("register " + Joined(request));

        protected override void OnGameStep(GameStepRequest request) => Calls.Add("step " + request.stepInfo);

        /// <summary>
        /// Writes the map as key=value pairs in enumeration order. trackData must not be null here,
        /// which holds for the login and register steps made in these tests.
        /// </summary>
        private static string Joined(TrackPointRequest request) => string.Join(",", request.trackData!.Select(p => p.Key + "=" + p.Value));
    }
}
