using Engine;

namespace XOrinCore;

// The count, the shown items, jumps and refreshes, and the list's own drag bookkeeping.
public partial class LoopListView
{
    /// <summary>
    /// Changes the number of items (negative: without end): clears the snap, then jumps to the last item
    /// (<paramref name="moveToBottom"/>), to the first (<paramref name="resetPos"/>, or when nothing is shown) or,
    /// when the shown items run past the new end, to the last; otherwise only sizes and positions are updated.
    /// <see cref="onCountChanged"/> follows, also when a step fails.
    /// </summary>
    public void SetListItemCount(int itemCount, bool resetPos = true, bool moveToBottom = false)
    {
        if (itemCount == mItemTotalCount)
            return;
        try
        {
            mCurSnapData.Clear();
            mItemTotalCount = itemCount;
            if (itemCount < 0)
                mSupportScrollBar = false;
            mItemPosMgr!.SetItemMaxCount(mSupportScrollBar ? itemCount : 0);
            if (itemCount == 0)
            {
                mCurReadyMaxItemIndex = 0;
                mCurReadyMinItemIndex = 0;
                mNeedCheckNextMaxItem = false;
                mNeedCheckNextMinItem = false;
                RecycleAllItem();
                ClearAllRecycledItem();
                UpdateContentSize();
                return;
            }
            if (mCurReadyMaxItemIndex >= itemCount)
                mCurReadyMaxItemIndex = itemCount - 1;
            mLeftSnapUpdateExtraCount = 1;
            mNeedCheckNextMaxItem = true;
            mNeedCheckNextMinItem = true;
            if (moveToBottom)
                MovePanelToItemIndex(itemCount - 1, 0, ItemCreateType.CountChange);
            else if (resetPos || mItemList.Count == 0)
                MovePanelToItemIndex(0, 0, ItemCreateType.CountChange);
            // Only a list with an end has a last item to fall back to.
            else if (itemCount > 0 && mItemList[^1].ItemIndex > itemCount - 1)
                MovePanelToItemIndex(itemCount - 1, 0, ItemCreateType.CountChange);
            else
            {
                UpdateContentSize();
                UpdateAllShownItemsPos();
            }
        }
        finally
        {
            onCountChanged?.Invoke();
        }
    }

    public LoopListViewItem? GetShownItemByIndex(int index) =>
        index >= 0 && index < mItemList.Count ? mItemList[index] : null;

    public LoopListViewItem GetShownItemByIndexWithoutCheck(int index) => mItemList[index];

    /// <summary>The shown item with that item index, or none.</summary>
    public LoopListViewItem? GetShownItemByItemIndex(int itemIndex)
    {
        if (mItemList.Count == 0)
            return null;
        int i = itemIndex - mItemList[0].ItemIndex;
        return i >= 0 && i < mItemList.Count ? mItemList[i] : null;
    }

    /// <summary>The shown item with that index, else the first or the last shown item on that side; none when nothing is shown.</summary>
    public LoopListViewItem? GetShownItemNearestItemIndex(int itemIndex)
    {
        if (mItemList.Count == 0)
            return null;
        int i = Math.Clamp(itemIndex - mItemList[0].ItemIndex, 0, mItemList.Count - 1);
        return mItemList[i];
    }

    public int GetIndexInShownItemList(LoopListViewItem? item) => item == null ? -1 : mItemList.IndexOf(item);

    public void DoActionForEachShownItem(Action<LoopListViewItem, object?>? action, object? param)
    {
        if (action == null)
            return;
        for (int i = 0; i < mItemList.Count; i++)
            action(mItemList[i], param);
    }

    /// <summary>A corner of the item in the viewport's local space.</summary>
    public Vector3 GetItemCornerPosInViewPort(LoopListViewItem item, ItemCornerEnum corner = ItemCornerEnum.LeftBottom)
    {
        item.CachedRectTransform.GetWorldCorners(mItemWorldCorners);
        return mViewPortRectTransform!.InverseTransformPoint(mItemWorldCorners[(int)corner]);
    }

    public void MovePanelToItemIndex(int itemIndex, float offset) => MovePanelToItemIndex(itemIndex, offset, ItemCreateType.MoveTo);

    /// <summary>Jumps so that the item starts <paramref name="offset"/> after the viewport's start edge, then lines the list up with the viewport's ends.</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset, ItemCreateType createType)
    {
        mScrollRect!.StopMovement();
        mCurSnapData.Clear();
        if (mItemTotalCount == 0)
            return;
        if (itemIndex < 0 && mItemTotalCount > 0)
            return;
        if (mItemTotalCount > 0 && itemIndex >= mItemTotalCount)
            itemIndex = mItemTotalCount - 1;
        offset = Math.Clamp(offset, 0f, Math.Max(ViewPortSize, 0f));
        float coordinate = Sign * (ScrollOffset() + offset);
        RecycleAllItem();
        var item = GetNewItemByIndex(itemIndex, createType);
        if (item == null)
        {
            ClearAllTmpRecycledItem();
            return;
        }
        Place(item, coordinate);
        RecordSize(item);
        mItemList.Add(item);
        UpdateContentSize();
        float size = ViewPortSize;
        UpdateListView(size + 100f, size + 100f, size, size, createType);
        AdjustPanelPos();
        ClearAllTmpRecycledItem();
    }

    /// <summary>Takes the item of a shown index anew (its data bound again) and measures it again.</summary>
    public void RefreshItemByItemIndex(int itemIndex)
    {
        var old = GetShownItemByItemIndex(itemIndex);
        if (old == null)
            return;
        int firstIndex = mItemList[0].ItemIndex;
        int slot = itemIndex - firstIndex;
        var pos = old.CachedRectTransform.anchoredPosition3D;
        RecycleItemTmp(old);
        var item = GetNewItemByIndex(itemIndex, ItemCreateType.RefreshIndex);
        if (item == null)
        {
            // The released item leaves the shown list here, so the refresh below cannot release it a second time.
            mItemList.RemoveAt(slot);
            RefreshAllShownItemWithFirstIndex(firstIndex);
            return;
        }
        mItemList[slot] = item;
        Place(item, mIsVertList ? pos.y : pos.x);
        OnItemSizeChanged(itemIndex);
        ClearAllTmpRecycledItem();
    }

    /// <summary>Measures a shown item again and moves the others around it.</summary>
    public void OnItemSizeChanged(int itemIndex)
    {
        var item = GetShownItemByItemIndex(itemIndex);
        if (item == null)
            return;
        RecordSize(item);
        UpdateContentSize();
        UpdateAllShownItemsPos();
    }

    public void RefreshAllShownItem()
    {
        if (mItemList.Count > 0)
            RefreshAllShownItemWithFirstIndex(mItemList[0].ItemIndex);
    }

    /// <summary>Takes as many items as are shown anew, from <paramref name="firstItemIndex"/> on, where the first shown item was.</summary>
    public void RefreshAllShownItemWithFirstIndex(int firstItemIndex)
    {
        int count = mItemList.Count;
        if (count == 0)
            return;
        var pos = mItemList[0].CachedRectTransform.anchoredPosition3D;
        RecycleAllItem();
        for (int i = 0; i < count; i++)
        {
            int index = firstItemIndex + i;
            var item = GetNewItemByIndex(index, ItemCreateType.RefreshIndex);
            if (item == null)
                break;
            if (i == 0)
                Place(item, mIsVertList ? pos.y : pos.x);
            RecordSize(item);
            mItemList.Add(item);
        }
        UpdateContentSize();
        UpdateAllShownItemsPos();
        ClearAllTmpRecycledItem();
    }

    /// <summary>Takes the item <paramref name="firstItemIndex"/> anew at <paramref name="pos"/> and fills the viewport around it.</summary>
    public void RefreshAllShownItemWithFirstIndexAndPos(int firstItemIndex, Vector3 pos)
    {
        RecycleAllItem();
        var item = GetNewItemByIndex(firstItemIndex, ItemCreateType.RefreshIndex);
        if (item == null)
            return;
        Place(item, mIsVertList ? pos.y : pos.x);
        RecordSize(item);
        mItemList.Add(item);
        UpdateContentSize();
        UpdateAllShownItemsPos();
        UpdateListView(mDistanceForRecycle0, mDistanceForRecycle1, mDistanceForNew0, mDistanceForNew1, ItemCreateType.RefreshIndex);
        ClearAllTmpRecycledItem();
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        mIsDragging = true;
        CacheDragPointerEventData(eventData);
        mCurSnapData.Clear();
        onBeginDragAction?.Invoke();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        mPointerEventData = null;
        mIsDragging = false;
        onEndDragAction?.Invoke();
        ForceSnapUpdateCheck();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !mIsDragging)
            return;
        CacheDragPointerEventData(eventData);
        onDragingAction?.Invoke();
    }

    // The list keeps an event of its own: it replays the drag's begin on the scroll rectangle after moving the content under the pointer.
    private void CacheDragPointerEventData(PointerEventData eventData)
    {
        mPointerEventData ??= new PointerEventData(EventSystem.current);
        mPointerEventData.button = eventData.button;
        mPointerEventData.position = eventData.position;
        mPointerEventData.pointerPressRaycast = eventData.pointerPressRaycast;
        mPointerEventData.pointerCurrentRaycast = eventData.pointerCurrentRaycast;
    }

    /// <summary>An item for <paramref name="index"/>, its data index bound when it shows none yet; none outside the list.</summary>
    private LoopListViewItem? GetNewItemByIndex(int index, ItemCreateType createType)
    {
        if (mSupportScrollBar && index < 0)
            return null;
        if (mItemTotalCount > 0 && index >= mItemTotalCount)
            return null;
        var item = mOnGetItemByIndex != null ? mOnGetItemByIndex(this, index) : GetNewItem(index);
        if (item == null)
            return null;
        ItemNames.Assign(item.gameObject, string.Empty, index);
        item.ItemIndex = index;
        item.ItemCreatedCheckFrameCount = mListUpdateCheckFrameCount;
        if (item.UserIntData1 < 0)
        {
            item.UserIntData1 = GetShowedIndex(index);
            OnAddItem(item.UserIntData1, item.gameObject, createType);
        }
        return item;
    }

    private void RecycleItemTmp(LoopListViewItem item)
    {
        if (string.IsNullOrEmpty(item.ItemPrefabName) || !mItemPoolDict.TryGetValue(item.ItemPrefabName, out var pool))
            return;
        OnRemoveItem(item.UserIntData1, item.gameObject);
        pool.RecycleItem(item);
    }

    private void RecycleAllItem()
    {
        for (int i = 0; i < mItemList.Count; i++)
            RecycleItemTmp(mItemList[i]);
        mItemList.Clear();
    }

    /// <summary>Parks the items released during this update.</summary>
    private void ClearAllTmpRecycledItem()
    {
        for (int i = 0; i < mItemPoolList.Count; i++)
            mItemPoolList[i].ClearTmpRecycledItem();
    }

    private void ClearAllRecycledItem()
    {
        for (int i = 0; i < mItemPoolList.Count; i++)
            mItemPoolList[i].DestroyAllItem();
    }

    /// <summary>Records a taken item's size (padding included) when every item's size is kept.</summary>
    private void RecordSize(LoopListViewItem item)
    {
        if (mSupportScrollBar)
            SetItemSize(item.ItemIndex, item.ItemSize, item.Padding);
    }

    private void SetItemSize(int itemIndex, float itemSize, float padding)
    {
        mItemPosMgr!.SetItemSize(itemIndex, itemSize + padding);
        if (itemIndex >= mLastItemIndex)
        {
            mLastItemIndex = itemIndex;
            mLastItemPadding = padding;
        }
    }

    private float GetItemPos(int itemIndex) => mItemPosMgr!.GetItemPos(itemIndex);

    private void GetPlusItemIndexAndPosAtGivenPos(float pos, out int index, out float itemPos) =>
        mItemPosMgr!.GetItemIndexAndPosAtGivenPos(pos, out index, out itemPos);
}
