/*
 * Checks the draw-call table overlay: column widths, listed records, cached cell texts and touch
 * scrolling. The constructor boots a launch object, adds the overlay and runs a frame, so tests
 * start with a collapsed table. Records are made through the manager whose map the expanded table
 * shows, and rows are found by their background's picture.
 */
using Engine;

namespace RuntimeTests.GuiDebug.Overlays;

public sealed class DrawCallLogDebugerTests : IDisposable
{
    private readonly OverlayFixture ui = new();
    private readonly DrawCallLogDebuger table;

    public DrawCallLogDebugerTests()
    {
        // The log switch has to be on before a test makes a record, because CreateLogData returns
        // null while it is off.
        ui.BootWithTestLog();
        table = ui.Add<DrawCallLogDebuger>("DrawCallLogDebuger");
        ui.Frames();
    }

    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData(0, 330f)]
    [InlineData(4, 160f)]
    [InlineData(8, 106f)]
    [InlineData(9, 200f)]
    [InlineData(12, 200f)]
    public void ColumnsHaveTheirDesignWidths(int column, float width) => Assert.Equal(width, table.SetWidth(column));

    [Fact]
    public void ExpandedTheTableIsTheManagersOwnMapSoRecordsAddedLaterShowAtOnceOnAlternatingBackgrounds()
    {
        ui.Click(ui.Buttons[0]);
        Assert.True(table.mIsShow);
        Assert.Same(TestLogManager.Instance.GetDebugerList(), table.mRootList);
        ui.Frames();
        Assert.Empty(ui.Drawn(table.mBgStyle2!));

        TestLogManager.Instance.CreateLogData("Bag");
        ui.Frames();
        // Odd records lie on the text-area background (the overlay's opaque copy of it), even ones on the box.
        Assert.Single(ui.Drawn(table.mBgStyle2!));
        TestLogManager.Instance.CreateLogData("Shop");
        TestLogManager.Instance.CreateLogData("Mail");
        ui.Frames();
        var odd = ui.Drawn(table.mBgStyle2!);
        Assert.Equal(2, odd.Length);
        // The odd rows are records one and three with the second between them, so their tops lie
        // more than 2 * 60 - 1 = 119 pixels apart.
        Assert.True(odd[1].y - odd[0].y > 2 * 60f - 1);

        ui.Click(ui.Buttons[0]);
        Assert.False(table.mIsShow);
        // Collapsing must swap in another, empty map: clearing the shared one would lose the
        // manager's three records.
        Assert.Empty(table.mRootList);
        Assert.Equal(3, TestLogManager.Instance.GetDebugerList().Count);
        ui.Frames();
        Assert.Empty(ui.Drawn(table.mBgStyle2!));
        Assert.Empty(ui.GuiErrors);
    }

    [Fact]
    public void ARowsCellTextsAreMadeOnceAndRemadeWhenAValueTheyShowChanges()
    {
        string key = TestLogManager.Instance.CreateLogData("Bag")!;
        var record = TestLogManager.Instance.GetDebugerList()[key];
        record.openConsumeTime = 120;
        var first = table.CellTexts(record).ToArray();
        Assert.Equal(["Bag", "120ms", "True"], first[..3]);
        var again = table.CellTexts(record);
        Assert.All(Enumerable.Range(0, 10), i => Assert.Same(first[i], again[i]));

        record.closeConsumeTime = 42;
        record.drawcall2 = 7;
        var changed = table.CellTexts(record);
        Assert.Equal("42ms", changed[9]);
        Assert.Equal("7", changed[5]);
        Assert.Equal(first[..5], changed[..5]);
    }

    [Fact]
    public void TouchMovesScrollOnlyWhileExpanded()
    {
        table.OnTouchMove(Vector2.zero, new Vector2(30, 5));
        Assert.Equal(Vector2.zero, table.mScrollPos);
        table.mIsShow = true;
        table.OnTouchMove(Vector2.zero, new Vector2(30, 5));
        table.OnTouchMove(Vector2.zero, new Vector2(1, -7));
        // A move counts only along its larger axis: (30, 5) takes 30 off x, and (1, -7) adds -7 to
        // y.
        Assert.Equal(new Vector2(-30, -7), table.mScrollPos);
    }
}
