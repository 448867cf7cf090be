namespace XOrinCore;

/// <summary>
/// The size and start of every item of a loop list, in groups of 100, without item objects: an item's position and
/// the item at a position are two bisections away. A size change makes its own group and the later ones stale;
/// <see cref="Update"/> brings them up to date, two groups a frame or all before a query.
/// </summary>
public class ItemPosMgr
{
    public const int ITEM_MAX_COUNT_PER_GROUP = 100;

    internal readonly List<ItemSizeGroup> mItemSizeGroupList = new();
    private int mDirtyBeginIndex = int.MaxValue;
    public float totalSize;
    public float itemDefaultSize = 20f;

    public ItemPosMgr(float itemDefaultSize)
    {
        this.itemDefaultSize = itemDefaultSize;
    }

    public void SetItemMaxCount(int maxCount)
    {
        mDirtyBeginIndex = 0;
        totalSize = 0f;
        int groups = maxCount <= 0 ? 0 : (maxCount + ITEM_MAX_COUNT_PER_GROUP - 1) / ITEM_MAX_COUNT_PER_GROUP;
        if (mItemSizeGroupList.Count > groups)
            mItemSizeGroupList.RemoveRange(groups, mItemSizeGroupList.Count - groups);
        while (mItemSizeGroupList.Count < groups)
            mItemSizeGroupList.Add(new ItemSizeGroup(mItemSizeGroupList.Count, itemDefaultSize));
        for (int i = 0; i < groups; i++)
        {
            int count = ITEM_MAX_COUNT_PER_GROUP;
            if (i == groups - 1)
            {
                int rest = maxCount % ITEM_MAX_COUNT_PER_GROUP;
                count = rest == 0 ? ITEM_MAX_COUNT_PER_GROUP : rest;
            }
            mItemSizeGroupList[i].SetItemCount(count);
            totalSize += mItemSizeGroupList[i].groupSize;
        }
    }

    public void SetItemSize(int itemIndex, float size)
    {
        int groupIndex = itemIndex / ITEM_MAX_COUNT_PER_GROUP;
        var group = mItemSizeGroupList[groupIndex];
        float change = group.SetItemSize(itemIndex % ITEM_MAX_COUNT_PER_GROUP, size);
        if (change == 0f)
            return;
        if (groupIndex < mDirtyBeginIndex)
            mDirtyBeginIndex = groupIndex;
        totalSize += change;
    }

    /// <summary>Brings stale groups up to date: at most two per call unless <paramref name="updateAll"/>.</summary>
    public void Update(bool updateAll)
    {
        int count = mItemSizeGroupList.Count;
        if (mDirtyBeginIndex >= count)
            return;
        int done = 0;
        for (int i = mDirtyBeginIndex; i < count; i++)
        {
            var group = mItemSizeGroupList[i];
            group.UpdateAllItemStartPos();
            group.groupStartPos = i == 0 ? 0f : mItemSizeGroupList[i - 1].groupEndPos;
            group.groupEndPos = group.groupStartPos + group.groupSize;
            mDirtyBeginIndex++;
            done++;
            if (!updateAll && done >= 2)
                return;
        }
    }

    public float GetItemPos(int itemIndex)
    {
        Update(true);
        return mItemSizeGroupList[itemIndex / ITEM_MAX_COUNT_PER_GROUP].GetItemStartPos(itemIndex % ITEM_MAX_COUNT_PER_GROUP);
    }

    /// <summary>The item that contains list position <paramref name="pos"/> and where it starts; both 0 when none does.</summary>
    public void GetItemIndexAndPosAtGivenPos(float pos, out int index, out float itemPos)
    {
        Update(true);
        index = 0;
        itemPos = 0f;
        int low = 0, high = mItemSizeGroupList.Count - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            var group = mItemSizeGroupList[mid];
            if (pos < group.groupStartPos)
            {
                high = mid - 1;
            }
            else if (pos > group.groupEndPos)
            {
                low = mid + 1;
            }
            else
            {
                int local = group.GetItemIndexByPos(pos - group.groupStartPos);
                if (local >= 0)
                {
                    index = local + group.groupIndex * ITEM_MAX_COUNT_PER_GROUP;
                    itemPos = group.GetItemStartPos(local);
                }
                return;
            }
        }
    }
}
