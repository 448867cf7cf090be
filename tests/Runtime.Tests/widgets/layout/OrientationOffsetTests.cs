/*
 * Checks how UIScreenOrientationChecker turns notch and safe-area sizes into rectangle offsets,
 * and when it announces a change. Start creates a headless engine, sets up the checker singleton
 * and records the side sent with each OrientationChange event. A test then resizes the screen or
 * sets ForceOrientation and calls BaseEvent.UpdateAll, which is when the checker notices. Offsets
 * are measured against a 1280 by 720 screen, or 720 by 1280 for vertical games.
 * CustomAspectRatioFitter is tested as a listener that reapplies its offsets on each event.
 */
using Engine;
using TestPeers;
using VAzir.Event;
using XOrinCore;

namespace RuntimeTests.Widgets.Layout;

/// <summary>Notch and safe-area offsets, their scaling with the screen and the orientation-change event.</summary>
public sealed class OrientationOffsetTests : IDisposable
{
    private HeadlessEngine? engine;
    /// <summary>
    /// Sides in the order raised: 1 after a turn to LandscapeRight, 0 after a turn to
    /// LandscapeLeft.
    /// </summary>
    private readonly List<int> events = new();
    private EventHandle? listener;

    /// <summary>
    /// The checker is reached through a static Instance, so it is reset both before and after each
    /// test to keep one test's listeners and offsets out of the next.
    /// </summary>
    public OrientationOffsetTests() => UIScreenOrientationChecker.Reset();

    public void Dispose()
    {
        UIScreenOrientationChecker.Reset();
        engine?.Dispose();
    }

    /// <summary>
    /// The engine has to exist before Instance is first used. When options are given they replace
    /// width and height, which is why some callers pass 0, 0. The listener is attached before any
    /// Init, so an event raised by Init itself would be recorded too. Init is left to the caller
    /// because one test needs the state before it.
    /// </summary>
    private UIScreenOrientationChecker Start(int width, int height, bool horizontal = true, bool used = true, EngineOptions? options = null)
    {
        engine = new HeadlessEngine(options: options ?? new EngineOptions { Width = width, Height = height });
        var checker = UIScreenOrientationChecker.Instance;
        checker.IsHorizontal = horizontal;
        checker.UsedUIAdapter = used;
        listener = args => events.Add((int)args![0]!);
        checker.AddEvent(ScreenOrientationUtils.OrientationChange, listener);
        return checker;
    }

    /// <summary>
    /// The anchors stretch over the whole parent, so the offsets are distances from its edges: min
    /// for left and bottom, max for right and top, where negative values point inwards.
    /// </summary>
    private static RectTransform Rect(Vector2 min, Vector2 max)
    {
        var rt = (RectTransform)new GameObject("Rect", typeof(RectTransform)).transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = min;
        rt.offsetMax = max;
        return rt;
    }

    [Fact]
    public void TheSideOffsetScalesWithTheScreenAndAResizeRaisesTheEventOnce()
    {
        var checker = Start(2560, 1440);
        Assert.Same(checker, UIScreenOrientationChecker.Instance);
        checker.Init();
        checker.UIAdapterOffset = 60;
        // Written in pixels but read in standard units: 60 * 1280 / 2560 = 30.
        Assert.Equal(30, checker.UIAdapterOffset);

        engine!.Backend.Resize(2880, 1440);
        BaseEvent.UpdateAll();
        // The written 60 grows with the width: 60 * 2880 / 2560 = 67.5 pixels. Half of that, cut
        // to a whole number, is 33.
        Assert.Equal(33, checker.UIAdapterOffset);
        Assert.Equal(new[] { 0 }, events);
        // Nothing has changed since the last update, so neither another update nor an engine step
        // may raise the event again.
        BaseEvent.UpdateAll();
        engine.Step();
        BaseEvent.UpdateAll();
        Assert.Single(events);
    }

    [Fact]
    public void BeforeInitASideOffsetStaysZero()
    {
        var checker = Start(2560, 1440);
        // Without Init there is no base size to scale by, so reading gives 0. The written 60 is
        // still kept, as the 33 after the resize shows.
        checker.UIAdapterOffset = 60;
        Assert.Equal(0, checker.UIAdapterOffset);
        checker.Init();
        // A resize rescales the offset written before, now that there is a base.
        engine!.Backend.Resize(2880, 1440);
        BaseEvent.UpdateAll();
        Assert.Equal(33, checker.UIAdapterOffset);
    }

    [Fact]
    public void TurningTheDeviceRaisesTheSideOnceAndOnlyWhileOffsetsAreUsedOnAHorizontalGame()
    {
        var checker = Start(1280, 720);
        checker.Init();
        BaseEvent.UpdateAll();
        UIScreenOrientationChecker.ForceOrientation = ScreenOrientation.LandscapeRight;
        BaseEvent.UpdateAll();
        BaseEvent.UpdateAll();
        UIScreenOrientationChecker.ForceOrientation = ScreenOrientation.Portrait;
        BaseEvent.UpdateAll();
        UIScreenOrientationChecker.ForceOrientation = ScreenOrientation.LandscapeLeft;
        BaseEvent.UpdateAll();
        // Three turns give only two events. Portrait counts as the same side as LandscapeLeft, so
        // those two turns together raise a single 0.
        Assert.Equal(new[] { 1, 0 }, events);

        // Offsets not in use: turning raises nothing, a size change still does.
        checker.UsedUIAdapter = false;
        events.Clear();
        UIScreenOrientationChecker.ForceOrientation = ScreenOrientation.LandscapeRight;
        BaseEvent.UpdateAll();
        Assert.Empty(events);
        engine!.Backend.Resize(1600, 720);
        BaseEvent.UpdateAll();
        // The resize event still carries the current side, 1, although the turn to LandscapeRight
        // raised nothing itself.
        Assert.Equal(new[] { 1 }, events);
    }

    [Fact]
    public void OnIOSTheBottomOffsetComesFromTheSafeArea()
    {
        var checker = Start(0, 0, options: new EngineOptions
        {
            Width = 2560, Height = 1440, Platform = RuntimePlatform.IPhonePlayer, SafeArea = new Engine.Rect(88, 42, 2384, 1398),
        });
        checker.Init();
        // The safe area starts 42 pixels above the bottom edge; in integer arithmetic 42 * 720 /
        // 1440 = 21.
        Assert.Equal(42 * 720 / 1440, checker.UIAdapterBottomOffset);
        checker.IsHorizontal = false;
        checker.Init();
        Assert.Equal(42 * 1280 / 2560, checker.UIAdapterBottomOffset);

        // Elsewhere the safe area is not read.
        UIScreenOrientationChecker.Reset();
        engine!.Dispose();
        var desktop = Start(0, 0, options: new EngineOptions { Width = 2560, Height = 1440, SafeArea = new Engine.Rect(0, 42, 2560, 1398) });
        desktop.Init();
        Assert.Equal(0, desktop.UIAdapterBottomOffset);
    }

    // Template offsets min (10, 20), max (-30, -40). "test:L,R,B" calls SetTestData; "offset:L,B" writes the side
    // offset in pixels and the bottom offset in standard units. Screens are 1:1 with the standard one but for the
    // scaled row.
    [Theory]
    [InlineData("all sides", true, 1280, 720, ScreenOrientation.LandscapeLeft, "test:40,30,20", 50, 40, -60, -40, -30, 0, 0, -40)]
    [InlineData("all sides scaled", true, 2560, 1440, ScreenOrientation.LandscapeLeft, "test:40,30,20", 30, 30, -45, -40, -10, 10, -15, -40)]
    [InlineData("test left", true, 1280, 720, ScreenOrientation.LandscapeRight, "test:40,0,0", 50, 20, -30, -40, -30, 20, -30, -40)]
    [InlineData("test right", true, 1280, 720, ScreenOrientation.LandscapeLeft, "test:0,40,20", 10, 40, -70, -40, 10, 0, 10, -40)]
    [InlineData("landscape left", true, 1280, 720, ScreenOrientation.LandscapeLeft, "offset:40,20", 50, 40, -30, -40, -30, 0, -30, -40)]
    [InlineData("portrait", true, 1280, 720, ScreenOrientation.Portrait, "offset:40,20", 50, 40, -30, -40, -30, 0, -30, -40)]
    [InlineData("landscape right", true, 1280, 720, ScreenOrientation.LandscapeRight, "offset:40,20", 10, 40, -70, -40, 10, 0, 10, -40)]
    [InlineData("upside down", true, 1280, 720, ScreenOrientation.PortraitUpsideDown, "offset:40,20", 10, 20, -30, -40, 10, 20, -30, -40)]
    [InlineData("vertical", false, 720, 1280, ScreenOrientation.Portrait, "offset:40,20", 10, 40, -30, 0, 0, 0, 1, 80)]
    public void EachCaseMovesTheRectangleInOrOut(string name, bool horizontal, int width, int height, ScreenOrientation orientation, string setup,
        float cMinX, float cMinY, float cMaxX, float cMaxY, float bMinX, float bMinY, float bMaxX, float bMaxY)
    {
        // The name only labels the row in the test output.
        _ = name;
        var checker = Start(width, height, horizontal);
        checker.Init();
        UIScreenOrientationChecker.ForceOrientation = orientation;
        // Takes the numbers after the colon: "test:40,30,20" becomes 40, 30, 20 for left, right
        // and bottom, while "offset:40,20" becomes side and bottom.
        var values = setup[(setup.IndexOf(':') + 1)..].Split(',').Select(int.Parse).ToArray();
        if (setup.StartsWith("test", StringComparison.Ordinal))
        {
            checker.SetTestData(values[0], values[1], values[2]);
        }
        else
        {
            checker.UIAdapterOffset = values[0];
            checker.UIAdapterBottomOffset = values[1];
        }
        var min = new Vector2(10, 20);
        var max = new Vector2(-30, -40);
        var content = Rect(min, max);
        // Content moves inwards from the template. For "all sides", left is 10 + 40 = 50, bottom
        // 20 + 20 = 40 and right -30 - 30 = -60, with the top unchanged. The scaled row halves
        // each amount first, giving 30, 30 and -45. Test data applies whatever the orientation;
        // otherwise LandscapeRight moves the side offset to the right edge, and PortraitUpsideDown
        // applies nothing.
        checker.UpdateCurrentOffset(content, min, max);
        Assert.Equal((new Vector2(cMinX, cMinY), new Vector2(cMaxX, cMaxY)), (content.offsetMin, content.offsetMax));
        var background = Rect(min, max);
        // The background goes the opposite way by the same amounts, to fill the strip the content
        // left: for "all sides", left is 10 - 40 = -30, bottom 20 - 20 = 0 and right -30 + 30 = 0.
        checker.UpdateCurrentBgOffset(background, min, max);
        if (horizontal)
        {
            Assert.Equal((new Vector2(bMinX, bMinY), new Vector2(bMaxX, bMaxY)), (background.offsetMin, background.offsetMax));
            return;
        }
        // A vertical game's background: x offsets 0 and 1, then its anchored x put back to 0, which shifts both.
        Assert.Equal((bMinY, bMaxY), (background.offsetMin.y, background.offsetMax.y));
        Assert.Equal(0f, background.anchoredPosition.x);
        Assert.Equal(bMaxX - bMinX, background.offsetMax.x - background.offsetMin.x);
    }

    [Fact]
    public void AFitterPushesItsRectangleOutOnceAndAgainFromItsTemplateOnEveryChange()
    {
        var checker = Start(1280, 720);
        checker.Init();
        // Must be set before the fitters are created, since they apply the offset when they become
        // active and no event follows here.
        checker.UIAdapterOffset = 40;
        var plain = Fitter(adapt: false);
        var adapted = Fitter(adapt: true);
        Assert.Equal((new Vector2(10, 20), new Vector2(-30, -40)), (plain.offsetMin, plain.offsetMax));
        // Only the left edge moves out, 10 - 40 = -30; the plain fitter keeps its template.
        Assert.Equal((new Vector2(-30, 20), new Vector2(-30, -40)), (adapted.offsetMin, adapted.offsetMax));

        UIScreenOrientationChecker.ForceOrientation = ScreenOrientation.LandscapeRight;
        BaseEvent.UpdateAll();
        // The left edge is back at 10 and the right one is out at -30 + 40 = 10, so the offset
        // starts from the template and not from the previous result. Turning there and back below
        // would expose any build-up.
        Assert.Equal((new Vector2(10, 20), new Vector2(10, -40)), (adapted.offsetMin, adapted.offsetMax));
        UIScreenOrientationChecker.ForceOrientation = ScreenOrientation.LandscapeLeft;
        BaseEvent.UpdateAll();
        UIScreenOrientationChecker.ForceOrientation = ScreenOrientation.LandscapeRight;
        BaseEvent.UpdateAll();
        Assert.Equal((new Vector2(10, 20), new Vector2(10, -40)), (adapted.offsetMin, adapted.offsetMax));
        Assert.Equal((new Vector2(10, 20), new Vector2(-30, -40)), (plain.offsetMin, plain.offsetMax));

        // Destroyed, it no longer hears the checker.
        EngineObject.DestroyImmediate(adapted.gameObject);
        UIScreenOrientationChecker.ForceOrientation = ScreenOrientation.LandscapeLeft;
        BaseEvent.UpdateAll();
        // Four turns, four events: the test's own listener still hears the last one after the
        // fitter is gone.
        Assert.Equal(new[] { 1, 0, 1, 0 }, events);
    }

    /// <summary>
    /// The object stays inactive until the offsets and isAdapterUI are set, so that the fitter
    /// wakes up with its final template and setting.
    /// </summary>
    private static RectTransform Fitter(bool adapt)
    {
        var go = new GameObject("Fitter", typeof(RectTransform));
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        go.AddComponent<CustomAspectRatioFitter>().isAdapterUI = adapt;
        go.SetActive(true);
        return rt;
    }
}
