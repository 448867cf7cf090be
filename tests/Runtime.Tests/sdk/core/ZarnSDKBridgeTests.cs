/*
 * Checks the path from a native result to the SDK's dispatch through the one receiver object. Work
 * enters as posted actions, as a host message addressed to the object by name, or by direct calls
 * to the platform entry methods. Posted actions run only when Frames() advances the engine, so
 * assertions before and after it separate queueing from running. Dispatched results are observed
 * at ZarnListenerHandler, either by an interceptor that notes them or by a recording listener.
 */
using System.Collections.Concurrent;
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Core;

public sealed class ZarnSDKBridgeTests : SdkScope
{
    [Fact]
    public void The_receiver_is_one_object_kept_across_scene_changes_and_found_again_by_name()
    {
        var bridge = ZarnSDKBridge.GetInstance();

        Assert.Same(bridge, ZarnSDKBridge.GetInstance());
        Assert.Equal("(zarnsdk_callback)", bridge.gameObject.name);
        Assert.Same(bridge.gameObject, GameObject.Find("(zarnsdk_callback)"));
        // Objects in this scene outlive scene loads, so the scene name proves persistence without
        // loading a second scene.
        Assert.Equal("DontDestroyOnLoad", bridge.gameObject.scene?.name);
    }

    [Fact]
    public void An_existing_callback_object_gets_its_receiver()
    {
        // The named object exists before the first GetInstance call, which has to adopt it: a
        // second object of that name would make messages sent by name ambiguous.
        var go = new GameObject("(zarnsdk_callback)");

        Assert.Same(go, ZarnSDKBridge.GetInstance().gameObject);
    }

    [Fact]
    public void Actions_posted_from_eight_threads_all_run_on_the_main_thread_in_the_next_drain()
    {
        // The receiver is made here, before a worker posts, so that no worker thread has to create
        // an engine object.
        ZarnSDKBridge.GetInstance();
        var ran = new ConcurrentBag<(int Worker, bool Main)>();
        var workers = Enumerable.Range(0, 8).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
                ZarnSDKBridge.PostCallback(() => ran.Add((w, MainThread.IsMainThread)));
        })).ToArray();
        foreach (var t in workers)
            t.Start();
        foreach (var t in workers)
            Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        // The workers have finished, so the actions are queued by now; an empty bag shows that
        // posting runs nothing itself.
        Assert.Empty(ran);

        Frames();

        Assert.Equal(800, ran.Count);
        Assert.All(ran, r => Assert.True(r.Main));
        // A total of 800 could hide one worker's lost action behind another's duplicate, so 100
        // are counted for each worker.
        Assert.All(Enumerable.Range(0, 8), w => Assert.Equal(100, ran.Count(r => r.Worker == w)));
    }

    [Fact]
    public void An_action_that_throws_ends_the_frames_drain_and_the_rest_run_at_the_next_frame()
    {
        ZarnSDKBridge.GetInstance();
        var ran = new List<string>();
        ZarnSDKBridge.PostCallback(() => ran.Add("a"));
        // The throwing action is already off the queue when it fails. The first drain therefore
        // leaves only "a", and the second goes on with "c" instead of throwing again.
        ZarnSDKBridge.PostCallback(() => throw new InvalidOperationException("broken action"));
        ZarnSDKBridge.PostCallback(() => ran.Add("c"));

        Frames();
        Assert.Equal(["a"], ran);
        Assert.True(Console.Contains("broken action", LogType.Exception));

        Frames();
        Assert.Equal(["a", "c"], ran);
    }

    public static TheoryData<string> BadMessages => new()
    {
        "{\"msg\":\"no code\"}",
        "{\"code\":111}",
        "{\"code\":111,\"msg\":null}",
        "{\"code\":1.5,\"msg\":\"x\"}",
        "{\"code\":\"abc\",\"msg\":\"x\"}",
        "not json",
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_native_message_without_a_usable_code_or_text_is_not_dispatched_and_the_console_shows_why(string message)
    {
        var bridge = ZarnSDKBridge.GetInstance();
        var listener = new RecordingListener();
        // This interceptor lets each result through to the listener, so an empty Heard means the
        // message was dropped before dispatch.
        ZarnListenerHandler.Instance.SetInterceptor((c, d) => (true, c, d), null);
        ZarnListenerHandler.Instance.SetListener(listener, false);

        HostMessages.Send("(zarnsdk_callback)", "OnAndroidResult", message);
        Frames();

        Assert.Empty(listener.Heard);
        Assert.Contains(Console.Lines, l => l.Type == LogType.Exception);
        Assert.Same(bridge, ZarnSDKBridge.GetInstance());
    }

    /// <summary>
    /// Code 112 is dispatched as 50101, while 111 and 500 pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(112, 50101)]
    [InlineData(111, 111)]
    [InlineData(500, 500)]
    public void Every_entry_hands_a_channel_login_failure_on_as_the_inner_code(int code, int dispatched)
    {
        var bridge = ZarnSDKBridge.GetInstance();
        var codes = new List<int>();
        ZarnListenerHandler.Instance.SetInterceptor((c, d) => { codes.Add(c); return (false, c, d); }, null);

        bridge.OnAndroidResult("{\"code\":" + code + ",\"msg\":\"m\"}");
        bridge.OnIOSResult("{\"code\":" + code + ",\"msg\":\"m\"}");
        bridge.OnPCResult(code, "m");
        bridge.OnHarmonyResult(code, "m");

        Assert.Equal(Enumerable.Repeat(dispatched, 4), codes);
    }

    [Fact]
    public void A_message_whose_text_is_an_object_is_dispatched_as_that_objects_json()
    {
        var texts = new List<string>();
        ZarnListenerHandler.Instance.SetInterceptor((c, d) => { texts.Add(d); return (false, c, d); }, null);

        // Here "msg" holds an object, not text, so it is written back to compact JSON before
        // dispatch.
        ZarnSDKBridge.GetInstance().OnAndroidResult("{\"code\":1505,\"msg\":{\"list\":[1,\"a\"]}}");

        Assert.Equal(["{\"list\":[1,\"a\"]}"], texts);
    }
}
