/*
 * Exercises the item pool behind the loop list, and the click relay used on widgets. The pool
 * tests build a template row and a parent through one helper, then follow an item from idle to
 * handed out, to released within the current update, and back to idle. A released item stays
 * active until ClearTmpRecycledItem runs, so the order of RecycleItem, GetItem and that call
 * decides what the assertions see. The relay test needs no pool and drives real clicks through the
 * fixture.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.LoopList;

public class ItemPoolTests
{
    /// <summary>
    /// The template has to carry a LoopListViewItem before Init copies it. Padding 4 and start
    /// offset 7 differ so that a mix-up of the two shows in the assertions.
    /// </summary>
    private static (ItemPool Pool, RectTransform Parent) Pool(UiFixture ui, int initCreateCount)
    {
        var parent = WidgetScene.Centered("Parent", ui.Canvas.transform, 100, 100);
        var template = WidgetScene.Centered("Row", ui.Canvas.transform, 100, 20);
        template.gameObject.AddComponent<LoopListViewItem>();
        var pool = new ItemPool();
        pool.Init(template.gameObject, 4f, 7f, initCreateCount, parent);
        return (pool, parent);
    }

    [Fact]
    public void ThePoolParksItsFirstItemsIdleAndHandsOutTheLastOneFirst()
    {
        using var ui = new UiFixture();
        var (pool, parent) = Pool(ui, 3);
        var items = parent.GetComponentsInChildren<LoopListViewItem>(true);
        Assert.Equal(3, items.Length);
        Assert.All(items, i => Assert.False(i.gameObject.activeSelf));
        Assert.All(items, i => Assert.Equal(-1, i.ItemIndex));

        var first = pool.GetItem();
        Assert.Same(items[^1], first);
        Assert.True(first.gameObject.activeSelf);
        Assert.Equal((4f, 7f, "Row"), (first.Padding, first.StartPosOffset, first.ItemPrefabName));
        Assert.Equal(2, pool.IdleCount);
    }

    [Fact]
    public void AnItemReleasedAndTakenInOneUpdateStaysActiveAndGetsANewId()
    {
        using var ui = new UiFixture();
        var (pool, _) = Pool(ui, 1);
        var item = pool.GetItem();
        item.ItemIndex = 5;
        item.UserIntData1 = 5;
        int id = item.ItemId;
        pool.RecycleItem(item);
        // Recycling resets the index and user data at once but leaves the object switched on,
        // which spares a toggle if it is taken back in the same update.
        Assert.Equal((-1, -1), (item.ItemIndex, item.UserIntData1));
        Assert.True(item.gameObject.activeSelf);
        var again = pool.GetItem();
        Assert.Same(item, again);
        Assert.True(again.gameObject.activeSelf);
        Assert.NotEqual(id, again.ItemId);

        pool.RecycleItem(again);
        var removed = new List<int>();
        // RecycleItem has just reset the index to -1, so a fresh value of 9 shows which index the
        // callback is given.
        again.ItemIndex = 9;
        pool.ClearTmpRecycledItem((index, _) => removed.Add(index));
        Assert.Equal(new[] { 9 }, removed);
        Assert.False(again.gameObject.activeSelf);
        Assert.Equal(1, pool.IdleCount);
        pool.DestroyAllItem();
        // The variable still holds its reference, so this comparison is true through the engine's
        // own equality for destroyed objects.
        Assert.True(again == null);
    }

    [Fact]
    public void AnEmptyPoolMakesNewCopiesAtRestUnderItsParent()
    {
        using var ui = new UiFixture();
        var (pool, parent) = Pool(ui, 0);
        var item = pool.GetItem();
        Assert.Same(parent, item.transform.parent);
        Assert.Equal(Vector3.zero, item.CachedRectTransform.anchoredPosition3D);
        Assert.Equal(Vector3.one, item.transform.localScale);
        Assert.True(item.gameObject.activeSelf);
    }

    [Fact]
    public void TheClickRelayReportsPressesReleasesAndDoubleClicks()
    {
        using var ui = new UiFixture();
        var target = ui.Image("Bar", 100, 100, 50, 50, Color.white).gameObject;
        var relay = ClickEventListener.Get(target);
        Assert.Same(relay, ClickEventListener.Get(target));
        var log = new List<string>();
        relay.SetPointerDownHandler(go => log.Add("down " + go.name + " " + relay.IsPressed));
        relay.SetPointerUpHandler(go => log.Add("up " + relay.IsPressed));
        relay.clickedHandler = _ => log.Add("click");
        relay.doubleClickedHandler = _ => log.Add("double");
        // Both clicks land inside the 50-unit image at (100, 100). The second is reported as a
        // double click in place of a second plain click.
        ui.Click(120, 120);
        ui.Click(120, 120);
        Assert.Equal(new[] { "down Bar True", "up False", "click", "down Bar True", "up False", "double" }, log);
    }
}
