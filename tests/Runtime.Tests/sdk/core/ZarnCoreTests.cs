/*
 * Checks how the SDK starts, picks its channel, initialises, fetches extra data and quits, seen
 * from the game's side. A case first puts its surroundings in place (a scripted Java runtime, a
 * loopback backend, a DefaultChannel or service factories), because the channel is chosen while
 * the SDK is prepared and later changes would not be seen. It then calls ZarnSDK and lets frames
 * run through Frames or Await, since results reach the listener only when the queue is drained.
 * What was heard is compared with ZarnSDKUrls, ZarnSDKCache and the console lines.
 */
using Engine;
using StandIns;
using TestPeers;
using ZarnSpace;
using SdkLog = ZarnSpace.Log;

namespace RuntimeTests.Sdk.Core;

/// <summary>Pre-initialisation, the channel choice and initialisation by kind of channel, extra data and exit.</summary>
public sealed class ZarnCoreTests : SdkCoreScope
{
    /// <summary>
    /// Ends with a slash, and the expected addresses put "api/" straight after it, so changing the
    /// ending changes the generated URLs. The production case compares these addresses as text
    /// only.
    /// </summary>
    private const string Centre = "http://127.0.0.1:9/";
    /// <summary>
    /// Set only by the cases that need a device or a backend; the others leave both fields null,
    /// which Dispose allows for.
    /// </summary>
    private ScriptedJavaRuntime? java;
    private SdkBackendStandIn? backend;

    public override void Dispose()
    {
        java?.Dispose();
        backend?.Dispose();
        base.Dispose();
    }

    // A device whose native SDK answers and whose activity reports the channel id given.
    private ScriptedJavaRuntime Device(string channelId)
    {
        // Kept in the field so that Dispose removes it even when the case ignores the returned
        // object. It has to be installed before the SDK is prepared, which is when the channel id
        // is asked for.
        java = ScriptedJavaRuntime.Install();
        java.AddMixSdk("2.1.0");
        java.ActivityClass
            .Method("getChannelId", _ => channelId)
            .Method("getZarnCenterDomain", _ => Centre)
            .Method("getZarnRoleDomain", _ => "http://127.0.0.1:9/role/")
            .Method("getZarnSDKParam", _ => "")
            .Method("notifyNative", _ => "")
            .Method("isSupportExit", _ => true)
            .Method("exit", _ => { });
        return java;
    }

    /// <summary>
    /// Expected texts are looked up the way the SDK localises them, so the assertions do not depend
    /// on the wording or the current language.
    /// </summary>
    private static string Text(string key) => ZarnLocalizationManager.GetLocalText(key);

    /// <summary>
    /// Init gets an empty URL here, so the addresses are put together from the device's answers: id
    /// 1001 and the centre domain give .../api/p1001/server_list/o_system/android, and the role
    /// domain gives the user info address.
    /// </summary>
    [Fact]
    public void A_production_channel_generates_its_table_and_the_game_hears_101_in_the_same_drain()
    {
        var device = Device("1001");
        var dispatched = new List<int>();
        Start();
        // The recorder notes the frame in which 101 is dispatched. Matching it with
        // Listener.Frames below shows that the game hears the result in that same frame and not in
        // a later one.
        ZarnListenerHandler.Instance.SetEventListener(new FrameRecorder(dispatched), [ZarnSDKCode.Init_Suc]);
        ZarnSDK.Init(false, "");
        // Plays the native SDK's own answer to the initialisation; the message is a text key,
        // which the listener must receive localised.
        device.SendResult(101, ZarnTextCode.INIT_SUC);
        Frames(2);

        Assert.IsType<ZarnSDKAndroid>(ZarnSDKImpl.GetInstance().GetChannel());
        Assert.Equal([(101, Text(ZarnTextCode.INIT_SUC))], Listener.Heard);
        Assert.Equal(dispatched, Listener.Frames);
        Assert.Equal("1001", ZarnSDKCache.channel_id);
        Assert.Equal("http://127.0.0.1:9/api/p1001/server_list/o_system/android", ZarnSDKUrls.Get_Server_List_Url);
        Assert.Equal("http://127.0.0.1:9/role/roles/role/info", ZarnSDKUrls.Get_User_Info_Url);
        // A table that is generated needs no request, so no loading view is ever made; the test
        // channel below does make one.
        Assert.False(LoadingMade);
        Assert.Null(TipText);
        // The native side hears the 103's working code 101 first, then the channel's 101.
        Assert.Equal(["101", "101"], device.CallsOf("notifyNative").Select(c => c.Texts[0]));
    }

    /// <summary>
    /// Stores only the frame number. The length of the list therefore also counts the events, which
    /// the exit dialog case relies on.
    /// </summary>
    private sealed class FrameRecorder(List<int> frames) : ZarnListenerHandler.IEvent
    {
        public void OnEvent(int code, string data) => frames.Add(Time.frameCount);
    }

    public static TheoryData<string, Func<SdkBackendStandIn, SdkReply>, int, string?> InitReplies => new()
    {
        { "the table", b => SdkReply.Ok(b.InitData("1", new Dictionary<string, object?> { ["notice"] = "维护" })), 101, "{\"notice\":\"\\u7ef4\\u62a4\"}" },
        { "a refusal", _ => SdkReply.Backend(0, "maintenance"), 102, "maintenance" },
        { "a table without a required key", b => SdkReply.Ok(b.InitData("1", null, "server_url")), 102, null },
        { "a table without urls", _ => SdkReply.Ok(new { channel_id = "1" }), 102, null },
        { "no JSON", _ => SdkReply.NotJson(), 102, ZarnNetworkBean.ParseErrorMsg },
        { "an HTTP error", _ => SdkReply.Http(502), 102, null },
    };

    [Theory]
    [MemberData(nameof(InitReplies))]
    public void A_test_channel_fetches_its_table_from_the_init_url(string why, Func<SdkBackendStandIn, SdkReply> reply, int code, string? text)
    {
        // Id 5 leads to DefaultChannel, as the Assert.Same below confirms, whereas 1001 gave
        // ZarnSDKAndroid.
        Device("5");
        backend = SdkBackendStandIn.Start();
        // The path and the table use id 1 while the channel calls itself 5, so a cached "1" can
        // only have come from the reply.
        string initPath = SdkBootRoutes.CentrePath("1", "init");
        backend.Route("GET", initPath, reply(backend));
        DefaultChannel = new FakeChannel { ChannelId = "5", InitUrl = backend.Url(initPath) };
        // A marker value: a good table must overwrite it and a failed reply must leave it
        // standing.
        ZarnSDKUrls.Get_Server_List_Url = "old";
        Start();

        ZarnSDK.Init(false, "");
        string heard = Await(code);

        Assert.True(Listener.Heard.Count == 1, why);
        Assert.Same(DefaultChannel, ZarnSDKImpl.GetInstance().GetChannel());
        Assert.True(backend.Last(initPath)!.SignatureValid);
        // The view was made for the request and is hidden again by the time the answer is heard,
        // on success and on failure alike.
        Assert.True(LoadingMade);
        Assert.False(LoadingVisible);
        // Only the first row gets here. The text the listener hears is the same extra data that is
        // kept in the cache.
        if (code == 101)
        {
            Assert.Equal(text, heard);
            Assert.Equal(text, ZarnSDKCache.GameExtraData);
            Assert.Equal("1", ZarnSDKCache.channel_id);
            Assert.Equal(backend.Url(SdkBootRoutes.CentrePath("1", "server_list")), ZarnSDKUrls.Get_Server_List_Url);
            Assert.Equal(backend.Url(SdkBootRoutes.CentrePath("1", "channel_extra")), ZarnSDKUrls.Channel_Extra_Url);
            Assert.Equal(string.Empty, ZarnSDKUrls.Direct_Login_Url);
            return;
        }
        // Rows with their own message, such as "maintenance", expect it unchanged; the null rows
        // fall back to the general failure text.
        Assert.Equal(text ?? Text(ZarnTextCode.INIT_FAIL), heard);
        // Nothing of a failed reply is taken: the table and the login cache stay as they were.
        Assert.Equal("old", ZarnSDKUrls.Get_Server_List_Url);
        Assert.Equal(string.Empty, ZarnSDKUrls.Get_Hotupdate_Info_Url);
        Assert.Equal("-1", ZarnSDKCache.channel_id);
    }

    /// <summary>
    /// The channel id is optional, unlike server_url in InitReplies: without it the answer is still
    /// 101, and the cached id becomes empty instead of staying at "-1".
    /// </summary>
    [Fact]
    public void A_table_without_a_channel_id_is_taken_with_an_empty_one()
    {
        Device("5");
        backend = SdkBackendStandIn.Start();
        string initPath = SdkBootRoutes.CentrePath("1", "init");
        var data = backend.InitData("1");
        data.Remove("channel_id");
        backend.Route("GET", initPath, SdkReply.Ok(data));
        DefaultChannel = new FakeChannel { ChannelId = "5", InitUrl = backend.Url(initPath) };
        Start();

        ZarnSDK.Init(false, "");

        // The notice "welcome" is what InitData supplies when no extra data is passed to it.
        Assert.Equal("{\"notice\":\"welcome\"}", Await(101));
        Assert.Equal(string.Empty, ZarnSDKCache.channel_id);
        Assert.Equal(backend.Url(SdkBootRoutes.CentrePath("1", "server_list")), ZarnSDKUrls.Get_Server_List_Url);
    }

    [Fact]
    public void An_unreachable_init_url_answers_102()
    {
        using var silent = SilentPort.Open();
        var channel = new FakeChannel { ChannelId = "5", InitUrl = $"http://127.0.0.1:{silent.Port}/init" };
        DefaultChannel = channel;
        Start();
        // Set after Start, when the network instance exists, and before Init sends the request; a
        // short limit keeps the wait for a port that never answers brief.
        ZarnNetwork.Instance!.requestTimeout = 1;

        ZarnSDK.Init(true, "");

        Assert.Equal(Text(ZarnTextCode.INIT_FAIL), Await(102));
        Assert.Contains(Console.Lines, l => l.Message.Contains("init zarn sdk error:get zarn sdk url error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to end at the default channel: an integer id that is not taken as a production
    /// channel, an id that is no integer, and no Java runtime at all (null).
    /// </summary>
    public static TheoryData<string?> DefaultRoads => new() { "99", "abc", null };

    [Theory]
    [MemberData(nameof(DefaultRoads))]
    public void Without_a_native_production_channel_the_default_channel_serves_with_its_tip(string? nativeId)
    {
        if (nativeId != null)
            Device(nativeId);
        DefaultChannel = new FakeChannel();
        Start();

        Assert.Same(DefaultChannel, ZarnSDKImpl.GetInstance().GetChannel());
        Assert.Equal(ZarnCore.NativeNotFoundTip, TipText);
        Assert.Contains("未找到ZarnSDK的native代码，执行默认渠道逻辑！！", Lines(LogType.Warning));
        // Only "abc" may bring the integer complaint; for "99" and null the line has to be absent.
        Assert.Equal(nativeId == "abc", Console.Contains("The native channel id \"abc\" is not an integer"));
    }

    [Fact]
    public void Without_a_java_runtime_the_start_asks_its_android_side_without_an_exception_and_tells_each_cause_once()
    {
        // First-chance notifications are raised even for exceptions that are caught later, so this
        // also finds a JavaException that the SDK swallows.
        var thrown = new List<Exception>();
        int thread = Environment.CurrentManagedThreadId;
        void Record(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            // The event covers the whole process, so exceptions from tests running on other
            // threads have to be filtered out.
            if (Environment.CurrentManagedThreadId == thread)
                thrown.Add(e.Exception);
        }
        DefaultChannel = new FakeChannel();
        AppDomain.CurrentDomain.FirstChanceException += Record;
        try
        {
            Start();
            // The device tools ask for the activity and the native SDK again, and every SDK line for the Android log.
            _ = ToolSDK.GetInstance();
            SdkLog.i("one more line");
            Frames(1);
        }
        finally
        {
            // The handler hangs on the process and not on the scope; left in place, it would go on
            // recording during later tests.
            AppDomain.CurrentDomain.FirstChanceException -= Record;
        }

        Assert.DoesNotContain(thrown, e => e is JavaException);
        // Counts matching lines. A count of exactly 1 shows that a cause is told, and that the
        // repeated requests above do not tell it again.
        int Told(string text) => Console.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));
        Assert.Equal(1, Told("The Android log is not available: No Java runtime on this platform: class 'android.util.Log' is not available."));
        Assert.Equal(1, Told("The Android activity is not available: No Java runtime on this platform"));
        Assert.Equal(1, Told("The Android activity is not available to the device tools: No Java runtime on this platform"));
        Assert.Equal(1, Told("No Java runtime on this platform: class 'com.zarn.mixsdk.ZarnMixSDK' is not available."));
        Assert.IsType<ToolsDefault>(ToolSDK.GetInstance().toolSDK);
    }

    /// <summary>
    /// Neither a device nor a DefaultChannel is set, so there is nothing to initialise, yet the
    /// game still gets an answer instead of waiting.
    /// </summary>
    [Fact]
    public void Without_any_channel_initialisation_answers_102()
    {
        Start();
        ZarnSDK.Init(false, "");
        Frames(1);

        Assert.Equal([(102, Text(ZarnTextCode.INIT_FAIL))], Listener.Heard);
        Assert.True(Console.Contains(ZarnCore.NotReady, LogType.Error));
        Assert.True(Console.Contains("ZarnSDKDefault is not available; skipped"));
    }

    /// <summary>
    /// Either source is enough: the configuration counts in any letter case, and the flag wins over
    /// a configured "false". ZarnSDK.IsDebug follows the flag alone, so in the first two rows
    /// logging is on while IsDebug is false.
    /// </summary>
    [Theory]
    [InlineData(false, "TRUE", true)]
    [InlineData(false, "true", true)]
    [InlineData(false, "", false)]
    [InlineData(true, "false", true)]
    public void Sdk_logging_follows_the_debug_flag_or_the_debug_configuration(bool isDebug, string logEnable, bool enabled)
    {
        DefaultChannel = new FakeChannel { InitAnswer = null };
        DefaultChannel.DebugConfig["logEnable"] = logEnable;
        Start();

        ZarnSDK.Init(isDebug, "");

        Assert.Equal(enabled, SdkLog.enable);
        Assert.Equal(isDebug, ZarnSDK.IsDebug);
    }

    /// <summary>
    /// The channel carries the production id 1001 and a centre domain, but the given URL goes
    /// before both: the domain is not even asked for and Center_Domain stays empty. InitSDK is
    /// still called exactly once.
    /// </summary>
    [Fact]
    public void A_given_init_url_is_used_whatever_the_channel()
    {
        var channel = new FakeChannel { ChannelId = "1001", InitAnswer = null, CenterDomain = "http://centre" };
        DefaultChannel = channel;
        Start();

        ZarnSDK.Init(false, "http://127.0.0.1:1/init");

        Assert.Equal("http://127.0.0.1:1/init", ZarnSDKUrls.Init_Url);
        Assert.Equal(string.Empty, ZarnSDKUrls.Center_Domain);
        Assert.DoesNotContain("GetZarnCenterDomain", channel.Calls);
        Assert.Equal(["InitSDK"], channel.Calls.Where(c => c == "InitSDK"));
    }

    [Fact]
    public void Pre_initialisation_runs_once_and_creates_the_services_in_their_order()
    {
        var order = new List<string>();
        // Each factory notes its name when called, so the list shows both the order and that none
        // runs twice. The interceptor has an empty code list, which makes it see every code, and
        // returns false, so it delivers nothing itself.
        ZarnSDKServices.Analytics = () =>
        {
            order.Add("analytics");
            ZarnListenerHandler.Instance.SetInterceptor((c, d) => { order.Add("analytics:" + c); return (false, c, d); }, []);
        };
        ZarnSDKServices.DefaultChannel = () => { order.Add("channel"); return new FakeChannel { InitAnswer = null }; };
        ZarnSDKServices.UserAuth = channel => { order.Add("user auth given " + channel!.GetChannelId()); return null!; };
        ZarnSDKServices.ServerInfo = () => { order.Add("server info"); return null!; };
        ZarnSDKServices.GameService = _ => { order.Add("game service"); return null!; };
        ZarnSDKServices.Payment = _ => { order.Add("payment"); return null!; };
        ZarnSDKServices.Tools = () => { order.Add("tools"); return new ToolSDKHandler(); };

        // Reading this property is enough to start the preparation; the calls after it would each
        // reveal a second run through repeated entries.
        _ = ZarnSDK.IsDebug;
        ZarnSDK.SetListener(Listener);
        _ = ZarnSDK.GetLanguage();
        ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Get_App_Info_Suc, "{}", false);
        Frames(1);

        Assert.Single(Lines(LogType.Log), l => l == "ZarnSDK is in the process of being prepared");
        // "user auth given 5" shows that the channel exists before the service that receives it.
        Assert.Equal(["analytics", "channel", "user auth given 5", "server info", "game service", "payment", "tools", "analytics:1701"], order);
        Assert.True(Console.Contains("AssetsUpdateHandler is not available; skipped"));
        Assert.Equal("android", ZarnGlobal.GetSysTemTag());
        Assert.NotNull(GameObject.Find(ZarnSDKBridge.ObjectName));
        Assert.NotNull(ZarnSDKImpl.GetInstance().ToolSDK);
        // Since the analytics interceptor does not deliver, the pair arrives through another
        // interceptor that the preparation has registered.
        Assert.Equal([(1701, "{}")], Listener.Heard);
    }

    [Fact]
    public void The_channels_141_quits_even_without_a_listener()
    {
        var device = Device("1001");
        // Prepares the SDK without Start, so no game listener is registered when 141 comes in.
        _ = ZarnSDK.IsDebug;

        Assert.True(ZarnSDK.Exit());
        device.SendResult(141, ZarnTextCode.EXIT_SUC);
        Frames(1);

        Assert.True(Engine.Host.QuitRequested);
        Assert.Single(device.CallsOf("exit"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_exit_dialog_answers_141_and_quits_on_confirm_and_nothing_on_cancel(bool confirm)
    {
        var seen = new List<int>();
        Start();
        // A cancel reaches no game listener, so the 142 can only be observed through an event
        // listener.
        ZarnListenerHandler.Instance.SetEventListener(new FrameRecorder(seen), [ZarnSDKCode.Exit_Fail]);

        ZarnSDK.ShowExitDialog();
        var dialog = EngineObject.FindObjectOfType<ZarnDialog>()!;
        Assert.Equal((Text(ZarnTextCode.EXIT_GAME), Text(ZarnTextCode.EXIT_GAME_MSG)), (dialog.titleText!.text, dialog.messageText!.text));
        (confirm ? dialog.rightBtn : dialog.leftBtn)!.onClick.Invoke();
        Frames(1);

        // An engine object converts to false once it is destroyed, so the dialog must be gone
        // after either button.
        Assert.False(dialog);
        Assert.Equal(confirm, Engine.Host.QuitRequested);
        Assert.Equal(confirm ? [(141, Text(ZarnTextCode.EXIT_SUC))] : [], Listener.Heard);
        Assert.Equal(confirm ? 0 : 1, seen.Count);
    }

    /// <summary>
    /// A null reply means that no URL is set, so the failure comes before any exchange with the
    /// backend. The last column is only the beginning of the expected text.
    /// </summary>
    public static TheoryData<string, Func<SdkBackendStandIn, SdkReply>?, string> ExtraFailures => new()
    {
        { "a refusal", _ => SdkReply.Backend(0, "no extra"), "no extra" },
        { "a reply without data", _ => SdkReply.Ok(), "The channel extra reply has no \"data\" object." },
        { "an HTTP error", _ => SdkReply.Http(500, "down"), "HTTP/1.1 500 Internal Server Error" },
        { "no URL yet", null, ZarnNetwork.UrlIsNull },
    };

    [Theory]
    [MemberData(nameof(ExtraFailures))]
    public void Extra_data_that_cannot_be_had_answers_2202(string why, Func<SdkBackendStandIn, SdkReply>? reply, string text)
    {
        backend = SdkBackendStandIn.Start();
        const string path = "/api/p1/channel_extra/o_system/android";
        if (reply != null)
        {
            backend.Route("GET", path, reply(backend));
            // The address is written directly, so the case needs no successful Init before it asks
            // for the extra data.
            ZarnSDKUrls.Channel_Extra_Url = backend.Url(path);
        }
        DefaultChannel = new FakeChannel();
        Start();

        ZarnSDK.GetInitExtraData();
        // Checked before the answer is awaited: this request runs without showing a loading view.
        Assert.False(LoadingVisible);

        Assert.True(Await(2202).StartsWith(text, StringComparison.Ordinal), why);
    }
}
