/*
 * Exercises the recycling grid through GridProbe, which logs every item callback and exposes the
 * content box, visible cells and movement state. Setting the count sizes a virtual content box,
 * and moving that box decides which cells are visible; objects are then taken from or returned to
 * a pool. Most tests use a view 100 wide and 300 high with 100-unit cells, so three rows fit and a
 * box of ten rows rests at y = -350. Logs are cleared after setup so that the expected lists hold
 * only the step under test. Movement tests advance the scene frame by frame, because gliding and
 * springing back happen in the frame update.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Scroll;

public class LoopScrollerViewTests
{
    /// <summary>
    /// An empty slot is reported as "none", so a missing object shows up in the comparison instead
    /// of throwing.
    /// </summary>
    private static string[] Names(GridProbe grid) => grid.Items.Select(i => i?.name ?? "none").ToArray();

    [Fact]
    public void SettingTheCountSizesTheBoxFromItsTopAndTakesObjectsForTheVisibleRowsOnly()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui);
        Assert.True(grid.SetCount(10, false));
        Assert.Equal((1, 10), (grid.Full!.Width, grid.Full.Height));
        Assert.Equal(new Vector3(100, 1000, 0), grid.contentBounds.size);
        // The box is ten rows or 1000 units high and shares its top with the view at 150, so its
        // centre is 150 - 500 = -350.
        Assert.Equal(new Vector2(0, -350), grid.Center);
        Assert.Equal(new CellArea(0, 0, 0, 2), grid.Visible);
        Assert.Equal(new[] { "Item_0", "Item_1", "Item_2" }, Names(grid));
        Assert.Equal(new[] { "add 0 Item_0 CountChange", "add 1 Item_1 CountChange", "add 2 Item_2 CountChange" }, grid.Log);
        // The content transform covers the visible cells only, the items hang from its top-left corner.
        Assert.Equal(new Vector2(100, 300), grid.content!.rect.size);
        Assert.Equal(Vector2.zero, grid.content.anchoredPosition);
        Assert.Equal(new Vector2(0, -100), ((RectTransform)grid.Items[1]!.transform).anchoredPosition);
        Assert.Equal(new Vector2(0, 1), ((RectTransform)grid.Items[1]!.transform).pivot);
    }

    [Fact]
    public void MovingAddsEnteringRowsAndRemovesLeavingOnesFirstReusingTheLastFreedObject()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui);
        grid.Count = 10;
        grid.Log.Clear();

        // The box's top is now at -300 + 500 = 200, so row 0 spans 200 to 100 and row 3 spans -100
        // to -200. Both cross the view's range of 150 to -150, which makes four visible rows.
        grid.MoveTo(0, -300);
        Assert.Equal(new[] { "add 3 Item_3 MoveTo" }, grid.Log);
        Assert.Equal(new CellArea(0, 0, 0, 3), grid.Visible);
        // Row 0 is 50 above the view: the content transform (rows 0 to 3) reaches past its top.
        Assert.Equal(new Vector2(0, 0), grid.content!.anchoredPosition);
        Assert.Equal(new Vector2(100, 400), grid.content.rect.size);

        grid.Log.Clear();
        var row0 = grid.Items[0]!;
        // Row 0 now spans 250 to 150 and only touches the view's top edge. Touching does not count
        // as visible, so it is removed, and row 4 below is not added for the same reason.
        grid.MoveTo(0, -250);
        Assert.Equal(new[] { "remove 0" }, grid.Log);
        Assert.Equal("idle", row0.name);
        Assert.False(row0.activeSelf);

        // Rows 1 to 3 leave, rows 4 to 6 enter: every removal before the first addition, the freed objects reused last first.
        grid.Log.Clear();
        // Items is indexed from the first visible cell, so slot 2 holds row 3, the last one to be
        // freed by the next move.
        var freedLast = grid.Items[2]!;
        grid.MoveTo(0, 50);
        Assert.Equal(new[] { "remove 1", "remove 2", "remove 3", "add 4 Item_4 MoveTo", "add 5 Item_5 MoveTo", "add 6 Item_6 MoveTo" }, grid.Log);
        Assert.Same(freedLast, grid.Items[0]);
        // Three objects were freed and three taken in last-in, first-out order, so the object
        // freed earlier from row 0 stays at the bottom of the pool.
        Assert.Equal("idle", row0.name);
    }

    [Fact]
    public void TheSameCountDoesNothingUnlessForced()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui);
        grid.Count = 10;
        grid.Log.Clear();
        Assert.False(grid.SetCount(10, false));
        Assert.Empty(grid.Log);
        // Forcing makes SetCount run and return true, but the visible range is unchanged, so there
        // is nothing to add or remove.
        Assert.True(grid.SetCount(10, true));
        // Kept cells keep their objects and get no callback.
        Assert.Empty(grid.Log);
        Assert.Equal(new[] { "Item_0", "Item_1", "Item_2" }, Names(grid));
    }

    [Fact]
    public void LoweringTheCountBelowTheVisibleCellsRemovesTheCellsPastTheEnd()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui);
        grid.Count = 10;
        grid.Log.Clear();
        // Two rows are shorter than the view, so the visible range ends with the last item, not
        // with the view's lower edge.
        grid.Count = 2;
        Assert.Equal(new[] { "remove 2" }, grid.Log);
        Assert.Equal(new[] { "Item_0", "Item_1" }, Names(grid));
        grid.Log.Clear();
        grid.Count = 0;
        Assert.Equal(new[] { "remove 0", "remove 1" }, grid.Log);
        Assert.Empty(grid.Items);
    }

    [Fact]
    public void AGridFromTheLowerRightAnchorsItemsThereAndCountsLeftwardAndUpward()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui, width: 300, height: 300, configure: g =>
        {
            g.scrollLayoutInfo.layoutType = ScrollLayoutInfo.GridLayoutType.Grid;
            g.scrollLayoutInfo.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.scrollLayoutInfo.constraintCount = 3;
            g.scrollLayoutInfo.startCorner = GridLayoutGroup.Corner.LowerRight;
        });
        // Seven items in three columns need three rows, so the content is 300 × 300 and fills the
        // view exactly.
        grid.Count = 7;
        var item0 = (RectTransform)grid.transform.Find("Content/Item_0")!;
        var item1 = (RectTransform)grid.transform.Find("Content/Item_1")!;
        var item3 = (RectTransform)grid.transform.Find("Content/Item_3")!;
        Assert.Equal(new Vector2(1, 0), item0.anchorMin);
        Assert.Equal(new Vector2(1, 0), item0.pivot);
        Assert.Equal(new Vector2(0, 0), item0.anchoredPosition);
        Assert.Equal(new Vector2(-100, 0), item1.anchoredPosition);
        // Item 3 is the first of the second row, which lies one cell above the first when counting
        // starts at the bottom.
        Assert.Equal(new Vector2(0, 100), item3.anchoredPosition);
        // Item 0 sits in the view's lower-right cell.
        var corners = new Vector3[4];
        item0.GetWorldCorners(corners);
        // Corner 0 is the lower-left one. The view spans 100 to 400 in x, so its rightmost cell
        // starts at 300.
        Assert.Equal(new Vector3(300, 100, 0), corners[0]);
    }

    [Fact]
    public void AReleasedDragGlidesTenTimesItsLastMomentumAtATenthOfTheRestEachFrame()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui);
        // With 100 rows the glide of 50 units stays well inside the content, so no edge interferes
        // with it.
        grid.Count = 100;
        // Up 5 pixels a frame: the content box follows the pointer.
        WidgetScene.DragBy(ui, 150, 150, 0, 60, steps: 12);
        Assert.Equal(5f, grid.Momentum, 3);
        float released = grid.Center.y;
        ui.Input.Release();
        ui.Frames();
        // State is 2 while the content glides and returns to 0 once it has come to rest.
        Assert.Equal(2, grid.State);
        Assert.Equal(released + 50f, grid.Target.y, 3);
        Assert.Equal(released + 5f, grid.Center.y, 3);
        ui.Frames();
        // The first frame covered 5 of the 50 units; the second covers a tenth of the remaining
        // 45, giving 5 + 4.5 = 9.5.
        Assert.Equal(released + 9.5f, grid.Center.y, 3);
        ui.Frames(60);
        Assert.Equal(0, grid.State);
        // It stops once within a unit of the target, at 50 × 0.9^38 short of it.
        Assert.Equal(released + 50f - 50f * MathF.Pow(0.9f, 38), grid.Center.y, 2);
        float rest = grid.Center.y;
        ui.Frames(5);
        // Once stopped, the content must not creep on towards the target.
        Assert.Equal(rest, grid.Center.y);
    }

    [Fact]
    public void AReleaseBeyondTheEdgeSkipsTheGlideAndSpringsBackATenthAFrame()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui);
        grid.Count = 10;
        // Down from the top: the content's top moves 30 below the view's.
        WidgetScene.DragBy(ui, 150, 200, 0, -45, steps: 3);
        float pulled = grid.Center.y;
        Assert.True(grid.AtFront);
        Assert.False(grid.AtBack);
        ui.Input.Release();
        ui.Frames();
        // Past an edge the release does not enter the gliding state, and the content keeps its
        // place for this one frame before the spring starts.
        Assert.Equal(0, grid.State);
        Assert.Equal(pulled, grid.Center.y);
        ui.Frames();
        float gap = pulled - -350f;
        // The pull is 30 units, so the gap is -30 and the first spring frame leaves -350 - 27 =
        // -377.
        Assert.Equal(-350f + gap * 0.9f, grid.Center.y, 3);
        ui.Frames(200);
        // The comparison has no tolerance, so the spring has to end exactly on the resting
        // position.
        Assert.Equal(-350f, grid.Center.y);
        Assert.False(grid.AtFront);
        // Lying flush with the top counts as being at Edge.Top, whereas AtFront was true only
        // while the content was pulled past it.
        Assert.Equal(LoopScrollerView.Edge.Top, grid.CheckToEdge());
    }

    [Fact]
    public void ParkedObjectsOfANotHiddenPoolStayActiveFarAway()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui, configure: g => g.templateSource.notHide = true);
        grid.Count = 10;
        var row0 = grid.Items[0]!;
        grid.MoveTo(0, -300);
        grid.MoveTo(0, -250);
        Assert.True(row0.activeSelf);
        Assert.Equal("idle", row0.name);
        // Parked at (99999, 99999) in the content, which has since shrunk to rows 1 to 3 around its top-left corner.
        Assert.Equal(new Vector3(99999, 99949, 0), row0.transform.localPosition);
    }

    [Fact]
    public void AfterClearingEveryVisibleCellTakesANewObjectWithoutRemovals()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui);
        grid.Count = 10;
        var before = grid.Items.ToArray();
        grid.Log.Clear();
        // Clearing destroys the objects instead of pooling them and raises no OnRemoveItem, so the
        // log below starts with the additions.
        grid.OnClearItem();
        Assert.All(before, go => Assert.True(go == null));
        grid.UpdateView(ItemCreateType.RefreshIndex);
        Assert.Equal(new[] { "add 0 Item_0 RefreshIndex", "add 1 Item_1 RefreshIndex", "add 2 Item_2 RefreshIndex" }, grid.Log);
    }

    [Fact]
    public void AFlexibleGridMeasuresItsColumnsOnceUntilReset()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui, width: 350, configure: g =>
        {
            g.scrollLayoutInfo.layoutType = ScrollLayoutInfo.GridLayoutType.Grid;
            g.scrollLayoutInfo.constraint = GridLayoutGroup.Constraint.Flexible;
            g.scrollLayoutInfo.spacing = new Vector2Int(10, 10);
        });
        // Three columns need 3 × 100 + 2 × 10 = 320 units; a fourth would need 430, more than the
        // 350 available.
        Assert.Equal(3, grid.GetConstraintCount());
        ((RectTransform)grid.transform).sizeDelta = new Vector2(600, 300);
        // The measured count is kept despite the wider view; after the reset 600 units hold five
        // columns, 540 wide.
        Assert.Equal(3, grid.GetColumnCount());
        grid.ResetFixedCount();
        Assert.Equal(5, grid.GetConstraintCount());
    }

    [Theory]
    [InlineData(0, 100f, "constraint count 0")]
    [InlineData(2, 0.5f, "cell stride 0.5")]
    public void AZeroDivisorCountsAsOneWithOneWarning(int constraintCount, float cell, string warning)
    {
        // Opened before the grid is built so that a warning raised at any stage is captured.
        using var log = new RuntimeTests.Foundation.FoundationLogCapture();
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui, cell: cell, configure: g =>
        {
            g.scrollLayoutInfo.layoutType = ScrollLayoutInfo.GridLayoutType.Grid;
            g.scrollLayoutInfo.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.scrollLayoutInfo.constraintCount = constraintCount;
        });
        grid.Count = 6;
        grid.MoveTo(0, -200);
        // Setting the count and moving twice update the grid repeatedly, yet the warning must
        // appear just once.
        grid.MoveTo(0, -100);
        Assert.NotEmpty(grid.Items);
        Assert.Single(log.Lines, l => l.StartsWith("Waining:", StringComparison.Ordinal) && l.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void ADestroyedGridNoLongerHearsItsScrollbar()
    {
        using var ui = new UiFixture();
        var bar = ui.Add<Scrollbar>("Bar", null, 0, 0, 20, 300);
        int calls = 0;
        var grid = GridProbe.Build(ui, configure: g => g.scrollbarVertical.scrollbar = bar);
        grid.Count = 10;
        bar.onValueChanged.AddListener(_ => calls++);
        EngineObject.Destroy(grid.gameObject);
        ui.Frames();
        bar.value = 0.3f;
        // The counter is the test's own listener, added after the grid's. It stays at 0 because
        // destroying the grid clears the whole event.
        Assert.Equal(0, calls);
        // The pool must also be emptied along with the grid.
        Assert.Equal(0, grid.templateSource.IdleCount);
    }
}
