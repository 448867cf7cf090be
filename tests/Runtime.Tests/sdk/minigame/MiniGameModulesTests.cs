/*
 * Drives the SDK modules through their public calls and plays the platform's side by handing
 * result codes and text to a router's OnResult. The constructor gives every test a newly
 * initialised bus whose Basic module only parks its init requests in the router's static slots,
 * plus a temporary folder that Dispose deletes. A typical test makes a module call, feeds one or
 * more results, and then checks the recorded answers and that SDKManager.WaitPlatformCallbacks,
 * the table of waiting calls, is empty. The file tests write to real disk paths, and the focus
 * tests change the engine backend and step frames so that the change is noticed.
 */
using System.Text;
using Engine;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;
using ZarnSpace;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>
/// The modules on the system's adapters, their answers driven through the listener router as the SDK facade's
/// results would arrive: the Basic chain, rewarded videos, role reports and tracking points, files, render settings
/// and the small modules' guards.
/// </summary>
public sealed class MiniGameModulesTests : MiniGameScope
{
    private readonly QZZarnSDKListener router;
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so runs can't see each other's files
    /// and Dispose may delete the whole tree.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "minigame-files-" + Guid.NewGuid().ToString("N"));

    public MiniGameModulesTests()
    {
        // Only the name "Basic" is swapped. Every other name goes to the regular finder, so the
        // remaining modules are the ones the system itself would get.
        SDKManager.Initialize(null, name => name == "Basic" ? new QuietBasic() : ZarnSDKRegister.ModuleFinder(name));
        router = new QZZarnSDKListener();
        Directory.CreateDirectory(folder);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The delete is recursive because tests leave files and a subfolder behind; a plain delete
        // would throw on a folder that isn't empty.
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The third row fails init and still expects the CDN and the debug flag from the extra data,
    /// so both results have to be fed in every row. "TRUE" and "true" both give a true flag, which
    /// shows that case doesn't matter.
    /// </summary>
    public static TheoryData<int, string, int, bool, string, bool> InitChains => new()
    {
        // init code, extra data's debug, answered code, initialised, CDN, debug model
        { ZarnSDKCode.Init_Suc, "TRUE", 0, true, "http://cdn/", true },
        { ZarnSDKCode.Init_Suc, "false", 0, true, "http://cdn/", false },
        { ZarnSDKCode.Init_Fail, "true", ZarnSDKCode.Init_Fail, false, "http://cdn/", true },
    };

    /// <summary>
    /// The chain needs two results in order: the init result, then the extra data. In the failing
    /// row the single answer keeps Init_Fail and IsSDKInit stays false, yet ResCDN, ResVersion and
    /// DebugModel are filled from the second result.
    /// </summary>
    [Theory]
    [MemberData(nameof(InitChains))]
    public void The_init_chain_fetches_the_extra_data_whatever_init_answered_and_only_a_success_initialises(
        int initCode, string debug, int answered, bool initialised, string cdn, bool debugModel)
    {
        var answers = new List<Basic.InitResponse>();
        int raised = 0;
        // The event is expected once in every row, the failing one included, so it marks the end
        // of the chain and not its success. IsSDKInit tells the two apart.
        Basic.OnSDKInit += () => raised++;

        SDKManager.Basic!.Init(answers.Add, false);
        router.OnResult(initCode, initCode == ZarnSDKCode.Init_Suc ? "{}" : "Initialization failed.");
        // The init result must already have led to the extra data request. QuietBasic parks that
        // request in this slot, and the next result finds its waiting call there.
        Assert.NotNull(QZZarnSDKListener.GetInitExtraDataRequest);
        router.OnResult(ZarnSDKCode.Get_Init_Extra_Data_Suc, "{\"res_cdn\":\"" + cdn + "\",\"res_version\":\"0.0.2\",\"debug\":\"" + debug + "\"}");

        Assert.Equal(answered, Assert.Single(answers).ErrorCode);
        Assert.Equal((initialised, cdn, "0.0.2", debugModel), (SDKManager.Basic.IsSDKInit, Basic.ResCDN, Basic.ResVersion, Basic.DebugModel));
        Assert.Equal(1, raised);
    }

    // Reports of one rewarded video, in order, and what the game heard: "complete" or "error <code>".
    [Theory]
    [InlineData(new[] { 901, 911, 915, 916 }, new[] { "complete" })]
    [InlineData(new[] { 903, 901, 911, 916 }, new[] { "complete" })]
    [InlineData(new[] { 901, 911, 912, 915 }, new[] { "error 912" })]
    [InlineData(new[] { 901, 911, 913 }, new[] { "error 913" })]
    [InlineData(new[] { 903, 902 }, new[] { "error 902" })]
    [InlineData(new[] { 901, 911 }, new string[0])]
    [InlineData(new[] { 903 }, new string[0])]
    public void A_rewarded_video_ends_once_with_its_completion_or_its_error(int[] reports, string[] heard)
    {
        // Row one reports both 915 and 916 and still gives a single "complete", while row two
        // completes on 916 alone. In row three the error of 912 ends the video, so the 915 after
        // it adds nothing. 901, 903 and 911 raise neither callback by themselves.
        var calls = new List<string>();
        var ad = new Advertising.RewardedVideoAd
        {
            OnVideoComplete = () => calls.Add("complete"),
            OnError = (code, _) => calls.Add("error " + code),
        };

        SDKManager.Advertising!.ShowRewardVideo("ad-1", new Dictionary<string, object?> { ["scene"] = "shop" }, ad);
        // 915 and 916 carry an object as their data, the other codes plain text.
        foreach (int code in reports)
            router.OnResult(code, code is 915 or 916 ? "{}" : "report " + code);

        Assert.Equal(heard, calls);
    }

    /// <summary>
    /// The two calls end by different rules. The preload ignores 903, is answered with 0 by the
    /// first 901 and is then gone, so the second 901 changes nothing. The play stays in the table
    /// after 911 answers 0 and 912 answers 912, until 913 ends it; the repeated 913 finds nobody
    /// waiting.
    /// </summary>
    [Fact]
    public void A_preload_answers_once_and_its_entry_goes_while_a_play_waits_for_its_last_report()
    {
        var advertising = (ZarnAdvertising)SDKManager.Advertising!;
        var preloads = new List<int>();
        var plays = new List<int>();

        advertising.PreLoadAd("ad-1", r => preloads.Add(r.ErrorCode));
        router.OnResult(903, "loading");
        router.OnResult(901, "{}");
        router.OnResult(901, "{}");
        advertising.ShowAd("ad-1", r => plays.Add(r.ErrorCode));
        router.OnResult(911, "{}");
        router.OnResult(912, "clicked");
        router.OnResult(913, "dismissed");
        router.OnResult(913, "dismissed");

        Assert.Equal([0], preloads);
        Assert.Equal([0, 912, 913], plays);
        Assert.Empty(SDKManager.WaitPlatformCallbacks);
    }

    /// <summary>
    /// The same report is refused for a different reason at each stage: before init, after init,
    /// and with null role information. No result is fed for the reports themselves, so each refusal
    /// is answered by the call, under the one failure code and with a message that names the
    /// reason.
    /// </summary>
    [Fact]
    public void A_role_report_that_is_not_sent_answers_the_reports_failure()
    {
        var answers = new List<SDKResponse>();
        var recode = SDKManager.GameRecode!;

        recode.ReportRoleInfo("{\"roleId\":\"r1\"}", answers.Add, true);
        // Init accepts a null callback. The two results that follow complete the chain, which
        // moves the next refusal from "not initialised" to "not allowed".
        SDKManager.Basic!.Init(null, false);
        router.OnResult(ZarnSDKCode.Init_Suc, "{}");
        router.OnResult(ZarnSDKCode.Get_Init_Extra_Data_Suc, "{}");
        recode.ReportRoleInfo("{\"roleId\":\"r1\"}", answers.Add, true);
        recode.ReportRoleInfo(null, answers.Add, true);

        Assert.Equal([ZarnSDKCode.Report_Game_Role_Info_Fail, ZarnSDKCode.Report_Game_Role_Info_Fail, ZarnSDKCode.Report_Game_Role_Info_Fail],
            answers.Select(a => a.ErrorCode));
        Assert.Equal([ZarnGameRecode.NotInitialisedText, ZarnGameRecode.NotAllowedText, "roleInfo can not be empty"], answers.Select(a => a.ErrorMessage));
        Assert.Empty(SDKManager.WaitPlatformCallbacks);
    }

    /// <summary>
    /// The request needs its own map, since a caller may reuse or change the one it passed in. Here
    /// "login" is changed to "changed" after construction and the request must still say "login". A
    /// null map stays null and doesn't become an empty one.
    /// </summary>
    [Fact]
    public void A_tracking_point_carries_a_copy_of_the_callers_map()
    {
        var map = new Dictionary<string, object?> { ["step"] = "login" };

        var request = new GameRecode.TrackPointRequest(map);
        map["step"] = "changed";

        Assert.Equal("login", request.trackData!["step"]);
        Assert.Null(new GameRecode.TrackPointRequest(null).trackData);
    }

    /// <summary>Queries that keep one slot for their waiting call, and the result the facade reports for them.</summary>
    private static readonly Dictionary<string, (Action<List<SDKResponse>> Call, int Code, string Data)> OneSlotQueries = new()
    {
        ["battery info"] = (a => SDKManager.Basic!.GetBatteryInfo(a.Add), ToolSDK.BATTERY_INFO_SUC, "{\"level\":80,\"scale\":100,\"isCharging\":1}"),
        ["the server list"] = (a => SDKManager.Server!.GetTotalServiceList(true, a.Add), ZarnSDKCode.Get_Server_List_Suc, "{}"),
        ["the server list, failing"] = (a => SDKManager.Server!.GetTotalServiceList(false, a.Add), ZarnSDKCode.Get_Server_List_Fail, "timeout"),
        ["the suggested servers"] = (a => SDKManager.Server!.GetSuggestServiceList(a.Add), ZarnSDKCode.Extend_Fuc_Suc,
            "{\"methodName\":\"GetServerListWithNewTag\",\"data\":\"{}\"}"),
        ["the recent server and role"] = (a => SDKManager.Server!.ConnectRecentServerAndRole(a.Add), ZarnSDKCode.Get_Recent_Server_And_Role_Suc, "{}"),
        ["notices"] = (a => SDKManager.Notice!.GetNotices(ZarnLangEnum.zh_CN, a.Add), ZarnSDKCode.Get_Game_Notices_Suc, "{}"),
        ["products"] = (a => SDKManager.Product!.GetListProduct(a.Add), ZarnSDKCode.Get_Product_List_Suc, "{}"),
    };

    /// <summary>
    /// Every query runs with 2 calls and with 10,000, so the seven queries make 14 cases. A row
    /// holds just the name, because the delegate can't be shown or serialised as test data; the
    /// test looks it up in the dictionary.
    /// </summary>
    public static TheoryData<string, int> OneSlotBursts()
    {
        var rows = new TheoryData<string, int>();
        foreach (string query in OneSlotQueries.Keys)
        {
            rows.Add(query, 2);
            rows.Add(query, 10_000);
        }
        return rows;
    }

    // Every call waiting in the slot shares the result that comes; the facade's later results for the same burst
    // find nobody waiting and reach the code's listener.
    [Theory]
    [MemberData(nameof(OneSlotBursts))]
    public void Calls_of_a_one_slot_query_made_while_one_waits_all_get_the_result_that_comes(string query, int calls)
    {
        var (call, code, data) = OneSlotQueries[query];
        var answers = new List<SDKResponse>();
        int heard = 0;
        // Listeners are keyed by the code's decimal text, written with the invariant culture so
        // that the key doesn't depend on the machine's settings.
        SDKManager.AddListener<SDKResponse>(code.ToString(System.Globalization.CultureInfo.InvariantCulture), _ => heard++);
        for (int i = 0; i < calls; i++)
            call(answers);
        // The calls share one slot, but each keeps its own entry in the table. That is how all of
        // them can be answered later.
        Assert.Equal(calls, SDKManager.WaitPlatformCallbacks.Count);

        // The first result answers every waiting call and empties the slot. The second finds
        // nobody there and goes to the listener, which is why heard ends at 1 and not 2.
        router.OnResult(code, data);
        router.OnResult(code, data);

        Assert.Equal(calls, answers.Count);
        // No two answers may be equal, so the callers don't share one response object and can't
        // disturb each other by changing it.
        Assert.Equal(calls, answers.Distinct().Count());
        // A success is answered with error code 0, a failure with the platform's own code, as in
        // the failing server list. Extend_Fuc_Suc is in the list because the suggested servers
        // come back as an extension result.
        bool success = code is ToolSDK.BATTERY_INFO_SUC or ZarnSDKCode.Extend_Fuc_Suc or ZarnSDKCode.Get_Server_List_Suc
            or ZarnSDKCode.Get_Recent_Server_And_Role_Suc or ZarnSDKCode.Get_Game_Notices_Suc or ZarnSDKCode.Get_Product_List_Suc;
        Assert.All(answers, a => Assert.Equal(success ? 0 : code, a.ErrorCode));
        Assert.Empty(SDKManager.WaitPlatformCallbacks);
        Assert.Equal(1, heard);
        // The battery query also shows that the answer has the module's own response type and was
        // read from the data, with level 80.
        if (query == "battery info")
            Assert.All(answers, a => Assert.Equal(80, Assert.IsType<Basic.GetBatteryInfoResponse>(a).level));
    }

    // A payment's or a server login's result belongs to one call: the call it displaces hears at once that it failed.
    [Theory]
    [InlineData("payment")]
    [InlineData("server login")]
    public void A_second_payment_or_server_login_while_one_waits_fails_the_first_and_the_result_goes_to_the_second(string what)
    {
        // Two lists keep the callers apart, so the test can tell which of the two calls heard
        // which answer.
        var first = new List<SDKResponse>();
        var second = new List<SDKResponse>();
        (Action<List<SDKResponse>, string> call, int success, int failure) = what == "payment"
            ? ((a, id) => SDKManager.Product!.PayProduct("{\"productId\":\"" + id + "\"}", a.Add), ZarnSDKCode.Pay_Suc, ZarnSDKCode.Pay_Fail)
            : ((Action<List<SDKResponse>, string>)((a, id) => SDKManager.Server!.LoginGameServer(id, a.Add)), ZarnSDKCode.Login_Game_Server_Suc, ZarnSDKCode.Login_Game_Server_Fail);

        call(first, "a");
        call(second, "b");

        // This is checked before any result is fed: the second call alone makes the first one
        // fail, with its operation's failure code and the displaced text, while the second goes on
        // waiting.
        Assert.Equal((failure, QZZarnSDKListener.DisplacedText), (Assert.Single(first).ErrorCode, first[0].ErrorMessage));
        Assert.Empty(second);
        router.OnResult(success, "{}");
        Assert.Equal(0, Assert.Single(second).ErrorCode);
        // The first call still has its one answer, so the success wasn't handed to the displaced
        // call as well.
        Assert.Single(first);
        Assert.Empty(SDKManager.WaitPlatformCallbacks);
    }

    /// <summary>
    /// An empty payment and a null server id are both refused inside the call, with the operation's
    /// failure code and a text of its own. Nothing is left waiting, so a later result can't be
    /// matched to them.
    /// </summary>
    [Fact]
    public void Empty_payments_and_server_logins_answer_their_failure_codes()
    {
        var pays = new List<SDKResponse>();
        var logins = new List<Server.LoginGameServerResponse>();

        SDKManager.Product!.PayProduct("", pays.Add);
        SDKManager.Server!.LoginGameServer(null, logins.Add);

        Assert.Equal((ZarnSDKCode.Pay_Fail, Product.EmptyPayInfoText), (Assert.Single(pays).ErrorCode, pays[0].ErrorMessage));
        Assert.Equal((ZarnSDKCode.Login_Game_Server_Fail, Server.EmptyServerIdText), (Assert.Single(logins).ErrorCode, logins[0].ErrorMessage));
        Assert.Empty(SDKManager.WaitPlatformCallbacks);
    }

    [Fact]
    public void Text_is_written_without_a_byte_order_mark_and_read_back_the_same()
    {
        var files = SDKManager.FileSystem!;
        string path = Path.Combine(folder, "a.txt");

        files.WriteAllText(path, "开始 start");

        // Encoding.UTF8.GetBytes writes no byte order mark, so a marked file would differ by three
        // extra leading bytes.
        Assert.Equal(Encoding.UTF8.GetBytes("开始 start"), File.ReadAllBytes(path));
        Assert.Equal("开始 start", files.ReadAllText(path));
        // A write that goes by way of a temporary file must have removed or renamed it by the time
        // it returns.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp*"));
    }

    /// <summary>
    /// Failing writes don't throw. The caller learns of them from the error log, and from the
    /// answer's code if the write is asynchronous.
    /// </summary>
    [Fact]
    public void A_write_that_fails_is_logged_and_leaves_the_old_file_and_an_asynchronous_one_answers_code_1()
    {
        var files = SDKManager.FileSystem!;
        string missing = Path.Combine(folder, "no-such-folder", "b.bin");
        string kept = Path.Combine(folder, "kept.bin");
        File.WriteAllBytes(kept, [1, 2, 3]);
        Directory.CreateDirectory(Path.Combine(folder, "taken"));
        var answers = new List<SDKResponse>();

        // The parent folder doesn't exist and the file module doesn't create it, so this write
        // fails.
        files.WriteAllBytes(missing, [9]);
        // A folder stands where the file would go: the write fails, the folder stays.
        files.WriteAllBytes(Path.Combine(folder, "taken"), [9]);
        files.WriteAllBytesAsync(missing, [9], answers.Add);
        files.WriteAllBytes(kept, [4, 5]);

        // The three failures are the missing folder, the path taken by a folder, and the
        // asynchronous write. The write to the kept file succeeds and logs nothing.
        Assert.Equal(3, Count("WriteAllBytes failed", LogType.Error));
        Assert.Equal(1, Assert.Single(answers).ErrorCode);
        Assert.False(File.Exists(missing));
        Assert.True(Directory.Exists(Path.Combine(folder, "taken")));
        // Overwriting replaces the whole content: three bytes become two, with no tail of the
        // longer file left.
        Assert.Equal([4, 5], File.ReadAllBytes(kept));
    }

    /// <summary>
    /// The callbacks have run by the time each asynchronous call returns, so the results can be
    /// compared without stepping frames. FileExistAsync answers false for a folder, which
    /// DirExistAsync finds.
    /// </summary>
    [Fact]
    public void Reads_and_checks_of_missing_paths_answer_nothing_and_false_at_once()
    {
        var files = SDKManager.FileSystem!;
        string missing = Path.Combine(folder, "none.txt");
        var results = new List<object?>();

        files.ReadAllBytesAsync(missing, b => results.Add(b));
        files.ReadAllTextAsync(missing, t => results.Add(t));
        files.FileExistAsync(folder, e => results.Add(e));
        files.DirExistAsync(folder, e => results.Add(e));

        // The readers treat a missing file differently. Bytes come back as null, asynchronous text
        // comes back as the path that was asked for, and the synchronous text read below throws,
        // so a non-null text doesn't prove that a file was read.
        Assert.Equal([null, missing, false, true], results);
        Assert.Null(files.ReadAllBytes(missing));
        Assert.False(files.DirExist(missing));
        Assert.Throws<FileNotFoundException>(() => files.ReadAllText(missing));
    }

    [Fact]
    public void Keeping_the_screen_on_and_letting_it_sleep_again()
    {
        var render = SDKManager.Render!;

        render.SetKeepScreenOn(true);
        // Both calls write the same static setting, so the first value has to be kept before the
        // second call replaces it.
        int on = Screen.sleepTimeout;
        render.SetKeepScreenOn(false);

        Assert.Equal((SleepTimeout.NeverSleep, SleepTimeout.SystemSetting), (on, Screen.sleepTimeout));
    }

    /// <summary>
    /// A 2 is not read as true, and a member missing from the JSON keeps its default of 0 and so
    /// reads as false.
    /// </summary>
    [Theory]
    [InlineData("{\"is_hot\":1,\"is_new\":1,\"is_open\":0}", true, true, false)]
    [InlineData("{\"is_hot\":2,\"is_new\":0,\"is_open\":1}", false, false, true)]
    [InlineData("{}", false, false, false)]
    public void A_server_flag_counts_only_when_it_is_exactly_1(string json, bool hot, bool fresh, bool open)
    {
        var item = EngineJson.FromJson<Server.ServerListItemData>(json)!;

        Assert.Equal((hot, fresh, open), (item.IsHot, item.IsNew, item.IsOpen));
    }

    /// <summary>
    /// The answer is true whatever the text says. The warning is what tells the log that no check
    /// was available.
    /// </summary>
    [Fact]
    public void The_content_check_answers_passed_at_once_with_a_warning_and_sends_nothing()
    {
        var answers = new List<bool>();

        SDKManager.Native!.MsgSecCheck("hello", answers.Add);

        Assert.Equal([true], answers);
        Assert.Equal(1, Count("not available", LogType.Warning));
        Assert.Empty(SDKManager.WaitPlatformCallbacks);
    }

    [Fact]
    public void Focus_changes_of_the_application_reach_the_focus_listeners_until_they_unregister()
    {
        var focus = new List<bool>();
        var bus = new MiniGameLaunchBus();
        bus.RegisterFocus(focus.Add);

        // Setting the backend's focus is only half of a change; Frames() follows each time so that
        // the bus can notice it.
        Engine.Backend.IsFocused = false;
        Frames();
        Engine.Backend.IsFocused = true;
        Frames();
        // This focus.Add is a new delegate object. Removal still works because delegates compare
        // by target and method. The change after it must not be recorded.
        bus.UnregisterFocus(focus.Add);
        Engine.Backend.IsFocused = false;
        Frames();

        Assert.Equal([false, true], focus);
    }

    /// <summary>
    /// Focus runs false, true, false, true, false, so it returns twice while no result is ever fed.
    /// A refresh filed at each return would leave two entries; one is allowed.
    /// </summary>
    [Fact]
    public void Focus_changes_while_the_start_parameter_refresh_is_unanswered_leave_one_waiting_call()
    {
        var bus = new MiniGameLaunchBus();
        for (int i = 0; i < 5; i++)
        {
            Engine.Backend.IsFocused = i % 2 == 1;
            Frames();
        }

        Assert.Single(SDKManager.WaitPlatformCallbacks.Values, p => p.InterfaceName == "OnRefreshStartParam");
        // Nothing else uses the bus after its construction, so this keeps the garbage collector
        // from taking it before the check.
        GC.KeepAlive(bus);
    }

    /// <summary>The Basic adapter without the SDK facade's calls: the test answers through the router.</summary>
    private sealed class QuietBasic : ZarnBasic
    {
        /// <summary>
        /// The request has to be parked in the router's slot, or the fed init result would find no
        /// waiting call and the chain would stop there.
        /// </summary>
        protected override void OnInit(InitRequest request) => QZZarnSDKListener.InitRequest = request;

        protected override void OnGetExtraData(SDKRequest request) => QZZarnSDKListener.GetInitExtraDataRequest = request;
    }
}
