/*
 * Drives the static SDKManager through probe modules that record requests and answer on cue. A
 * call by name gets an event id and waits under it. The answer returns either as an "id:json"
 * string through OnPlatformCall or as an object through InnerSDKResult, and the waiting callback
 * receives it as a typed response. Messages starting with "#" go by key to listeners instead. Most
 * tests first run Bus(), which sets up the manager, and then read the answers list, the waiting
 * callbacks and the log. Because the manager is static, ids and modules are shared by the calls
 * within a test.
 */
using Engine;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>The mini-game SDK bus: modules, calls by name, event ids, platform messages and their answers.</summary>
public sealed class SDKManagerTests : MiniGameScope
{
    private readonly List<ProbeResponse> answers = new();

    /// <summary>
    /// Passes answers.Add as the callback, so answers holds the responses in order of arrival. A
    /// new request is made for each call because the manager writes the event id into it.
    /// </summary>
    private void CallProbe(string name = "Probe") => SDKManager.Call<ProbeResponse>(name, new SDKRequest(), answers.Add);

    [Fact]
    public void Initialize_creates_the_thirteen_adapters_in_order_each_registered_before_the_next()
    {
        var created = new List<string>();
        SDKManager.Initialize(null, name =>
        {
            // Each earlier module's interfaces are bound by the time the next one is asked for.
            if (name == "Touch")
                Assert.Equal("sync", SDKManager.Call<ProbeResponse>("ProbeSync", null)!.text);
            created.Add(name);
            return ProbeFinder(name);
        });

        // The order is part of the contract: a module may call an interface of an earlier one
        // while it is being made, as the ProbeSync call above does once "Touch" is asked for.
        Assert.Equal(["Basic", "Touch", "Account", "Advertising", "Product", "Server", "Native", "Notice", "Share", "Subscribe", "GameRecode", "FileSystem", "Render"], created);
        Assert.IsType<ZarnService>(SDKManager.Server);
        Assert.IsType<ZarnNotice>(SDKManager.Notice);
        Assert.Equal(Application.persistentDataPath, SDKManager.FileSystem!.CacheDir);
        Assert.NotNull(GameObject.Find(SDKManager.ObjectName)!.GetComponent<SDKMessageListener>());
    }

    [Fact]
    public void Event_ids_count_from_one_and_an_unregistered_name_takes_none_and_never_answers()
    {
        Bus();
        bool unregisteredAnswered = false;

        CallProbe();
        SDKManager.Call<ProbeResponse>("NoSuchName", new SDKRequest(), _ => unregisteredAnswered = true);
        CallProbe();

        // Had the unregistered name used up an id, the second probe call would have received 3
        // instead of 2.
        Assert.Equal([1, 2], Probe.Requests.Select(r => r.eventId));
        Assert.False(unregisteredAnswered);
        Assert.Null(SDKManager.Call<ProbeResponse>("NoSuchName", null));
    }

    [Fact]
    public void A_platform_answer_is_read_as_the_registered_type_and_only_the_first_colon_splits()
    {
        Bus();
        CallProbe();

        // The text before the first colon is the event id and the rest is JSON, so the colons
        // inside the JSON survive. The unknown field is skipped, and errorCode, which is absent,
        // stays 0.
        SDKManager.OnPlatformCall("1:{\"text\":\"a:b:c\",\"n\":7,\"unknown\":1}");

        var answer = Assert.Single(answers);
        Assert.Equal(("a:b:c", 7, 0), (answer.text, answer.n, answer.ErrorCode));
    }

    [Fact]
    public void A_one_shot_call_takes_its_first_answer_and_a_repeat_is_logged_and_dropped()
    {
        Bus();
        CallProbe();

        SDKManager.OnPlatformCall("1:{\"text\":\"first\"}");
        SDKManager.OnPlatformCall("1:{\"text\":\"again\"}");
        // The inner route meets the same check as the platform route: event 1 has already had its
        // answer, so this one is dropped too. Together the two repeats give the two warnings
        // counted below.
        SDKManager.InnerSDKResult(Probe.Requests[0], new ProbeResponse { text = "inner" });

        Assert.Equal(["first"], answers.Select(a => a.text));
        Assert.Empty(SDKManager.WaitPlatformCallbacks);
        Assert.Equal(2, Count("An answer to event 1 came after its last one", LogType.Warning));
        // An id never given out is dropped without a word.
        SDKManager.OnPlatformCall("99:{}");
        Assert.Equal(2, Count("came after its last one", LogType.Warning));
    }

    [Fact]
    public void A_call_that_answers_more_than_once_waits_until_its_final_answer()
    {
        Bus();
        CallProbe("ProbeMany");

        SDKManager.OnPlatformCall("1:{\"n\":1}");
        // This answer is delivered and ends the wait. The first one, with error code 0, left the
        // call waiting, and the third finds nothing to answer, so the codes heard are 0 and 9.
        SDKManager.OnPlatformCall("1:{\"errorCode\":9}");
        SDKManager.OnPlatformCall("1:{\"n\":3}");

        Assert.Equal([0, 9], answers.Select(a => a.ErrorCode));
        Assert.Empty(SDKManager.WaitPlatformCallbacks);
    }

    /// <summary>
    /// The rows are an empty body, text that is not JSON, an array where an object is needed, and a
    /// string where n needs a number. The id is good in each, so the caller still hears back, with
    /// a failure in place of the data.
    /// </summary>
    [Theory]
    [InlineData("1:", "the answer is empty")]
    [InlineData("1:not json", "")]
    [InlineData("1:[1,2]", "")]
    [InlineData("1:{\"n\":\"seven\"}", "")]
    public void An_answer_that_cannot_be_read_is_a_failure_of_code_minus_one(string message, string problem)
    {
        Bus();
        CallProbe();

        SDKManager.OnPlatformCall(message);

        var answer = Assert.Single(answers);
        Assert.Equal(SDKManager.UnreadableAnswer, answer.ErrorCode);
        Assert.True(answer.IsFailed);
        Assert.Contains(problem, answer.ErrorMessage);
        Assert.Equal(1, Count("The answer could not be read as ProbeResponse", LogType.Warning));
    }

    /// <summary>
    /// Here the id or key itself cannot be read, so there is no call to answer: no colon, letters
    /// in the id, a hash message without a colon, and an id above 2147483647, the largest 32-bit
    /// integer. A well-formed but unknown id such as 99 takes another path and logs nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no colon at all")]
    [InlineData("x1:{}")]
    [InlineData("#nokey")]
    [InlineData("99999999999:{}")]
    public void A_malformed_message_is_logged_as_a_platform_callback_error_and_changes_nothing(string message)
    {
        Bus();
        CallProbe();

        SDKManager.OnPlatformCall(message);

        Assert.Empty(answers);
        // The pending call must survive a bad message, since its real answer may still come.
        Assert.Single(SDKManager.WaitPlatformCallbacks);
        Assert.Equal(1, Count("平台回调处理错误:" + message + "\n", LogType.Error));
    }

    [Fact]
    public void A_call_whose_handler_throws_leaves_nothing_waiting_and_its_id_stays_used()
    {
        Bus();

        // The handler's exception passes through Call to the caller. The waiting entry is removed
        // on the way, but the ids 1 and 2 are spent, so the probe call further down gets 3.
        Assert.Throws<IOException>(() => CallProbe("ProbeThrow"));
        Assert.Throws<IOException>(() => CallProbe("ProbeThrow"));

        Assert.Empty(SDKManager.WaitPlatformCallbacks);
        SDKManager.OnPlatformCall("2:{}");
        Assert.Empty(answers);
        CallProbe();
        Assert.Equal(3, Probe.LastId);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_as_a_platform_callback_error()
    {
        Bus();
        SDKManager.Call<ProbeResponse>("Probe", new SDKRequest(), _ => throw new InvalidOperationException("game bug"));

        // The exception stops inside OnPlatformCall and becomes a log entry; if it escaped to the
        // host, this line would fail the test.
        SDKManager.OnPlatformCall("1:{}");

        Assert.Equal(1, Count("game bug", LogType.Error));
    }

    [Fact]
    public void Listeners_take_hash_messages_by_key_the_first_of_a_key_stays_and_an_empty_one_is_unreadable()
    {
        Bus();
        var heard = new List<string>();
        SDKManager.AddListener<ProbeResponse>("k", r => heard.Add("first:" + r.text + ":" + r.ErrorCode));
        // A second registration for a key is logged as an error and ignored, so "second" is not
        // heard.
        SDKManager.AddListener<ProbeResponse>("k", r => heard.Add("second"));

        SDKManager.OnPlatformCall("#k:{\"text\":\"x:y\"}");
        SDKManager.OnPlatformCall("#k:{\"text\":\"again\"}");
        // A listener is not used up by a message, and an empty body still reaches it, as a
        // response without text whose error code is -1. That gives "first::-1".
        SDKManager.OnPlatformCall("#k:");
        SDKManager.OnPlatformCall("#other:{}");

        Assert.Equal(["first:x:y:0", "first:again:0", "first::-1"], heard);
        Assert.Equal(1, Count("重复注册监听：k", LogType.Error));
    }

    [Fact]
    public void An_inner_answer_inside_the_call_arrives_before_it_returns_and_one_for_id_zero_does_nothing()
    {
        Bus();

        // The answer comes while Call is still running, so the callback must be waiting before the
        // handler is invoked.
        CallProbe("ProbeNow");
        Assert.Equal("now", Assert.Single(answers).text);

        // A request that did not go through Call still has event id 0. Ids start at 1, so this is
        // taken as nobody's answer and not as a late one, and no warning is logged.
        SDKManager.InnerSDKResult(new SDKRequest(), new ProbeResponse { text = "stray" });
        Assert.Single(answers);
        Assert.Equal(0, Count("came after its last one", LogType.Warning));
    }

    [Fact]
    public void A_changed_response_type_reads_later_calls_answers_and_leaves_earlier_ones()
    {
        Bus();
        var typed = new List<Type>();
        SDKManager.Call<SDKResponse>("Probe", new SDKRequest(), r => typed.Add(r.GetType()));
        // The response type is fixed when a call is made. Event 1 keeps ProbeResponse and event 2
        // gets the new type; answering 2 before 1 shows that the type follows the id and not the
        // moment of the answer.
        Probe.Registrar!.ChangeResponseType<VoVi.Orin.SDK.Moudles.Account.RefreshQueryResponse>("Probe");
        SDKManager.Call<SDKResponse>("Probe", new SDKRequest(), r => typed.Add(r.GetType()));
        Probe.Registrar.ChangeResponseType<SDKResponse>("NoSuchName");

        SDKManager.OnPlatformCall("2:{}");
        SDKManager.OnPlatformCall("1:{}");

        Assert.Equal([typeof(VoVi.Orin.SDK.Moudles.Account.RefreshQueryResponse), typeof(ProbeResponse)], typed);
        Assert.Equal(1, Count("改变接口NoSuchName的返回值失败:未找到对应的注册名", LogType.Error));
    }

    [Fact]
    public void GetModudle_tests_the_exact_class()
    {
        Bus(probe: false);

        // The live module is a ZarnBasic, and asking for its base class Basic finds nothing,
        // because the lookup compares the exact class and ignores inheritance.
        Assert.Null(SDKManager.GetModudle<Basic>());
        Assert.Same(SDKManager.Basic, SDKManager.GetModudle<ZarnBasic>());
        Assert.Same(SDKManager.FileSystem, SDKManager.GetModudle<ZarnFileSystem>());
    }

    [Fact]
    public void A_second_initialisation_changes_nothing_and_a_null_finder_throws_even_then()
    {
        Bus("{\"shareApp\":{\"a\":{}}}");
        var basic = SDKManager.Basic;

        // The finder throws if it is asked, so a quiet return proves that the second call stops
        // before making modules. The first configuration stays as well.
        SDKManager.Initialize("{\"other\":1}", _ => throw new InvalidOperationException("not asked"));

        Assert.Same(basic, SDKManager.Basic);
        Assert.True(SDKManager.InitConfig.RootElement.TryGetProperty("shareApp", out _));
        // The null check runs before the check for an earlier initialisation, so a wrong call is
        // reported at any time.
        Assert.Throws<ArgumentNullException>(() => SDKManager.Initialize("{}", null!));
    }

    [Fact]
    public void A_configuration_that_is_not_json_is_an_empty_one_and_the_modules_are_still_made()
    {
        Bus("{not json");

        Assert.Equal("{}", SDKManager.InitConfig.RootElement.GetRawText());
        Assert.NotNull(SDKManager.Render);
        Assert.Equal(1, Count("The SDK configuration is not JSON; an empty one serves", LogType.Error));
        CallProbe("ProbeNow");
        Assert.Single(answers);
    }

    [Fact]
    public void A_module_the_finder_cannot_give_stops_initialisation_and_the_earlier_ones_stay()
    {
        // "Notice" is the eighth name in the order. The modules before it, such as Native, remain
        // in place, and those after it, such as Share, are not made.
        var e = Assert.Throws<Exception>(() => SDKManager.Initialize(null, name => name == "Notice" ? null : ProbeFinder(name)));

        Assert.Equal("创建SDK模块失败:Notice", e.Message);
        Assert.NotNull(SDKManager.Native);
        Assert.Null(SDKManager.Share);
        Assert.Null(ZarnSDKRegister.ModuleFinder("notice"));
    }

    [Fact]
    public void The_share_ids_are_the_keys_of_shareApp_in_order_and_a_configuration_without_it_keeps_them()
    {
        // The ids are neither sorted nor numbered: s2 stays ahead of s1, as in the JSON.
        Bus("{\"shareApp\":{\"s2\":{},\"s1\":{},\"s3\":{}}}");
        Assert.Equal(["s2", "s1", "s3"], LaunchDefine.WXShareImgConfig.list);
    }

    [Fact]
    public void Without_shareApp_the_share_ids_stay_and_the_launcher_says_so()
    {
        Bus("{}");
        Assert.Equal(["shareApp1", "shareApp2", "shareApp3", "shareApp4"], LaunchDefine.WXShareImgConfig.list);
        Assert.True(Console.Contains("未找shareApp数据", LogType.Error));
    }

    [Fact]
    public void The_message_object_forwards_host_messages_and_its_destruction_releases_the_modules()
    {
        Bus();
        CallProbe();

        // The host finds its target by object name and method name as strings, so renaming either
        // breaks delivery without a compile error.
        HostMessages_Send("1:{\"text\":\"hosted\"}");
        Assert.Equal("hosted", Assert.Single(answers).text);

        EngineObject.Destroy(GameObject.Find(SDKManager.ObjectName)!);
        // The destruction is given frames to run before the module lookup is checked.
        Frames();
        Assert.Null(SDKManager.GetModudle<ProbeBasic>());
    }

    [Fact]
    public void Request_entries_wait_until_finished_and_refuse_a_delegate_of_another_shape()
    {
        var sent = new List<(int, string)>();
        var entry = new SDKRequestEntry(new Action<int, string>((a, b) => sent.Add((a, b))));

        var wait = entry.SendRequest(3, "x");
        Assert.Equal((RequestState.Waiting, false, true), (entry.state, wait.IsDone, wait.keepWaiting));
        entry.state = RequestState.Finish;
        Assert.True(wait.IsDone);
        entry.Clear();
        Assert.Equal(RequestState.Idle, entry.state);
        Assert.Throws<InvalidCastException>(() => entry.SendRequest("wrong"));
        // The state is set to Waiting before the delegate is cast, so a refused send leaves the
        // entry waiting until Clear or Finish.
        Assert.Equal(RequestState.Waiting, entry.state);
        Assert.Equal([(3, "x")], sent);
    }

    private static void HostMessages_Send(string message) => HostMessages.Send(SDKManager.ObjectName, "OnPlatformCall", message);
}
