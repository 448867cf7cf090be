/*
 * Tracks events through ToolSDK and through dispatched SDK result codes, then reads back what the
 * collector received to pin names, steps, properties and refusals. Most tests start the client,
 * act, and call Sent, which tracks a marker and returns what arrived ahead of it. A dropped event
 * is thus shown by its absence before the marker, with no timed wait. ZarnSDKCache is static state
 * from which ids, channel and cps are taken, so the tests fill it before they track.
 */
using Engine;
using StandIns;
using ZarnSpace;

namespace RuntimeTests.Sdk.Analytics;

/// <summary>The analytics wrapper against the collector: names, properties, steps of results and starting the client.</summary>
public sealed class ShuShuSDKTests : SdkToolsScope
{
    private const string Marker = "marker";

    private static ToolSDK Tools => ToolSDK.GetInstance();

    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    // Everything tracked before the marker has reached the collector once the marker has.
    private IReadOnlyList<CollectedEvent> Sent()
    {
        // The map is empty and not null because a null event map is refused, and then the marker
        // would never arrive.
        Tools.ShushuData_track(Marker, Map());
        return FlushUntil(Marker).TakeWhile(e => e.Event != Marker).ToArray();
    }

    private void Dispatch(params int[] codes)
    {
        foreach (int code in codes)
            ZarnListenerHandler.Instance.OnResult(code, "{}", false);
    }

    [Fact]
    public void Login_and_logout_each_send_one_login_log_and_no_step()
    {
        StartAnalytics();
        ZarnSDKCache.zarn_uid = "u-7";
        ZarnSDKCache.channel_uid = "c-9";
        ZarnSDKCache.channel_id = "1001";

        Dispatch(ZarnSDKCode.Login_Suc_To_Game, ZarnSDKCode.Logout_Suc);
        var sent = Sent();

        Assert.Equal([ShuShuSDK.LoginLogEvent, ShuShuSDK.LoginLogEvent], sent.Select(e => e.Event));
        // The login dispatched first gives 0, the logout after it gives 1.
        Assert.Equal(["0", "1"], sent.Select(e => e.Property("log_type")));
        Assert.All(sent, e =>
        {
            Assert.Equal(("u-7", "c-9", "1", "1001"), (e.Property("platform_user_id"), e.Property("channel_user_id"), e.Property("user_type"), e.Property("channel_id")));
            Assert.Equal(ZarnUtils.GetDeviceId(), e.Property("phone_device"));
            // The property is a text of Unix milliseconds; a value in seconds would fall far below
            // this range.
            Assert.InRange(long.Parse(e.Property("record_time")!), DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Assert.Equal("Android", e.Property("osType"));
        });
    }

    [Fact]
    public void Update_progress_sends_its_step_once_per_pass()
    {
        StartAnalytics();
        int[] progress = Enumerable.Repeat(ZarnSDKCode.Hot_Update_Ing, 10).ToArray();

        // Results that come before an info success form a pass of their own, so these two give a
        // single -40300.
        Dispatch(ZarnSDKCode.Hot_Update_Ing, ZarnSDKCode.Hot_Update_Ing);
        Dispatch(ZarnSDKCode.Get_Hot_Update_Info_Suc);
        Dispatch(progress);
        // A second info success sends -40101 again and opens a new pass: the next ten progress
        // results give one more -40300, not none and not ten.
        Dispatch(ZarnSDKCode.Get_Hot_Update_Info_Suc);
        Dispatch(progress);
        Dispatch(ZarnSDKCode.Hot_Update_Suc);
        var sent = Sent();

        Assert.All(sent, e => Assert.Equal(ShuShuSDK.StepEvent, e.Event));
        Assert.Equal(["-40300", "-40101", "-40300", "-40101", "-40300", "-40301"], sent.Select(e => e.Property("step")));
    }

    [Fact]
    public void Every_mapped_code_sends_its_step_and_the_interceptor_never_delivers()
    {
        // The wrapper and the tools alone: the core would act on some of these codes.
        ShuShuSDK.GetInstance();
        // The object itself is not needed; constructing it puts the tools interceptor into the
        // chain that the last assertion depends on.
        _ = new ToolSDKHandler();
        ZarnListenerHandler.Instance.SetListener(Listener, false);
        ToolSDK.GetInstance().SetShushuConfig("app-test", Collector.ServerUrl, false, AnalyticsAutoTrack.None);
        // Progress is reported once per pass and not once per result, so it has a test of its own
        // and stays out of this one-to-one comparison.
        var codes = ShuShuConstConfiguration.Codes.Where(c => c != ZarnSDKCode.Hot_Update_Ing).ToArray();

        Dispatch(codes);
        // Neither code may add a step, because the comparison below is exact. The second is also
        // the one code the listener is expected to hear.
        Dispatch(ZarnSDKCode.Pay_Suc, ZarnSDKCode.Net_Type_Change);
        var sent = Sent();
        // A frame runs before the listener is read, so that a delivery put off to the next frame
        // would be noticed too.
        Frames(1);

        // Adding or removing a mapped code has to be matched by a change to this count.
        Assert.Equal(52, ShuShuConstConfiguration.Codes.Count);
        Assert.Equal(codes.Select(ShuShuConstConfiguration.GetTrackingStep), sent.Select(e => e.Property("step")));
        Assert.Equal(string.Empty, ShuShuConstConfiguration.GetTrackingStep(ZarnSDKCode.Pay_Suc));
        // Only the tools interceptor, last of the chain, lets one of these through.
        Assert.Equal([ZarnSDKCode.Net_Type_Change], Listener.Heard.Select(h => h.Code));
    }

    /// <summary>
    /// The accepted names start with a letter, go on with letters, digits or underscores, and hold
    /// up to 50 characters: "a" plus 49 passes, "a" plus 50 fails. The "abc\n" row catches a
    /// regular expression ending in $, which in .NET also matches before a final line break.
    /// </summary>
    public static TheoryData<string, string, bool> Names => new()
    {
        { "a", "k", true },
        { "abc_9", "Key_1", true },
        { "a" + new string('b', 49), "k", true },
        { "a" + new string('b', 50), "k", false },
        { "9abc", "k", false },
        { "_abc", "k", false },
        { "a-b", "k", false },
        { "abc\n", "k", false },
        { "", "k", false },
        { "名字", "k", false },
        { "good", "9key", false },
        { "good", "k" + new string('x', 50), false },
        { "good", "key with space", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Event_names_and_property_keys_follow_the_name_rule(string name, string key, bool sent)
    {
        StartAnalytics();

        // A valid pair goes first, so a bad key must be found behind a good one, and it must stop
        // the whole event instead of just its own property.
        Tools.ShushuData_track(name, Map(("first", 1), (key, "v")));
        var events = Sent();

        Assert.Equal(sent, events.Any(e => e.Event == name));
        Assert.Equal(!sent, Console.Contains("事件名称 或 属性值的key 无效", LogType.Error));
        // The log is expected to name the key when the event name was good and the key alone was
        // at fault.
        if (!sent && ShuShuSDK.IsValidName(name))
            Assert.True(Console.Contains(key + " 无效", LogType.Error));
    }

    [Fact]
    public void Tracked_events_carry_the_common_properties_and_cps_and_the_callers_values_win()
    {
        StartAnalytics();
        ZarnSDKCache.channel_id = "1001";
        ZarnSDKCache.cps = "cps-3";
        // Read before tracking, to serve as the lower bound for client_time.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // One pair for each case: a plain value, one that overrides a common property, an empty
        // text and a null that are left out, and a single space that is kept.
        Tools.ShushuData_track("shop", Map(("item", "sword"), ("phone_device", "mine"), ("empty", ""), ("none", null), ("spaces", " ")));
        var shop = Assert.Single(Sent());

        Assert.Equal(("sword", "mine", "cps-3", " "), (shop.Property("item"), shop.Property("phone_device"), shop.Property("cps"), shop.Property("spaces")));
        Assert.Null(shop.Property("empty"));
        Assert.Null(shop.Property("none"));
        Assert.Equal(Application.productName, shop.Property("game_name"));
        // Both properties come from the one channel_id set in the cache.
        Assert.Equal(("1001", "1001"), (shop.Property("platformId"), shop.Property("channel_id")));
        Assert.Equal((Application.version, "Android"), (shop.Property("versionName"), shop.Property("osType")));
        Assert.InRange(long.Parse(shop.Property("client_time")!), before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void User_properties_keep_empty_values_and_get_cps_but_no_common_properties()
    {
        StartAnalytics();
        ZarnSDKCache.cps = "cps-3";

        Tools.ShushuData_user(Map(("level", 3), ("nick", "")));
        Tools.ShushuData_user(Map(("9bad", 1)));
        var sent = Sent();

        // A single event also shows that the second map was dropped as a whole because of its bad
        // key.
        var user = Assert.Single(sent);
        Assert.Equal("user_set", user.Type);
        Assert.Equal(("3", "", "cps-3"), (user.Property("level"), user.Property("nick"), user.Property("cps")));
        // phone_device is the sample here: tracked events get it without asking, user properties
        // must not.
        Assert.Null(user.Property("phone_device"));
        Assert.True(Console.Contains("属性值的key 无效", LogType.Error));
    }

    [Fact]
    public void The_same_map_tracked_twice_is_sent_twice_and_left_as_it_was()
    {
        StartAnalytics();
        ZarnSDKCache.cps = "cps-3";
        var map = Map(("item", "sword"));

        Tools.ShushuData_track("shop", map);
        // Had the first call written cps into the caller's map, this one would be refused, because
        // a map holding cps is rejected while the cache has a value. The two step calls guard
        // "step" in the same way.
        Tools.ShushuData_track("shop", map);
        Tools.GameStepInfo("-1", map);
        Tools.GameStepInfo("-2", map);
        var sent = Sent();

        Assert.Equal(["shop", "shop", "app_step", "app_step"], sent.Select(e => e.Event));
        Assert.All(sent, e => Assert.Equal(("sword", "cps-3"), (e.Property("item"), e.Property("cps"))));
        Assert.Equal(["item"], map.Keys);
    }

    /// <summary>
    /// Each row carries the call itself, so it runs inside the test after the client has started.
    /// The last text is a fragment that the logged error must contain.
    /// </summary>
    public static TheoryData<string, Action<ToolSDK>, string> RefusedMaps => new()
    {
        { "a step map holding step", t => t.GameStepInfo("-1", Map(("step", "x"))), "\"step\"" },
        { "a step map holding cps", t => t.GameStepInfo("-1", Map(("cps", "x"))), "\"cps\"" },
        { "an event map holding cps", t => t.ShushuData_track("shop", Map(("cps", "x"))), "\"cps\"" },
        { "a user map holding cps", t => t.ShushuData_user(Map(("cps", "x"))), "\"cps\"" },
        { "no event map", t => t.ShushuData_track("shop", null), "missing" },
        { "no user map", t => t.ShushuData_user(null), "missing" },
        { "no super map", t => t.ShushuData_SuperProperties(null), "missing" },
        { "a blank step", t => t.GameStepInfo("  ", null), " step 无效" },
    };

    [Theory]
    [MemberData(nameof(RefusedMaps))]
    public void A_refused_map_is_logged_and_dropped_without_an_exception(string why, Action<ToolSDK> track, string logged)
    {
        StartAnalytics();
        // Needed by the cps rows: the key is refused only when the cache has a cps that it would
        // collide with.
        ZarnSDKCache.cps = "cps-3";

        track(Tools);
        var sent = Sent();

        // The row's label is passed as the message, so a failure tells which case broke.
        Assert.True(sent.Count == 0, why);
        Assert.True(Console.Contains(logged, LogType.Error), why);
    }

    [Fact]
    public void A_step_map_without_cps_known_may_hold_cps_and_super_properties_reach_later_events()
    {
        StartAnalytics();

        Tools.ShushuData_SuperProperties(Map(("season", "s2")));
        // No cps is cached in this test, so nothing collides and the caller's own value is sent.
        Tools.GameStepInfo("-7", Map(("cps", "own")));
        Tools.SdkTrack("-9");
        var sent = Sent();

        Assert.Equal([("app_step", "-7"), ("sdk_step", "-9")], sent.Select(e => (e.Event, e.Property("step"))));
        Assert.Equal("own", sent[0].Property("cps"));
        Assert.All(sent, e => Assert.Equal("s2", e.Property("season")));
    }

    [Fact]
    public void Request_steps_wait_for_the_client_and_the_account_id_goes_with_later_events()
    {
        DefaultChannel = new FakeChannel();
        Start();
        // The client is not started yet, so this call leaves only the result's step -60501; the
        // same call further down gives -60500 and -60501.
        ZarnSDK.GetAppInfo();
        StartAnalytics();
        Tools.ShushuDataSetID("acc-1");
        ZarnSDK.GetAppInfo();
        var sent = Sent();

        // The result's step is reported either way; the request's only once the client is started.
        Assert.Equal(["-60501", "-60500", "-60501"], sent.Select(e => e.Property("step")));
        // An event keeps the account it was tracked under: the first step came before
        // ShushuDataSetID, so its account stays null.
        Assert.Equal([null, "acc-1", "acc-1"], sent.Select(e => e.AccountId));
        Assert.Equal(AnalyticsClient.DeviceId, Tools.ShushuDataGetDistinctId());
    }
}
