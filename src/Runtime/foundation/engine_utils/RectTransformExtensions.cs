using Engine;

namespace XOrinCore;

public static class RectTransformExtensions
{
    /// <summary>The size a rectangle shows: the size delta along an axis whose two anchors coincide (it is then
    /// the size itself), otherwise the measured rectangle.</summary>
    public static Vector2 GetRectSize(this RectTransform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var rect = transform.rect;
        var sizeDelta = transform.sizeDelta;
        float width = transform.anchorMin.x == transform.anchorMax.x ? sizeDelta.x : rect.width;
        float height = transform.anchorMin.y == transform.anchorMax.y ? sizeDelta.y : rect.height;
        return new Vector2(width, height);
    }
}
