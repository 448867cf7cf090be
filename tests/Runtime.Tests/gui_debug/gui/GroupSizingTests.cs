/*
 * Runs the sizing of horizontal and vertical groups directly on hand-built trees, with no GUI
 * events or drawing. Row, Column and Group build a group, and Stretching and Fixed build its
 * members. Calculate then runs both layout steps, and the resulting rectangles are compared as
 * text. AdjustChildrenWidth, which makes room for a scroll bar, is called after Calculate because
 * it changes widths already worked out. The aliases at the top choose the kit's types where the
 * engine has some of the same name.
 */
using System.Globalization;
using Engine;
using Engine.Orin.GUIExtensions;
using LayoutElement = Engine.Orin.GUIExtensions.LayoutElement;
using ILayoutElement = Engine.Orin.GUIExtensions.ILayoutElement;
using RectOffset = Engine.Orin.GUIExtensions.RectOffset;

namespace RuntimeTests.GuiDebug.Gui;

/// <summary>How horizontal and vertical groups size and place their members, and how they make room for scroll bars.</summary>
public class GroupSizingTests
{
    private const float Unbounded = LayoutOptionUpdate.Unbounded;

    // Each case builds a tree, runs what it names and lists the rectangles ("x y w h") of the members it watches,
    // after any further results it reports.
    [Theory]
    [InlineData("equal shares", "0 0 100 20|100 0 100 20|200 0 100 20")]
    [InlineData("a fixed member", "0 0 120 20|120 0 60 20|180 0 120 20")]
    [InlineData("a maximum", "0 0 40 20|40 0 130 20|170 0 130 20")]
    [InlineData("a width offset", "0 0 70 20|70 0 30 20")]
    [InlineData("fixed widths larger than the group", "content 160|0 0 80 20|80 0 0 20|80 0 80 20")]
    [InlineData("a content-sized group", "2 0 0 20|6 0 50 20|0 0 61 20")]
    [InlineData("margins without a style", "4 0 192 20")]
    [InlineData("margins with a style", "15 0 189 20")]
    [InlineData("a content-sized group that moves", "60 0 40 20|60 0 40 20")]
    [InlineData("room for the vertical bar refused", "False|content 250|0 0 250 20")]
    [InlineData("room for the vertical bar granted", "True|content 188|0 0 200 20")]
    [InlineData("the main-axis adjustment", "True|content 270|0 0 90 20|90 0 90 20|180 0 90 20")]
    [InlineData("a group that sizes to its content shares no free height", "0 0 300 33")]
    [InlineData("a later group takes its content along", "True|170 0 100 20|170 0 40 20")]
    public void Sizing(string name, string expected)
    {
        // Members are described in the order they were added here, which the expected text must
        // follow.
        var watched = new List<ILayoutElement>();
        var results = new List<string>();
        switch (name)
        {
            case "equal shares":
                Calculate(Row(300, watched, Stretching(), Stretching(), Stretching()));
                break;
            // The fixed width comes off first: (300 - 60) / 2 = 120 for each stretching member.
            case "a fixed member":
                Calculate(Row(300, watched, Stretching(), Fixed(60), Stretching()));
                break;
            // The capped member takes 40 and the other two share what it leaves: (300 - 40) / 2 =
            // 130.
            case "a maximum":
                Calculate(Row(300, watched, Stretching(max: 40), Stretching(), Stretching()));
                break;
            // The offset is added to the equal share, 100 / 2 + 20 = 70, and the other member gets
            // the remaining 30, so the row stays exactly filled.
            case "a width offset":
                Calculate(Row(100, watched, Stretching(offset: 20), Stretching()));
                break;
            // Nothing is left to stretch into, so the middle member gets 0. The fixed ones keep
            // their 80 and run past the group's 100, and the content width reports the full 160.
            case "fixed widths larger than the group":
            {
                var row = Row(100, watched, Fixed(80), Stretching(), Fixed(80));
                Calculate(row);
                results.Add(Content(row));
                break;
            }
            // Neighbouring margins overlap, so the larger counts and not the sum. The first member
            // starts at 2 with width 0, the second at 2 + 0 + max(3, 4) = 6, and the group is 6 +
            // 50 + 5 = 61 wide. A stretching member gets no width in a group sized by its content.
            case "a content-sized group":
            {
                var inner = Group<Horizontal>(LayoutOption.Width(0));
                Add(inner, Stretching(margin: new RectOffset(2, 3, 0, 0)), Fixed(50, margin: new RectOffset(4, 5, 0, 0)));
                watched.AddRange(inner.children);
                watched.Add(inner);
                Calculate(Column(300, inner));
                break;
            }
            // Without a style the margins inset the member: x = 4 and 200 - 4 - 4 = 192.
            case "margins without a style":
                Calculate(Column(200, Watch(watched, Stretching(margin: new RectOffset(4, 4, 0, 0)))));
                break;
            // Here the padding alone sets the inset: x = 10 + 5 = 15 and width 200 - 5 - 6 = 189.
            // The margins of 4 add nothing to it.
            case "margins with a style":
            {
                var column = Column(200, Watch(watched, Stretching(margin: new RectOffset(4, 4, 0, 0))));
                column.X = 10;
                column.Style = new GUIStyle { padding = new Engine.RectOffset(5, 6, 0, 0) };
                Calculate(column);
                break;
            }
            // A second pass over the same tree must move the inner group's member along with the
            // group: both go from x = 10 to x = 60.
            case "a content-sized group that moves":
            {
                var first = Fixed(10);
                var inner = Group<Vertical>(LayoutOption.Width(0));
                var member = Fixed(40);
                Add(inner, member);
                var row = Row(300, new List<ILayoutElement>(), first, inner);
                Calculate(row);
                // The next layout event records the first member 50 wider and the inner group afresh.
                first.Width = 60;
                // Cleared so that the second pass measures the width again instead of starting
                // from the 40 found by the first.
                inner.Width = 0;
                Calculate(row);
                watched.Add(inner);
                watched.Add(member);
                break;
            }
            // A fixed member cannot give up 12, so the call returns false and the widths stay as
            // they were.
            case "room for the vertical bar refused":
            {
                var column = Column(200, Watch(watched, Fixed(250)));
                Calculate(column);
                results.Add(column.AdjustChildrenWidth(0, -12).ToString());
                results.Add(Content(column));
                break;
            }
            // A stretching member counts as able to narrow, so the content drops to 200 - 12 =
            // 188, yet the member itself stays at its minimum of 200.
            case "room for the vertical bar granted":
            {
                var column = Column(200, Watch(watched, Stretching(min: 200)));
                Calculate(column);
                results.Add(column.AdjustChildrenWidth(0, -12).ToString());
                results.Add(Content(column));
                break;
            }
            // Along the row's own axis the 30 is spread over the stretching members: (300 - 30) /
            // 3 = 90 each, and they are placed again without gaps.
            case "the main-axis adjustment":
            {
                var row = Row(300, watched, Stretching(), Stretching(), Stretching());
                Calculate(row);
                results.Add(row.AdjustChildrenWidth(0, -30).ToString());
                results.Add(Content(row));
                break;
            }
            // The column has no height of its own to share, so a member that asks to expand gets
            // just its own 33.
            case "a group that sizes to its content shares no free height":
            {
                var column = Group<Vertical>();
                column.Width = 300;
                // Height starts at 0, so the 33 can only come from the height callbacks below.
                var control = Control(0, true, 0, 0, Unbounded, 0, default);
                LayoutOptionUpdate.ApplyToControl(control, RectOffset.Zero, new[] { LayoutOption.ExpandHeight() }, false, () => 33);
                control.OnGetInternalHeight = () => 33;
                Add(column, Watch(watched, control));
                Calculate(column);
                break;
            }
            // The stretching member shrinks from 200 to 170 and the inner group keeps its fixed
            // 100. The group moves left by 30 and its member has to move with it.
            case "a later group takes its content along":
            {
                var inner = Group<Vertical>(LayoutOption.Width(100));
                var member = Fixed(40);
                Add(inner, member);
                var row = Row(300, new List<ILayoutElement>(), Stretching(), inner);
                Calculate(row);
                results.Add(row.AdjustChildrenWidth(0, -30).ToString());
                watched.Add(inner);
                watched.Add(member);
                break;
            }
            default:
                // Stops a misspelt case name from running as an empty tree.
                throw new ArgumentException(name);
        }
        results.AddRange(watched.Select(Describe));
        Assert.Equal(expected, string.Join("|", results));
    }

    [Fact]
    public void AResetKeepsOffsetsAndTheOverflowModeAndNoStyleMeansNoPaddingOrMargin()
    {
        var group = new Vertical { WidthOffset = 8, OverflowMode = LayoutOverflowMode.Hidden, Width = 50, StretchWidth = true };
        group.Style = new GUIStyle { padding = new Engine.RectOffset(1, 2, 3, 4), margin = new Engine.RectOffset(5, 6, 7, 8) };
        // The group's margin is read from its style, so losing the style in the reset also brings
        // the margin back to zero.
        Assert.Equal(new RectOffset(5, 6, 7, 8), group.Margin);
        group.children.Add(new LayoutElement());
        group.Reset();
        Assert.Equal((8f, LayoutOverflowMode.Hidden), (group.WidthOffset, group.OverflowMode));
        Assert.Equal((0f, false, 0, false), (group.Width, group.StretchWidth, group.children.Count, group.HasStyle));
        Assert.Equal(RectOffset.Zero, group.Margin);

        // No padding is left either: the only member starts at the group's corner.
        var member = Stretching();
        // The reset cleared the width, so it has to be set again before the group can share it
        // out.
        group.Width = 100;
        Add(group, member);
        Calculate(group);
        Assert.Equal("0 0 100 20", Describe(member));

        var scroll = new ScrollView { OverflowMode = LayoutOverflowMode.None };
        // A ScrollView keeps its scrolling mode whatever is assigned.
        Assert.Equal(LayoutOverflowMode.Scroll, scroll.OverflowMode);
    }

    private static void Calculate(BasicGUILayout root)
    {
        // The completion step comes second, as it finishes the result of the calculation.
        root.CalculateLayout();
        root.OnCalculateLayoutCompleted();
    }

    /// <summary>
    /// The width the content needs, which can differ from the group's own Width.
    /// </summary>
    private static string Content(BasicGUILayout g) => "content " + g.InternalWidth.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, as the expected
    /// text needs.
    /// </summary>
    private static string Describe(ILayoutElement e) => string.Create(CultureInfo.InvariantCulture, $"{e.X} {e.Y} {e.Width} {e.Height}");

    private static T Group<T>(params LayoutOption[] options) where T : BasicGUILayout, new()
    {
        // Starts without scrolling or clipping, so that sizes come from the members and options
        // alone.
        var g = new T { OverflowMode = LayoutOverflowMode.None };
        LayoutOptionUpdate.ApplyToGroup(g, options);
        return g;
    }

    private static Horizontal Row(float width, List<ILayoutElement> watched, params ILayoutElement[] members)
    {
        var row = Group<Horizontal>();
        row.Width = width;
        Add(row, members);
        // A case that wants to watch other elements passes a throwaway list here and fills its
        // own.
        watched.AddRange(members);
        return row;
    }

    private static Vertical Column(float width, params ILayoutElement[] members)
    {
        var column = Group<Vertical>();
        column.Width = width;
        Add(column, members);
        return column;
    }

    private static void Add(BasicGUILayout group, params ILayoutElement[] members)
    {
        foreach (var m in members)
        {
            // The tree is linked by hand in both directions: a group among the members also gets
            // its parent, while a plain control has none to set.
            group.children.Add(m);
            if (m is BasicGUILayout g)
                g.parent = group;
        }
    }

    private static ILayoutElement Watch(List<ILayoutElement> watched, ILayoutElement e)
    {
        watched.Add(e);
        // Returned so that a member can be watched in the same expression that adds it to a
        // column.
        return e;
    }

    private static LayoutElement Stretching(float min = 0, float max = Unbounded, float offset = 0, RectOffset margin = default) =>
        Control(0, true, 20, min, max, offset, margin);

    private static LayoutElement Fixed(float width, RectOffset margin = default) => Control(width, false, 20, 0, Unbounded, 0, margin);

    private static LayoutElement Control(float width, bool stretch, float height, float min, float max, float offset, RectOffset margin) => new()
    {
        Width = width,
        StretchWidth = stretch,
        Height = height,
        MinWidth = min,
        MaxWidth = max,
        MaxHeight = Unbounded,
        WidthOffset = offset,
        Margin = margin,
    };
}
