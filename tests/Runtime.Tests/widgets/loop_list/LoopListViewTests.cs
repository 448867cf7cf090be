/*
 * Runs a loop list through jumps, scrolling, drags, refreshes and faulty configuration, and checks
 * which rows exist and what they show. ListProbe builds the list and logs bindings and releases; a
 * test then moves the content or the pointer and steps frames, in which the list makes rows ready
 * and releases others. Row i starts at 20 * i, which lets expected indexes be worked out from the
 * content's position. Tests that count work first clear the log, so that rows made by the initial
 * jump do not count.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.LoopList;

/// <summary>
/// Lists of 20-unit rows in a 300-unit viewport. A jump fills a viewport's length beyond it (30 rows from the top);
/// frame by frame the list keeps 200 units ready ahead and releases rows more than 300 behind.
/// </summary>
public class LoopListViewTests
{
    [Fact]
    public void ItemsAreMadeReadyToTheLookAheadAndShowTheirIndexWrappedIntoTheData()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        // The first number is the count of items, the second the count of data entries they
        // repeat: item 17 keeps index 17 but shows entry 7.
        list.SetCountAndDataCount(1000, 10, true, false);
        Assert.Equal(Enumerable.Range(0, 30), list.ShownIndexes());
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "add " + i % 10), list.Log);
        Assert.Equal("7", list.GetShownItemByIndex(7)!.name);
        Assert.Equal(17, list.Shown()[17].ItemIndex);
        Assert.Equal(7, list.Shown()[17].UserIntData1);
        // Every item's size is known: the content is as long as the list.
        Assert.Equal(20000f, list.ContainerTrans!.rect.height);

        // Item 20 starts at 400. A viewport's length before it reaches back to 100, which is row
        // 5, and the viewport plus 300 beyond reaches 1000, the end of row 49: 45 rows.
        list.MovePanelToItemIndex(20, 0);
        var twenty = list.GetShownItemByItemIndex(20)!;
        Assert.Equal(0f, list.GetItemCornerPosInViewPort(twenty, ItemCornerEnum.LeftTop).y, 3);
        Assert.Equal(400f, list.ContainerTrans.anchoredPosition.y);
        // A viewport's length is made ready on both sides of the jump's item.
        Assert.Equal(Enumerable.Range(5, 45), list.ShownIndexes());
        Assert.All(new[] { 10, 20, 30 }, i => Assert.Equal(0, list.GetShownItemByItemIndex(i)!.UserIntData1));
    }

    [Fact]
    public void WithoutADataCountEachItemShowsItsOwnIndexAndAnEndlessListWrapsNegativeIndexes()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.InitListView(100);
        Assert.Equal(24, list.Shown()[24].UserIntData1);

        // A negative count makes the list endless, which is what lets item -1 exist and be jumped
        // to.
        list.SetCountAndDataCount(-1, 10, true, false);
        list.MovePanelToItemIndex(-1, 0);
        Assert.Equal(-1, list.ShownIndexes()[0]);
        Assert.Equal(9, list.Shown()[0].UserIntData1);
        // The remainder operator in C# keeps the sign, so -11 % 10 is -1 and needs 10 added to
        // give 9, while -10 must give 0 and not 10.
        Assert.Equal((9, 0, 0, 9), (list.GetShowedIndex(-11), list.GetShowedIndex(-10), list.GetShowedIndex(10), list.GetShowedIndex(99999)));
    }

    [Fact]
    public void TheSameCountAgainNeitherJumpsNorReportsAChange()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.InitListView(100);
        int changes = 0;
        list.onCountChanged += () => changes++;
        list.Scroll(55);
        ui.Frames();
        // The second argument asks for a jump to the start, but with an unchanged count the call
        // neither moves the content from 55 nor raises the event.
        list.SetListItemCount(100, true);
        Assert.Equal(0, changes);
        Assert.Equal(55f, list.ContainerTrans!.anchoredPosition.y);
        list.SetListItemCount(90, false);
        Assert.Equal(1, changes);
        Assert.Equal(55f, list.ContainerTrans.anchoredPosition.y);
        // The content shrinks to 90 * 20 = 1800 even though the scroll position is kept.
        Assert.Equal(1800f, list.ContainerTrans.rect.height);
    }

    [Theory]
    [InlineData(ListItemArrangeType.TopToBottom)]
    [InlineData(ListItemArrangeType.BottomToTop)]
    [InlineData(ListItemArrangeType.LeftToRight)]
    [InlineData(ListItemArrangeType.RightToLeft)]
    public void StartingAtTheBottomEndsTheListAtTheViewportsEnd(ListItemArrangeType arrange)
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui, arrange, width: 300, height: 300);
        list.InitListView(100, moveToBottom: true);
        var last = list.GetShownItemByItemIndex(99)!;
        Assert.NotNull(last);
        // Picks a corner on the edge where each arrangement ends. Positions fall from 0 to -300
        // for top to bottom and right to left, and rise to 300 for the other two.
        var far = list.GetItemCornerPosInViewPort(last, arrange switch
        {
            ListItemArrangeType.TopToBottom => ItemCornerEnum.LeftBottom,
            ListItemArrangeType.BottomToTop => ItemCornerEnum.LeftTop,
            ListItemArrangeType.LeftToRight => ItemCornerEnum.RightBottom,
            _ => ItemCornerEnum.LeftBottom,
        });
        float end = arrange switch
        {
            ListItemArrangeType.TopToBottom => -300f,
            ListItemArrangeType.BottomToTop => 300f,
            ListItemArrangeType.LeftToRight => 300f,
            _ => -300f,
        };
        Assert.Equal(end, list.IsVertList ? far.y : far.x, 3);
        // Everything between the viewport's start and the last item is shown, in order.
        var shown = list.ShownIndexes();
        Assert.Equal(Enumerable.Range(shown[0], shown.Length), shown);
        // Fifteen rows of 20 fill the viewport, so the rows in view at the end are 85 to 99, and
        // earlier ones may be ready as well.
        Assert.True(shown[0] <= 85);
    }

    /// <summary>
    /// Content moves up to advance a vertical list but left to advance a left-to-right one, hence
    /// the opposite signs of the step.
    /// </summary>
    [Theory]
    [InlineData(ListItemArrangeType.TopToBottom, 20f)]
    [InlineData(ListItemArrangeType.LeftToRight, -20f)]
    public void ScrollingOneItemAFrameCreatesAndReleasesAtMostOneItemAFrame(ListItemArrangeType arrange, float step)
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui, arrange, width: 300, height: 300);
        list.InitListView(1000);
        ui.Frames();
        list.Log.Clear();
        for (int frame = 0; frame < 300; frame++)
        {
            list.Scroll(step);
            ui.Frames();
            // A step equals one row, so no frame needs more than one new row. The first frames
            // need none, because the jump made 300 units ready and scrolling asks for 200.
            Assert.True(list.Log.Count(l => l.StartsWith("add", StringComparison.Ordinal)) <= 1, string.Join(",", list.Log));
            Assert.True(list.Log.Count(l => l.StartsWith("remove", StringComparison.Ordinal)) <= 1, string.Join(",", list.Log));
            list.Log.Clear();
        }
        var shown = list.ShownIndexes();
        Assert.Equal(Enumerable.Range(shown[0], shown.Length), shown);
        // 300 rows scrolled: the viewport shows rows 300 to 314, with up to 16 before and 10 after it made ready.
        Assert.InRange(shown[0], 284, 300);
        Assert.Equal(324, shown[^1]);
    }

    [Fact]
    public void ADragOfOneRowAFrameMakesOneRowReadyAFrameAndReleasesThePassedRowsOnceItEnds()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.InitListView(1000);
        // Without inertia the content stays where the drag leaves it, so what is released after
        // the drag does not depend on a fling.
        list.ScrollRect!.inertia = false;
        ui.Input.MoveMouse(150, 120);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        list.Log.Clear();
        // 25 steps of 20 units move the pointer 500 units, far enough for the first rows to pass
        // the release distance of 300 while the button is down.
        for (int frame = 1; frame <= 25; frame++)
        {
            ui.Input.MoveMouse(150, 120 + 20 * frame);
            ui.Frames();
            Assert.True(list.Log.Count(l => l.StartsWith("add", StringComparison.Ordinal)) <= 1, string.Join(",", list.Log));
            // Nothing is released under the user's finger.
            Assert.DoesNotContain(list.Log, l => l.StartsWith("remove", StringComparison.Ordinal));
            list.Log.Clear();
        }
        ui.Input.Release();
        ui.Frames();
        // Rows more than 300 above the viewport go once the drag is over.
        Assert.Contains(list.Log, l => l.StartsWith("remove", StringComparison.Ordinal));
        // The viewport's top is its local 0.
        Assert.All(list.Shown(), item => Assert.True(list.GetItemCornerPosInViewPort(item, ItemCornerEnum.LeftBottom).y <= 300f));
    }

    [Fact]
    public void AnEndlessListKeepsGoingAndWrapsItsDataIndexes()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.SetCountAndDataCount(-1, 5, true, false);
        // 200 frames of 37 units make 7400, so row 370 is at the top. Even with the rows kept
        // behind it, the first one shown is well past 300.
        for (int frame = 0; frame < 200; frame++)
        {
            list.Scroll(37);
            ui.Frames();
        }
        var shown = list.Shown();
        Assert.True(shown[0].ItemIndex > 300);
        Assert.All(shown, item => Assert.Equal(item.ItemIndex % 5, item.UserIntData1));
        // An endless list has no total length that a scroll bar could represent.
        Assert.False(list.SupportScrollBar);
    }

    [Fact]
    public void TheNearestShownItemOfAnIndexOutsideTheShownOnesIsTheEndOnItsSide()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.InitListView(100);
        // The jump leaves rows 25 to 69 ready, so indexes 3 and 99 lie outside on either side. The
        // nearest-item lookup answers with the end row there, whereas the exact lookup gives null.
        list.MovePanelToItemIndex(40, 0);
        var shown = list.Shown();
        Assert.Same(shown[0], list.GetShownItemNearestItemIndex(3));
        Assert.Same(shown[^1], list.GetShownItemNearestItemIndex(99));
        Assert.Same(shown[2], list.GetShownItemNearestItemIndex(shown[2].ItemIndex));
        Assert.Null(list.GetShownItemByItemIndex(3));
        Assert.Equal(2, list.GetIndexInShownItemList(shown[2]));
        Assert.Equal(-1, list.GetIndexInShownItemList(null));
    }

    [Fact]
    public void ItemsNearAnEdgeAreNotCreatedAndReleasedOnAlternateFrames()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.InitListView(1000);
        list.Scroll(100);
        ui.Frames();
        // One round trip makes ready what either end needs; after it nothing comes or goes.
        list.Scroll(60);
        ui.Frames();
        list.Scroll(-60);
        ui.Frames();
        list.Log.Clear();
        for (int i = 0; i < 20; i++)
        {
            list.Scroll(i % 2 == 0 ? 60 : -60);
            ui.Frames();
        }
        // Rows are made within 200 units and released beyond 300. The 100 units between the two
        // exceed the swing of 60, so a row made at one end of the swing is not released at the
        // other.
        Assert.Empty(list.Log);
    }

    [Fact]
    public void AFlingAcrossTenThousandItemsKeepsOnlyTheViewportAndItsLookAheadAlive()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.InitListView(10_000);
        var scroll = list.ScrollRect!;
        // A rate of 1 takes away the damping, so the speed set in the loop carries through the
        // whole frame.
        scroll.decelerationRate = 1f;
        int most = 0;
        // At 10,000 units a second a frame covers about 167 units, or just over eight rows. The
        // list's 200,000 units then take about 1,200 frames, and the limit of 1,300 ends the loop
        // if the list gets stuck.
        for (int frame = 0; frame < 1300 && list.ShownIndexes()[^1] < 9999; frame++)
        {
            scroll.velocity = new Vector2(0, 10_000);
            ui.Frames();
            most = Math.Max(most, list.ContainerTrans!.GetComponentsInChildren<LoopListViewItem>().Length);
        }
        Assert.Equal(9999, list.ShownIndexes()[^1]);
        // Viewport 300, recycled 300 behind it, made ready 200 ahead: 40 rows, and what one frame's move adds.
        Assert.InRange(most, 25, 40 + 10);
        // This count includes inactive rows, unlike the one in the loop, so it also shows that the
        // pool's idle stock does not grow with the distance travelled.
        Assert.InRange(list.ContainerTrans!.GetComponentsInChildren<LoopListViewItem>(true).Length, 25, 40 + 10);
    }

    [Fact]
    public void ABindingAndAReleaseAreReportedOnceEachAlsoForAnItemTakenBackInTheSameUpdate()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.InitListView(100);
        var first = list.Shown()[0];
        list.Log.Clear();
        // The release is reported before the new binding, so a subclass can undo the old data
        // before it sets the new.
        list.RefreshItemByItemIndex(0);
        Assert.Equal(new[] { "remove 0", "add 0" }, list.Log);
        // The released item is handed out again before any idle one, without being switched off.
        Assert.Same(first, list.Shown()[0]);
        Assert.True(first.gameObject.activeSelf);
    }

    [Fact]
    public void ARefreshWhoseItemDoesNotComeReleasesTheOldItemOnce()
    {
        using var ui = new UiFixture();
        bool refuse = false;
        var list = ListProbe.Build(ui);
        // The lambda captures the flag itself, so setting it later makes the same callback return
        // null for row 3 from then on.
        list.InitListView(100, false, (view, index) => refuse && index == 3 ? null : view.NewListViewItem("Row"));
        list.Log.Clear();
        refuse = true;
        list.RefreshItemByItemIndex(3);
        // Checks that exactly one entry equals this text; other entries in the log would not fail
        // it.
        Assert.Single(list.Log, "remove 3");
        refuse = false;
        // Scrolls 800 units forward and back so that rows pass through the pool. Had row 3 been
        // released twice, the pool could hand the same object out for two indexes, which the
        // distinct count would reveal.
        for (int frame = 0; frame < 40; frame++)
        {
            list.Scroll(frame < 20 ? 40 : -40);
            ui.Frames();
            var shown = list.Shown();
            Assert.Equal(shown.Count, shown.Distinct().Count());
        }
    }

    [Fact]
    public void GivingAnEndlessCountToAShownListKeepsItsItems()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.InitListView(100);
        // Index -1 becomes valid once the list is endless, yet the first row shown must still be
        // 0, both at once and after the next frame's update.
        list.SetListItemCount(-1, false);
        Assert.Equal(0, list.ShownIndexes()[0]);
        ui.Frames();
        Assert.Equal(0, list.ShownIndexes()[0]);
    }

    [Fact]
    public void ARebuildDuringADragWhileTimeStandsStillGivesTheScrollRectangleAFiniteVelocity()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.InitListView(1000);
        // A row that grows under the pointer moves the rows after it: the list rebuilds their positions mid-drag.
        float grown = 20f;
        list.onDragingAction = () =>
        {
            grown += 5f;
            list.GetShownItemByItemIndex(3)!.CachedRectTransform.sizeDelta = new Vector2(100, grown);
            list.OnItemSizeChanged(3);
        };
        // With the time scale at 0 a frame has no duration, so a velocity worked out as distance
        // over time would divide by zero.
        Time.timeScale = 0f;
        try
        {
            WidgetScene.DragBy(ui, 150, 150, 0, 150, steps: 10);
            Assert.True(list.IsDragging);
            // The row starts at 20 and grows by 5 per call, so passing 50 proves that the action
            // ran at least seven times and the drag did force rebuilds.
            Assert.True(grown > 50f);
            Assert.True(float.IsFinite(list.ScrollRect!.velocity.y), list.ScrollRect.velocity.ToString());
            ui.Input.Release();
            // A velocity that is not finite would spread into the content's position in the frames
            // after the release, so the position is checked too.
            ui.Frames(3);
            Assert.True(float.IsFinite(list.ContainerTrans!.anchoredPosition.y));
        }
        finally
        {
            // The time scale is static and outlives the fixture, so it is restored even if an
            // assertion fails; otherwise later tests would run with time stopped.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void ADragKeepsFollowingThePointerWhileTheListRebuildsItsPositions()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui);
        list.InitListView(1000);
        WidgetScene.DragBy(ui, 150, 150, 0, 200, steps: 10);
        float y = list.ContainerTrans!.anchoredPosition.y;
        // The drag began at the first step, past the 10-pixel threshold: the content trails the pointer by that step.
        Assert.Equal(180f, y);
        // The drag ended with the pointer at 150 + 200 = 350, so moving it to 400 must carry the
        // content exactly 50 further, whatever the list rebuilt in between.
        ui.Input.MoveMouse(150, 400);
        ui.Frames();
        Assert.Equal(y + 50f, list.ContainerTrans.anchoredPosition.y, 2);
        ui.Input.Release();
        ui.Frames();
        Assert.False(list.IsDragging);
    }

    [Fact]
    public void ConfigurationMistakesAreReportedAndOnlyAMissingScrollRectStopsInitialisation()
    {
        using var ui = new UiFixture();
        using var console = new LogCapture();
        // The object carries the list but no ScrollRect, so initialisation reports the error and
        // ends without making a row.
        var bare = WidgetScene.Add<ListProbe>(ui, "Bare", 0, 0, 100, 100);
        bare.InitListView(10);
        Assert.True(console.Contains("ListView Init Failed! ScrollRect component not found!", LogType.Error));
        Assert.Equal(0, bare.ShownItemCount);

        // Next to the good template come an entry without a prefab, a second entry for the same
        // prefab, and a prefab without a RectTransform; each brings its own message.
        var list = ListProbe.Build(ui, configure: l =>
        {
            l.mItemPrefabDataList.Add(new ItemPrefabConfData());
            l.mItemPrefabDataList.Add(new ItemPrefabConfData { itemPrefab = l.mItemPrefabDataList[0].itemPrefab });
            l.mItemPrefabDataList.Add(new ItemPrefabConfData { itemPrefab = new GameObject("Plain") });
        });
        // The release distance has to be strictly greater than the creation distance, so equal
        // values of 100 are already reported.
        list.InitListView(10, false, null, new LoopListViewInitParam { distanceForRecycle0 = 100, distanceForNew0 = 100 });
        Assert.True(console.Contains("mDistanceForRecycle0 should be bigger than mDistanceForNew0", LogType.Error));
        Assert.True(console.Contains("A item prefab is null ", LogType.Error));
        Assert.True(console.Contains("A item prefab with name Row has existed!", LogType.Error));
        Assert.True(console.Contains("RectTransform component is not found in the prefab Plain", LogType.Error));
        // The good template still serves the list: ten rows take 200 units, so the whole list fits
        // the viewport and is shown.
        Assert.Equal(10, list.ShownItemCount);
        list.InitListView(10);
        Assert.True(console.Contains("LoopListView2.InitListView method can be called only once.", LogType.Error));
    }
}
