using Engine;

namespace XOrinCore;

/// <summary>
/// What every item of a loop list carries: its index while shown (-1 when idle), the template it came from, its
/// padding and cross-axis offset, the data index it shows (<see cref="UserIntData1"/>, -1 while none is bound) and
/// free slots for the game code.
/// </summary>
public class LoopListViewItem : MonoBehaviour
{
    private int mItemIndex = -1;
    private int mItemId = -1;
    private LoopListView? mParentListView;
    private bool mIsInitHandlerCalled;
    private string? mItemPrefabName;
    private RectTransform? mCachedRectTransform;
    private float mPadding;
    private float mDistanceWithViewPortSnapCenter;
    private int mItemCreatedCheckFrameCount;
    private float mStartPosOffset;
    private object? mUserObjectData;
    private int mUserIntData1 = -1;
    private int mUserIntData2;
    private string? mUserStringData1;
    private string? mUserStringData2;

    public int ItemIndex
    {
        get => mItemIndex;
        set => mItemIndex = value;
    }

    /// <summary>Unique each time the item is taken from a pool.</summary>
    public int ItemId
    {
        get => mItemId;
        set => mItemId = value;
    }

    public LoopListView? ParentListView
    {
        get => mParentListView;
        set => mParentListView = value;
    }

    public bool IsInitHandlerCalled
    {
        get => mIsInitHandlerCalled;
        set => mIsInitHandlerCalled = value;
    }

    public string? ItemPrefabName
    {
        get => mItemPrefabName;
        set => mItemPrefabName = value;
    }

    public RectTransform CachedRectTransform => mCachedRectTransform ??= (RectTransform)transform;

    public float Padding
    {
        get => mPadding;
        set => mPadding = value;
    }

    /// <summary>Signed distance from the item's snap point to the viewport's.</summary>
    public float DistanceWithViewPortSnapCenter
    {
        get => mDistanceWithViewPortSnapCenter;
        set => mDistanceWithViewPortSnapCenter = value;
    }

    /// <summary>The list update pass in which the item was taken.</summary>
    public int ItemCreatedCheckFrameCount
    {
        get => mItemCreatedCheckFrameCount;
        set => mItemCreatedCheckFrameCount = value;
    }

    public float StartPosOffset
    {
        get => mStartPosOffset;
        set => mStartPosOffset = value;
    }

    public object? UserObjectData
    {
        get => mUserObjectData;
        set => mUserObjectData = value;
    }

    /// <summary>The data index the item shows; -1 while none is bound.</summary>
    public int UserIntData1
    {
        get => mUserIntData1;
        set => mUserIntData1 = value;
    }

    public int UserIntData2
    {
        get => mUserIntData2;
        set => mUserIntData2 = value;
    }

    public string? UserStringData1
    {
        get => mUserStringData1;
        set => mUserStringData1 = value;
    }

    public string? UserStringData2
    {
        get => mUserStringData2;
        set => mUserStringData2 = value;
    }

    /// <summary>The item's length along its list.</summary>
    public float ItemSize
    {
        get
        {
            var r = CachedRectTransform.rect;
            return mParentListView != null && mParentListView.IsVertList ? r.height : r.width;
        }
    }

    public float ItemSizeWithPadding => ItemSize + mPadding;

    public float TopY => Edge(ListItemArrangeType.TopToBottom, ListItemArrangeType.BottomToTop, true);

    public float BottomY => Edge(ListItemArrangeType.TopToBottom, ListItemArrangeType.BottomToTop, false);

    public float LeftX => Edge(ListItemArrangeType.RightToLeft, ListItemArrangeType.LeftToRight, false);

    public float RightX => Edge(ListItemArrangeType.RightToLeft, ListItemArrangeType.LeftToRight, true);

    // An item hangs from its start edge: from that edge the other lies one size away along the list.
    private float Edge(ListItemArrangeType fromHigh, ListItemArrangeType fromLow, bool high)
    {
        if (mParentListView == null)
            return 0f;
        var arrange = mParentListView.ArrangeType;
        var rt = CachedRectTransform;
        bool vertical = fromHigh == ListItemArrangeType.TopToBottom;
        float p = vertical ? rt.anchoredPosition.y : rt.anchoredPosition.x;
        float size = vertical ? rt.rect.height : rt.rect.width;
        if (arrange == fromHigh)
            return high ? p : p - size;
        if (arrange == fromLow)
            return high ? p + size : p;
        return 0f;
    }
}
