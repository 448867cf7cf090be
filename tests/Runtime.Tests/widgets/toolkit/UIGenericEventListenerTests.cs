/*
 * Drives the shared UIGenericEventListener with scripted mouse gestures and checks which handlers
 * hear them, and in what order. The constructor puts one raycast target on the screen and hooks
 * the global click event. Both that hook and the nested Handler write to the same log list, so its
 * order shows the order of delivery. Each test registers handlers on the listener, moves the input
 * a frame at a time and then compares the log. Dispose has to unhook the global event, because
 * that registration is not held by the fixture.
 */
using Engine;
using TestPeers;
using VAzir.Event;

namespace RuntimeTests.Widgets.Toolkit;

public sealed class UIGenericEventListenerTests : IDisposable
{
    private readonly ToolkitFixture ui = new(400, 300);
    private readonly List<string> log = new();
    /// <summary>
    /// Held in a field because removal needs the same delegate that was added.
    /// </summary>
    private readonly EventHandle onAnywhere;

    public UIGenericEventListenerTests()
    {
        var target = ui.Box("Target", 100, 100, 100, 100, Color.white);
        // Makes the box a hit for pointer rays. The tests rely on 150,150 landing on it and on
        // 20,20 landing on nothing.
        target.raycastTarget = true;
        onAnywhere = args => log.Add("anywhere " + ((GameObject)args![0]!).name);
        GlobalEvent.AddEvent(LaunchDefine.GlobalEventId.ClickScreenAnywhere, onAnywhere);
        ui.Frames();
    }

    public void Dispose()
    {
        // GlobalEvent is reached statically, so a delegate left here could go on logging for later
        // tests in the process.
        GlobalEvent.RemoveEvent(LaunchDefine.GlobalEventId.ClickScreenAnywhere, onAnywhere);
        ui.Dispose();
    }

    private sealed class Handler : IUIGenericTouchEvent, IUIGenericClickEvent
    {
        private readonly List<string> log;
        private readonly string name;

        public Handler(List<string> log, string name = "h")
        {
            this.log = log;
            this.name = name;
        }

        public Action? OnEvent { get; set; }

        public void OnTouchBegin(Vector2 screenPos) => Say($"begin {screenPos.x},{screenPos.y}");
        public void OnTouchMove(Vector2 screenPos, Vector2 delta) => Say($"move {screenPos.x},{screenPos.y} by {delta.x},{delta.y}");
        public void OnTouchEnd(Vector2 screenPos) => Say($"end {screenPos.x},{screenPos.y}");
        public void OnClick(Vector2 screenPos) => Say($"click {screenPos.x},{screenPos.y}");

        private void Say(string line)
        {
            // The line is logged before OnEvent runs, so a handler whose OnEvent throws still
            // leaves proof that it was called.
            log.Add(name + " " + line);
            OnEvent?.Invoke();
        }
    }

    private void Click(float x, float y)
    {
        // Move, press and release each get a frame of their own, so the listener sees them as
        // separate input states.
        ui.Input.MoveMouse(x, y);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        ui.Input.Release();
        ui.Frames();
    }

    public static TheoryData<string, string, string[]> Cases => new()
    {
        // registrations (t: touch, c: click, tt/cc: twice), then a gesture; the lines heard
        { "a click on an object with no click handler still raises the global event", "-", new[] { "anywhere Target" } },
        { "a click on nothing calls the click handlers only", "c nothing", new[] { "h click 20,20" } },
        { "a click on an object: handlers, then the global event", "c", new[] { "h click 150,150", "anywhere Target" } },
        { "a handler registered twice is told once", "cc", new[] { "h click 150,150", "anywhere Target" } },
        { "touch handlers hear presses and releases of a click, not the click", "t", new[] { "h begin 150,150", "h end 150,150", "anywhere Target" } },
        { "a touch handler registered twice is told once", "tt", new[] { "h begin 150,150", "h end 150,150", "anywhere Target" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ClicksReachTheHandlersAndTheGlobalEvent(string _, string setup, string[] expected)
    {
        var h = new Handler(log);
        var listener = UIGenericEventListener.Instance;
        // Only the part before the first space names registrations: "cc" registers the same
        // handler twice, and "-" registers none. Without the split, the "t" in "nothing" would
        // register a touch handler as well.
        foreach (var part in setup.Split(' ')[0])
        {
            if (part == 't')
                listener.RegisterTouchEvent(h);
            else if (part == 'c')
                listener.RegisterClickEvent(h);
        }
        if (setup.EndsWith("nothing", StringComparison.Ordinal))
            Click(20, 20);
        else
            Click(150, 150);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void PressDragDragReleaseGivesOneBeginTwoMovesAndOneEnd()
    {
        UIGenericEventListener.Instance.RegisterTouchEvent(new Handler(log));
        ui.Input.MoveMouse(20, 20);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        ui.Input.MoveMouse(40, 25);
        ui.Frames();
        ui.Input.MoveMouse(45, 60);
        ui.Frames();
        ui.Input.Release();
        ui.Frames();
        // Each delta is measured from the previous position, not from the press: 40-20 and 25-20
        // give 20,5, then 45-40 and 60-25 give 5,35.
        Assert.Equal(new[] { "h begin 20,20", "h move 40,25 by 20,5", "h move 45,60 by 5,35", "h end 45,60" }, log);
    }

    [Fact]
    public void OneUnregisterRemovesAHandlerRegisteredTwice()
    {
        var h = new Handler(log);
        var listener = UIGenericEventListener.Instance;
        listener.RegisterTouchEvent(h);
        listener.RegisterTouchEvent(h);
        // Registrations are not counted: one removal must undo both calls above.
        listener.UnRegisterTouchEvent(h);
        listener.RegisterClickEvent(h);
        listener.UnRegisterClickEvent(h);
        // Nothing is left to remove by now, and the call must pass without an exception.
        listener.UnRegisterClickEvent(h);
        Click(20, 20);
        Assert.Empty(log);
    }

    [Fact]
    public void TwoUsesMakeOneListenerAndAfterItsObjectIsDestroyedTheNextIsFreshAndEmpty()
    {
        var first = UIGenericEventListener.Instance;
        Assert.Same(first, UIGenericEventListener.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<UIGenericEventListener>());
        Assert.Equal("UITouchEventListener", first.name);
        var h = new Handler(log);
        first.RegisterTouchEvent(h);
        EngineObject.Destroy(first.gameObject);
        // The frame lets the destruction take effect before Instance is read again.
        ui.Frames();

        // An overlay unregistering as it goes: the fresh listener has nothing to remove.
        UIGenericEventListener.Instance.UnRegisterTouchEvent(h);
        var second = UIGenericEventListener.Instance;
        Assert.NotSame(first, second);
        // Had the old registration survived, h would add begin and end lines to the one global
        // line.
        Click(150, 150);
        Assert.Equal(new[] { "anywhere Target" }, log);
        Assert.Single(EngineObject.FindObjectsOfType<UIGenericEventListener>());
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersAndTheGlobalEventStillRun()
    {
        using var console = new LogCapture();
        var listener = UIGenericEventListener.Instance;
        // Registered for both clicks and touches below, so it throws on begin, click and end
        // alike.
        var bad = new Handler(log, "bad") { OnEvent = () => throw new InvalidOperationException("handler fault") };
        listener.RegisterClickEvent(bad);
        listener.RegisterClickEvent(new Handler(log, "good"));
        listener.RegisterTouchEvent(bad);
        listener.RegisterTouchEvent(new Handler(log, "good"));
        Click(150, 150);
        // Set order is no promise: every handler heard every event, and the global event came last.
        Assert.Equal(new[] { "bad begin 150,150", "bad click 150,150", "bad end 150,150", "good begin 150,150", "good click 150,150", "good end 150,150", "anywhere Target" }.OrderBy(l => l),
            log.OrderBy(l => l));
        // The comparison above sorts both sides and so loses the order; this checks that the
        // global event really came last.
        Assert.Equal("anywhere Target", log[^1]);
        Assert.True(console.Contains("handler fault", LogType.Exception));
    }

    [Fact]
    public void AHandlerThatUnregistersItselfDuringADispatchLetsTheOthersHearIt()
    {
        var listener = UIGenericEventListener.Instance;
        var once = new Handler(log, "once");
        // Changes the handler set from inside the dispatch that is walking it. "late" must not
        // hear the begin in progress, but it must hear the end that follows.
        once.OnEvent = () =>
        {
            listener.UnRegisterTouchEvent(once);
            listener.RegisterTouchEvent(new Handler(log, "late"));
        };
        listener.RegisterTouchEvent(once);
        listener.RegisterTouchEvent(new Handler(log, "other"));
        ui.Input.MoveMouse(20, 20);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        // Sorted, because the order among handlers is not fixed; the exact match also proves that
        // "late" has not been told yet.
        Assert.Equal(new[] { "once begin 20,20", "other begin 20,20" }, log.OrderBy(l => l));
        ui.Input.Release();
        ui.Frames();
        Assert.Contains("other end 20,20", log);
        Assert.Contains("late end 20,20", log);
        Assert.DoesNotContain("once end 20,20", log);
    }
}
