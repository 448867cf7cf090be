using Engine;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk.Channels;

/// <summary>The host-page bridge: numbered calls and their answers, the page's own messages, and its start.</summary>
public sealed class ZarnJsBridgeTests : SdkScope
{
    private readonly JsPageStandIn page;
    private readonly List<(int Code, string Data)> results = new();
    private readonly List<(string? FuncName, string? Err, string? Msg)> global = new();

    public ZarnJsBridgeTests()
    {
        page = JsPageStandIn.Install();
        ZarnListenerHandler.Instance.SetEventListener(new Recorder(results), null);
        ZarnJsBridge.SetGlobalCallback((funcName, err, msg) => global.Add((funcName, err, msg)));
    }

    private sealed class Recorder(List<(int, string)> results) : ZarnListenerHandler.IEvent
    {
        public void OnEvent(int code, string data) => results.Add((code, data));
    }

    [Fact]
    public void Answers_reach_only_their_own_call_and_only_once()
    {
        ZarnJsBridgeCore.Create();
        var heard = new List<string>();
        ZarnJsBridge.Call("first", "a", (err, args) => heard.Add("1:" + err + ":" + args));
        ZarnJsBridge.Call("second", "b", (err, args) => heard.Add("2:" + err + ":" + args));

        // Answered out of order and then twice: call 2 hears "done", the repeat finds no callback
        // left, and call 1 goes on waiting. The error left out here arrives as an empty text,
        // hence "2::done".
        page.Answer(2, args: "done");
        page.Answer(2, args: "again");

        Assert.Equal([("first", "a", 1), ("second", "b", 2)], page.Calls);
        Assert.Equal(["2::done"], heard);
        Assert.Contains(Lines(LogType.Warning), l => l == "ZarnSDK Calling JS: second, b, 2");

        page.Answer(1, "boom", "x");
        Assert.Equal(["2::done", "1:boom:x"], heard);
    }

    [Fact]
    public void A_call_without_a_callback_is_logged_and_sent_with_id_0()
    {
        // With no callback there is nothing to answer, so the call takes the id 0 instead of a
        // number, and no receiver has to be created for it.
        Assert.Null(ZarnJsBridge.Call("share", "{}"));

        Assert.Equal([("share", "{}", 0)], page.Calls);
        Assert.Contains("QJSDK_CS\t\tready to calling js function: share, args: {}", Lines(LogType.Log));
    }

    /// <summary>
    /// A member of the wrong type still runs the callback, with the type fault as its error and a
    /// fixed text as its arguments, so the caller is not left waiting. Null and absent members both
    /// arrive as null, without an error.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Answers => new()
    {
        { "a number as its error", "{\"id\":1,\"err\":7}", "\"err\" is a Number, not a text.", "Parameter parsing failed" },
        { "a list as its arguments", "{\"id\":1,\"args\":[1]}", "\"args\" is a Array, not a text.", "Parameter parsing failed" },
        { "null members", "{\"id\":1,\"err\":null,\"args\":null}", null, null },
        { "no members beside its id", "{\"id\":1}", null, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_whose_members_are_not_texts_fails_its_call(string what, string json, string? err, string? args)
    {
        ZarnJsBridgeCore.Create();
        var heard = new List<(string?, string?)>();
        ZarnJsBridge.Call("f", "", (e, a) => heard.Add((e, a)));

        page.AnswerRaw(json);

        // Comparing the whole sequence also shows that the callback ran exactly once.
        Assert.True(heard.SequenceEqual([(err, args)]), what + ": " + string.Join(", ", heard));
    }

    /// <summary>
    /// The rows are a missing id, an id given as text, a fraction, JSON that is not an object, and
    /// text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"err\":\"\",\"args\":\"x\"}")]
    [InlineData("{\"id\":\"1\"}")]
    [InlineData("{\"id\":1.5}")]
    [InlineData("[1]")]
    [InlineData("not json")]
    public void An_answer_without_an_integer_id_runs_nothing(string json)
    {
        ZarnJsBridgeCore.Create();
        int runs = 0;
        ZarnJsBridge.Call("f", "", (_, _) => runs++);

        page.AnswerRaw(json);

        Assert.Equal(0, runs);
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("ZarnSDK--OnJsCallbackMessage, error: ", StringComparison.Ordinal));
        // The bad answer must not use up the waiting call: a proper answer with id 1 still runs
        // it.
        page.Answer(1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_callback_that_throws_is_a_warning()
    {
        ZarnJsBridgeCore.Create();
        ZarnJsBridge.Call("f", "", (_, _) => throw new InvalidOperationException("game fault"));

        // The exception must stop inside the bridge; if it came out here, the test would fail on
        // this line.
        page.Answer(1);

        Assert.Contains(Lines(LogType.Warning), l => l.Contains("game fault", StringComparison.Ordinal));
    }

    /// <summary>
    /// An absent or empty funcName yields no callback. In the last row args has the wrong type, but
    /// the name is good, so the callback runs with the fault text as both its error and its
    /// message.
    /// </summary>
    public static TheoryData<string, (string?, string?, string?)[]> Messages => new()
    {
        { "{\"funcName\":\"onShow\",\"err\":\"\",\"args\":\"{}\"}", [("onShow", "", "{}")] },
        { "{\"funcName\":\"onHide\"}", [("onHide", null, null)] },
        { "{\"funcName\":\"\",\"args\":\"x\"}", [] },
        { "{\"args\":\"x\"}", [] },
        { "{\"funcName\":\"onShow\",\"args\":5}", [("onShow", "\"args\" is a Number, not a text.", "\"args\" is a Number, not a text.")] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Page_messages_reach_the_global_callback_only_with_a_name(string json, (string?, string?, string?)[] expected)
    {
        ZarnJsBridgeCore.Create();

        page.MessageRaw(json);

        Assert.Equal(expected, global);
        // The warning must appear for nameless messages and stay away for named ones, so both
        // directions are compared.
        Assert.Equal(expected.Length == 0, Lines(LogType.Warning).Contains("Invalid funcName is returned from JS, " + json));
        Assert.Contains("ZarnSDK--OnJsMessage, message: " + json, Lines(LogType.Log));
    }

    [Fact]
    public void A_page_message_that_is_not_json_reaches_the_global_callback_without_a_name()
    {
        ZarnJsBridgeCore.Create();

        page.MessageRaw("{oops");

        // Unlike valid JSON without a name, which is dropped, unreadable text does reach the
        // callback: the name is null and the parse error fills both other values.
        var (funcName, err, msg) = Assert.Single(global);
        Assert.Null(funcName);
        Assert.False(string.IsNullOrEmpty(err));
        Assert.Equal(err, msg);
    }

    [Fact]
    public void Starting_the_bridge_calls_the_page_init_whose_blank_answer_is_101()
    {
        ZarnJsBridge.Init();

        var receiver = GameObject.Find(JsPageStandIn.ObjectName);
        Assert.NotNull(receiver?.GetComponent<ZarnJsBridgeCore>());
        Assert.Equal([("init", "", 1)], page.Calls);
        // Calling the page is not yet success; the result waits for the page's answer.
        Assert.Empty(results);

        page.Answer(1, "  ");

        // The two spaces of the answer are not passed on: the success carries an empty text.
        Assert.Equal([(ZarnSDKCode.Init_Suc, "")], results);
    }

    [Fact]
    public void An_init_answered_with_an_error_is_102_with_the_error_and_its_arguments()
    {
        ZarnJsBridge.Init();

        page.Answer(1, "error", "args");

        // The error and the arguments are joined by a colon and a space into one text.
        Assert.Equal([(ZarnSDKCode.Init_Fail, "error: args")], results);
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("ZarnSDKLog:", StringComparison.Ordinal) && l.Contains("] error\r\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_twice_keeps_one_receiver()
    {
        ZarnJsBridge.Init();
        ZarnJsBridge.Init();

        Assert.Single(EngineObject.FindObjectsOfType<ZarnJsBridgeCore>());
        // The second start does call the page again, under the next number, but it reuses the
        // receiver that is already there.
        Assert.Equal([1, 2], page.Calls.Select(c => c.Id));
    }

    public override void Dispose()
    {
        // The page goes before the base scope is taken down.
        page.Dispose();
        base.Dispose();
    }
}
