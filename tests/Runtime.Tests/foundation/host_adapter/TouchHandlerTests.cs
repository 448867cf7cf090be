/*
 * Exercises the two touch handlers against a fake host, covering the path from subscription
 * through a host report to what a game can see. HostProxy stores the callbacks that AddTouchEvents
 * registers, so a test must subscribe before it can fire Start, Move, End or Cancel with a Report.
 * DefaultSDKTouch pushes converted data straight to its DispatchEventFun hook, while
 * DefaultNGUITouch keeps records that are polled through GetTouch and GetTouches. Each test runs
 * in its own engine and log capture, both released by Dispose.
 */
using Engine;
using TestPeers;
using WebGLAdapter;
using HostTouch = WebGLAdapter.Touch;

namespace Runtime.Tests.Foundation.HostAdapter;

public sealed class TouchHandlerTests : IDisposable
{
    /// <summary>
    /// The height matters: the upward y axis expected below is computed from 600.
    /// </summary>
    private readonly HeadlessEngine engine = new(options: new EngineOptions { Width = 800, Height = 600 });
    private readonly LogCapture console = new();

    public void Dispose()
    {
        console.Dispose();
        engine.Dispose();
    }

    // A host proxy that keeps the touch callbacks it is given, so a test can play the host.
    private sealed class HostProxy : DefaultWebGLProxy
    {
        /// <summary>
        /// Subscriptions and removals land in one list, so a test can check their order across the
        /// event kinds.
        /// </summary>
        public readonly List<string> Calls = new();
        public Action<OnTouchStartListenerResult>? Start, Move, End, Cancel;

        public override void OnTouchStart(Action<OnTouchStartListenerResult> result) { Calls.Add("OnTouchStart"); Start = result; }
        /// <summary>
        /// The argument is ignored: removal clears the stored callback whichever delegate is
        /// passed.
        /// </summary>
        public override void OffTouchStart(Action<OnTouchStartListenerResult>? result = null) { Calls.Add("OffTouchStart"); Start = null; }
        public override void OnTouchMove(Action<OnTouchStartListenerResult> result) { Calls.Add("OnTouchMove"); Move = result; }
        public override void OffTouchMove(Action<OnTouchStartListenerResult>? result = null) { Calls.Add("OffTouchMove"); Move = null; }
        public override void OnTouchEnd(Action<OnTouchStartListenerResult> result) { Calls.Add("OnTouchEnd"); End = result; }
        public override void OffTouchEnd(Action<OnTouchStartListenerResult>? result = null) { Calls.Add("OffTouchEnd"); End = null; }
        public override void OnTouchCancel(Action<OnTouchStartListenerResult> result) { Calls.Add("OnTouchCancel"); Cancel = result; }
        public override void OffTouchCancel(Action<OnTouchStartListenerResult>? result = null) { Calls.Add("OffTouchCancel"); Cancel = null; }
    }

    /// <summary>
    /// Fills both lists with equal values in separate objects. Without fingers both arrays are
    /// empty rather than null, which is a different case from a null report.
    /// </summary>
    private static OnTouchStartListenerResult Report(long time, params (int Id, float X, float Y)[] changed) => new()
    {
        timeStamp = time,
        changedTouches = changed.Select(c => new HostTouch { identifier = c.Id, clientX = c.X, clientY = c.Y }).ToArray(),
        touches = changed.Select(c => new HostTouch { identifier = c.Id, clientX = c.X, clientY = c.Y }).ToArray(),
    };

    [Fact]
    public void The_sdk_handler_reports_each_callback_with_its_key_and_the_y_axis_turned_up()
    {
        var proxy = new HostProxy();
        var handler = new DefaultSDKTouch();
        var reports = new List<(string Key, TouchListenerData Data)>();
        handler.Init(proxy);
        // The hook is set after Init and before the first report, because a report that arrives
        // without a hook is dropped.
        handler.DispatchEventFun = (key, data) => reports.Add((key, data));

        handler.AddTouchEvents();
        proxy.Start!(Report(10, (7, 10, 20)));
        proxy.Move!(Report(11, (7, 15, 25)));
        proxy.End!(Report(12, (7, 15, 25)));
        // A cancel report without fingers must still be dispatched, with an empty list.
        proxy.Cancel!(Report(13));
        handler.RemoveTouchEvents();

        Assert.Equal(["OnTouchStart", "OnTouchMove", "OnTouchEnd", "OnTouchCancel", "OffTouchStart", "OffTouchMove", "OffTouchEnd", "OffTouchCancel"], proxy.Calls);
        Assert.Equal(["TouchStart", "TouchMove", "TouchEnd", "TouchCancel"], reports.Select(r => r.Key));
        var first = reports[0].Data;
        Assert.Equal(10, first.timeStamp);
        Assert.Equal(7, first.changedTouches![0].Identifier);
        // Host y counts down from the top, so 20 becomes 600 - 20 = 580, while x stays 10.
        Assert.Equal(new Vector2(10, 580), first.changedTouches[0].Pos);
        Assert.Single(first.touches!);
        Assert.Empty(reports[3].Data.changedTouches!);
        // The handler's trace messages are expected at Error level, so their presence here does
        // not signal a failure.
        Assert.True(console.Contains("key:OnTouchStart---timeStamp:10", LogType.Error));
        Assert.True(console.Contains("DefaultTouch WX_2TouchListenerData", LogType.Error));
    }

    [Fact]
    public void Without_a_hook_a_report_is_dropped_and_a_missing_report_converts_empty()
    {
        var handler = new DefaultSDKTouch();

        // With DispatchEventFun unset, the call only has to return without throwing.
        handler.TouchStart(Report(1, (1, 0, 0)));
        var empty = handler.ToCommonTouchListenerData(null);

        Assert.Null(empty.changedTouches);
        Assert.Null(empty.touches);
        Assert.Equal(0, empty.timeStamp);
    }

    [Fact]
    public void The_polled_handler_keeps_one_record_per_finger_from_start_to_removal()
    {
        var proxy = new HostProxy();
        var handler = new DefaultNGUITouch();
        handler.Init(proxy);
        handler.AddTouchEvents();

        proxy.Start!(Report(100, (7, 10, 20)));
        proxy.Move!(Report(101, (7, 15, 25)));
        // Finger 8 never started, yet its move creates a record, which brings the count to 2.
        proxy.Move!(Report(102, (8, 1, 2)));

        Assert.Equal(2, handler.GetTouchCount());
        var touch = handler.GetTouch(0);
        // The polled position keeps the host's y of 25; unlike the SDK handler, nothing is
        // subtracted from the screen height.
        Assert.Equal((7, 1, TouchPhase.Moved, new Vector2(15, 25)), (touch.fingerId, touch.tapCount, touch.phase, touch.position));
        // The move at 101 updated phase and position but left the time of the start report, 100.
        Assert.Equal(100, handler.GetTouches()[0].timeStamp);

        // Finger 7 comes second, behind the unknown finger 9, and its record stays Moved. Only the
        // next report, where 7 comes first, ends it.
        proxy.End!(Report(103, (9, 0, 0), (7, 0, 0)));
        Assert.Equal(TouchPhase.Moved, handler.GetTouch(0).phase);
        proxy.End!(Report(104, (7, 3, 4)));
        Assert.Equal(TouchPhase.Ended, handler.GetTouch(0).phase);
        // Ended records stay readable until this call, so a poller can still see the Ended phase.
        handler.RemoveEndedTouches();
        Assert.Equal(8, Assert.Single(handler.GetTouches()).touch.fingerId);

        // The report names no finger, yet the remaining record of finger 8 becomes Canceled.
        proxy.Cancel!(Report(105));
        Assert.Equal(TouchPhase.Canceled, handler.GetTouch(0).phase);
        handler.PhaseChangeTo(TouchPhase.Canceled, TouchPhase.Stationary);
        Assert.Equal(TouchPhase.Stationary, handler.GetTouch(0).phase);
    }

    [Fact]
    public void With_the_default_proxy_subscribing_is_not_implemented()
    {
        var factory = WebGLPlatformFactory.GetInstance();
        var handler = new DefaultSDKTouch();
        handler.Init(factory.platformProxy);

        Assert.Throws<NotImplementedException>(handler.AddTouchEvents);
        Assert.Throws<NotImplementedException>(handler.RemoveTouchEvents);
        // No Init was called here, so the missing proxy shows up as InvalidOperationException
        // instead of the default proxy's NotImplementedException.
        Assert.Throws<InvalidOperationException>(new DefaultNGUITouch().AddTouchEvents);
        Assert.Null(factory.sdkTouchHandler);
        Assert.Same(factory.GetProxy(), factory.platformProxy);
    }
}
