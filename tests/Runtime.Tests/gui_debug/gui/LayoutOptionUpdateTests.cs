/*
 * Checks how layout options are written onto a layout element, for a control and for a group, by
 * calling the two apply methods directly with no GUI pass running. Each element starts with
 * leftover values where a reset has to show, so the tests can tell a field that was cleared from
 * one that was kept. The last test covers the option factories, the conversions between the two
 * offset types and the sizes an element reports for itself.
 */
using Engine.Orin.GUIExtensions;

namespace RuntimeTests.GuiDebug.Gui;

public class LayoutOptionUpdateTests
{
    /// <summary>
    /// The height the callback hands out. No option in the table uses 33, so an element that ends
    /// 33 high got it from the callback.
    /// </summary>
    private const float Own = 33f;

    /// <summary>
    /// Options apply in order: a fixed width clears an earlier width stretch, while a stretch after
    /// it leaves the 100 in place and sets the flag again.
    /// </summary>
    public static TheoryData<string, LayoutOption[]?, bool, float, float, bool, bool> Controls => new()
    {
        // name, options, dynamic height, then the width, height and both stretch flags the element ends with
        { "no options", null, false, 0f, Own, true, false },
        { "a fixed width then a stretch", new[] { LayoutOption.Width(100), LayoutOption.ExpandWidth() }, false, 100f, Own, true, false },
        { "a stretch then a fixed width", new[] { LayoutOption.ExpandWidth(), LayoutOption.Width(100) }, false, 100f, Own, false, false },
        { "a height stretch alone", new[] { LayoutOption.ExpandHeight() }, false, 0f, 0f, true, true },
        { "a height stretch on a dynamic-height control", new[] { LayoutOption.ExpandHeight() }, true, 0f, Own, true, true },
        { "a fixed height on a dynamic-height control", new[] { LayoutOption.Height(30) }, true, 0f, Own, true, false },
        { "a fixed height", new[] { LayoutOption.Height(30) }, false, 0f, 30f, true, false },
        { "an option of no known type", new[] { new LayoutOption((LayoutOption.Type)42, 5f) }, false, 0f, Own, true, false },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void TheControlElementUpdate(string name, LayoutOption[]? options, bool dynamic, float width, float height, bool stretchWidth, bool stretchHeight)
    {
        // X and Y must survive the update; the sizes and the minimum width are leftovers it has to
        // overwrite.
        var element = new LayoutElement { X = 7, Y = 8, Width = 55, Height = 66, MinWidth = 1 };
        var margin = new RectOffset(1, 2, 3, 4);
        LayoutOptionUpdate.ApplyToControl(element, margin, options, dynamic, () => Own);
        Assert.True((width, height, stretchWidth, stretchHeight) == (element.Width, element.Height, element.StretchWidth, element.StretchHeight), name);
        Assert.Equal((7f, 8f, 0f, 0f, margin), (element.X, element.Y, element.MinWidth, element.MinHeight, element.Margin));
        // int.MaxValue, 2147483647, has no exact float and rounds up to 2147483648.
        Assert.Equal((2147483648f, 2147483648f), (element.MaxWidth, element.MaxHeight));
    }

    [Fact]
    public void AnOffsetKeepsItsValueUntilAnOptionSetsItAgain()
    {
        var element = new LayoutElement();
        LayoutOptionUpdate.ApplyToControl(element, RectOffset.Zero, new[] { LayoutOption.WidthOffset(8) }, false, () => Own);
        LayoutOptionUpdate.ApplyToControl(element, RectOffset.Zero, null, false, () => Own);
        Assert.Equal(8f, element.WidthOffset);
    }

    [Fact]
    public void TheHeightIsAskedForOnlyWhenItIsNeeded()
    {
        int asked = 0;
        // The callback counts its own calls; a fixed height makes asking for it unnecessary.
        LayoutOptionUpdate.ApplyToControl(new LayoutElement(), RectOffset.Zero, new[] { LayoutOption.Height(30) }, false, () => ++asked);
        Assert.Equal(0, asked);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheGroupOptionUpdate(bool fixedWidth, bool expandHeight)
    {
        // Leftover limits, which the update must put back to 0 and the largest size.
        var group = new LayoutElement { MinWidth = 5, MaxHeight = 6 };
        var options = new List<LayoutOption>();
        if (fixedWidth)
            options.Add(LayoutOption.Width(200));
        if (expandHeight)
            options.Add(LayoutOption.ExpandHeight());
        LayoutOptionUpdate.ApplyToGroup(group, options);
        // A group stretches in width unless a width is fixed, but in height only when asked to.
        Assert.Equal(!fixedWidth, group.StretchWidth);
        Assert.Equal(expandHeight, group.StretchHeight);
        Assert.Equal(fixedWidth ? 200f : 0f, group.Width);
        Assert.Equal((0f, 2147483648f), (group.MinWidth, group.MaxHeight));
    }

    [Fact]
    public void FactoriesConversionsAndTheElementsOwnSizes()
    {
        Assert.Equal((LayoutOption.Type.StretchWidth, 1f), (LayoutOption.ExpandWidth().type, LayoutOption.ExpandWidth().value));
        Assert.Equal((LayoutOption.Type.FixedWidth, 0f), (LayoutOption.Width(0).type, LayoutOption.Width(0).value));
        // The conversion to whole numbers cuts towards zero: -1.9 becomes -1, where rounding down
        // would give -2.
        var engine = (Engine.RectOffset)new RectOffset(1.9f, -1.9f, 0f, 3f);
        Assert.Equal((1, -1, 0, 3), (engine.left, engine.right, engine.top, engine.bottom));
        RectOffset back = new Engine.RectOffset(4, 5, 6, 7);
        Assert.Equal((9f, 13f), (back.Horizontal, back.Vertical));

        var element = new LayoutElement { Width = 12 };
        Assert.Equal(12f, element.InternalWidth);
        // With no height set, the element reports one line until a callback supplies a height.
        Assert.Equal(XGUI.SingleLineHeight, element.InternalHeight);
        element.OnGetInternalHeight = () => 44f;
        Assert.Equal(44f, element.InternalHeight);
    }
}
