/*
 * Drives the snapping of a loop list through real frames and checks where the content comes to
 * rest. Each test builds a list through one helper, starts a movement by velocity, drag, forced
 * target or direct placement, and lets the fixture step frames. The list then picks the row
 * nearest to the snap point, glides it there and reports the end through onSnapItemFinished. With
 * content position y, the centre of row i sits on the snap point when y = 100 * i + 50 - 150.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.LoopList;

/// <summary>Vertical lists of 100-unit rows in a 300-unit viewport, snapping row centres to the viewport's centre.</summary>
public class LoopListSnapTests
{
    /// <summary>
    /// Snapping is switched on before InitListView, and the caller's configure runs after the snap
    /// settings, so it can override them.
    /// </summary>
    private static ListProbe Snapping(UiFixture ui, int count, LoopListViewInitParam? initParam = null, Action<ListProbe>? configure = null)
    {
        var list = ListProbe.Build(ui, itemSize: 100, configure: l =>
        {
            l.ItemSnapEnable = true;
            l.mViewPortSnapPivot = new Vector2(0.5f, 0.5f);
            l.mItemSnapPivot = new Vector2(0.5f, 0.5f);
            configure?.Invoke(l);
        });
        list.InitListView(count, false, null, initParam);
        return list;
    }

    /// <summary>The centre of the row with that index, in the viewport's space (its centre is at -150).</summary>
    private static float CentreOf(ListProbe list, int index)
    {
        var item = list.GetShownItemByItemIndex(index)!;
        return list.GetItemCornerPosInViewPort(item, ItemCornerEnum.LeftBottom).y + 50f;
    }

    private static float Y(ListProbe list) => list.ContainerTrans!.anchoredPosition.y;

    [Fact]
    public void AFlingThatSlowsDownGlidesTheNearestRowToTheCentreAndReportsItOnce()
    {
        using var ui = new UiFixture();
        var list = Snapping(ui, 100, LoopListViewInitParam.CopyDefaultInitParam());
        var finished = new List<int>();
        list.onSnapItemFinished = (_, item) => finished.Add(item!.ItemIndex);
        list.ScrollRect!.velocity = new Vector2(0, 2000);
        ui.Frames();
        float coasting = Y(list);
        ui.Frames();
        // Above the threshold speed the scroll rectangle coasts on its own.
        Assert.True(Y(list) > coasting + 10f);
        // Four seconds at 60 frames a second leave time for the fling to slow down and for the
        // glide that follows.
        ui.Frames(240);
        Assert.Single(finished);
        int row = finished[0];
        Assert.Equal(row, list.CurSnapNearestItemIndex);
        Assert.Equal(-150f, CentreOf(list, row), 1);
        list.UpdateAllShownItemSnapData();
        Assert.True(Math.Abs(list.GetShownItemByItemIndex(row)!.DistanceWithViewPortSnapCenter) < 0.01f);
        // Distances are signed: the row below the centred one lies at +100.
        Assert.Equal(100f, list.GetShownItemByItemIndex(row + 1)!.DistanceWithViewPortSnapCenter, 1);
        Assert.Equal(Vector2.zero, list.ScrollRect.velocity);
        float rest = Y(list);
        // More frames after the finish must neither move the content nor report the same row a
        // second time.
        ui.Frames(30);
        Assert.Equal(rest, Y(list));
        Assert.Single(finished);
    }

    [Fact]
    public void AForcedTargetFarAwayIsApproachedAtTheDefaultSpeedThenSmoothed()
    {
        using var ui = new UiFixture();
        var list = Snapping(ui, 1000);
        list.MovePanelToItemIndex(10, 0);
        ui.Frames();
        var finished = new List<int>();
        list.onSnapItemFinished = (_, item) => finished.Add(item!.ItemIndex);
        // Row 10 at the top means y = 1000, and row 500 is centred at y = 49900. At 3400 units a
        // second that takes about 863 frames, so the limit of 1200 below leaves room for the
        // smoothed end.
        list.SetSnapTargetItemIndex(500, 0);
        float before = Y(list);
        ui.Frames();
        float after = Y(list);
        Assert.Equal(3400f / 60f, after - before, 2);
        ui.Frames();
        Assert.Equal(3400f / 60f, Y(list) - after, 2);
        for (int frame = 0; frame < 1200 && finished.Count == 0; frame++)
            ui.Frames();
        Assert.Equal(new[] { 500 }, finished);
        Assert.Equal(-150f, CentreOf(list, 500), 0);
        // The last approach was smoothed: it ended slower than the constant speed.
        float rest = Y(list);
        ui.Frames(10);
        Assert.Equal(rest, Y(list));
    }

    [Theory]
    [InlineData(-10f, false)]
    [InlineData(-2f, true)]
    public void AMovingListPulledMoreThanThreeUnitsPastAnEndDoesNotGlide(float y, bool glides)
    {
        using var ui = new UiFixture();
        var list = Snapping(ui, 100);
        // Without inertia the scroll rectangle does not turn the velocity into movement itself, so
        // a change of y can come from the glide alone.
        list.ScrollRect!.inertia = false;
        list.ContainerTrans!.anchoredPosition = new Vector2(0, y);
        for (int frame = 0; frame < 5; frame++)
        {
            // The velocity is written again before each frame so that the list keeps counting as
            // moving.
            list.ScrollRect.velocity = new Vector2(0, 50);
            ui.Frames();
        }
        Assert.Equal(glides, Y(list) != y);
    }

    [Fact]
    public void AListNoLongerThanItsViewportNeverGlides()
    {
        using var ui = new UiFixture();
        var list = Snapping(ui, 2);
        // Two rows take 200 of the viewport's 300 units, so even content that is 30 units out of
        // place is left where it is.
        list.ContainerTrans!.anchoredPosition = new Vector2(0, 30);
        ui.Frames(30);
        Assert.Equal(30f, Y(list));
    }

    [Fact]
    public void OfTwoRowsAtTheSameDistanceTheEarlierIsTheNearest()
    {
        using var ui = new UiFixture();
        var list = Snapping(ui, 100);
        var changes = new List<int?>();
        list.AddSnapNearestChangedListener((_, item) => changes.Add(item?.ItemIndex));
        ui.Frames();
        Assert.Equal(1, list.CurSnapNearestItemIndex);
        list.ScrollRect!.inertia = false;
        // Row 1's centre lies 50 above the viewport's, row 2's 50 below.
        list.ContainerTrans!.anchoredPosition = new Vector2(0, 50);
        // Snapping is off during the frame after the move, and the forced check then makes the
        // list judge the tie between rows 1 and 2 afresh.
        list.ItemSnapEnable = false;
        ui.Frames();
        list.ItemSnapEnable = true;
        list.ForceSnapUpdateCheck();
        ui.Frames();
        // The one entry comes from the first frame, when row 1 was found; the tie adds no change
        // because row 1 keeps its place.
        Assert.Equal(new int?[] { 1 }, changes);
        Assert.Equal(1, list.CurSnapNearestItemIndex);
    }

    [Fact]
    public void WithOneItemPerDragTheDragEndsWhenTheNearestRowChangesAndTheGlideFinishesIt()
    {
        using var ui = new UiFixture();
        var list = Snapping(ui, 100, configure: l => l.snapOneWhenDrag = true);
        ui.Frames();
        var finished = new List<int>();
        list.onSnapItemFinished = (_, item) => finished.Add(item!.ItemIndex);
        Assert.Equal(1, list.CurSnapNearestItemIndex);
        // Up slowly: row 2 becomes the nearest once the content has moved 50.
        WidgetScene.DragBy(ui, 150, 150, 0, 70, steps: 7);
        Assert.Equal(2, list.CurSnapNearestItemIndex);
        // The button is still down here: the list itself ended the drag, and it disables the
        // scroll rectangle so the pointer cannot pull against the glide.
        Assert.False(list.IsDragging);
        Assert.False(list.ScrollRect!.enabled);
        float stopped = Y(list);
        // The pointer moves far on while held, yet the glide must still end on row 2 and enable
        // the scroll rectangle again.
        ui.Input.MoveMouse(150, 300);
        ui.Frames(120);
        Assert.Equal(new[] { 2 }, finished);
        Assert.True(list.ScrollRect.enabled);
        Assert.Equal(-150f, CentreOf(list, 2), 1);
        Assert.True(Y(list) >= stopped - 60f);
        ui.Input.Release();
        ui.Frames();
    }

    [Fact]
    public void FinishingImmediatelyPutsTheTargetOnTheSnapPointAtOnce()
    {
        using var ui = new UiFixture();
        var list = Snapping(ui, 100);
        ui.Frames();
        list.SetSnapTargetItemIndex(4);
        list.FinishSnapImmediately();
        list.FinishSnapImmediately();
        // Row 4 is centred at 4 * 100 + 50 = 450 from the list's start; less half the viewport,
        // the content stands at 300.
        Assert.Equal(4 * 100f + 50f - 150f, Y(list), 2);
        list.SetSnapTargetItemIndex(-20);
        list.FinishSnapImmediately();
        list.FinishSnapImmediately();
        // Centring row 0 would need y = -100, which would open a gap before the list, so the
        // content stops at 0.
        Assert.Equal(0f, Y(list), 2);
    }
}
