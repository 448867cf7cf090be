/*
 * Drives the debugger host with simulated clicks and drags, and checks the window, its button, the
 * scene's event system and the GUI state left behind. The usual path is to build a screen with
 * Gui, create the debugger with Host, run frames so that it is drawn, and only then send input. A
 * test that needs its own page sets TestHost.Pages before it creates a TestHost, whose CreatePages
 * reads that static. Dispose clears the static again.
 */
using Engine;
using Engine.Orin.DebugGUI;
using TestPeers;

namespace RuntimeTests.GuiDebug.Debugger;

public sealed class RuntimeDebugerInputTests : IDisposable
{
    private GuiFixture? fixture;

    /// <summary>
    /// Pages is static per thread, so a list left behind would reach the next TestHost made on this
    /// thread. The fixture is null in tests that build their own engine or toolkit fixture.
    /// </summary>
    public void Dispose()
    {
        TestHost.Pages = null;
        fixture?.Dispose();
    }

    private GuiFixture Gui(int width, int height) => fixture = new GuiFixture(width, height);

    /// <summary>
    /// Needs a running fixture or engine first, since it creates a game object. The design size is
    /// set before any frame runs, so the first layout already uses it.
    /// </summary>
    private static T Host<T>(Vector2 design) where T : RuntimeDebuger
    {
        var host = new GameObject("debugger").AddComponent<T>();
        host.DesignWindowSize = design;
        return host;
    }

    [Fact]
    public void ATapOnTheFrameRateButtonOpensTheWindowOnTheConsole()
    {
        var gui = Gui(800, 480);
        var host = Host<RuntimeDebuger>(new Vector2(800, 480));
        var told = new List<bool>();
        host.OnShowStateChanged = told.Add;
        gui.Frames(2);
        gui.Click(50, 20);
        Assert.True(host.ShowPanels);
        Assert.Equal("Console", host.CurrentPanel!.Name);
        Assert.Equal(new[] { true }, told);
    }

    [Fact]
    public void ATapOpensTheWindowBeforeItEntersTheFirstPageAndTellsOfItAfter()
    {
        var gui = Gui(800, 480);
        var steps = new List<string>();
        RuntimeDebuger? host = null;
        var page = new RecordingPage("page");
        // The lambda captures the variable host, which is still null here; it is read only when
        // the page is entered, after the assignment below.
        page.Entered = () => steps.Add("enter, open " + host!.ShowPanels);
        TestHost.Pages = () => new List<DebuggerPanel> { page };
        host = Host<TestHost>(new Vector2(800, 480));
        host.OnShowStateChanged = shown => steps.Add("told " + shown);
        gui.Frames(2);
        gui.Click(50, 20);
        Assert.Equal(new[] { "enter, open True", "told True" }, steps);
    }

    [Fact]
    public void ADragThatEndsOverTheButtonMovesItAndDoesNotOpenTheWindow()
    {
        var gui = Gui(800, 480);
        var host = Host<RuntimeDebuger>(new Vector2(800, 480));
        gui.Frames(2);
        // The pointer goes out by (10, 5) and comes back to where it was pressed. Judged by its
        // end point alone this would be a tap, so the test shows that the movement in between
        // counts, while the net offset is zero.
        gui.Drag(new Vector2(50, 20), new Vector2(60, 25), new Vector2(50, 20));
        Assert.False(host.ShowPanels);
        Assert.Equal(Vector2.zero, host.FpsButtonPosition);
        Assert.Equal(-1, host.SelectIndex);
    }

    [Fact]
    public void UnderTheDesignScaleADragMovesTheButtonByThePointersMovementInDesignUnits()
    {
        // 400 x 800 design units on 1280 x 720 pixels: 3.2 pixels a unit across, 0.9 down.
        var gui = Gui(1280, 720);
        var host = Host<RuntimeDebuger>(new Vector2(400, 800));
        gui.Frames(2);
        // Across, 480 - 160 = 320 pixels / 3.2 = 100 units; down, 108 - 18 = 90 pixels / 0.9 = 100
        // units. An offset left in pixels would give 320 and 90.
        gui.Drag(new Vector2(160, 18), new Vector2(320, 63), new Vector2(480, 108));
        Assert.Equal(100f, host.FpsButtonPosition.x, 2);
        Assert.Equal(100f, host.FpsButtonPosition.y, 2);
        Assert.False(host.ShowPanels);
    }

    // Closed, the debugger lays out over the whole screen but draws only its frame-rate button (the top-left 320 × 36
    // pixels of a 1280 × 720 screen at the launcher's 400 × 800 design): a toolkit button anywhere else takes its
    // click. Screen points from the bottom-left corner.
    [Theory]
    [InlineData(640f, 360f, true)]
    [InlineData(1200f, 700f, true)]
    [InlineData(100f, 700f, false)]
    public void ClosedTheDebuggerLeavesTheToolkitFreeButUnderItsButton(float x, float y, bool reaches)
    {
        using var tk = new ToolkitFixture(1280, 720);
        int clicks = 0;
        // The box is centred on the click point, so the click hits it unless the debugger takes
        // it. Of the points, (100, 700) lies 20 pixels below the top edge and inside the button;
        // (1200, 700) is as high but to the right of it.
        var below = tk.Box("Below", x - 40f, y - 10f, 80, 20, Color.white);
        below.gameObject.AddComponent<TkButton>().onClick.Add(() => clicks++);
        var host = Host<RuntimeDebuger>(new Vector2(400, 800));
        tk.Frames(2);
        tk.Click(x, y);
        Assert.Equal(reaches ? 1 : 0, clicks);
        Assert.Equal(!reaches, host.ShowPanels);
    }

    [Fact]
    public void TheDesignAreaCoversTheScreenStretchedOnEachAxis()
    {
        var gui = Gui(1080, 2400);
        Matrix4x4 seen = default;
        var page = new RecordingPage("page") { Drawn = () => seen = GUI.matrix };
        TestHost.Pages = () => new List<DebuggerPanel> { page };
        var host = Host<TestHost>(new Vector2(400, 800));
        host.OpenPanel("page");
        gui.Frames(2);
        // 1080 / 400 = 2.7 across and 2400 / 800 = 3 down, so the scale is not uniform. The matrix
        // is captured while the page draws; outside drawing it must be the identity again, or
        // later GUI code would be scaled too.
        Assert.Equal(2.7f, seen.m00, 4);
        Assert.Equal(3f, seen.m11, 4);
        Assert.Equal(Matrix4x4.identity, GUI.matrix);
    }

    [Fact]
    public void WhileTheWindowIsOpenTheScenesEventSystemIsOffAndCloseTurnsItOnAgain()
    {
        var gui = Gui(800, 480);
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var host = Host<ZQRuntimeDebuger>(new Vector2(800, 480));
        var before = new List<bool>();
        host.OnShowStateChanged = before.Add;
        gui.Frames(2);
        gui.Click(50, 20);
        Assert.True(host.ShowPanels);
        // This host does not call the handler assigned before the first frames, yet it still
        // switches the event system.
        Assert.Empty(before);
        Assert.False(events.enabled);

        gui.Click(770, 10);
        Assert.False(host.ShowPanels);
        Assert.True(events.enabled);
        // The click that closes the window must not count as choosing a page, so the console stays
        // current.
        Assert.Equal("Console", host.CurrentPanel!.Name);
    }

    [Fact]
    public void AReplacedEventSystemIsFoundAtTheNextChangeAndAMissingOneIsReported()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        var host = new GameObject("debugger").AddComponent<ZQRuntimeDebuger>();
        host.OnShowStateChangedImpl(true);
        Assert.True(log.Contains("no object \"EventSystem\"", LogType.Warning));

        var first = new GameObject("EventSystem").AddComponent<EventSystem>();
        host.OnShowStateChangedImpl(true);
        Assert.False(first.enabled);
        // Destroying at once, not at the end of the frame, leaves only the second object to be
        // found; a host that held on to the first would leave the second enabled.
        EngineObject.DestroyImmediate(first.gameObject);
        var second = new GameObject("EventSystem").AddComponent<EventSystem>();
        host.OnShowStateChangedImpl(true);
        Assert.False(second.enabled);
        host.OnShowStateChangedImpl(false);
        Assert.True(second.enabled);
    }

    [Fact]
    public void APageThatFailsLeavesNoLayoutOpenForTheNextEvent()
    {
        var gui = Gui(800, 480);
        using var log = new LogCapture();
        int draws = 0;
        var page = new RecordingPage("page")
        {
            Drawn = () =>
            {
                // Only the first draw throws. Later draws must still arrive, which the count above
                // 2 shows, and the layout scopes opened before the throw must have been closed, or
                // the next event would meet a mismatched scope.
                if (++draws == 1)
                    throw new InvalidOperationException("page failed");
            },
        };
        TestHost.Pages = () => new List<DebuggerPanel> { page };
        var host = Host<TestHost>(new Vector2(800, 480));
        host.OpenPanel("page");
        gui.Frames(3);
        Assert.True(log.Contains("page failed"));
        Assert.True(draws > 2);
        Assert.True(Engine.Orin.GUIExtensions.XGUILayout.IsPrimitiveGUI);
        Assert.False(log.Contains("scope type not match"));
    }
}
