/*
 * Checks the rectangle of cells with which the recycling grid tracks its visible and full ranges.
 * A CellArea is given two inclusive corners, derives its sizes from them, walks its cells by row
 * or by column, and shifts positions between local and global. No scene is needed: each test
 * builds areas directly and compares plain values. The index tests go from index to position and
 * back, so a change to one direction must be matched in the other.
 */
using Engine;
using XOrinCore;

namespace RuntimeTests.Widgets.Scroll;

public class CellAreaTests
{
    [Theory]
    [InlineData(0, 0, 2, -1, 3, 0, 0, 0)]
    [InlineData(1, 2, 3, 4, 3, 3, 9, 20)]
    [InlineData(0, 0, 3, 9, 4, 10, 40, 40)]
    [InlineData(0, 0, -1, -1, 0, 0, 0, 0)]
    public void SizesAndCountsComeFromTheCorners(int x1, int y1, int x2, int y2, int width, int height, int count, int globalCount)
    {
        // Both corners belong to the area, so corners (1, 2) and (3, 4) give 3 × 3 = 9 cells.
        // GlobalCount measures from the origin to the second corner instead: (3 + 1) × (4 + 1) =
        // 20. A second corner one below the first gives a size of 0.
        var area = new CellArea(x1, y1, x2, y2);
        Assert.Equal((width, height, count, globalCount), (area.Width, area.Height, area.Count, area.GlobalCount));
    }

    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(3, 4, true)]
    [InlineData(2, 3, true)]
    [InlineData(0, 2, false)]
    [InlineData(3, 5, false)]
    [InlineData(4, 4, false)]
    public void ComprisingIncludesBothBounds(int x, int y, bool inside)
    {
        var area = new CellArea(1, 2, 3, 4);
        Assert.Equal(inside, area.Comprise(x, y));
        // Fractions are dropped, not rounded: for x = 0 the 0.7 would round to 1 and land inside.
        Assert.Equal(inside, area.Comprise(new Vector2(x + 0.7f, y + 0.2f)));
    }

    [Theory]
    [InlineData(RectTransform.Axis.Vertical, 22)]
    [InlineData(RectTransform.Axis.Horizontal, 25)]
    public void GlobalIndexesRoundTripOverTheGridFromTheOrigin(RectTransform.Axis axis, int index)
    {
        var full = new CellArea(0, 0, 3, 9);
        // Vertical counts row by row, 5 × 4 + 2 = 22; Horizontal counts column by column, 2 × 10 +
        // 5 = 25.
        Assert.Equal(index, full.GetGlabalIndex(2, 5, axis));
        full.GetGlobalPosition(index, axis, out int x, out int y);
        Assert.Equal((2, 5), (x, y));
    }

    [Theory]
    [InlineData(false, 4, 2, 3)]
    [InlineData(false, 0, 1, 2)]
    [InlineData(false, 8, 3, 4)]
    [InlineData(true, 4, 2, 3)]
    [InlineData(true, 1, 1, 3)]
    [InlineData(true, 3, 2, 2)]
    public void TheAreasWalkAndItsLocalIndexesAreInverses(bool horizontal, int index, int x, int y)
    {
        var area = new CellArea(1, 2, 3, 4);
        // Index 1 with horizontal set is (1, 3), since that walk advances y before x; index 3 then
        // starts the next column at (2, 2).
        area.GetGlobalPosition(index, horizontal, out int gx, out int gy);
        Assert.Equal((x, y), (gx, gy));
        Assert.Equal(index, area.GlobalPositionToLocalIndex(x, y, horizontal));
        // Local positions walk the same way, from the first corner.
        area.GetLocalPosition(index, horizontal ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, out int lx, out int ly);
        Assert.Equal((x - 1, y - 2), (lx, ly));
        Assert.Equal(index, area.GetLocalIndex(lx, ly, horizontal ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical));
    }

    [Fact]
    public void ASingleCornerSetterLeavesTheSizeUntilTheNextSet()
    {
        var area = new CellArea(0, 0, 3, 3);
        area.X2 = 10;
        // Width still reflects the old corners 0 to 3; only Set derives it again, as 10 - 0 + 1 =
        // 11.
        Assert.Equal((4, 10), (area.Width, area.X2));
        area.Set(0, 0, 10, 3);
        Assert.Equal(11, area.Width);
        Assert.Equal("[(x1:0, y1:0), (x2:10, y2:3)]", area.ToString());
    }

    [Fact]
    public void AreasAreEqualByTheirCornersAndNullOnlyEqualsNull()
    {
        var a = new CellArea(1, 2, 3, 4);
        var b = new CellArea(new Vector2(1, 2), new Vector2(3, 4));
        CellArea? none = null, alsoNone = null;
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.False(a == none);
        Assert.False(none == a);
        Assert.True(none == alsoNone);
        Assert.False(a.Equals("[(x1:1, y1:2), (x2:3, y2:4)]"));
        // Sizes take no part: the setter changed the corner only.
        b.X2 = 5;
        b.X2 = 3;
        Assert.Equal(a, b);
    }

    [Fact]
    public void ConversionsBetweenLocalAndGlobalShiftByTheFirstCorner()
    {
        var area = new CellArea(2, 5, 6, 9);
        Assert.Equal(new Vector2(3, 6), area.LocalToGlobalPosition(new Vector2(1, 1)));
        Assert.Equal(new Vector2(1, 1), area.GlobalToLocalPosition(new Vector2(3, 6)));
        // The first corner (2, 5) is added going global, 2 + 2 = 4 and 2 + 5 = 7, and subtracted
        // going local.
        Assert.Equal((4, 1, 7, 2), (area.LocalToGlobalX(2), area.GlobalToLocalX(3), area.LocalToGlobalY(2), area.GlobalToLocalY(7)));
    }
}
