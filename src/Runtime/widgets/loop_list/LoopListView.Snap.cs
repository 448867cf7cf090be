using Engine;

namespace XOrinCore;

// Snapping: each frame the shown item whose snap point lies nearest the viewport's is found, and once the list has
// nearly stopped the content glides until the two points meet. Distances are the viewport's snap point minus the
// item's, in the viewport's space along the list.
public partial class LoopListView
{
    // Below this speed the list counts as stopped wherever it is; between this and the threshold only inside its range.
    private const float StoppedSpeed = 2f;

    // How far beyond either end the content may be pulled and still snap.
    private const float SnapRangeSlack = 3f;

    /// <summary>Glides to item <paramref name="itemIndex"/> (clamped into a list with an end) at up to <paramref name="moveMaxAbsVec"/> units a second (0 or less: the default), shown or not.</summary>
    public void SetSnapTargetItemIndex(int itemIndex, float moveMaxAbsVec = -1f)
    {
        if (mItemTotalCount > 0)
            itemIndex = Math.Clamp(itemIndex, 0, mItemTotalCount - 1);
        mScrollRect?.StopMovement();
        mCurSnapData.snapStatus = SnapStatus.TargetHasSet;
        mCurSnapData.snapTargetIndex = itemIndex;
        mCurSnapData.isForceSnapTo = true;
        mCurSnapData.moveMaxAbsVec = moveMaxAbsVec;
    }

    public void ClearSnapData() => mCurSnapData.Clear();

    /// <summary>Searches the nearest item again next frame, even when the content has not moved.</summary>
    public void ForceSnapUpdateCheck()
    {
        if (mLeftSnapUpdateExtraCount < 1)
            mLeftSnapUpdateExtraCount = 1;
    }

    public void FinishSnapImmediately() => UpdateSnapMove(true);

    public void AddSnapNearestChangedListener(Action<LoopListView, LoopListViewItem?> listener) => onSnapNearestChanged += listener;

    public void RemoveSnapNearestChangedListener(Action<LoopListView, LoopListViewItem?> listener) => onSnapNearestChanged -= listener;

    /// <summary>Every shown item's distance to the viewport's snap point.</summary>
    public void UpdateAllShownItemSnapData()
    {
        if (mItemList.Count == 0)
            return;
        float viewSnap = ViewportSnapForward();
        float fraction = SnapFraction(mItemSnapPivot);
        ItemEdges(mItemList[0], MeasureViewport(), out float start, out _);
        for (int i = 0; i < mItemList.Count; i++)
        {
            var item = mItemList[i];
            float size = item.ItemSize;
            item.DistanceWithViewPortSnapCenter = Sign * (viewSnap - (start + size * fraction));
            start += size + item.Padding;
        }
    }

    private void UpdateSnapMove(bool immediate)
    {
        if (!mItemSnapEnable || mItemList.Count == 0 || mContainerTrans == null)
            return;
        int axis = Axis;
        var p = mContainerTrans.anchoredPosition3D;
        bool search = true;
        if (p[axis] == mLastSnapCheckPos[axis])
        {
            search = mLeftSnapUpdateExtraCount > 0;
            if (search)
                mLeftSnapUpdateExtraCount--;
        }
        mLastSnapCheckPos = p;
        if (search)
            UpdateNearest();
        if (!CanSnap())
        {
            mCurSnapData.Clear();
            return;
        }
        float v = mScrollRect!.velocity[axis];
        UpdateCurSnapData();
        if (mCurSnapData.snapStatus != SnapStatus.SnapMoving)
            return;
        if (v != 0f)
            mScrollRect.StopMovement();
        float cur = mCurSnapData.curSnapVal;
        float t = mCurSnapData.targetSnapVal;
        float next = mCurSnapData.isTempTarget ? ConstantStep(cur, t) : SmoothStep(cur, t);
        mCurSnapData.curSnapVal = next;
        if (immediate || Math.Abs(t - next) < mSnapFinishThreshold)
        {
            mCurSnapData.snapStatus = SnapStatus.SnapMoveFinish;
            if (snapOneWhenDrag)
                mScrollRect.enabled = true;
            MoveContainer(t - cur);
            var finished = GetShownItemByItemIndex(mCurSnapNearestItemIndex);
            if (finished != null)
                onSnapItemFinished?.Invoke(this, finished);
        }
        else
        {
            MoveContainer(next - cur);
        }
        ClampContainer();
    }

    private void UpdateNearest()
    {
        int nearest = FindNearest();
        if (nearest == mCurSnapNearestItemIndex)
            return;
        mCurSnapNearestItemIndex = nearest;
        if (snapOneWhenDrag && mIsDragging)
        {
            // One drag, one item: the drag ends here and the glide takes over.
            mScrollRect!.enabled = false;
            mPointerEventData = null;
            mIsDragging = false;
        }
        onSnapNearestChanged?.Invoke(this, GetShownItemByItemIndex(nearest));
    }

    // Distances shrink towards the nearest item and grow after it: the walk stops at the first that does not shrink.
    private int FindNearest()
    {
        float viewSnap = ViewportSnapForward();
        float fraction = SnapFraction(mItemSnapPivot);
        ItemEdges(mItemList[0], MeasureViewport(), out float start, out _);
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < mItemList.Count; i++)
        {
            var item = mItemList[i];
            float size = item.ItemSize;
            float d = Math.Abs(viewSnap - (start + size * fraction));
            if (i == 0 && !float.IsFinite(d))
                return -1;
            if (d >= best)
                break;
            best = d;
            nearest = item.ItemIndex;
            start += size + item.Padding;
        }
        return nearest;
    }

    private bool CanSnap()
    {
        if (mIsDragging || (mScrollBarClickEventListener != null && mScrollBarClickEventListener.IsPressed))
            return false;
        ViewportEdges(out float viewStart, out float viewEnd);
        float length = ContainerLength();
        if (length <= viewEnd - viewStart)
            return false;
        float v = Math.Abs(mScrollRect!.velocity[Axis]);
        if (v > mSnapVecThreshold)
            return false;
        if (v < StoppedSpeed)
            return true;
        ScrollRange(out float low, out float high);
        float c = mContainerTrans!.anchoredPosition3D[Axis];
        return c >= low - SnapRangeSlack && c <= high + SnapRangeSlack;
    }

    private void UpdateCurSnapData()
    {
        var d = mCurSnapData;
        if (mItemList.Count == 0)
        {
            d.Clear();
            return;
        }
        int nearest = mCurSnapNearestItemIndex;
        switch (d.snapStatus)
        {
            case SnapStatus.SnapMoveFinish:
                if (d.snapTargetIndex == nearest)
                    return;
                d.snapStatus = d.isTempTarget ? SnapStatus.TargetHasSet : SnapStatus.NoTargetSet;
                UpdateCurSnapData();
                return;
            case SnapStatus.NoTargetSet:
                if (GetShownItemByItemIndex(nearest) == null)
                    return;
                d.isForceSnapTo = false;
                d.snapStatus = SnapStatus.TargetHasSet;
                d.snapTargetIndex = nearest;
                UpdateCurSnapData();
                return;
            case SnapStatus.TargetHasSet:
            {
                var item = GetShownItemNearestItemIndex(d.snapTargetIndex);
                if (item == null)
                    return;
                UpdateAllShownItemSnapData();
                d.targetSnapVal = item.DistanceWithViewPortSnapCenter;
                d.curSnapVal = 0f;
                d.snapStatus = SnapStatus.SnapMoving;
                d.isTempTarget = item.ItemIndex != d.snapTargetIndex;
                if (d.isTempTarget)
                    d.tempTargetIndex = item.ItemIndex;
                return;
            }
            case SnapStatus.SnapMoving:
                if (!d.isForceSnapTo)
                {
                    if (d.snapTargetIndex == nearest)
                        return;
                    d.snapStatus = SnapStatus.NoTargetSet;
                    UpdateCurSnapData();
                    return;
                }
                if (d.isTempTarget)
                    Retarget(d);
                return;
        }
    }

    // A forced glide heads for the shown item nearest its target until the target itself is shown.
    private void Retarget(SnapData d)
    {
        var item = GetShownItemNearestItemIndex(d.snapTargetIndex);
        if (item == null)
            return;
        if (item.ItemIndex == d.snapTargetIndex)
        {
            UpdateAllShownItemSnapData();
            d.isTempTarget = false;
            d.targetSnapVal = item.DistanceWithViewPortSnapCenter;
            d.curSnapVal = 0f;
        }
        else if (d.tempTargetIndex != item.ItemIndex)
        {
            UpdateAllShownItemSnapData();
            d.targetSnapVal = item.DistanceWithViewPortSnapCenter;
            d.curSnapVal = 0f;
            d.isTempTarget = true;
            d.tempTargetIndex = item.ItemIndex;
        }
    }

    // Towards a stand-in target: constant speed.
    private float ConstantStep(float cur, float t)
    {
        float speed = mCurSnapData.moveMaxAbsVec > 0f ? mCurSnapData.moveMaxAbsVec : mSnapMoveDefaultMaxAbsVec;
        mSmoothDumpVel = t >= 0f ? speed : -speed;
        float step = speed * Time.deltaTime;
        if (Math.Abs(t - cur) > step)
            return t > cur ? cur + step : cur - step;
        return t;
    }

    // Towards the real target: critically damped, without a speed limit.
    private float SmoothStep(float cur, float t)
    {
        if (mSmoothDumpVel * t < 0f)
            mSmoothDumpVel = 0f;
        return Mathf.SmoothDamp(cur, t, ref mSmoothDumpVel, mSmoothDumpRate, float.PositiveInfinity, Time.deltaTime);
    }

    private void MoveContainer(float delta)
    {
        var p = mContainerTrans!.anchoredPosition3D;
        p[Axis] += delta;
        mContainerTrans.anchoredPosition3D = p;
    }

    private void ClampContainer()
    {
        ScrollRange(out float low, out float high);
        var p = mContainerTrans!.anchoredPosition3D;
        int axis = Axis;
        if (p[axis] < low)
            p[axis] = low;
        else if (p[axis] > high)
            p[axis] = high;
        mContainerTrans.anchoredPosition3D = p;
    }

    /// <summary>The container coordinates between the list's start and its end meeting the viewport's.</summary>
    private void ScrollRange(out float low, out float high)
    {
        ViewportEdges(out _, out float viewEnd);
        float room = ContainerLength() - viewEnd;
        if (Sign > 0f)
        {
            low = -room;
            high = 0f;
        }
        else
        {
            low = 0f;
            high = room;
        }
    }

    /// <summary>The viewport's snap point, forward from its start edge.</summary>
    private float ViewportSnapForward() => SnapFraction(mViewPortSnapPivot) * ViewPortSize;

    // A pivot is measured from the bottom-left; forward lengths from the start edge, which is the top or the right for a negative sign.
    private float SnapFraction(Vector2 pivot) => Sign > 0f ? pivot[Axis] : 1f - pivot[Axis];
}
