/*
 * Checks automatic layout, which works in two steps. In the layout event GetRect only records what
 * each control asks for and hands out a placeholder; in the following event the same calls, made
 * in the same order, get the rectangles worked out from those records. GUI code therefore has to
 * make matching calls in a layout and its repaint. The table of cases covers how space is shared,
 * and the remaining tests cover wrapped text, controls that appear on a click, and groups left
 * open.
 */
using TestPeers;

namespace Engine.Tests.IMGUI;

/// <summary>Automatic layout: what the layout event records and where the next event places each control.</summary>
public class GUILayoutTests
{
    // Slots of the empty style: no margins, no stretching unless asked.
    private static void Slot(List<Rect> into, float w, float h, params GUILayoutOption[] o) => into.Add(GUILayoutUtility.GetRect(w, h, o));

    /// <summary>
    /// Width may vary between minW and maxW, while passing h as both minimum and maximum fixes the
    /// height.
    /// </summary>
    private static void Span(List<Rect> into, float minW, float maxW, float h, params GUILayoutOption[] o) => into.Add(GUILayoutUtility.GetRect(minW, maxW, h, h, o));

    /// <summary>
    /// Without stretching, a slot keeps its own 50 width and does not fill the 640 of the screen.
    /// </summary>
    private static readonly GUIStyle Spaced = new() { margin = new RectOffset(4, 4, 4, 4), stretchWidth = false };

    /// <summary>
    /// Each row has a name, the drawing code and the rectangles expected, in the order the code
    /// adds them. In a group 300 wide a fixed 60 leaves 240, so two expanding members get 120 each;
    /// with one capped at 40, the other two split 260 into 130 each. Spans of 50 to 150 in a width
    /// of 200 settle at 100. Facing margins of 4 count once, so the second slot starts at 4 + 20 +
    /// 4 = 28. A scroll bar takes 12, which leaves 188 of 200.
    /// </summary>
    public static TheoryData<string, Action<List<Rect>>, Rect[]> Layouts => new()
    {
        {
            "fixed sizes side by side",
            r => { GUILayout.BeginHorizontal(GUILayout.Width(300)); Slot(r, 100, 20); Slot(r, 50, 30); GUILayout.EndHorizontal(); },
            new[] { new Rect(0, 0, 100, 20), new Rect(100, 0, 50, 30) }
        },
        {
            "expanding members share the free width",
            r => { GUILayout.BeginHorizontal(GUILayout.Width(300)); Slot(r, 0, 20, GUILayout.ExpandWidth(true)); Slot(r, 60, 20); Slot(r, 0, 20, GUILayout.ExpandWidth(true)); GUILayout.EndHorizontal(); },
            new[] { new Rect(0, 0, 120, 20), new Rect(120, 0, 60, 20), new Rect(180, 0, 120, 20) }
        },
        {
            "a maximum caps one stretching member, the others take the rest",
            r => { GUILayout.BeginHorizontal(GUILayout.Width(300)); Slot(r, 0, 20, GUILayout.ExpandWidth(true), GUILayout.MaxWidth(40)); Slot(r, 0, 20, GUILayout.ExpandWidth(true)); Slot(r, 0, 20, GUILayout.ExpandWidth(true)); GUILayout.EndHorizontal(); },
            new[] { new Rect(0, 0, 40, 20), new Rect(40, 0, 130, 20), new Rect(170, 0, 130, 20) }
        },
        {
            "a minimum is kept beside a stretching member",
            r => { GUILayout.BeginHorizontal(GUILayout.Width(200)); Slot(r, 0, 20, GUILayout.MinWidth(120)); Slot(r, 0, 20, GUILayout.ExpandWidth(true)); GUILayout.EndHorizontal(); },
            new[] { new Rect(0, 0, 120, 20), new Rect(120, 0, 80, 20) }
        },
        {
            "between minimum and maximum every member moves the same share",
            r => { GUILayout.BeginHorizontal(GUILayout.Width(200)); Span(r, 50, 150, 20); Span(r, 50, 150, 20); GUILayout.EndHorizontal(); },
            new[] { new Rect(0, 0, 100, 20), new Rect(100, 0, 100, 20) }
        },
        {
            "short of the minimums the members overflow",
            r => { GUILayout.BeginHorizontal(GUILayout.Width(150)); Slot(r, 100, 20); Slot(r, 100, 20); GUILayout.EndHorizontal(); },
            new[] { new Rect(0, 0, 100, 20), new Rect(100, 0, 100, 20) }
        },
        {
            "nested groups",
            r =>
            {
                GUILayout.BeginHorizontal(GUILayout.Width(300));
                // The inner group stacks its slots, 20 and 30 high, and so is 50 high; the
                // expanding slot takes the group's width of 100.
                GUILayout.BeginVertical(GUILayout.Width(100)); Slot(r, 100, 20); Slot(r, 0, 30, GUILayout.ExpandWidth(true)); GUILayout.EndVertical();
                // Gets what the inner group leaves of the 300: 200 wide, starting at x 100.
                Slot(r, 0, 10, GUILayout.ExpandWidth(true));
                GUILayout.EndHorizontal();
                // Placed under the horizontal group, which is as high as its tallest member, so y
                // is 50.
                Slot(r, 40, 15);
            },
            new[] { new Rect(0, 0, 100, 20), new Rect(0, 20, 100, 30), new Rect(100, 0, 200, 10), new Rect(0, 50, 40, 15) }
        },
        {
            "a member stretching in height fills a group of fixed height",
            r => { GUILayout.BeginVertical(GUILayout.Height(100)); Slot(r, 50, 20); Slot(r, 50, 0, GUILayout.ExpandHeight(true)); GUILayout.EndVertical(); },
            new[] { new Rect(0, 0, 50, 20), new Rect(0, 20, 50, 80) }
        },
        {
            "margins: the larger of two facing margins, a member's own at the edges",
            r => { r.Add(GUILayoutUtility.GetRect(50, 20, Spaced)); r.Add(GUILayoutUtility.GetRect(50, 20, Spaced)); },
            new[] { new Rect(4, 4, 50, 20), new Rect(4, 28, 50, 20) }
        },
        {
            "space and flexible space",
            r => { GUILayout.BeginHorizontal(GUILayout.Width(300)); Slot(r, 50, 20); GUILayout.Space(10); Slot(r, 50, 20); GUILayout.FlexibleSpace(); Slot(r, 50, 20); GUILayout.EndHorizontal(); },
            new[] { new Rect(0, 0, 50, 20), new Rect(60, 0, 50, 20), new Rect(250, 0, 50, 20) }
        },
        {
            "a scroll view whose content fits shows no bar",
            r => { GUILayout.BeginScrollView(Vector2.zero, GUILayout.Width(200), GUILayout.Height(100)); Slot(r, 0, 50, GUILayout.ExpandWidth(true)); GUILayout.EndScrollView(); r.Add(GUILayoutUtility.GetLastRect()); },
            new[] { new Rect(0, 0, 200, 50), new Rect(0, 0, 200, 100) }
        },
        {
            "a scroll view whose content is higher makes room for its bar",
            r => { GUILayout.BeginScrollView(Vector2.zero, GUILayout.Width(200), GUILayout.Height(100)); Slot(r, 0, 150, GUILayout.ExpandWidth(true)); GUILayout.EndScrollView(); },
            new[] { new Rect(0, 0, 188, 150) }
        },
        {
            "a scroll view that always shows its bar",
            r => { GUILayout.BeginScrollView(Vector2.zero, false, true, GUILayout.Width(200), GUILayout.Height(100)); Slot(r, 0, 50, GUILayout.ExpandWidth(true)); GUILayout.EndScrollView(); },
            new[] { new Rect(0, 0, 188, 50) }
        },
        {
            "a scroll view stretches into the room left below",
            r => { Slot(r, 10, 80); GUILayout.BeginScrollView(Vector2.zero); Slot(r, 0, 20, GUILayout.ExpandWidth(true)); GUILayout.EndScrollView(); r.Add(GUILayoutUtility.GetLastRect()); },
            new[] { new Rect(0, 0, 10, 80), new Rect(0, 0, 640, 20), new Rect(0, 80, 640, 400) }
        },
    };

    /// <summary>
    /// Runs one table row on a 640 x 480 screen, which is where the full widths and the 400 left
    /// below a slot of 80 come from.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryControlGetsTheRectangleTheLayoutFoundForIt(string name, Action<List<Rect>> draw, Rect[] expected)
    {
        using var gui = new GuiFixture(640, 480);
        var layout = new List<Rect>();
        var repaint = new List<Rect>();
        gui.Probe(() =>
        {
            // A new list for each pass keeps the rectangles of different events apart; only those
            // of the latest layout and repaint are kept.
            var into = new List<Rect>();
            draw(into);
            if (Event.current!.type == EventType.Layout)
                layout = into;
            else if (Event.current.type == EventType.Repaint)
                repaint = into;
        });
        gui.Frames(2);
        // Sizes are not known until the layout event is over, so code must not use the rectangles
        // it gets during that event.
        Assert.True(layout.All(r => r == new Rect(0, 0, 1, 1)), name + ": the layout event hands out placeholders");
        Assert.Equal(expected, repaint);
    }

    [Fact]
    public void WrappedTextIsAsHighAsItsWidthMakesIt()
    {
        using var gui = new GuiFixture(640, 480);
        var style = new GUIStyle { wordWrap = true };
        const string text = "one two three four five six seven eight nine ten";
        Rect wide = default, narrow = default;
        gui.Probe(() =>
        {
            // The same text is laid out in two fixed widths, so any difference in height can only
            // come from wrapping.
            GUILayout.BeginHorizontal(GUILayout.Width(600));
            var a = GUILayoutUtility.GetRect(new GUIContent(text), style);
            GUILayout.EndHorizontal();
            GUILayout.BeginHorizontal(GUILayout.Width(100));
            var b = GUILayoutUtility.GetRect(new GUIContent(text), style);
            GUILayout.EndHorizontal();
            // Only the repaint's rectangles are kept, as the layout event would overwrite them
            // with placeholders.
            if (Event.current!.type == EventType.Repaint)
                (wide, narrow) = (a, b);
        });
        gui.Frames(2);
        float line = style.lineHeight;
        // At 600 the text fits on one line; half a pixel of tolerance allows for rounding.
        Assert.Equal(line, wide.height, 0.5f);
        Assert.Equal(100f, narrow.width);
        // The height has to be found after the width: at 100 the ten words need four lines or
        // more.
        Assert.True(narrow.height >= 4 * line, $"{narrow.height} is not several lines of {line}");
    }

    [Fact]
    public void AClickMayDrawMoreAndOnlyARepaintOutOfStepWithItsLayoutIsReported()
    {
        using var gui = new GuiFixture();
        using var log = new LogCapture();
        bool open = false, wobble = false;
        Rect extra = default;
        gui.Probe(() =>
        {
            // The button reports its click in a mouse event, after that event's layout has already
            // been recorded.
            if (GUILayout.Button("Open", GUILayout.Width(100)))
                open = true;
            if (open)
            {
                // In the pass of the click this call has no counterpart in the layout, which is
                // tolerated. The frame's closing layout then records it, so the repaint gets a
                // real rectangle.
                var r = GUILayoutUtility.GetRect(40, 20);
                if (Event.current!.type == EventType.Repaint)
                    extra = r;
            }
            // Asks for a rectangle in the repaint alone. The layout just before it never saw this
            // control, and that mismatch is the one reported.
            if (wobble && Event.current!.type == EventType.Repaint)
                GUILayoutUtility.GetRect(10, 10);
        });
        gui.Frames();
        gui.Click(20, 10);
        Assert.True(open);
        // The extra control was drawn with its real width, where a placeholder would be 1 wide.
        Assert.Equal(40, extra.width);
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);
        // Turned on only after the check for no errors, so that the two cases do not mix in the
        // log.
        wobble = true;
        gui.Frames();
        Assert.True(log.Contains("drew other controls in the repaint", LogType.Error));
    }

    [Fact]
    public void UnbalancedGroupsAreReportedAndTheNextFrameStartsClean()
    {
        using var gui = new GuiFixture();
        using var log = new LogCapture();
        bool unbalanced = true;
        Rect last = default;
        gui.Probe(() =>
        {
            GUILayout.BeginVertical();
            // While unbalanced is true the group stays open at the end of every pass, and the slot
            // below lands inside it.
            if (!unbalanced)
                GUILayout.EndVertical();
            var r = GUILayoutUtility.GetRect(30, 10);
            if (Event.current!.type == EventType.Repaint)
                last = r;
        });
        gui.Frames();
        // The GUI finds the open group when the behaviour's code returns, and logs an error
        // instead of throwing.
        Assert.True(log.Contains("was begun and not ended", LogType.Error));
        unbalanced = false;
        gui.Frames(2);
        // The closed group is empty and takes no height, so the slot sits at the origin. A group
        // left over from the earlier frame could have moved it.
        Assert.Equal(new Rect(0, 0, 30, 10), last);
    }
}
