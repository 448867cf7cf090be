using Engine;

namespace XOrinCore;

// The update pass and the item positions, written once for all four arrangements: lengths are measured "forward",
// along the direction the list grows from its start edge (down for top-to-bottom, left for right-to-left, ...).
// An item's coordinate along the list is Sign × its list position; a point's forward value is Sign × its coordinate.
public partial class LoopListView
{
    private int Axis => mIsVertList ? 1 : 0;

    private float Sign => mArrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.RightToLeft ? -1f : 1f;

    /// <summary>
    /// Makes the items within the new distances of the viewport ready and releases those beyond the recycle
    /// distances, one item a step, until a step changes nothing.
    /// </summary>
    public void UpdateListView(float distanceForRecycle0, float distanceForRecycle1, float distanceForNew0, float distanceForNew1, ItemCreateType createType)
    {
        mListUpdateCheckFrameCount++;
        // Steps place items and size or move the content, none of which moves the viewport: measure it once.
        var frame = MeasureViewport();
        int loops = 0;
        while (true)
        {
            loops++;
            if (loops >= MaxUpdateSteps)
            {
                Debug.LogError((mIsVertList ? "UpdateListView Vertical while loop " : "UpdateListView  Horizontal while loop ") + loops + " times! something is wrong!");
                return;
            }
            if (!UpdateStep(distanceForRecycle0, distanceForRecycle1, distanceForNew0, distanceForNew1, createType, frame))
                return;
        }
    }

    private bool UpdateStep(float recycle0, float recycle1, float new0, float new1, ItemCreateType createType, in ViewportFrame frame)
    {
        if (mItemTotalCount == 0)
        {
            if (mItemList.Count > 0)
                RecycleAllItem();
            return false;
        }
        if (mItemList.Count == 0)
            return TakeFirstItem(createType);
        ViewportEdges(out float viewStart, out float viewEnd);
        var first = mItemList[0];
        ItemEdges(first, frame, out float firstStart, out float firstEnd);
        if (!mIsDragging && first.ItemCreatedCheckFrameCount != mListUpdateCheckFrameCount && viewStart - firstEnd > recycle0)
        {
            mItemList.RemoveAt(0);
            RecycleItemTmp(first);
            if (!mSupportScrollBar)
            {
                UpdateContentSize();
                CheckIfNeedUpdataItemPos();
            }
            return true;
        }
        var last = mItemList[^1];
        ItemEdges(last, frame, out float lastStart, out float lastEnd);
        if (!mIsDragging && last.ItemCreatedCheckFrameCount != mListUpdateCheckFrameCount && lastStart - viewEnd > recycle1)
        {
            mItemList.RemoveAt(mItemList.Count - 1);
            RecycleItemTmp(last);
            if (!mSupportScrollBar)
            {
                UpdateContentSize();
                CheckIfNeedUpdataItemPos();
            }
            return true;
        }
        if (lastEnd - viewEnd < new1 && TakeAfter(last, createType))
            return true;
        if (viewStart - firstStart < new0)
            return TakeBefore(first, createType);
        return false;
    }

    // Nothing is shown: the item at the scroll offset starts the list.
    private bool TakeFirstItem(ItemCreateType createType)
    {
        float s = ScrollOffset();
        int index = 0;
        float pos = s;
        if (mSupportScrollBar)
            GetPlusItemIndexAndPosAtGivenPos(s, out index, out pos);
        var item = GetNewItemByIndex(index, createType);
        if (item == null)
            return false;
        RecordSize(item);
        mItemList.Add(item);
        Place(item, Sign * pos);
        UpdateContentSize();
        return true;
    }

    private bool TakeAfter(LoopListViewItem last, ItemCreateType createType)
    {
        if (mCurReadyMaxItemIndex < last.ItemIndex)
        {
            mCurReadyMaxItemIndex = last.ItemIndex;
            mNeedCheckNextMaxItem = true;
        }
        int next = last.ItemIndex + 1;
        if (next > mCurReadyMaxItemIndex && !mNeedCheckNextMaxItem)
            return false;
        var item = GetNewItemByIndex(next, createType);
        if (item == null)
        {
            mNeedCheckNextMaxItem = false;
            mCurReadyMaxItemIndex = last.ItemIndex;
            CheckIfNeedUpdataItemPos();
            return false;
        }
        RecordSize(item);
        mItemList.Add(item);
        Place(item, Coordinate(last) + Sign * (last.ItemSize + last.Padding));
        UpdateContentSize();
        CheckIfNeedUpdataItemPos();
        if (next > mCurReadyMaxItemIndex)
            mCurReadyMaxItemIndex = next;
        return true;
    }

    private bool TakeBefore(LoopListViewItem first, ItemCreateType createType)
    {
        if (mCurReadyMinItemIndex > first.ItemIndex)
        {
            mCurReadyMinItemIndex = first.ItemIndex;
            mNeedCheckNextMinItem = true;
        }
        int prev = first.ItemIndex - 1;
        if (prev < 0 || (prev < mCurReadyMinItemIndex && !mNeedCheckNextMinItem))
            return false;
        var item = GetNewItemByIndex(prev, createType);
        if (item == null)
        {
            mNeedCheckNextMinItem = false;
            mCurReadyMinItemIndex = first.ItemIndex;
            return false;
        }
        RecordSize(item);
        mItemList.Insert(0, item);
        Place(item, Coordinate(first) - Sign * (item.ItemSize + item.Padding));
        UpdateContentSize();
        CheckIfNeedUpdataItemPos();
        if (prev < mCurReadyMinItemIndex)
            mCurReadyMinItemIndex = prev;
        return true;
    }

    /// <summary>The content's length: every item's recorded size (the last without its padding), or the shown items' only.</summary>
    private float GetContentPanelSize()
    {
        if (mSupportScrollBar)
        {
            float total = mItemPosMgr!.totalSize;
            return total > 0f ? total - mLastItemPadding : 0f;
        }
        if (mItemList.Count == 0)
            return 0f;
        float size = 0f;
        for (int i = 0; i < mItemList.Count; i++)
            size += mItemList[i].ItemSizeWithPadding;
        return size - mItemList[^1].Padding;
    }

    private void UpdateContentSize()
    {
        if (mContainerTrans == null)
            return;
        float size = GetContentPanelSize();
        var axis = mIsVertList ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal;
        if (ContainerLength() != size)
            mContainerTrans.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>Rebuilds the positions when the shown items stick out of the content or miss an end they should meet.</summary>
    private void CheckIfNeedUpdataItemPos()
    {
        if (mItemList.Count == 0)
            return;
        var first = mItemList[0];
        var last = mItemList[^1];
        float contentSize = ContainerLength();
        float firstStart = Sign * Coordinate(first);
        float lastEnd = Sign * Coordinate(last) + last.ItemSize;
        if (firstStart < 0f || (first.ItemIndex == mCurReadyMinItemIndex && firstStart != 0f)
            || lastEnd > contentSize || (last.ItemIndex == mCurReadyMaxItemIndex && lastEnd != contentSize))
            UpdateAllShownItemsPos();
    }

    /// <summary>
    /// Puts the shown items one after the other from the first item's recorded position, moving the content so
    /// that nothing visibly jumps; a drag under way starts again from where the pointer is.
    /// </summary>
    private void UpdateAllShownItemsPos()
    {
        if (mItemList.Count == 0 || mContainerTrans == null)
            return;
        float dt = Time.deltaTime;
        // Paused time measures no velocity.
        if (dt > 0f)
            mAdjustedVec = ((Vector2)mContainerTrans.anchoredPosition3D - (Vector2)mLastFrameContainerPos) / dt;
        var first = mItemList[0];
        float before = Coordinate(first);
        float pos = mSupportScrollBar ? GetItemPos(first.ItemIndex) : 0f;
        for (int i = 0; i < mItemList.Count; i++)
        {
            var item = mItemList[i];
            Place(item, Sign * pos);
            pos += item.ItemSize + item.Padding;
        }
        float d = Coordinate(first) - before;
        if (d != 0f)
        {
            var p = mContainerTrans.anchoredPosition3D;
            p[Axis] -= d;
            mContainerTrans.anchoredPosition3D = p;
        }
        if (mIsDragging && mPointerEventData != null)
        {
            mScrollRect!.OnBeginDrag(mPointerEventData);
            mScrollRect.Rebuild(CanvasUpdate.PostLayout);
            mScrollRect.velocity = mAdjustedVec;
            mNeedAdjustVec = true;
        }
    }

    /// <summary>After a jump: the list's start meets the viewport's start, or its end the viewport's end, whichever leaves no gap.</summary>
    private void AdjustPanelPos()
    {
        if (mItemList.Count == 0 || mContainerTrans == null)
            return;
        UpdateAllShownItemsPos();
        ViewportEdges(out float viewStart, out float viewEnd);
        var frame = MeasureViewport();
        var first = mItemList[0];
        ItemEdges(first, frame, out float firstStart, out _);
        if (ContainerLength() <= viewEnd - viewStart || firstStart > viewStart)
        {
            var p = mContainerTrans.anchoredPosition3D;
            p[Axis] = 0f;
            mContainerTrans.anchoredPosition3D = p;
            Place(first, 0f);
            UpdateAllShownItemsPos();
            return;
        }
        ItemEdges(mItemList[^1], frame, out _, out float lastEnd);
        float gap = viewEnd - lastEnd;
        if (gap > 0f)
        {
            Place(first, Coordinate(first) + Sign * gap);
            UpdateAllShownItemsPos();
        }
    }

    /// <summary>How far the content has scrolled from the start.</summary>
    private float ScrollOffset() => Math.Max(-Sign * mContainerTrans!.anchoredPosition3D[Axis], 0f);

    private float Coordinate(LoopListViewItem item)
    {
        var p = item.CachedRectTransform.anchoredPosition;
        return mIsVertList ? p.y : p.x;
    }

    /// <summary>Puts the item at <paramref name="coordinate"/> along the list and at its own offset across it.</summary>
    private void Place(LoopListViewItem item, float coordinate) =>
        item.CachedRectTransform.anchoredPosition3D = mIsVertList
            ? new Vector3(item.StartPosOffset, coordinate, 0f)
            : new Vector3(coordinate, item.StartPosOffset, 0f);

    private float ContainerLength()
    {
        var r = mContainerTrans!.rect;
        return mIsVertList ? r.height : r.width;
    }

    /// <summary>The viewport's start and end edges, forward, from its local corners.</summary>
    private void ViewportEdges(out float start, out float end)
    {
        float a = Sign * mViewPortRectLocalCorners[0][Axis];
        float b = Sign * mViewPortRectLocalCorners[2][Axis];
        start = Math.Min(a, b);
        end = Math.Max(a, b);
    }

    /// <summary>The item's start and end edges, forward, in the viewport's space.</summary>
    private void ItemEdges(LoopListViewItem item, in ViewportFrame frame, out float start, out float end)
    {
        item.CachedRectTransform.GetWorldCorners(mItemWorldCorners);
        float a = Sign * frame.ToLocal(mItemWorldCorners[0]);
        float b = Sign * frame.ToLocal(mItemWorldCorners[2]);
        start = Math.Min(a, b);
        end = Math.Max(a, b);
    }

    private ViewportFrame MeasureViewport()
    {
        var view = mViewPortRectTransform!;
        view.GetWorldCorners(mViewPortWorldCorners);
        var r = view.rect;
        float length = mIsVertList ? r.height : r.width;
        var along = (mIsVertList ? mViewPortWorldCorners[1] : mViewPortWorldCorners[3]) - mViewPortWorldCorners[0];
        return new ViewportFrame(mViewPortWorldCorners[0], along, length, mIsVertList ? r.yMin : r.xMin, view, Axis);
    }

    /// <summary>
    /// The viewport's axis along the list in world space, measured once for a step: points are brought into the
    /// viewport's space along that axis by a projection instead of a matrix inversion each.
    /// </summary>
    private readonly struct ViewportFrame
    {
        private readonly Vector3 origin;
        private readonly Vector3 unit;
        private readonly float originLocal;
        private readonly RectTransform? flat;
        private readonly int axis;

        public ViewportFrame(Vector3 origin, Vector3 along, float length, float originLocal, RectTransform view, int axis)
        {
            this.origin = origin;
            this.originLocal = originLocal;
            this.axis = axis;
            float squared = along.sqrMagnitude;
            // A viewport without length along the list has no axis to project on: fall back to its matrix.
            flat = length == 0f || squared == 0f ? view : null;
            unit = flat == null ? along * (length / squared) : Vector3.zero;
        }

        public float ToLocal(Vector3 world) =>
            flat != null ? flat.InverseTransformPoint(world)[axis] : originLocal + Vector3.Dot(world - origin, unit);
    }
}
