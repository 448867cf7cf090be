/*
 * Checks how input becomes GUI events and which control receives them. Probes registered with the
 * fixture stand for separate behaviours; they note Event.current or the results of controls while
 * the test queues input and runs frames. Queued input reaches the probes only when a frame runs,
 * so tests often run one to settle the pointer and then clear their notes before the step under
 * test. The hot and keyboard controls are static state in GUIUtility, where 0 means none.
 */
using TestPeers;

namespace Engine.Tests.IMGUI;

/// <summary>How events reach GUI code: passes, control ids, the hot and keyboard controls, used events, leaving early.</summary>
public class GUIEventTests
{
    [Fact]
    public void EachInputEventGetsALayoutPassFirstAndTheFrameEndsWithLayoutAndRepaint()
    {
        using var gui = new GuiFixture();
        var seen = new List<EventType>();
        gui.Probe(() => seen.Add(Event.current!.type));
        // The move is delivered in a frame of its own, so that its events are gone before the
        // press is noted.
        gui.MoveMouse(10, 10);
        gui.Frames();
        seen.Clear();
        gui.Input.Press();
        gui.Frames();
        // The press brings a layout pass of its own, and the frame then closes with another layout
        // and the repaint. Controls thus have up-to-date rectangles both when handling input and
        // when drawing.
        Assert.Equal(new[] { EventType.Layout, EventType.MouseDown, EventType.Layout, EventType.Repaint }, seen);
    }

    [Fact]
    public void AButtonClicksOnlyWhenPressedAndReleasedOverItAndHoldsThePointerMeanwhile()
    {
        using var gui = new GuiFixture();
        int aClicks = 0, bClicks = 0;
        gui.Probe(() =>
        {
            if (GUI.Button(new Rect(10, 10, 100, 30), "A"))
                aClicks++;
            if (GUI.Button(new Rect(10, 50, 100, 30), "B"))
                bClicks++;
        });
        // A covers y 10 to 40 and B covers 50 to 80, so y 20 is over A and y 60 further down is
        // over B.
        gui.Click(20, 20);
        Assert.Equal((1, 0), (aClicks, bClicks));

        // Pressed on A, released on B: A held the pointer, so neither clicks.
        gui.MoveMouse(20, 20);
        gui.Frames();
        gui.Input.Press();
        gui.Frames();
        // Between press and release the hot control is A's id, which keeps B from reacting to the
        // release over it.
        Assert.NotEqual(0, GUIUtility.hotControl);
        gui.MoveMouse(20, 60);
        gui.Frames();
        gui.Input.Release();
        gui.Frames();
        Assert.Equal((1, 0), (aClicks, bClicks));
        // The release must clear the hot control even without a click, or A would go on taking
        // pointer events.
        Assert.Equal(0, GUIUtility.hotControl);
    }

    // Both halves of a tap fell between two frames: the GUI gets them in the order they happened.
    [Theory]
    [InlineData("tap", "MouseDown 0 1|MouseUp 0 1|KeyDown Return|KeyUp Return")]
    [InlineData("tap while held", "MouseUp 0 1|MouseDown 0 1|KeyDown Return|KeyUp Return")]
    public void APressAndReleaseBetweenTwoFramesReachTheGuiInTheirOrder(string how, string expected)
    {
        using var gui = new GuiFixture();
        var seen = new List<string>();
        gui.Probe(() =>
        {
            var e = Event.current!;
            // The "or" pattern binds tighter than &&, so key events without a key code are dropped
            // for KeyDown and KeyUp alike.
            if (e.type is EventType.MouseDown or EventType.MouseUp)
                seen.Add($"{e.type} {e.button} {e.clickCount}");
            else if (e.type is EventType.KeyDown or EventType.KeyUp && e.keyCode != KeyCode.None)
                seen.Add($"{e.type} {e.keyCode}");
        });
        gui.MoveMouse(10, 10);
        if (how == "tap while held")
        {
            // With the button already down, the tap arrives as a release and then a new press.
            // Thirty frames pass in between, and that press is expected with a click count of 1,
            // not as a double click.
            gui.Input.Press();
            gui.Frames(30);
        }
        gui.Frames();
        seen.Clear();
        // Both taps are queued with no frame between them, so one frame has to deliver all four
        // events.
        gui.Input.Tap().TapKey(KeyCode.Return);
        gui.Frames();
        Assert.Equal(expected, string.Join('|', seen));
    }

    /// <summary>
    /// The toolbar's four cells are about 100 wide from x 10, so x 390 is in the last. The grid has
    /// two columns and two rows of about 100 x 30, so (200, 60) is column 1, row 1, which is 1 * 2
    /// + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(false, 20f, 20f, 0)]
    [InlineData(false, 390f, 20f, 3)]
    [InlineData(true, 20f, 20f, 0)]
    [InlineData(true, 200f, 60f, 3)]
    public void AClickOnACellOfAToolbarOrASelectionGridSelectsIt(bool grid, float x, float y, int cell)
    {
        using var gui = new GuiFixture();
        var items = new[] { "a", "b", "c", "d" };
        // Starts on a cell that no case expects, so a click that did nothing would fail.
        int selected = 1;
        gui.Probe(() => selected = grid
            ? GUI.SelectionGrid(new Rect(10, 10, 200, 60), selected, items, 2)
            : GUI.Toolbar(new Rect(10, 10, 400, 30), selected, items));

        gui.Click(x, y);

        Assert.Equal(cell, selected);
    }

    [Fact]
    public void ControlIdsAreTheSameInEveryPassEvenWhenAControlAppearsAfterTheLayoutEvent()
    {
        using var gui = new GuiFixture();
        var ids = new Dictionary<EventType, (int Button, int Field)>();
        gui.Probe(() =>
        {
            var type = Event.current!.type;
            // Adds a control in front of the others in every pass but the layout. Ids counted
            // purely by position would shift here; the hints 1 and 2 have to keep them apart.
            if (type != EventType.Layout)
                GUIUtility.GetControlID(12345, FocusType.Passive);
            int button = GUIUtility.GetControlID(1, FocusType.Passive);
            int field = GUIUtility.GetControlID(2, FocusType.Keyboard);
            // A later pass of the same type overwrites an earlier one, so the values compared are
            // from the last pass of each type.
            ids[type] = (button, field);
        });
        gui.MoveMouse(5, 5);
        gui.Frames();
        gui.Input.Press();
        gui.Frames();
        Assert.Equal(ids[EventType.Layout], ids[EventType.MouseDown]);
        Assert.Equal(ids[EventType.Layout], ids[EventType.Repaint]);
        Assert.NotEqual(ids[EventType.Layout].Button, ids[EventType.Layout].Field);
    }

    [Fact]
    public void TwoBehavioursNeverShareAControlId()
    {
        using var gui = new GuiFixture();
        int a = 0, b = 0;
        // Both probes ask in the same way and without a hint, so only belonging to different
        // behaviours can tell their ids apart.
        gui.Probe(() => a = GUIUtility.GetControlID(FocusType.Passive), "A");
        gui.Probe(() => b = GUIUtility.GetControlID(FocusType.Passive), "B");
        gui.Frames();
        // An id of 0 would look like no control at all in hotControl and keyboardControl.
        Assert.NotEqual(0, a);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void TheBehaviourDrawnOnTopTakesTheClickAndTheOtherSeesItUsed()
    {
        using var gui = new GuiFixture();
        var below = new List<EventType>();
        int belowClicks = 0, topClicks = 0;
        gui.Probe(() =>
        {
            // Noted before the button runs, so the list holds the event as this behaviour received
            // it.
            below.Add(Event.current!.type);
            if (GUI.Button(new Rect(0, 0, 200, 100), "below"))
                belowClicks++;
        }, "Below");
        // With equal depths the later behaviour is drawn on top, and input is offered to it first.
        // Its button uses the press.
        gui.Probe(() =>
        {
            if (GUI.Button(new Rect(50, 50, 100, 30), "top"))
                topClicks++;
        }, "Top");
        // The point lies inside both buttons, so only the order of the behaviours decides.
        gui.Click(60, 60);
        Assert.Equal((0, 1), (belowClicks, topClicks));
        // The lower behaviour still runs for the press but finds its type changed to Used, which
        // is why MouseDown never shows up in its list.
        Assert.Contains(EventType.Used, below);
        Assert.DoesNotContain(EventType.MouseDown, below);
    }

    // Two behaviours with a button each on the same spot; the depths each sets (a lower one is drawn over a higher
    // one, equal ones keep their order), and which of them is drawn last and takes the click.
    [Theory]
    [InlineData(0, 0, "second")]
    [InlineData(0, 1, "first")]
    [InlineData(-1, 0, "first")]
    [InlineData(5, 3, "second")]
    [InlineData(-2, -7, "second")]
    public void TheLowerDepthIsDrawnOnTopAndTakesTheClick(int firstDepth, int secondDepth, string onTop)
    {
        using var gui = new GuiFixture();
        var clicks = new List<string>();
        var repaints = new List<string>();
        void Draw(string name, int depth)
        {
            GUI.depth = depth;
            if (Event.current!.type == EventType.Repaint)
                repaints.Add(name);
            if (GUI.Button(new Rect(50, 50, 100, 30), name))
                clicks.Add(name);
        }
        gui.Probe(() => Draw("first", firstDepth), "First");
        gui.Probe(() => Draw("second", secondDepth), "Second");
        // The depths count from the frame after they are set.
        gui.Frames(2);
        // Drops the frames drawn before the depths took effect.
        repaints.Clear();
        gui.Click(60, 60);
        Assert.Equal(new[] { onTop }, clicks);
        // The last one repainted covers the others, so drawing order and click order must agree.
        Assert.Equal(onTop, repaints[^1]);
    }

    // A depth set while an event is handled already orders the repaint of that frame.
    [Fact]
    public void ADepthSetByAnEventOrdersTheRepaintOfItsFrame()
    {
        using var gui = new GuiFixture();
        var repaints = new List<string>();
        gui.Probe(() =>
        {
            // The depth is lowered only in the mouse-down pass; until then both depths are equal
            // and the order of registration holds.
            if (Event.current!.type == EventType.MouseDown)
                GUI.depth = -1;
            if (Event.current.type == EventType.Repaint)
                repaints.Add("first");
        }, "First");
        gui.Probe(() =>
        {
            if (Event.current!.type == EventType.Repaint)
                repaints.Add("second");
        }, "Second");
        gui.MoveMouse(60, 60);
        gui.Frames(2);
        // The last two entries are the repaints of the latest frame.
        Assert.Equal(["first", "second"], repaints[^2..]);

        gui.Input.Press();
        gui.Frames();
        // At depth -1 the first behaviour is repainted last, within the same frame as the press.
        Assert.Equal(["second", "first"], repaints[^2..]);
    }

    [Fact]
    public void APressGivesATextFieldTheKeyboardAndAPressOnNothingTakesItAway()
    {
        using var gui = new GuiFixture();
        string first = "", second = "";
        gui.Probe(() =>
        {
            // A field returns the edited text, and the caller must store it or typing would have
            // no effect.
            first = GUI.TextField(new Rect(10, 10, 200, 24), first);
            second = GUI.TextField(new Rect(10, 50, 200, 24), second);
        });
        gui.Click(20, 20);
        // Kept to show below that the second field takes the keyboard under a different id.
        int focused = GUIUtility.keyboardControl;
        Assert.NotEqual(0, focused);
        gui.Type("ab");
        Assert.Equal(("ab", ""), (first, second));

        gui.Click(20, 60);
        Assert.NotEqual(focused, GUIUtility.keyboardControl);
        gui.Type("c");
        Assert.Equal(("ab", "c"), (first, second));

        // No control lies at this point, so the press sets keyboardControl to 0 and the "d" typed
        // next goes nowhere.
        gui.Click(400, 400);
        Assert.Equal(0, GUIUtility.keyboardControl);
        gui.Type("d");
        Assert.Equal(("ab", "c"), (first, second));
    }

    [Fact]
    public void LeavingTheGuiEarlySkipsTheRestOfThatCodeQuietlyAndKeepsClipsBalanced()
    {
        using var gui = new GuiFixture();
        using var log = new LogCapture();
        bool after = false, next = false;
        gui.Probe(() =>
        {
            GUI.BeginGroup(new Rect(10, 10, 50, 50));
            GUILayout.BeginVertical();
            // Leaves only in the repaint, so the layout pass still records complete groups. In the
            // repaint neither EndVertical nor EndGroup is reached, and the clip of the group stays
            // open until the GUI itself unwinds it.
            if (Event.current!.type == EventType.Repaint)
                GUIUtility.ExitGUI();
            GUILayout.EndVertical();
            GUI.EndGroup();
            after |= Event.current.type == EventType.Repaint;
        }, "Leaves");
        gui.Probe(() =>
        {
            if (Event.current!.type == EventType.Repaint)
            {
                next = true;
                GUI.Box(new Rect(100, 100, 40, 40), GUIContent.none);
            }
        }, "Next");
        gui.Frames(2);
        Assert.False(after);
        Assert.True(next);
        // Leaving through ExitGUI is not an error, unlike the exception thrown in the test after
        // this one.
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        var box = Assert.Single(gui.Graphics.LastFrame, d => d.Bounds.Overlaps(new Rect(100, 100, 40, 40)));
        // The box lies outside the abandoned group's 50 x 50 area. A clip of the full screen shows
        // that the group's clip did not leak into the next behaviour.
        Assert.Equal(new Rect(0, 0, 640, 480), box.Clip);
    }

    [Fact]
    public void AThrowingBehaviourIsLoggedAndTheOthersStillRun()
    {
        using var gui = new GuiFixture();
        using var log = new LogCapture();
        int repaints = 0;
        // Throws in every pass, the layout included, and is registered first so that the other
        // probe runs after it.
        gui.Probe(() => throw new InvalidOperationException("broken gui"), "Broken");
        gui.Probe(() => repaints += Event.current!.type == EventType.Repaint ? 1 : 0, "Fine");
        gui.Frames(3);
        // Three frames with one repaint each.
        Assert.Equal(3, repaints);
        Assert.True(log.Contains("broken gui"));
    }

    [Fact]
    public void APointerEventReachesOnlyTheHotControlAndKeysOnlyTheKeyboardControl()
    {
        // A bare event is enough here, since GetTypeForControl depends on the event and the two
        // static control ids. Those are reset in the finally block because they would carry over
        // into other tests.
        var e = new Event();
        e.Set(EventType.MouseDrag, Vector2.zero, Vector2.zero, 0, 0, KeyCode.None, '\0', EventModifiers.None);
        GUIUtility.hotControl = 7;
        try
        {
            Assert.Equal(EventType.MouseDrag, e.GetTypeForControl(7));
            // While control 7 is hot, other controls see a pointer event as Ignore. Further down,
            // a key event is filtered in the same way by keyboardControl.
            Assert.Equal(EventType.Ignore, e.GetTypeForControl(8));
            e.Set(EventType.KeyDown, Vector2.zero, Vector2.zero, 0, 0, KeyCode.A, '\0', EventModifiers.None);
            GUIUtility.keyboardControl = 9;
            Assert.Equal(EventType.KeyDown, e.GetTypeForControl(9));
            Assert.Equal(EventType.Ignore, e.GetTypeForControl(8));
            e.Use();
            // Once used, the event is Used even for the control that holds the keyboard.
            Assert.Equal(EventType.Used, e.GetTypeForControl(9));
            e.Set(EventType.Repaint, Vector2.zero, Vector2.zero, 0, 0, KeyCode.None, '\0', EventModifiers.None);
            e.Use();
            // Use has no effect on a repaint, so no control can stop the ones after it from
            // drawing.
            Assert.Equal(EventType.Repaint, e.type);
        }
        finally
        {
            GUIUtility.hotControl = 0;
            GUIUtility.keyboardControl = 0;
        }
    }
}
