/*
 * Drives a ListView through simulated frames, keys and mouse input, and checks which rows it
 * draws, how it measures and scrolls them and which callbacks it raises. Show hooks a list to the
 * fixture and runs two frames; a test then sends input through gui and reads the list's state or
 * the two recording lists. The measuring tests use a bare ListView, with no frames. xUnit makes a
 * new instance for each test, so the recordings start empty. Rows are 21 high when no height
 * callback is set, and the pixel positions in the tests rest on that.
 */
using Engine;
using Engine.Orin.GUIExtensions;
using TestPeers;

namespace RuntimeTests.GuiDebug.Debugger.Views;

public sealed class ListViewTests : IDisposable
{
    private readonly GuiFixture gui = new(640, 480);
    /// <summary>
    /// Holds the rows of the latest repaint alone, because Show's callback empties it before each
    /// repaint.
    /// </summary>
    private readonly List<(int Index, Rect Rect)> drawn = new();
    private readonly List<string> calls = new();

    public void Dispose()
    {
        gui.Dispose();
        // Static layout state outlives the instance, so a test that leaves it changed fails here
        // instead of upsetting a later one.
        Assert.True(XGUILayout.IsPrimitiveGUI);
    }

    private ListView Show(int rows, Rect rect, Action<ListView>? setUp = null)
    {
        var list = new ListView
        {
            Rows = rows,
            OnDrawItem = (r, i, _, _) =>
            {
                // The list may call this for other events too; counting repaints alone gives one
                // entry per visible row.
                if (Event.current!.type == EventType.Repaint)
                    drawn.Add((i, r));
            },
            OnSelectChanged = i => calls.Add("select " + i),
            OnItemClick = i => calls.Add("click " + i),
            OnItemDoubleClick = i => calls.Add("double " + i),
            OnItemContextClick = i => calls.Add("context " + i),
        };
        // Runs before the first draw, so a scroll position or callback set here already applies to
        // the first frame.
        setUp?.Invoke(list);
        gui.Probe(() =>
        {
            XGUI.InitWindow(new Vector2(640, 480));
            if (Event.current!.type == EventType.Repaint)
                drawn.Clear();
            list.Draw(rect);
        });
        gui.Frames(2);
        return list;
    }

    [Fact]
    public void OnlyTheRowsInViewAreDrawnAndTheScrollbarTakesItsWidth()
    {
        var list = Show(100, new Rect(0, 0, 200, 210));
        Assert.True(list.Scrollable);
        float bar = GUI.skin.verticalScrollbar.fixedWidth;
        Assert.True(bar > 0f);
        Assert.Equal(200f - bar, list.ElementsRect.width);
        // The view of 210 holds rows 0 to 9 exactly (10 * 21). Row 10 starts right on the bottom
        // edge and is still drawn, so the end index, the first row not drawn, is 11.
        Assert.Equal(Enumerable.Range(0, 11), drawn.Select(d => d.Index));
        Assert.Equal(11, list.EndShowIndex);
    }

    [Fact]
    public void ScrolledDownTheWalkSkipsTheRowsAboveAndStopsBelow()
    {
        var list = Show(100, new Rect(0, 0, 200, 210), l => l.MoveToTop(50));
        // Row 49 ends exactly at the top edge of the view, which does not count as above it.
        Assert.Equal(Enumerable.Range(49, 12), drawn.Select(d => d.Index));
        // The scroll is 50 * 21 = 1050 and the view ends at 1260, where row 60 starts. The two
        // indexes lie just outside the drawn rows: 48 is the last one skipped above, 61 the first
        // one left out below.
        Assert.Equal(48, list.BeginShowIndex);
        Assert.Equal(61, list.EndShowIndex);
    }

    [Fact]
    public void RowsAreSpacedBeforeEachRowWhileTheHeightCountsOnlyTheGaps()
    {
        var list = Show(3, new Rect(0, 0, 200, 300), l => l.ElementSpace = 4);
        // Three rows and two gaps: 3 * 21 + 2 * 4 = 71. Drawing puts a gap before the first row as
        // well, so row i starts at 4 + 25 * i.
        Assert.Equal(71f, list.GetElementsHeight());
        Assert.False(list.Scrollable);
        Assert.Equal(new[] { 4f, 29f, 54f }, drawn.Select(d => d.Rect.y));
    }

    [Fact]
    public void RangeHeightsAndMovingARowToTheTop()
    {
        var list = new ListView { Rows = 10, OnGetElementHeight = i => i == 1 ? 0f : 10f, ElementSpace = 2 };
        // A range whose end lies before its start is empty and measures 0; MoveToTop(0) relies on
        // the same result for the rows above row 0.
        Assert.Equal(0f, list.GetElementRangeHeight(0, -1));
        list.MoveToTop(0);
        Assert.Equal(0f, list.ScrollPos.y);
        list.MoveToTop(3);
        // Row 1 has height 0 and brings no gap of its own, otherwise this would be 24.
        Assert.Equal(22f, list.ScrollPos.y); // rows 0 and 2 of height 10, one gap between them
        Assert.Equal(0f, new ListView().GetElementsHeight());
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(5, 4f)]
    [InlineData(1000, 2f)]
    public void OneFixedHeightMeasuresAsEveryRowAskedInTurn(int rows, float space)
    {
        var fixedRows = new ListView { Rows = rows, ElementSpace = space };
        var asked = new ListView { Rows = rows, ElementSpace = space, OnGetElementHeight = _ => 21f };
        // Compared to two decimals, since adding up to 1000 floats may round differently from one
        // multiplication. With 5 rows and a space of 4 both give 5 * 21 + 4 * 4 = 121.
        Assert.Equal(asked.GetElementsHeight(), fixedRows.GetElementsHeight(), 2);
        // With one row the range is 1 to 0, so the empty case is compared too.
        Assert.Equal(asked.GetElementRangeHeight(1, rows / 2), fixedRows.GetElementRangeHeight(1, rows / 2), 2);
    }

    [Fact]
    public void ArrowKeysMoveTheSelectionWithinTheRowsOnlyWhileFocused()
    {
        var list = Show(5, new Rect(0, 0, 200, 300));
        gui.Key(KeyCode.DownArrow);
        Assert.Equal(-1, list.SelectIndex);

        list.SelectIndex = -1; // focuses without a change
        Assert.Empty(calls);
        gui.Key(KeyCode.DownArrow);
        Assert.Equal(0, list.SelectIndex);
        gui.Key(KeyCode.UpArrow);
        // At either end the key leaves the selection alone and raises no callback, which is why
        // the final list holds just two entries.
        Assert.Equal(0, list.SelectIndex);
        list.SelectIndex = 4;
        gui.Key(KeyCode.DownArrow);
        Assert.Equal(4, list.SelectIndex);
        Assert.Equal(new[] { "select 0", "select 4" }, calls);
    }

    [Fact]
    public void TheDownArrowScrollsTheNextRowIntoView()
    {
        var list = Show(100, new Rect(0, 0, 200, 210));
        list.SelectIndex = 9;
        gui.Frames();
        gui.Key(KeyCode.DownArrow);
        gui.Key(KeyCode.DownArrow);
        Assert.Equal(11, list.SelectIndex);
        // Row 9 ends at 210 and still fits. Row 11 ends at 12 * 21 = 252, so the list scrolls by
        // 42, just enough to show it whole.
        Assert.Equal(21f * 12 - 210f, list.ScrollPos.y, 2);
    }

    [Theory]
    [InlineData(KeyCode.DownArrow, 51, 21f * 52 - 210f)]
    [InlineData(KeyCode.UpArrow, 49, 21f * 49)]
    public void AnArrowFromASelectedRowBelowTheViewScrollsToTheNewRow(KeyCode key, int selected, float scroll)
    {
        var list = Show(100, new Rect(0, 0, 200, 210));
        list.SelectIndex = 50;
        gui.Frames();
        // Selecting from code does not scroll: the view still ends at row 11 while row 50 is
        // selected.
        Assert.Equal(11, list.EndShowIndex);

        gui.Key(key);

        Assert.Equal(selected, list.SelectIndex);
        // Moving down aligns the new row with the bottom edge (52 * 21 - 210 = 882), moving up
        // aligns it with the top edge (49 * 21 = 1029).
        Assert.Equal(scroll, list.ScrollPos.y, 2);
    }

    [Fact]
    public void ASingleClickSelectsAndClicksAndTheSecondClickOfADoubleClickDoesNotClickAgain()
    {
        Show(5, new Rect(0, 0, 200, 300));
        // Row 2 covers 42 to 63, so y = 52 falls inside it.
        gui.Click(100, 2 * 21 + 10);
        Assert.Equal(new[] { "select 2", "click 2" }, calls);
        gui.Click(100, 2 * 21 + 10);
        // The row is already selected, so the second click adds neither a select nor a click.
        Assert.Equal(new[] { "select 2", "click 2", "double 2" }, calls);
    }

    [Fact]
    public void ARightPressSelectsAndItsReleaseIsAContextClick()
    {
        Show(5, new Rect(0, 0, 200, 300));
        gui.MoveMouse(100, 21 + 10);
        gui.Frames();
        gui.Input.Press(1);
        gui.Frames();
        // Select and click arrive on the press of the right button, before its release.
        Assert.Equal(new[] { "select 1", "click 1" }, calls);
        gui.Input.Release(1);
        gui.Frames();
        Assert.Equal(new[] { "select 1", "click 1", "context 1" }, calls);
    }

    [Fact]
    public void ARowThatRefusesThePressLetsADragScrollTheList()
    {
        // Returning false for the press refuses it, so no row is selected and the list can take
        // the drag.
        var list = Show(100, new Rect(0, 0, 200, 210), l => l.OnItemCustomEvent = (r, _) => Event.current!.type != EventType.MouseDown);
        gui.Drag(new Vector2(100, 150), new Vector2(100, 100));
        Assert.Empty(calls);
        // The pointer moves up by 50, so the content follows it and the scroll position grows by
        // 50.
        Assert.Equal(50f, list.ScrollPos.y, 2);
    }

    [Fact]
    public void APressOutsideTheListTakesItsFocus()
    {
        var list = Show(5, new Rect(0, 0, 200, 300));
        gui.Click(100, 10);
        Assert.True(list.Focused);
        gui.Click(400, 400);
        Assert.False(list.Focused);
    }
}
