using Engine;

namespace XOrinCore;

/// <summary>
/// Shows an arrow (scale one) on each side of a recycling grid where more than <see cref="Offset"/> of content lies
/// beyond the view, and hides it (scale zero) where not; checked once a frame, only after the content moved.
/// </summary>
public class ScrollerViewArrow : MonoBehaviour
{
    private Vector2 mLastCenter;
    public LoopScrollerView? Scroller;
    public Transform? LeftArrow;
    public Transform? RightArrow;
    public Transform? TopArrow;
    public Transform? BottomArrow;
    public float Offset = 5f;

    protected override void LateUpdate()
    {
        if (Scroller == null)
            return;
        Vector2 c = Scroller.contentBounds.center;
        if (c == mLastCenter)
            return;
        mLastCenter = c;
        CheckArrow();
    }

    /// <summary>Updates the arrows of the scrolling axis, vertical first.</summary>
    public void CheckArrow()
    {
        if (Scroller == null)
            return;
        var view = Scroller.viewBounds;
        var content = Scroller.contentBounds;
        if (Scroller.Vertical)
        {
            Show(TopArrow!, content.max.y > view.max.y + Offset);
            Show(BottomArrow!, content.min.y < view.min.y - Offset);
        }
        else if (Scroller.Horizontal)
        {
            Show(LeftArrow!, content.min.x < view.min.x - Offset);
            Show(RightArrow!, content.max.x > view.max.x + Offset);
        }
    }

    internal static void Show(Transform arrow, bool show) => arrow.localScale = show ? Vector3.one : Vector3.zero;
}
