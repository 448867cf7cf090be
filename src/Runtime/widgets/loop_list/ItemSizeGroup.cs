namespace XOrinCore;

/// <summary>The sizes (padding included) and start positions of up to 100 consecutive items of a loop list.</summary>
public class ItemSizeGroup
{
    public float[] itemSizeArray = null!;
    public float[] itemStartPosArray = null!;
    public int itemCount;
    private int mDirtyBeginIndex = ItemPosMgr.ITEM_MAX_COUNT_PER_GROUP;
    public float groupSize;
    public float groupStartPos;
    public float groupEndPos;
    public int groupIndex;
    private float mItemDefaultSize;

    public ItemSizeGroup(int index, float itemDefaultSize)
    {
        groupIndex = index;
        mItemDefaultSize = itemDefaultSize;
        Init();
    }

    public bool IsDirty => mDirtyBeginIndex < itemCount;

    public void Init()
    {
        const int n = ItemPosMgr.ITEM_MAX_COUNT_PER_GROUP;
        itemSizeArray = new float[n];
        if (mItemDefaultSize != 0f)
            Array.Fill(itemSizeArray, mItemDefaultSize);
        itemStartPosArray = new float[n];
        itemCount = n;
        groupSize = mItemDefaultSize * n;
        mDirtyBeginIndex = mItemDefaultSize != 0f ? 0 : n;
    }

    /// <summary>Stores an item's size; returns how much the group grew.</summary>
    public float SetItemSize(int index, float size)
    {
        float old = itemSizeArray[index];
        if (old == size)
            return 0f;
        itemSizeArray[index] = size;
        if (index < mDirtyBeginIndex)
            mDirtyBeginIndex = index;
        float change = size - old;
        groupSize += change;
        return change;
    }

    /// <summary>Uses the first <paramref name="count"/> items; the sizes of the others are kept for later.</summary>
    public void SetItemCount(int count)
    {
        if (itemCount == count)
            return;
        itemCount = count;
        RecalcGroupSize();
    }

    public void RecalcGroupSize()
    {
        float sum = 0f;
        for (int i = 0; i < itemCount; i++)
            sum += itemSizeArray[i];
        groupSize = sum;
    }

    /// <summary>Brings the stale start positions up to date.</summary>
    public void UpdateAllItemStartPos()
    {
        if (!IsDirty)
            return;
        for (int i = Math.Max(mDirtyBeginIndex, 1); i < itemCount; i++)
            itemStartPosArray[i] = itemStartPosArray[i - 1] + itemSizeArray[i - 1];
        mDirtyBeginIndex = itemCount;
    }

    public float GetItemStartPos(int index) => groupStartPos + itemStartPosArray[index];

    /// <summary>The item that contains <paramref name="pos"/> (relative to the group's start; both ends inclusive), or -1.</summary>
    public int GetItemIndexByPos(float pos)
    {
        if (itemCount == 0)
            return -1;
        int low = 0, high = itemCount - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            float start = itemStartPosArray[mid];
            if (pos < start)
                high = mid - 1;
            else if (pos > start + itemSizeArray[mid])
                low = mid + 1;
            else
                return mid;
        }
        return -1;
    }
}
