using Engine;

namespace XOrinCore;

/// <summary>
/// Shows an arrow (scale one) on each side of a scroll rectangle where more than <see cref="Offset"/> of content lies
/// beyond its viewport, and hides it (scale zero) where not; checked once a frame, only after the content moved.
/// </summary>
public class ScrollRectArrow : MonoBehaviour
{
    private readonly Vector3[] mCorners = new Vector3[4];
    private Vector2 mLastAnchoredPosition;
    public ScrollRect? ScrollRect;
    public Transform? LeftArrow;
    public Transform? RightArrow;
    public Transform? TopArrow;
    public Transform? BottomArrow;
    public float Offset = 5f;

    protected override void LateUpdate()
    {
        if (ScrollRect == null || ScrollRect.content == null)
            return;
        var p = ScrollRect.content.anchoredPosition;
        if (p == mLastAnchoredPosition)
            return;
        mLastAnchoredPosition = p;
        CheckArrow();
    }

    /// <summary>Updates the arrows of the scrolling axis, vertical first, comparing the content's corners with the viewport's.</summary>
    public void CheckArrow()
    {
        if (ScrollRect == null || ScrollRect.content == null)
            return;
        var viewport = ScrollRect.viewport != null ? ScrollRect.viewport : (RectTransform)ScrollRect.transform;
        var content = ScrollRect.content;
        viewport.GetLocalCorners(mCorners);
        if (ScrollRect.vertical)
        {
            float top = mCorners[1].y, bottom = mCorners[0].y;
            content.GetWorldCorners(mCorners);
            float contentTop = viewport.InverseTransformPoint(mCorners[1]).y;
            float contentBottom = viewport.InverseTransformPoint(mCorners[0]).y;
            ScrollerViewArrow.Show(TopArrow!, contentTop > top + Offset);
            ScrollerViewArrow.Show(BottomArrow!, contentBottom < bottom - Offset);
        }
        else if (ScrollRect.horizontal)
        {
            float left = mCorners[0].x, right = mCorners[3].x;
            content.GetWorldCorners(mCorners);
            float contentLeft = viewport.InverseTransformPoint(mCorners[0]).x;
            float contentRight = viewport.InverseTransformPoint(mCorners[3]).x;
            ScrollerViewArrow.Show(LeftArrow!, contentLeft < left - Offset);
            ScrollerViewArrow.Show(RightArrow!, contentRight > right + Offset);
        }
    }
}
