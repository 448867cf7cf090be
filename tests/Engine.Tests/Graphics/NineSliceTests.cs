/*
 * Checks how a nine-slice cuts a bordered rectangle into cells and in which order it hands them
 * over. Square builds one axis and uses it for both directions, Cells collects the walk into a
 * list, and the tests compare positions, texture coordinates and order. Row order is the
 * reference: index 4 is the centre and 0, 2, 6 and 8 are the corners.
 */
namespace Engine.Tests.Graphics;

/// <summary>The one nine-slice the three UI layers cut their bordered images with.</summary>
public class NineSliceTests
{
    private static List<NineSlice.Cell> Cells(in NineSlice slice, bool skipEmpty, bool centre = true, bool columnsFirst = false)
    {
        var cells = new List<NineSlice.Cell>();
        foreach (var cell in slice.Walk(skipEmpty, centre, columnsFirst))
            cells.Add(cell);
        return cells;
    }

    /// <summary>
    /// Starts at 10 rather than 0, so a result that forgets the origin fails. Texture lines stay at
    /// 0, 0.25, 0.75 and 1 whatever the size.
    /// </summary>
    private static NineSlice Square(float size, float border, bool clamped = false)
    {
        var axis = clamped
            ? SliceAxis.Clamped(10f, size, border, border, 0f, 0.25f, 0.75f, 1f)
            : SliceAxis.Fitted(10f, size, border, border, 0f, 0.25f, 0.75f, 1f);
        return new NineSlice(axis, axis);
    }

    [Fact]
    public void CornersKeepTheBorderAndTheMiddleStretches()
    {
        var cells = Cells(Square(100f, 20f), skipEmpty: true);
        // With size 100 and border 20 the lines fall at 10, 30, 90 and 110, so no cell is empty.
        Assert.Equal(9, cells.Count);
        Assert.Equal(new NineSlice.Cell(new Vector2(10f, 10f), new Vector2(30f, 30f), new Vector2(0f, 0f), new Vector2(0.25f, 0.25f)), cells[0]);
        Assert.Equal(new NineSlice.Cell(new Vector2(30f, 30f), new Vector2(90f, 90f), new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f)), cells[4]);
        Assert.Equal(new NineSlice.Cell(new Vector2(90f, 90f), new Vector2(110f, 110f), new Vector2(0.75f, 0.75f), new Vector2(1f, 1f)), cells[8]);
    }

    [Theory]
    [InlineData(false, new[] { 10f, 35f, 60f })]
    [InlineData(true, new[] { 10f, 40f, 60f })]
    public void BordersLongerThanTheRectangleShrinkByOneRatioOrAreCutStartFirst(bool clamped, float[] lines)
    {
        // 50 long, borders 30 + 30: shrunk to 25 + 25, or cut to 30 + 20; either way the middle column and row are empty.
        var cells = Cells(Square(50f, 30f, clamped), skipEmpty: true);
        Assert.Equal(4, cells.Count);
        // Neighbouring cells share edges, so Distinct leaves the cut lines. Only three remain
        // because the empty middle puts two lines on one spot.
        var xs = cells.SelectMany(c => new[] { c.Start.x, c.End.x }).Distinct().Order().ToArray();
        Assert.Equal(lines, xs);
        Assert.Equal(9, Cells(Square(50f, 30f, clamped), skipEmpty: false).Count);
    }

    [Fact]
    public void TheCentreCanBeLeftOutAndTheCellsWalkedByColumn()
    {
        var slice = Square(100f, 20f);
        var byRow = Cells(slice, skipEmpty: true);
        var byColumn = Cells(slice, skipEmpty: true, centre: false, columnsFirst: true);
        Assert.Equal(8, byColumn.Count);
        Assert.DoesNotContain(byRow[4], byColumn);
        // Walking by column gives 0, 3, 6, 1, 4, 7, 2, 5, 8 in row indices; dropping the centre
        // removes the 4.
        Assert.Equal(new[] { byRow[0], byRow[3], byRow[6], byRow[1], byRow[7], byRow[2], byRow[5], byRow[8] }, byColumn);
    }
}
