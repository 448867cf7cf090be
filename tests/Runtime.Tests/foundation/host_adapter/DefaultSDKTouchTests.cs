/*
 * Checks how DefaultSDKTouch turns host touch results into TouchListenerData and hands them, with
 * a key, to its DispatchEventFun hook. The constructor points that hook at a list, which the tests
 * inspect after calling a callback or firing it through a recording proxy. A headless engine of
 * known size lives as long as each test, because the conversion depends on the screen height.
 */
using Engine;
using TestPeers;
using WebGLAdapter;
using Touch = WebGLAdapter.Touch;

namespace RuntimeTests.Foundation.HostAdapter;

using static HostTouches;

public sealed class DefaultSDKTouchTests : IDisposable
{
    /// <summary>
    /// The expected positions rest on the height of 1080: y is turned over, so 80 becomes 1080 - 80
    /// = 1000 and 1080 becomes 0.
    /// </summary>
    private readonly HeadlessEngine engine = new(options: new EngineOptions { Width = 1920, Height = 1080 });
    private readonly DefaultSDKTouch handler = new();
    private readonly List<(string Key, TouchListenerData Data)> dispatched = new();

    public DefaultSDKTouchTests() => handler.DispatchEventFun = (key, data) => dispatched.Add((key, data));

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TouchesTurnIntoCommonRecordsWithYUpFromTheBottom()
    {
        handler.TouchMove(Result(42, [At(2, 300, 80)], [At(1, 10, 1080), At(2, 300, 80)]));

        var (key, data) = Assert.Single(dispatched);
        Assert.Equal(TouchKey.TouchMoveKey, key);
        Assert.Equal(42, data.timeStamp);
        var changed = Assert.Single(data.changedTouches!);
        Assert.Equal((2, new Vector2(300, 1000)), (changed.Identifier, changed.Pos));
        Assert.Equal([(1, new Vector2(10, 0)), (2, new Vector2(300, 1000))], data.touches!.Select(t => (t.Identifier, t.Pos)));
    }

    /// <summary>
    /// The columns are the callback fired on the proxy, the name written to the log and the key
    /// dispatched. The cancel row's log name is spelled differently from its callback and has to
    /// match exactly.
    /// </summary>
    public static TheoryData<string, string, string> Callbacks => new()
    {
        { "TouchStart", "OnTouchStart", "TouchStart" },
        { "TouchMove", "OnTouchMove", "TouchMove" },
        { "TouchEnd", "OnTouchEnd", "TouchEnd" },
        { "TouchCancel", "OnTouchCancl", "TouchCancel" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void EachCallbackLogsTwoErrorLinesAndDispatchesItsKey(string hook, string logKey, string eventKey)
    {
        using var log = new LogCapture();
        var proxy = new RecordingHostProxy();
        handler.Init(proxy);
        handler.AddTouchEvents();
        // Both handlers subscribe to the same proxy, so one Fire runs both in turn: four log
        // lines, but a single dispatched record.
        var silent = new DefaultSDKTouch();
        silent.Init(proxy);
        silent.AddTouchEvents();

        proxy.Fire(hook, Result(7, [At(1, 0, 0)]));

        Assert.Equal(eventKey, Assert.Single(dispatched).Key);
        var lines = (LogType.Error, $"key:{logKey}---timeStamp:7");
        var convert = (LogType.Error, "DefaultTouch WX_2TouchListenerData");
        // The handler without a hook writes the same two lines and drops the record.
        Assert.Equal([lines, convert, lines, convert], log.Lines);
    }

    [Fact]
    public void NoResultConvertsToAnEmptyRecord()
    {
        // A null result must give null lists and time 0 rather than an exception.
        var data = handler.ToCommonTouchListenerData(null);

        Assert.Equal((null, 0L, null), (data.changedTouches, data.timeStamp, data.touches));
    }

    [Fact]
    public void DiagnosticTextsNameEveryTouch()
    {
        var t = new Touch { clientX = 1.5f, clientY = 2, pressure = 0.25, identifier = 3, pageX = 4, pageY = 5 };

        Assert.Equal("touch:(clientX:1.5,clientY:2,force:0.25,identifier:3,pageX:4,pageY:5)", DefaultSDKTouch.TouchText(t));
        // The one touch appears twice, once from the changed touches and once from the full list.
        // The pressure, shown as force by TouchText, is left out here.
        Assert.Equal(
            "start touch:(clientX:1.5,clientY:2,identifier:3,pageX:4,pageY:5) touch:(clientX:1.5,clientY:2,identifier:3,pageX:4,pageY:5)",
            DefaultSDKTouch.ResultText("start", Result(0, [t])));
        // Null lists are named in the text instead of making it fail.
        Assert.Equal(" end:changedTouches null : touches null",
            DefaultSDKTouch.ResultText("end", new OnTouchStartListenerResult { changedTouches = null!, touches = null! }));
    }
}
