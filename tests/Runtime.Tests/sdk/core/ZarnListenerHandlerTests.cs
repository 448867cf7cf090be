/*
 * Exercises the dispatch of results. OnResult shows a pair to the event listeners, passes it
 * through the interceptors in the order they were registered, and queues it for the game listeners
 * if an interceptor delivers it; a frame then drains the queue. An interceptor answers with three
 * values: whether to deliver, and the code and data that the next one receives. Cases therefore
 * register their chain first, raise a result, and run Frames before they look at what the
 * listeners heard.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Core;

public sealed class ZarnListenerHandlerTests : SdkScope
{
    private static ZarnListenerHandler handler => ZarnListenerHandler.Instance;
    private readonly RecordingListener first = new("first");
    private readonly RecordingListener second = new("second");
    private readonly List<string> seen = new();
    private readonly List<(int, string)> events = new();

    /// <summary>
    /// The dispatch cases need both: one localises text keys, the other takes in the native
    /// results.
    /// </summary>
    public ZarnListenerHandlerTests()
    {
        ZarnLocalizationManager.GetInstance();
        ZarnSDKBridge.GetInstance();
    }

    /// <summary>
    /// Keeps the pairs as they entered, before an interceptor has rewritten them.
    /// </summary>
    private sealed class EventRecorder(List<(int, string)> into) : ZarnListenerHandler.IEvent
    {
        public void OnEvent(int code, string data) => into.Add((code, data));
    }

    private sealed class ThrowingEvent : ZarnListenerHandler.IEvent
    {
        public void OnEvent(int code, string data) => throw new InvalidOperationException("event listener fails");
    }

    // A chain shaped like the system's: an observer of every code, a login interceptor for the inner and the
    // "to game" codes, one that fails for 1601, and a plain delivering one.
    private void StandardChain()
    {
        // The empty code list means every code; this one only looks on and passes the pair along
        // unchanged.
        handler.SetInterceptor((c, d) => { seen.Add("observer:" + c); return (false, c, d); }, []);
        handler.SetInterceptor((c, d) => c switch
        {
            ZarnSDKInnerCode.Login_Three_SDK_Fail => (true, ZarnSDKCode.Login_Fail, d),
            ZarnSDKCode.Login_Suc_To_Game => (true, ZarnSDKCode.Login_Suc, d),
            _ => (false, c, d),
        }, [ZarnSDKInnerCode.Login_Three_SDK_Fail, ZarnSDKCode.Login_Suc_To_Game]);
        // Placed ahead of the delivering interceptor, which also takes 1601, so the cases can show
        // that a failure does not stop the later ones.
        handler.SetInterceptor((c, d) => throw new InvalidOperationException("interceptor fails"), [ZarnSDKCode.Report_Game_Role_Info_Suc]);
        handler.SetInterceptor((c, d) => (true, c, d), [ZarnSDKCode.Logout_Suc, ZarnSDKCode.Report_Game_Role_Info_Suc, ZarnSDKCode.Net_Type_Change]);
        handler.SetEventListener(new EventRecorder(events), [ZarnSDKCode.Exit_Fail, ZarnSDKCode.Login_Suc_To_Game]);
        handler.SetListener(first, false);
        handler.SetListener(second, false);
    }

    /// <summary>
    /// Each row holds a description, the way the result is raised, the pairs the listeners hear and
    /// the pairs the event listener sees. For example, a native 113 is seen as 113 by the event
    /// listener, is rewritten by the login interceptor and reaches the listeners as 111. With true
    /// as the last argument of OnResult, the chain and the localisation are both passed over.
    /// </summary>
    public static TheoryData<string, Action<ZarnListenerHandler>, (int, string)[], (int, string)[]> Dispatches => new()
    {
        {
            "a channel 112 enters as 50101 and reaches the listeners as 112 with its message",
            _ => ZarnSDKBridge.GetInstance().OnAndroidResult("{\"code\":112,\"msg\":\"user cancelled\"}"),
            [(112, "user cancelled")], []
        },
        {
            "a code given as text is read as its number",
            _ => ZarnSDKBridge.GetInstance().OnAndroidResult("{\"code\":\"113\",\"msg\":\"{\\\"uid\\\":1}\"}"),
            [(111, "{\"uid\":1}")], [(113, "{\"uid\":1}")]
        },
        {
            "a 142 reaches no listener, but an event listener for it sees it",
            h => h.OnResult(ZarnSDKCode.Exit_Fail, "cancel", false),
            [], [(142, "cancel")]
        },
        {
            "a text key reaches the listeners in the current language",
            h => h.OnResult(ZarnSDKCode.Logout_Suc, ZarnTextCode.LOGOUT_SUC, false),
            [(161, "注销成功")], []
        },
        {
            "a text that is no key passes unchanged",
            h => h.OnResult(ZarnSDKCode.Logout_Suc, "{\"LOGOUT_SUC\":1}", false),
            [(161, "{\"LOGOUT_SUC\":1}")], []
        },
        {
            "without interception every listener hears the pair unchanged and unlocalised",
            h => h.OnResult(ZarnSDKCode.Login_Suc_To_Game, ZarnTextCode.LOGOUT_SUC, true),
            [(113, ZarnTextCode.LOGOUT_SUC)], [(113, ZarnTextCode.LOGOUT_SUC)]
        },
        {
            "an interceptor that throws is skipped and the later ones still deliver",
            h => h.OnResult(ZarnSDKCode.Report_Game_Role_Info_Suc, "ok", false),
            [(1601, "ok")], []
        },
        {
            "a code no interceptor delivers reaches nobody",
            h => h.OnResult(ZarnSDKCode.Real_Name_Suc, "x", false),
            [], []
        },
    };

    [Theory]
    [MemberData(nameof(Dispatches))]
    public void Results_reach_the_listeners_as_the_chain_decides(string why, Action<ZarnListenerHandler> raise, (int, string)[] delivered, (int, string)[] observed)
    {
        StandardChain();

        raise(handler);
        // Raising only queues the result; nothing may be heard before the frame runs.
        Assert.Empty(first.Heard);
        Frames();

        Assert.True(delivered.SequenceEqual(first.Heard), why + ": " + string.Join(";", first.Heard));
        Assert.True(delivered.SequenceEqual(second.Heard), why);
        // At most one distinct frame, because rows without a delivery have none.
        Assert.True(first.Frames.Concat(second.Frames).Distinct().Count() <= 1, "both in the same frame");
        Assert.True(observed.SequenceEqual(events), why);
    }

    [Fact]
    public void A_failing_interceptor_is_logged_and_the_observer_before_it_still_saw_the_result()
    {
        StandardChain();

        // No frame is run here: the interceptors and their error logging work during the call
        // itself.
        handler.OnResult(ZarnSDKCode.Report_Game_Role_Info_Suc, "ok", false);

        Assert.Equal(["observer:1601"], seen);
        Assert.Contains(Console.Lines, l => l.Type == LogType.Exception && l.Message.Contains("interceptor fails"));
        Assert.Contains(Lines(LogType.Error), l => l.Contains("code=1601"));
    }

    [Fact]
    public void A_listener_registered_twice_hears_once_and_one_put_on_top_hears_first()
    {
        var order = new List<string>();
        first.Order = second.Order = order;
        // A null code list takes every code, just as an empty one does.
        handler.SetInterceptor((c, d) => (true, c, d), null);
        handler.SetListener(first, false);
        // The same listener again, this time with the flag that puts it on top; it must not be
        // entered a second time.
        handler.SetListener(first, true);
        handler.SetListener(second, true);

        handler.OnResult(ZarnSDKCode.Pay_Suc, "", false);
        Frames();

        Assert.Equal(["second:121", "first:121"], order);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_next_one_still_hears_the_result()
    {
        handler.SetInterceptor((c, d) => (true, c, d), null);
        first.ThrowWhen = (_, _) => true;
        handler.SetListener(first, false);
        handler.SetListener(second, false);

        handler.OnResult(ZarnSDKCode.Pay_Fail, "no money", false);
        Frames();

        Assert.Equal([(122, "no money")], second.Heard);
        // The error line names the code and the data, so a failing game callback can be traced to
        // its result.
        Assert.Contains("回调处理异常，请检查 code=122，data=no money", Lines(LogType.Error));
        Assert.Contains(Console.Lines, l => l.Type == LogType.Exception && l.Message.Contains("listener first fails"));
    }

    [Fact]
    public void An_event_listener_that_throws_keeps_neither_the_other_event_listeners_nor_the_chain_from_the_result()
    {
        // Registered before the recorder, so its exception comes first and would cut off
        // everything after it if it were not caught.
        handler.SetEventListener(new ThrowingEvent(), null);
        handler.SetEventListener(new EventRecorder(events), null);
        handler.SetInterceptor((c, d) => (true, c, d), null);
        handler.SetListener(first, false);

        handler.OnResult(ZarnSDKCode.Pay_Suc, "p", false);
        Frames();

        Assert.Equal([(121, "p")], events);
        Assert.Equal([(121, "p")], first.Heard);
    }

    [Fact]
    public void A_result_raised_by_a_listener_during_the_drain_is_heard_in_the_same_drain()
    {
        handler.SetInterceptor((c, d) => (true, c, d), null);
        first.OnHeard = (code, _) =>
        {
            // Without this check, hearing 2201 would raise 2201 again and the drain would not end.
            if (code == ZarnSDKCode.Init_Suc)
                handler.OnResult(ZarnSDKCode.Get_Init_Extra_Data_Suc, "extra", false);
        };
        handler.SetListener(first, false);

        handler.OnResult(ZarnSDKCode.Init_Suc, "", false);
        Frames();

        Assert.Equal([(101, ""), (2201, "extra")], first.Heard);
        Assert.Single(first.Frames.Distinct());
    }

    [Fact]
    public void Each_queued_call_passes_the_pair_as_the_whole_chain_left_it()
    {
        // This interceptor asks for delivery while the pair is still (121, "paid"). The next one
        // makes it (122, "paid!") and returns false, which does not withdraw the delivery, and the
        // listener hears the final pair.
        handler.SetInterceptor((c, d) => (true, c, d), null);
        handler.SetInterceptor((c, d) => (false, c + 1, d + "!"), null);
        handler.SetListener(first, false);

        handler.OnResult(ZarnSDKCode.Pay_Suc, "paid", false);
        Frames();

        Assert.Equal([(122, "paid!")], first.Heard);
    }

    [Fact]
    public void A_result_raised_inside_an_interceptor_is_dispatched_completely_before_the_chain_goes_on()
    {
        handler.SetInterceptor((c, d) =>
        {
            // The nested 103 goes through the whole chain before this call returns, hence
            // "second:103" comes before "second:101". This interceptor is registered for 101 only,
            // so it is not entered again.
            if (c == ZarnSDKCode.Init_Suc)
                handler.OnResult(ZarnSDKCode.Init_Suc_To_Game, d, false);
            return (false, c, d);
        }, [ZarnSDKCode.Init_Suc]);
        // Delivers 103 alone, rewritten as 101; the outer 101 gets false, so the listener hears
        // one result and not two.
        handler.SetInterceptor((c, d) => { seen.Add("second:" + c); return (c == ZarnSDKCode.Init_Suc_To_Game, ZarnSDKCode.Init_Suc, d); }, null);
        handler.SetListener(first, false);

        handler.OnResult(ZarnSDKCode.Init_Suc, "urls", false);
        Frames();

        Assert.Equal(["second:103", "second:101"], seen);
        Assert.Equal([(101, "urls")], first.Heard);
    }

    [Fact]
    public void Registering_an_interceptor_again_changes_its_codes_in_place()
    {
        // Held in a variable because the handler recognises an interceptor by its delegate; a
        // second lambda with the same body would count as a new one.
        ZarnInterceptor a = (c, d) => { seen.Add("a"); return (false, c, d); };
        handler.SetInterceptor(a, [1]);
        handler.SetInterceptor((c, d) => { seen.Add("b"); return (false, c, d); }, null);
        handler.SetInterceptor(a, [2]);

        handler.OnResult(1, "", false);
        handler.OnResult(2, "", false);

        // Code 1 now reaches only b. Code 2 gives a before b, so a has kept its first place; moved
        // to the end, it would have come after b.
        Assert.Equal(["b", "a", "b"], seen);
    }

    /// <summary>
    /// The first interceptor turns 121 into 999, yet the second, registered for 121 only, still
    /// runs and is handed 999. A rewritten code thus does not change which interceptors take part.
    /// </summary>
    [Fact]
    public void Membership_is_tested_on_the_code_as_it_arrived()
    {
        handler.SetInterceptor((c, d) => (false, 999, d), null);
        handler.SetInterceptor((c, d) => { seen.Add("saw " + c); return (true, c, d); }, [ZarnSDKCode.Pay_Suc]);
        handler.SetListener(first, false);

        handler.OnResult(ZarnSDKCode.Pay_Suc, "", false);
        Frames();

        Assert.Equal(["saw 999"], seen);
        Assert.Equal([(999, "")], first.Heard);
    }

    [Fact]
    public void Removing_answers_whether_it_was_there_and_says_so_in_the_sdk_log()
    {
        ZarnInterceptor a = (c, d) => (true, c, d);
        var ev = new EventRecorder(events);
        handler.SetListener(first, false);
        handler.SetInterceptor(a, null);
        handler.SetEventListener(ev, null);

        // The first removal finds the entry and the second does not; the log lines below must
        // carry the same two answers.
        Assert.True(handler.RemoveListener(first));
        Assert.False(handler.RemoveListener(first));
        Assert.True(handler.RemoveInterceptor(a));
        Assert.True(handler.RemoveEventListener(ev));
        Assert.False(handler.RemoveEventListener(ev));

        var lines = Lines(LogType.Log);
        Assert.Contains(lines, l => l.EndsWith("] Remove Listener :True\r\n", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("] Remove Listener :False\r\n", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("] Remove Interceptor :True\r\n", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("] Remove EventListener :False\r\n", StringComparison.Ordinal));
        handler.OnResult(ZarnSDKCode.Pay_Suc, "", false);
        Frames();
        Assert.Empty(first.Heard);
        Assert.Empty(events);
    }
}
