/*
 * Checks when operations of the static ZarnSDK facade reach their handlers, and what the listener
 * hears when one fails. A test calls the facade, moves the manual clock with Run or Frames, then
 * reads the calls recorded in the fake handlers, the fake channel and the listener. Logins and
 * server lists are spaced out by a minimum interval, while role reports wait for a quiet period
 * before the backend gets them. The constructor puts the fakes in place before Start, and the
 * tests of pacing rely on the time stamped on each recorded call.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Facade;

/// <summary>How the implementation paces, checks and guards operations, on the manual clock (frames of 50 ms).</summary>
public sealed class ZarnSDKImplExecutorTests : SdkCoreScope
{
    private readonly FakeHandlers handlers = new();
    private readonly List<string> steps = new();

    public ZarnSDKImplExecutorTests()
    {
        handlers.Install();
        DefaultChannel = new FakeChannel();
        // Collects every reported step in order, so a test can count the steps or require that
        // there are none.
        ZarnSDKServices.GameStep = steps.Add;
        Start();
    }

    private double Clock => Time.realtimeSinceStartupAsDouble;

    private static ZarnRoleInfo Role(int type, string id = "r1", string level = "1") =>
        new() { ReportType = type, RoleId = id, RoleLevel = level, RoleName = "n", ServerId = "s1", ServerName = "S" };

    /// <summary>
    /// Gives the seconds between a start time and each recorded call, in call order. Rounding to
    /// two digits removes the noise of adding up frame times, so an offset can be compared with
    /// exactly 0.
    /// </summary>
    private double[] Offsets(string call, double from) => handlers.Of(call).Select(c => Math.Round(c.At - from, 2)).ToArray();

    [Fact]
    public void Three_logins_within_100_ms_run_one_second_apart_and_the_timer_then_stops()
    {
        ZarnSDKServices.AnalyticsStarted = static () => true;
        double t0 = Clock;
        ZarnSDK.LoginChannel();
        Run(0.05);
        ZarnSDK.LoginChannel();
        Run(0.05);
        ZarnSDK.LoginChannel();
        // The calls fall at 0, 0.05 and 0.1 s and are served near 0, 1 and 2 s; the ranges below
        // leave room for whole frames. Running on to 3.6 s also lets the interval after the third
        // login end with an empty queue.
        Run(3.5);

        var at = Offsets("LoginChannel", t0);
        Assert.Equal(3, at.Length);
        Assert.Equal(0, at[0]);
        Assert.InRange(at[1], 1.0, 1.1);
        Assert.InRange(at[2], 2.0, 2.15);
        // One step per login that ran, so queued logins are neither merged nor reported early.
        Assert.Equal(["-50100", "-50100", "-50100"], steps);

        // The timer stopped at its first completion with nothing queued: an idle operation runs at once again.
        double t1 = Clock;
        ZarnSDK.LoginChannel();
        // Compared without rounding: the clock has not moved since the call, so the handler must
        // have run inside it. A timer still ticking would have delayed this login.
        Assert.Equal(t1, handlers.Of("LoginChannel")[^1].At);
    }

    [Fact]
    public void The_server_list_asked_twice_half_a_second_apart_goes_out_three_seconds_after_the_first()
    {
        double t0 = Clock;
        ZarnSDK.GetServerList(true);
        Run(0.5);
        ZarnSDK.GetServerList(false);
        // The second call comes at 0.5 s and is due at 3.0 s, counted from the first request;
        // counted from its own call it would be 3.5 s and miss the range below.
        Run(4);

        var at = Offsets("GetServerList", t0);
        Assert.Equal(2, at.Length);
        Assert.Equal(0, at[0]);
        Assert.InRange(at[1], 3.0, 3.1);
        // Each request keeps its own argument while it waits.
        Assert.Equal([true, false], handlers.Of("GetServerList").Select(c => (bool)c.Argument!));
        Assert.Empty(steps);
    }

    [Fact]
    public void Five_role_reports_reach_the_channel_each_time_and_the_backend_at_the_fourth_and_two_seconds_after_the_fifth()
    {
        double t0 = Clock;
        // Reports go out at 0, 0.5, 1, 1.5 and 2 s, each before the two-second wait of the one
        // before has ended. Levels 1 to 3 are replaced by later ones, the fourth is sent at once
        // at 1.5 s, and the fifth starts a new wait that ends at 4.0 s.
        for (int i = 1; i <= 5; i++)
        {
            ZarnSDK.ReportRoleInfo(Role(ZarnRoleInfo.LEVEL_UP, level: i.ToString()));
            // Placed between two role reports: with a shared debouncer it would disturb their
            // count or be replaced by them.
            if (i == 2)
                ZarnSDK.ReportRecentLoginServer("s1");
            Run(0.5);
        }
        Run(3);

        // The channel is not debounced, so it sees the levels that the backend never gets.
        Assert.Equal(5, DefaultChannel!.RoleReports.Count);
        var backend = handlers.Of("ReportRoleInfo");
        Assert.Equal(["4", "5"], backend.Select(c => ((ZarnRoleInfo)c.Argument!).RoleLevel));
        Assert.Equal(1.5, Math.Round(backend[0].At - t0, 2));
        Assert.InRange(backend[1].At - t0, 4.0, 4.1);
        // The recent-server report has a debouncer of its own.
        Assert.Single(handlers.Of("ReportRecentLoginServer"));
    }

    [Fact]
    public void A_created_role_entering_the_game_at_once_reports_both()
    {
        // Neither a different report type nor a different role id replaces a waiting report. All
        // three come within the two-second wait, yet each arrives, in call order.
        ZarnSDK.ReportRoleInfo(Role(ZarnRoleInfo.CREATE_ROLE));
        Run(0.2);
        ZarnSDK.ReportRoleInfo(Role(ZarnRoleInfo.ENTER_GAME));
        ZarnSDK.ReportRoleInfo(Role(ZarnRoleInfo.ENTER_GAME, id: "r2"));
        Run(2.5);

        Assert.Equal([ZarnRoleInfo.CREATE_ROLE, ZarnRoleInfo.ENTER_GAME, ZarnRoleInfo.ENTER_GAME],
            handlers.Of("ReportRoleInfo").Select(c => ((ZarnRoleInfo)c.Argument!).ReportType));
    }

    /// <summary>
    /// Columns: the reason shown on failure, the call, the expected code, a fragment of the
    /// answer's text, and the handler told to throw. A null in the last column means that the call
    /// must fail before it reaches a handler. The extension row also checks the returned "{}"
    /// within its call.
    /// </summary>
    public static TheoryData<string, Action, int, string, string?> ImmediateFailures => new()
    {
        { "a blank server id fails the check at once", () => ZarnSDK.LoginServer(""), 1402, "LoginServer 传入了无效的 serverId 值，serverId=    。", null },
        { "notices without a language fail inside the work", () => ZarnSDK.GetGameNotices((string)null!), 1302, "Internal Exception", null },
        { "products without a language fail inside the work", () => ZarnSDK.GetProductList((string)null!), 1502, "Internal Exception", null },
        { "a failing payment handler", () => ZarnSDK.Pay(new ZarnPayInfo { ProductId = "p" }), 122, "Internal Exception", "Pay" },
        { "a pay JSON without a key names it", () => ZarnSDK.Pay("{\"Id\":\"1\",\"CoinNum\":\"6\",\"CpExtra\":\"x\",\"RoleInfo\":\"{}\"}"), 122, "\"CpOrderId\" is missing.", null },
        { "a pay JSON with a bad integer names it", () => ZarnSDK.Pay("{\"Id\":\"1\",\"CoinNum\":\"six\",\"CpExtra\":\"x\",\"CpOrderId\":\"o\",\"RoleInfo\":\"{}\"}"), 122, "\"CoinNum\" is not an integer", null },
        { "a role JSON without its report type names it", () => ZarnSDK.ReportRoleInfo("{\"RoleId\":\"r\",\"MoneyNum\":\"1\"}"), 1602, "\"ReportType\" is not an integer", null },
        { "a role JSON that is no JSON", () => ZarnSDK.ReportRoleInfo("role"), 1602, "ReportRoleInfo 传入了无效的 jsonData 值", null },
        { "a blank extension name", () => Assert.Equal("{}", ZarnSDK.ExtendFunc("", null)), 152, "ExtendFuc 传入了无效的 funcName 值", null },
    };

    [Theory]
    [MemberData(nameof(ImmediateFailures))]
    public void Failures_answer_their_code_and_call_no_handler(string why, Action call, int code, string text, string? throwOn)
    {
        handlers.ThrowOn = throwOn;
        call();
        Frames(1);

        var (heard, data) = Assert.Single(Listener.Heard);
        // The reason is passed as the message, so a failing row names itself.
        Assert.True(heard == code, why);
        Assert.Contains(text, data);
        // With throwOn null no recorded name can match, so this passes only on an empty list; with
        // "Pay" it admits that handler alone.
        Assert.All(handlers.Calls, c => Assert.Equal(throwOn, c.Call));
    }

    [Fact]
    public void A_failing_debounced_report_answers_1602_and_later_reports_are_served()
    {
        handlers.ThrowOn = "ReportRoleInfo";
        ZarnSDK.ReportRoleInfo(Role(ZarnRoleInfo.LEVEL_UP));
        Run(2.5);
        handlers.ThrowOn = null;
        ZarnSDK.ReportRoleInfo(Role(ZarnRoleInfo.LEVEL_UP, level: "2"));
        Run(2.5);

        // The second report succeeds and adds no answer, so the single entry belongs to the
        // failure.
        Assert.Equal([(1602, "Internal Exception")], Listener.Heard);
        // The count includes the call that threw, which shows that the second report was really
        // sent.
        Assert.Equal(2, handlers.Of("ReportRoleInfo").Length);
        Assert.Single(Lines(LogType.Warning), l => l.StartsWith("An exception occurred in ReportRoleInfo", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pay_JSON_becomes_one_item_of_the_given_order_with_its_role()
    {
        // RoleInfo is itself JSON held in a string, hence the double escaping.
        ZarnSDK.Pay("{\"Id\":\"g1\",\"BuyNum\":\"9\",\"CoinNum\":60,\"CpExtra\":\"x\",\"CpOrderId\":\"o1\"," +
                    "\"RoleInfo\":\"{\\\"RoleId\\\":\\\"r\\\",\\\"MoneyNum\\\":\\\"3\\\"}\"}");

        var pay = (ZarnPayInfo)Assert.Single(handlers.Of("Pay")).Argument!;
        // The given BuyNum of 9 is not used: the result is 1. CoinNum is taken here as a JSON
        // number, and MoneyNum below as the text "3".
        Assert.Equal(("g1", 1, 60, "x", "o1"), (pay.Id, pay.BuyNum, pay.CoinNum, pay.CpExtra, pay.CpOrderId));
        Assert.Equal(("r", 3), (pay.RoleInfo!.RoleId, pay.RoleInfo.MoneyNum));
        Assert.Empty(Listener.Heard);
    }

    [Fact]
    public void An_extension_call_as_JSON_reaches_the_channel_with_its_data()
    {
        Assert.Equal("extended:share", ZarnSDK.ExtendFuncWithJson("{\"funcName\":\"share\",\"data\":\"{\\\"id\\\":7}\"}"));
        // The data must be the text of a JSON object; an array gives null instead of a channel
        // result.
        Assert.Null(ZarnSDK.ExtendFuncWithJson("{\"funcName\":\"share\",\"data\":\"[1]\"}"));
    }
}
