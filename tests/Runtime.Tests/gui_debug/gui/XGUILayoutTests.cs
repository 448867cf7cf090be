/*
 * Runs the layout API inside simulated GUI passes and checks where controls end up, what scroll
 * views, grids and toolbars return, and how unbalanced layouts fail. Each test gives Window its
 * draw code, which runs once per event; rectangles and results are copied into captured variables,
 * and the values left by the last event are checked after the frames have run. Between BeginLayout
 * and EndLayout the kit places the controls itself, while outside them its groups and spaces go to
 * the engine's own layout. IsPrimitiveGUI tells the two states apart, and each test must end with
 * it true.
 */
using Engine;
using Engine.Orin.GUIExtensions;
using TestPeers;

namespace RuntimeTests.GuiDebug.Gui;

/// <summary>The layout API: room, flexible room, scroll views, grids, toolbars, unbalanced layouts and the engine's layout outside one.</summary>
public sealed class XGUILayoutTests : IDisposable
{
    private static readonly string[] Abc = { "A", "B", "C" };

    private readonly GuiFixture gui = new();

    public void Dispose()
    {
        gui.Dispose();
        // A layout left open would stay in static state and upset later tests, so this fails the
        // test that caused it.
        Assert.True(XGUILayout.IsPrimitiveGUI);
    }

    /// <summary>
    /// False as well when there is no current event, since the pattern does not match null.
    /// </summary>
    private static bool Repaint => Event.current is { type: EventType.Repaint };

    private void Window(Action draw) => gui.Probe(() =>
    {
        XGUI.InitWindow(new Vector2(640, 480));
        draw();
    });

    /// <summary>
    /// The rectangle of the latest control. Read it right after the call that draws the control,
    /// because the next one replaces it.
    /// </summary>
    private static Rect Last => XGUI.LastControlRect;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpaceAddsRoomAlongTheCurrentGroup(bool horizontal)
    {
        float withSpace = 0, without = 0;
        Window(() =>
        {
            XGUILayout.BeginLayout(new Rect(0, 0, 400, 400));
            withSpace = Pair(horizontal, 8f);
            without = Pair(horizontal, null);
            XGUILayout.EndLayout();
        });
        gui.Frames();
        // Both pairs have the same button sizes and margins, so these cancel out and the 8 of the
        // space remains.
        Assert.Equal(8f, withSpace - without);
    }

    // The distance between two buttons along the group, with or without room between them.
    private static float Pair(bool horizontal, float? space)
    {
        if (horizontal)
            XGUILayout.BeginHorizontal();
        else
            XGUILayout.BeginVertical();
        XGUILayout.Button("one", LayoutOption.Width(60));
        var first = Last;
        // Null leaves the call out altogether, which is not the same test as a space of 0.
        if (space is float s)
            XGUILayout.Space(s);
        XGUILayout.Button("two", LayoutOption.Width(60));
        var second = Last;
        if (horizontal)
            XGUILayout.EndHorizontal();
        else
            XGUILayout.EndVertical();
        return horizontal ? second.x - first.x : second.y - first.y;
    }

    /// <summary>
    /// The group's description does two jobs: its first and last words choose the calls, and the
    /// whole text chooses the expected result below.
    /// </summary>
    [Theory]
    [InlineData("a horizontal group 300 wide")]
    [InlineData("a vertical group that sizes to its content")]
    [InlineData("a horizontal group that sizes to its content")]
    public void FlexibleSpaceTakesTheFreeRoomOrWhatItsGroupGivesIt(string group)
    {
        Rect first = default, second = default;
        Window(() =>
        {
            XGUILayout.BeginLayout(new Rect(0, 0, 400, 400));
            // Names ending in "wide" fix the width at 300; the other horizontal group gets
            // Width(0), which leaves it to size to its content.
            if (group.StartsWith("a vertical", StringComparison.Ordinal))
                XGUILayout.BeginVertical();
            else
                XGUILayout.BeginHorizontal(group.EndsWith("wide", StringComparison.Ordinal) ? LayoutOption.Width(300) : LayoutOption.Width(0));
            XGUILayout.Button("one", LayoutOption.Width(80));
            first = Last;
            XGUILayout.FlexibleSpace();
            XGUILayout.Button("two", LayoutOption.Width(80));
            second = Last;
            if (group.StartsWith("a vertical", StringComparison.Ordinal))
                XGUILayout.EndVertical();
            else
                XGUILayout.EndHorizontal();
            XGUILayout.EndLayout();
        });
        gui.Frames();
        var margin = GUI.skin.button.margin;
        switch (group)
        {
            case "a horizontal group 300 wide":
                // The space takes all the free room and pushes the second button against the right
                // end, less its margin.
                Assert.Equal(300f - margin.right, second.xMax);
                break;
            case "a vertical group that sizes to its content":
                // A group as tall as its content has no free room to share out, and the space then
                // takes one line, followed by the button's top margin.
                Assert.Equal(XGUI.SingleLineHeight + margin.top, second.y - first.yMax);
                break;
            default:
                // Sideways the space takes nothing in such a group, so a single margin is all that
                // parts the buttons.
                Assert.Equal(margin.left, second.x - first.xMax);
                break;
        }
    }

    [Fact]
    public void AScrollViewInsideALayoutKeepsItsOwnPositionAndOutsideOneScrollsFromTheCallers()
    {
        // Neither call can return -1, so a value that was not written shows up.
        Vector2 inside = new(-1, -1), outside = new(-1, -1);
        Window(() =>
        {
            XGUILayout.BeginLayout(new Rect(0, 0, 300, 300));
            // Both views get the same offset of 40. Inside a layout the view starts from its own
            // stored position, zero, and the offset passed in has no effect.
            var p = XGUILayout.BeginScrollView(new Vector2(0, 40), LayoutOption.Height(50));
            Buttons(10);
            XGUILayout.EndScrollView();
            XGUILayout.EndLayout();
            // Outside a layout the caller holds the position, so the 40 comes back.
            var q = XGUILayout.BeginScrollView(new Vector2(0, 40), LayoutOption.Height(50));
            Buttons(10);
            XGUILayout.EndScrollView();
            // The code also runs for other events; the positions of the repaint are the ones kept.
            if (Repaint)
                (inside, outside) = (p, q);
        });
        gui.Frames();
        Assert.Equal(Vector2.zero, inside);
        Assert.Equal(new Vector2(0, 40), outside);
    }

    [Fact]
    public void AScrollViewOutsideALayoutKeepsItsPositionFromOneEventToTheNext()
    {
        Window(() =>
        {
            // No position is passed in and the result is dropped, so the kit itself has to
            // remember the scroll between events.
            XGUILayout.BeginScrollView(LayoutOption.Height(100));
            // The one box in the frame, which BoxTop finds by its texture to measure how far the
            // content moved.
            XGUILayout.Box("top", GUI.skin.box);
            Buttons(10);
            XGUILayout.EndScrollView();
        });
        // The pointer has to be over the view before the wheel turns, or the scroll would not
        // reach it.
        gui.MoveMouse(50, 50);
        gui.Frames();
        float before = BoxTop();
        gui.Input.Scroll(0, -1);
        gui.Frames(3);
        // One notch of the wheel moves the content up by 20.
        Assert.Equal(before - 20, BoxTop());
    }

    /// <summary>
    /// The content is ten rows of 50 without margins, 500 in all. Without an option the view grows
    /// to 500, past the layout's 300, and needs no bar; stretched to 300 or fixed at 200 it is
    /// shorter than its content and shows one.
    /// </summary>
    [Theory]
    [InlineData("no height", 500f, false)]
    [InlineData("a height stretch", 300f, true)]
    [InlineData("a fixed height", 200f, true)]
    public void AScrollViewTakesItsContentsHeightUnlessToldOtherwise(string option, float height, bool bar)
    {
        Rect view = default;
        Window(() =>
        {
            XGUILayout.BeginLayout(new Rect(0, 0, 300, 300));
            switch (option)
            {
                case "no height":
                    XGUILayout.BeginScrollView();
                    break;
                case "a height stretch":
                    XGUILayout.BeginScrollView(LayoutOption.ExpandHeight());
                    break;
                default:
                    XGUILayout.BeginScrollView(LayoutOption.Height(200));
                    break;
            }
            for (int i = 0; i < 10; i++)
                XGUILayout.GetRect(GUIStyle.none, LayoutOption.Height(50));
            XGUILayout.EndScrollView();
            // After the end of the scroll view the latest rectangle is the view's own, not that of
            // its last row.
            view = Last;
            XGUILayout.EndLayout();
        });
        gui.Frames();
        Assert.Equal(height, view.height);
        Assert.Equal(bar, gui.Graphics.LastFrame.Any(d => d.Texture == GUI.skin.verticalScrollbar.normal.background));
    }

    // No columns are taken as one, as the engine's grid does, rather than dividing by zero.
    [Theory]
    [InlineData(2, 3)]
    [InlineData(0, 5)]
    public void ASelectionGridAsksForALineAndTheStylesTopMarginPerRow(int columns, int rows)
    {
        float height = 0;
        Window(() =>
        {
            var style = new GUIStyle(GUI.skin.button) { margin = new Engine.RectOffset(4, 4, 4, 4) };
            XGUILayout.BeginLayout(new Rect(0, 0, 300, 300));
            XGUILayout.SelectionGrid(0, new[] { "a", "b", "c", "d", "e" }, columns, style);
            height = Last.height;
            XGUILayout.EndLayout();
        });
        gui.Frames();
        Assert.Equal(rows * (XGUI.SingleLineHeight + 4), height);
    }

    /// <summary>
    /// The toolbar is given 0 as the selected index each time, so any other result comes from the
    /// click itself and not from a remembered selection.
    /// </summary>
    [Fact]
    public void AToolbarReturnsTheIndexClickedInTheEventOfTheClick()
    {
        var results = new List<(EventType, int)>();
        Rect bar = default;
        Window(() =>
        {
            XGUILayout.BeginLayout(new Rect(0, 0, 300, 300));
            var type = Event.current!.type;
            int result = XGUILayout.Toolbar(0, Abc);
            bar = Last;
            if (result != 0)
                results.Add((type, result));
            XGUILayout.EndLayout();
        });
        // Lay the bar out first; its rectangle is needed to aim the click.
        gui.Frames();
        gui.Click(bar.center.x, bar.center.y);
        gui.Frames();
        // The centre of three buttons is the middle one, index 1. It is returned once, on release,
        // and not again by the events that follow.
        Assert.Equal(new[] { (EventType.MouseUp, 1) }, results);
    }

    [Theory]
    [InlineData("a group left open")]
    [InlineData("a group ended too many")]
    [InlineData("no layout open")]
    public void AnUnbalancedLayoutFailsAndTheNextEventLaysOutCorrectly(string fault)
    {
        // While set, each event runs the faulty layout; clearing it later lets the same window
        // draw a correct one.
        bool broken = true;
        string? failure = null;
        bool primitiveAfter = false;
        Rect button = default;
        Window(() =>
        {
            if (broken)
            {
                try
                {
                    Unbalanced(fault);
                }
                catch (InvalidOperationException e)
                {
                    // Caught here, so the exception does not reach the GUI pass, and the log can
                    // be checked for errors the kit itself might write.
                    failure = e.Message;
                }
                // Read in the same event, right after the failure, which must not leave a layout
                // open.
                primitiveAfter = XGUILayout.IsPrimitiveGUI;
                return;
            }
            XGUILayout.BeginLayout(new Rect(10, 20, 300, 200));
            XGUILayout.Button("Hello");
            button = Last;
            XGUILayout.EndLayout();
        });
        using (var log = new LogCapture())
        {
            gui.Frames();
            Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);
        }
        Assert.Equal("GUI stack error, scope type not match", failure);
        Assert.True(primitiveAfter);

        broken = false;
        gui.Frames();
        var margin = GUI.skin.button.margin;
        // The button sits at the layout's origin plus its margins, so nothing left over from the
        // broken events shifts it.
        Assert.Equal(new Vector2(10 + margin.left, 20 + margin.top), button.position);
    }

    /// <summary>
    /// Runs one kind of fault. "no layout open" matches no case and goes straight to the EndLayout
    /// at the bottom, which then has nothing to close.
    /// </summary>
    private static void Unbalanced(string fault)
    {
        switch (fault)
        {
            case "a group left open":
                XGUILayout.BeginLayout(new Rect(10, 20, 300, 200), LayoutOverflowMode.Scroll);
                // Still open when EndLayout is reached, which finds this group where it expects
                // the layout.
                XGUILayout.BeginVertical(LayoutOverflowMode.Hidden, null);
                XGUILayout.Button("Hello");
                break;
            case "a group ended too many":
                XGUILayout.BeginLayout(new Rect(10, 20, 300, 200));
                XGUILayout.BeginHorizontal();
                XGUILayout.EndHorizontal();
                // The horizontal group is already closed, so this finds the layout itself, which
                // is no vertical group.
                XGUILayout.EndVertical();
                break;
        }
        XGUILayout.EndLayout();
    }

    [Fact]
    public void OutsideALayoutGroupsAndRoomAreTheEnginesOwn()
    {
        Rect kit = default, engine = default, none = default;
        bool primitive = false;
        Window(() =>
        {
            // No BeginLayout comes before this, so the kit opens an engine group, and the engine's
            // own buttons can be placed in it.
            XGUILayout.BeginHorizontal();
            primitive = XGUILayout.IsPrimitiveGUI;
            GUILayout.Button("A");
            XGUILayout.Space(30);
            GUILayout.Button("B");
            kit = GUILayoutUtility.GetLastRect();
            XGUILayout.EndHorizontal();

            GUILayout.BeginHorizontal();
            GUILayout.Button("A");
            GUILayout.Space(30);
            GUILayout.Button("B");
            engine = GUILayoutUtility.GetLastRect();
            GUILayout.EndHorizontal();

            // The same row without room. Without it the test would also pass if both spaces did
            // nothing.
            GUILayout.BeginHorizontal();
            GUILayout.Button("A");
            GUILayout.Button("B");
            none = GUILayoutUtility.GetLastRect();
            GUILayout.EndHorizontal();
        });
        gui.Frames();
        Assert.True(primitive);
        Assert.Equal(engine.x, kit.x);
        Assert.True(kit.x > none.x);
    }

    [Fact]
    public void AWarmEventOf150ControlsInNestedGroupsAllocatesNothing()
    {
        bool on = true;
        // Recording draws would allocate and be counted with the layout's own memory.
        gui.Graphics.Recording = false;
        Window(() =>
        {
            XGUILayout.BeginLayout(new Rect(0, 0, 640, 480), LayoutOverflowMode.Scroll);
            // Each row has a label, a button, a toggle, a space and a box, so 30 rows make the 150
            // controls.
            for (int row = 0; row < 30; row++)
            {
                XGUILayout.BeginHorizontal();
                XGUILayout.Label("Row");
                XGUILayout.Button("Button", LayoutOption.Width(80));
                on = XGUILayout.Toggle("On", on);
                XGUILayout.Space(4);
                XGUILayout.BeginVertical();
                XGUILayout.Box("Box");
                XGUILayout.EndVertical();
                XGUILayout.EndHorizontal();
            }
            XGUILayout.EndLayout();
        });
        // Warm up first, so that memory taken once at the start is not counted.
        gui.Frames(3);
        Assert.Equal(0, Allocations.FewestBytes(() => gui.Frames(), 20));
    }

    /// <summary>
    /// Filler for scroll views. Ten lines of 21 are at least 210 high, more than the 50 or 100 of
    /// the views that hold them.
    /// </summary>
    private static void Buttons(int count)
    {
        for (int i = 0; i < count; i++)
            XGUILayout.Button("Button");
    }

    /// <summary>
    /// Throws unless exactly one box was drawn, so a second box in the window would break the
    /// measurement.
    /// </summary>
    private float BoxTop() => gui.Graphics.LastFrame.Single(d => d.Texture == GUI.skin.box.normal.background).Bounds.y;
}
