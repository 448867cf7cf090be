/*
 * Drives a UI scene with simulated mouse and touch input and checks which objects receive which
 * pointer events, and in what order. A test builds images through UiFixture, sets input on
 * ui.Input and runs frames, in which the event system turns that input into handler calls;
 * ui.Click needs no frame call after it. EventLog and ClickLog write "name:Event" entries to one
 * static list that the assertions read, so object names must differ within a test.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this empties the static log
    /// before every one. Without it, entries from an earlier test would break the exact-sequence
    /// and Empty assertions.
    /// </summary>
    public PointerEventTests() => EventLog.Clear();

    /// <summary>
    /// The image gives the ray cast something to hit, and the log on the same object records what
    /// arrives. Coordinates are relative to the parent when one is given.
    /// </summary>
    private static EventLog Logged(UiFixture ui, string name, float x, float y, float w, float h, Transform? parent = null) =>
        ui.Image(name, x, y, w, h, Color.white, parent).gameObject.AddComponent<EventLog>();

    [Fact]
    public void AClickGoesDownUpAndClicksOnce()
    {
        using var ui = new UiFixture();
        Logged(ui, "A", 100, 100, 100, 100);
        ui.Frames();
        ui.Click(150, 150);
        // InitDrag is sent with the press, before any movement. The pointer then stays put, so no
        // BeginDrag follows and the click survives.
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:InitDrag", "A:Up", "A:Click" }, EventLog.Lines);
    }

    [Fact]
    public void ReleasingElsewhereSendsUpToThePressedObjectButNoClick()
    {
        using var ui = new UiFixture();
        Logged(ui, "A", 100, 100, 100, 100);
        Logged(ui, "B", 400, 100, 100, 100);
        ui.Frames();
        // The move gets its own frame before the press, so A is already hovered when the button
        // goes down.
        ui.Input.MoveMouse(150, 150);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        // A jump past the drag threshold: A has no drag handler kind beyond its log, so it drags and the press is cancelled.
        ui.Input.MoveMouse(450, 150);
        ui.Frames();
        ui.Input.Release();
        ui.Frames();
        // Up goes to the object that was pressed, although the pointer is now over B.
        Assert.Contains("A:Up", EventLog.Lines);
        Assert.DoesNotContain("A:Click", EventLog.Lines);
        Assert.DoesNotContain("B:Click", EventLog.Lines);
        // B was never pressed, but as the object under the pointer when A's drag ends it receives
        // the drop.
        Assert.Contains("B:Drop", EventLog.Lines);
        Assert.Contains("A:EndDrag", EventLog.Lines);
    }

    /// <summary>
    /// The rows sit on both sides of the default threshold and show that it is inclusive: 9 pixels
    /// is still a click, exactly 10 is a drag.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(30, true)]
    public void ADragBeginsOnceThePointerPassesTheThreshold(float distance, bool drags)
    {
        using var ui = new UiFixture();
        // The scroller drags; the item on it takes presses and clicks.
        Logged(ui, "A", 100, 100, 200, 200);
        // Item covers A completely, so it is what the ray cast hits. It has no drag handlers, so
        // the drag is resolved upwards to A.
        ui.Image("Item", 0, 0, 200, 200, Color.white, GameObject.Find("A")!.transform).gameObject.AddComponent<ClickLog>();
        ui.Frames();
        ui.Input.MoveMouse(150, 150);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        // Even the longest move ends at x = 180, still inside Item (100 to 300), so a lost click
        // comes from the drag and not from leaving the object.
        ui.Input.MoveMouse(150 + distance, 150);
        ui.Frames();
        ui.Input.Release();
        ui.Frames();
        Assert.Equal(drags, EventLog.Lines.Contains("A:BeginDrag"));
        Assert.Equal(drags, EventLog.Lines.Contains("A:EndDrag"));
        // A drag that the pressed object does not handle cancels its click.
        Assert.Equal(!drags, EventLog.Lines.Contains("Item:Click"));
        // Up arrives once on either path: when the drag cancels the press, or at the release if no
        // drag began. Cancelling must not lead to a second Up at release.
        Assert.Equal(1, EventLog.Lines.Count(l => l == "Item:Up"));
        // Item handles the press itself, so it does not bubble on to A.
        Assert.DoesNotContain("A:Down", EventLog.Lines);
    }

    [Fact]
    public void TheDragThresholdIsTheEventSystemsSetting()
    {
        using var ui = new UiFixture();
        ui.Events.pixelDragThreshold = 40;
        Logged(ui, "A", 100, 100, 200, 200);
        ui.Frames();
        ui.Input.MoveMouse(150, 150);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        // 180 - 150 = 30 pixels, past the default threshold but short of the 40 set here.
        ui.Input.MoveMouse(180, 150);
        ui.Frames();
        Assert.DoesNotContain("A:BeginDrag", EventLog.Lines);
        // This step is only 10 pixels, but the distance counts from the press position: 190 - 150
        // = 40, which reaches the threshold.
        ui.Input.MoveMouse(190, 150);
        ui.Frames();
        Assert.Contains("A:BeginDrag", EventLog.Lines);
        Assert.Contains("A:Drag", EventLog.Lines);
    }

    /// <summary>
    /// The second press continues the count after pauses of 0.1 and 0.25 seconds and starts again
    /// at 1 after 0.35, so the window ends somewhere between the last two.
    /// </summary>
    [Theory]
    [InlineData(0.1, 2)]
    [InlineData(0.25, 2)]
    [InlineData(0.35, 1)]
    public void APressSoonAfterTheLastCountsUpTheClickCount(double pause, int secondCount)
    {
        using var ui = new UiFixture();
        Logged(ui, "A", 100, 100, 100, 100);
        ui.Input.MoveMouse(150, 150);
        ui.Frames();
        ui.Input.Press();
        ui.Frames(1, 0.01);
        ui.Input.Release();
        ui.Frames(1, 0.01);
        // The next press frame adds the missing 0.01, so the second press comes exactly the given
        // pause after the release. For 0.25 that is 0.24 + 0.01.
        ui.Frames(1, pause - 0.01);
        ui.Input.Press();
        ui.Frames(1, 0.01);
        ui.Input.Release();
        ui.Frames(1, 0.01);
        Assert.Equal(new[] { 1, secondCount }, EventLog.ClickCounts);
    }

    [Fact]
    public void TheDoubleClickWindowIsUnscaledTime()
    {
        using var ui = new UiFixture();
        // At scale 0 the scaled clock stands still while frames go on. The two presses below are
        // 0.1 unscaled seconds apart and must still count as 1 and 2.
        Time.timeScale = 0f;
        Logged(ui, "A", 100, 100, 100, 100);
        ui.Input.MoveMouse(150, 150);
        ui.Frames();
        for (int i = 0; i < 2; i++)
        {
            ui.Input.Press();
            ui.Frames(1, 0.05);
            ui.Input.Release();
            ui.Frames(1, 0.05);
        }
        Assert.Equal(new[] { 1, 2 }, EventLog.ClickCounts);
    }

    [Fact]
    public void EventsBubbleToTheFirstParentThatHandlesThem()
    {
        using var ui = new UiFixture();
        var parent = Logged(ui, "Parent", 0, 0, 300, 300);
        // The child draws and is hit but handles nothing itself.
        ui.Image("Child", 50, 50, 50, 50, Color.white, parent.transform);
        ui.Frames();
        // The point lies inside Child (50 to 100 on both axes), so the hit object is Child and the
        // events have to climb to Parent.
        ui.Click(60, 60);
        Assert.Contains("Parent:Down", EventLog.Lines);
        Assert.Contains("Parent:Click", EventLog.Lines);
    }

    [Fact]
    public void ExecuteReachesOneObjectAndHierarchyStopsAtTheFirstHandler()
    {
        using var ui = new UiFixture();
        var top = Logged(ui, "Top", 0, 0, 300, 300);
        var middle = Logged(ui, "Middle", 0, 0, 100, 100, top.transform);
        var leaf = ui.Image("Leaf", 0, 0, 10, 10, Color.white, middle.transform);
        // The event is sent by hand through ExecuteEvents, so no frames or input are needed here.
        var data = new PointerEventData(ui.Events);

        // Execute tries only the given object. Leaf has no click handler, so it returns false and
        // Middle hears nothing.
        Assert.False(ExecuteEvents.Execute(leaf.gameObject, data, ExecuteEvents.pointerClickHandler));
        Assert.Empty(EventLog.Lines);

        // ExecuteHierarchy climbs from Leaf and returns the object that handled the event. Top
        // also has a handler but is not called, because the climb ends at Middle.
        var handler = ExecuteEvents.ExecuteHierarchy(leaf.gameObject, data, ExecuteEvents.pointerClickHandler);
        Assert.Same(middle.gameObject, handler);
        Assert.Equal(new[] { "Middle:Click" }, EventLog.Lines);
        Assert.Same(middle.gameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(leaf.gameObject));

        // A disabled component does not count as a handler, so the search passes Middle and finds
        // Top.
        middle.enabled = false;
        Assert.Same(top.gameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(leaf.gameObject));
    }

    [Fact]
    public void HoverEntersAndExitsUpToTheCommonParent()
    {
        using var ui = new UiFixture();
        var parent = Logged(ui, "P", 0, 0, 400, 200);
        Logged(ui, "A", 0, 0, 100, 100, parent.transform);
        Logged(ui, "B", 200, 0, 100, 100, parent.transform);
        ui.Frames();
        ui.Input.MoveMouse(50, 50);
        ui.Frames();
        // Enter is sent from the hit object upwards, so the child comes before its parent.
        Assert.Equal(new[] { "A:Enter", "P:Enter" }, EventLog.Lines);
        EventLog.Clear();
        ui.Input.MoveMouse(250, 50);
        ui.Frames();
        // P contains both A and B, so the pointer has not left it and P gets neither Exit nor
        // Enter.
        Assert.Equal(new[] { "A:Exit", "B:Enter" }, EventLog.Lines);
        EventLog.Clear();
        // This point is outside P as well, so the whole hovered chain exits, child first.
        ui.Input.MoveMouse(900, 500);
        ui.Frames();
        Assert.Equal(new[] { "B:Exit", "P:Exit" }, EventLog.Lines);
    }

    [Fact]
    public void TheWheelScrollsWhatIsUnderThePointer()
    {
        using var ui = new UiFixture();
        Logged(ui, "A", 0, 0, 100, 100);
        ui.Input.MoveMouse(50, 50);
        ui.Frames();
        ui.Input.Scroll(0, 1);
        ui.Frames();
        Assert.Equal(1, EventLog.Lines.Count(l => l == "A:Scroll"));
    }

    [Fact]
    public void FingersPressTheirOwnObjects()
    {
        using var ui = new UiFixture();
        Logged(ui, "A", 0, 0, 100, 100);
        Logged(ui, "B", 200, 0, 100, 100);
        ui.Frames();
        ui.Input.Touch(0, 50, 50).Touch(1, 250, 50);
        // Both fingers are held down for two frames before lifting, so each press is processed
        // ahead of its release.
        ui.Frames(2);
        ui.Input.Lift(0).Lift(1);
        ui.Frames();
        Assert.Contains("A:Click", EventLog.Lines);
        Assert.Contains("B:Click", EventLog.Lines);
        // A lifted finger leaves what it touched.
        Assert.Contains("A:Exit", EventLog.Lines);
    }

    [Fact]
    public void SwitchingTheEventSystemOffStopsEvents()
    {
        using var ui = new UiFixture();
        Logged(ui, "A", 0, 0, 100, 100);
        // The whole click below passes while the system is off. The empty log, and the click that
        // works after switching it on again, show that the setting takes effect both ways.
        ui.Events.enabled = false;
        ui.Frames();
        ui.Click(50, 50);
        Assert.Empty(EventLog.Lines);
        ui.Events.enabled = true;
        ui.Click(50, 50);
        Assert.Contains("A:Click", EventLog.Lines);
    }

    [Fact]
    public void WithoutFocusADesktopIgnoresThePointer()
    {
        using var ui = new UiFixture();
        Logged(ui, "A", 10, 10, 100, 100);
        ui.Frames();
        // The frame after this lets the engine run once without focus before the click is tried.
        ui.Engine.Backend.IsFocused = false;
        ui.Frames();
        ui.Click(50, 50);
        // The joined log is the failure message, so a failing run names the events that got
        // through.
        Assert.True(EventLog.Lines.Count == 0, string.Join(",", EventLog.Lines));
    }
}

/// <summary>Takes presses and clicks only, so drags go to a parent.</summary>
public sealed class ClickLog : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Entries go to EventLog's list and not to one of its own, so the order between ClickLog and
    /// EventLog objects is kept.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => EventLog.Lines.Add(name + ":Down");
    public void OnPointerUp(PointerEventData e) => EventLog.Lines.Add(name + ":Up");
    public void OnPointerClick(PointerEventData e) => EventLog.Lines.Add(name + ":Click");
}
