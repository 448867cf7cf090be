/*
 * Checks how item sizes turn into positions and back, without any widget or fixture. Items live in
 * groups of one hundred, and a size change corrects the total at once while the start positions of
 * later groups catch up through Update or the next query. Most tests build a manager of 20-unit
 * items, so item i starts at 20 * i until a size is changed. The last test looks at a single group
 * alone.
 */
using XOrinCore;

namespace RuntimeTests.Widgets.LoopList;

public class ItemPosMgrTests
{
    private static ItemPosMgr Manager(int count, float size = 20f)
    {
        var m = new ItemPosMgr(size);
        m.SetItemMaxCount(count);
        return m;
    }

    private static (int Index, float Pos) At(ItemPosMgr m, float pos)
    {
        m.GetItemIndexAndPosAtGivenPos(pos, out int index, out float itemPos);
        return (index, itemPos);
    }

    [Fact]
    public void ItemsAreKeptInGroupsOfAHundredAndFoundByPosition()
    {
        var m = Manager(250);
        Assert.Equal(new[] { 100, 100, 50 }, m.mItemSizeGroupList.Select(g => g.itemCount));
        Assert.Equal(5000f, m.totalSize);
        Assert.Equal(3000f, m.GetItemPos(150));
        // 3010 lies 10 units into item 150, which spans 3000 to 3020; the position returned is the
        // item's start, not the one asked for.
        Assert.Equal((150, 3000f), At(m, 3010));
        // On the border of groups 0 and 1 the search probes group 1 first: its first item.
        Assert.Equal((100, 2000f), At(m, 2000));
        // On the border of groups 1 and 2 it probes group 1 first: its last item.
        Assert.Equal((199, 3980f), At(m, 4000));
        // The total size itself still belongs to the last item. Beyond it, or below zero, the
        // search falls back to index 0 at position 0.
        Assert.Equal((249, 4980f), At(m, 5000));
        Assert.Equal((0, 0f), At(m, 5001));
        Assert.Equal((0, 0f), At(m, -1));
    }

    [Fact]
    public void APositionOnABorderBelongsToBothItems()
    {
        var m = Manager(250);
        var (index, pos) = At(m, 3000);
        Assert.Contains(index, new[] { 149, 150 });
        Assert.Equal(index * 20f, pos);
    }

    [Fact]
    public void ASizeChangeMovesTheLaterItemsOnceUpdatedTwoGroupsAFrame()
    {
        var m = Manager(1000);
        // This query settles the positions first, so that the size change below is the one thing
        // left to update.
        m.GetItemPos(0);
        m.SetItemSize(120, 50);
        Assert.Equal(20030f, m.totalSize);
        m.Update(false);
        // Groups 1 and 2 are up to date, group 3 is not yet.
        Assert.Equal(4030f, m.mItemSizeGroupList[1].groupEndPos);
        Assert.Equal(6000f, m.mItemSizeGroupList[3].groupStartPos);
        m.Update(false);
        Assert.Equal(6030f, m.mItemSizeGroupList[3].groupStartPos);
        // A query brings everything up to date first.
        Assert.Equal(2440f + 30f, m.GetItemPos(122));
        Assert.Equal(19030f, m.GetItemPos(950));
        // Item 121 now spans 2450 to 2470, since item 120 before it grew by 30.
        Assert.Equal((121, 2420f + 30f), At(m, 2455));
    }

    [Theory]
    [InlineData(200, new[] { 100, 100 })]
    [InlineData(100, new[] { 100 })]
    [InlineData(101, new[] { 100, 1 })]
    [InlineData(0, new int[0])]
    public void ACountOnAGroupsEndFillsItsLastGroup(int count, int[] groups)
    {
        var m = Manager(count);
        Assert.Equal(groups, m.mItemSizeGroupList.Select(g => g.itemCount));
        Assert.Equal(count * 20f, m.totalSize);
    }

    [Fact]
    public void ALowerCountKeepsTheSizesOfItsGroupsButNotOfRemovedGroups()
    {
        var m = Manager(250);
        m.SetItemSize(230, 70);
        m.SetItemMaxCount(220);
        // 220 * 20 = 4400: item 230 lies past the count and adds nothing, though its group keeps
        // its size of 70 for when the count grows again.
        Assert.Equal(4400f, m.totalSize);
        m.SetItemMaxCount(250);
        Assert.Equal(5050f, m.totalSize);
        Assert.Equal(4670f, m.GetItemPos(231));

        // At 150 items the third group is dropped whole, so item 230 comes back with the default
        // 20 and item 231 starts at 231 * 20 = 4620.
        m.SetItemMaxCount(150);
        m.SetItemMaxCount(250);
        Assert.Equal(5000f, m.totalSize);
        Assert.Equal(4620f, m.GetItemPos(231));
    }

    [Fact]
    public void AHundredThousandItemsOfVaryingSizeAreFoundAtEveryPosition()
    {
        const int n = 100_000;
        var m = Manager(n);
        var starts = new float[n];
        float pos = 0f;
        for (int i = 0; i < n; i++)
        {
            // Sizes run from 10 to 16 and add up to about 1.3 million. Whole numbers of that size
            // are exact in a float, so the expected starts carry no rounding error.
            float size = 10 + i % 7;
            m.SetItemSize(i, size);
            starts[i] = pos;
            pos += size;
        }
        Assert.Equal(pos, m.totalSize, 0);
        var random = new Random(7);
        for (int k = 0; k < 2000; k++)
        {
            int i = random.Next(n);
            Assert.Equal(starts[i], m.GetItemPos(i), 0);
            // Half a unit inside the item avoids the border, where either neighbour would be a
            // valid answer.
            var (found, at) = At(m, starts[i] + 0.5f);
            Assert.Equal(i, found);
            Assert.Equal(starts[i], at, 0);
        }
    }

    [Fact]
    public void AGroupWithoutADefaultSizeStartsCleanAndEmpty()
    {
        var group = new ItemSizeGroup(3, 0f);
        Assert.False(group.IsDirty);
        Assert.Equal(0f, group.groupSize);
        Assert.Equal(-1, new ItemSizeGroup(0, 5f) { itemCount = 0 }.GetItemIndexByPos(0));
        // The return value is the change in size: 7 - 0 = 7, then 0 when the same size is set
        // again.
        Assert.Equal(7f, group.SetItemSize(4, 7f));
        Assert.Equal(0f, group.SetItemSize(4, 7f));
        Assert.True(group.IsDirty);
        group.UpdateAllItemStartPos();
        Assert.Equal(7f, group.itemStartPosArray[5]);
    }
}
