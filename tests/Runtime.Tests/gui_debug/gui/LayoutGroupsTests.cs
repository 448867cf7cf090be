/*
 * Runs the kit's layout inside real GUI events and checks placement, scroll bars and scrolling
 * from the outside. Window wraps the drawing code, and the fixture calls it for the layout and
 * repaint events of each frame and for input events. A layout event records the members and a
 * later event places them, so a test needs at least one whole frame before it reads a rectangle.
 * Results come from XGUI.LastControlRect or from the textures drawn in the last frame.
 */
using Engine;
using Engine.Orin.GUIExtensions;
using TestPeers;

namespace RuntimeTests.GuiDebug.Gui;

/// <summary>The kit's layout over real GUI events: the two steps, the root's rectangle, clipping, scroll bars and scrolling.</summary>
public sealed class LayoutGroupsTests : IDisposable
{
    private readonly GuiFixture gui = new();

    public void Dispose()
    {
        gui.Dispose();
        Assert.True(XGUILayout.IsPrimitiveGUI);
    }

    /// <summary>
    /// Rectangles are read on repaint, because during the first layout event they are still zero.
    /// </summary>
    private static bool Repaint => Event.current is { type: EventType.Repaint };

    private void Window(Action draw, SkinTarget skin = SkinTarget.Game) => gui.Probe(() =>
    {
        // Done again on every event, before any drawing, since the callback runs once per event.
        XGUI.InitWindow(new Vector2(640, 480));
        XGUI.SkinType = skin;
        draw();
    });

    [Fact]
    public void TheRootKeepsItsRectangleAndANestedGroupStretchesAcrossAndTakesItsContentsHeight()
    {
        Rect nested = default, root = default;
        Window(() =>
        {
            XGUILayout.BeginLayout(new Rect(10, 20, 300, 200));
            XGUILayout.BeginVertical();
            for (int i = 0; i < 12; i++)
                XGUILayout.GetRect(GUIStyle.none, LayoutOption.Height(25));
            XGUILayout.EndVertical();
            // LastControlRect now holds the group just closed; the next control or EndLayout
            // overwrites it, so it must be read here.
            if (Repaint)
                nested = XGUI.LastControlRect;
            XGUILayout.EndLayout();
            if (Repaint)
                root = XGUI.LastControlRect;
        });
        gui.Frames();
        Assert.Equal(new Rect(10, 20, 300, 200), root);
        // Twelve rows of 25 make the nested group 300 high. It overflows the root's 200 without
        // being cut, and it keeps the full width.
        Assert.Equal(new Rect(10, 20, 300, 300), nested);
    }

    [Fact]
    public void TheLayoutEventOnlyRecordsAndTheEventAfterItPlacesBeforeAnyMemberDraws()
    {
        var at = new Rect(10, 20, 300, 200);
        var seen = new List<(EventType, Rect)>();
        float height = 0;
        Window(() =>
        {
            XGUILayout.BeginLayout(at);
            XGUILayout.Button("Hello");
            seen.Add((Event.current!.type, XGUI.LastControlRect));
            XGUILayout.EndLayout();
            height = GUI.skin.button.CalcSize(new GUIContent("Hello")).y;
        });
        gui.Frames();
        // Moving the root between frames shows when the new place takes effect.
        at = new Rect(50, 60, 300, 200);
        gui.Frames();

        var margin = GUI.skin.button.margin;
        var first = new Rect(10 + margin.left, 20 + margin.top, 300 - margin.horizontal, height);
        var second = new Rect(50 + margin.left, 60 + margin.top, 300 - margin.horizontal, height);
        // The second frame's layout event still reports the old rectangle, because the move is
        // only recorded there; the repaint then places the button at the new spot.
        Assert.Equal(new[] { (EventType.Layout, Rect.zero), (EventType.Repaint, first), (EventType.Layout, first), (EventType.Repaint, second) }, seen);
    }

    // A root 200 wide and 500 high in content (rows of 50), padded 5 on each side: a vertical bar is needed, a
    // horizontal one not; content exactly as high as the root (4 rows) needs none.
    [Theory]
    [InlineData(LayoutOverflowMode.Scroll, false, 178f, true, 10)]
    [InlineData(LayoutOverflowMode.Scroll, true, 190f, true, 10)]
    [InlineData(LayoutOverflowMode.Hidden, false, 190f, false, 10)]
    [InlineData(LayoutOverflowMode.Scroll, false, 190f, false, 4)]
    public void ScrollingMembersMakeRoomForTheVerticalBarOnlyWhenAllOfThemCan(LayoutOverflowMode mode, bool tooWideToNarrow, float width, bool verticalBar, int rows)
    {
        // The padding leaves 200 - 5 - 5 = 190. The vertical bar takes 12 more, which gives the
        // 178 of the first case.
        var padded = new GUIStyle { padding = new Engine.RectOffset(5, 5, 0, 0) };
        float memberWidth = 0;
        Window(() =>
        {
            XGUILayout.BeginLayout(new Rect(0, 0, 200, 200), mode, false, padded);
            for (int i = 0; i < rows; i++)
            {
                XGUILayout.GetRect(GUIStyle.none, LayoutOption.Height(50));
                if (i == 0 && Repaint)
                    memberWidth = XGUI.LastControlRect.width;
            }
            // A fixed 195 cannot narrow, so no member does: the rows stay at 190, yet the vertical
            // bar is still drawn.
            if (tooWideToNarrow)
                XGUILayout.GetRect(GUIStyle.none, LayoutOption.Width(195), LayoutOption.Height(50));
            XGUILayout.EndLayout();
        });
        gui.Frames();
        Assert.Equal(width, memberWidth);
        Assert.Equal(verticalBar, Drawn(GUI.skin.verticalScrollbar));
        Assert.False(Drawn(GUI.skin.horizontalScrollbar));
    }

    [Theory]
    [InlineData(SkinTarget.Game, 30f, true)]
    [InlineData(SkinTarget.Dark, 0f, false)]
    public void ADragOverAScrollingGroupScrollsItUnderTheGameSkinOnly(SkinTarget skin, float scrolled, bool used)
    {
        // Stays null if no drag event arrives, so the test cannot pass without one.
        bool? dragUsed = null;
        Window(() =>
        {
            ScrollingColumn();
            // rawType still says MouseDrag after the event is used, while type turns to Used.
            if (Event.current!.rawType == EventType.MouseDrag)
                dragUsed = Event.current.type == EventType.Used;
        }, skin);
        gui.MoveMouse(100, 150);
        gui.Frames();
        // Compared as a difference, so the box's own margin does not matter.
        float before = BoxTop();
        gui.Input.Press();
        gui.Frames();
        gui.MoveMouse(100, 120);
        gui.Frames();
        gui.Input.Release();
        gui.Frames(2);
        Assert.Equal(used, dragUsed);
        // The pointer goes from 150 up to 120, so the content moves up by 30 under the game skin
        // and not at all under the dark one.
        Assert.Equal(before - scrolled, BoxTop());
    }

    [Fact]
    public void AWheelTurnOverAScrollingGroupStaysScrolledInTheEventsThatFollow()
    {
        Window(ScrollingColumn);
        gui.MoveMouse(100, 100);
        gui.Frames();
        float before = BoxTop();
        gui.Input.Scroll(0, -1);
        gui.Frames(3);
        // One wheel step moves the content by 20. The two extra frames show that the offset is
        // kept and not applied a second time.
        Assert.Equal(before - 20, BoxTop());
    }

    // A box at the top of a scrolling group 200 high holding 550 of content.
    private static void ScrollingColumn()
    {
        XGUILayout.BeginLayout(new Rect(0, 0, 200, 200), LayoutOverflowMode.Scroll);
        // At 50 high the box stays partly in view after either scroll, so BoxTop can still find
        // it.
        XGUILayout.Box("top", GUI.skin.box, LayoutOption.Height(50));
        for (int i = 0; i < 10; i++)
            XGUILayout.GetRect(GUIStyle.none, LayoutOption.Height(50));
        XGUILayout.EndLayout();
    }

    /// <summary>
    /// Finds the box by its background texture; Single throws unless exactly one such draw is in
    /// the last frame.
    /// </summary>
    private float BoxTop() => gui.Graphics.LastFrame.Single(d => d.Texture == GUI.skin.box.normal.background).Bounds.y;

    /// <summary>
    /// Tells whether a bar is shown by looking for its background texture, so it says nothing about
    /// where the bar is.
    /// </summary>
    private bool Drawn(GUIStyle style) => gui.Graphics.LastFrame.Any(d => d.Texture == style.normal.background);
}
