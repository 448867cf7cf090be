using Engine;

namespace XOrinCore;

/// <summary>Where a child rectangle may move inside its parent (the recycling scroll view bounds its content with it).</summary>
public class RectUtils
{
    /// <summary>The area the child's centre may take: it spans from x to x + width and from y to y + height,
    /// so width or height may be negative. The start corner mirrors it to the corner the grid fills from.</summary>
    public static Rect CalculateChildCenterMoveArea(Vector2 parent, Vector2 child, GridLayoutGroup.Corner start)
    {
        float dx = child.x - parent.x;
        float dy = child.y - parent.y;
        float x = dx / 2f, y = -dy / 2f, width = -Math.Max(dx, 0f), height = Math.Max(dy, 0f);
        if (((int)start & 1) != 0)
        {
            x = -x;
            width = -width;
        }
        if (((int)start & 2) != 0)
        {
            y = -y;
            height = -height;
        }
        return new Rect(x, y, width, height);
    }

    /// <summary>How far the child can move: by its overhang beyond the parent, or with <paramref name="inner"/>
    /// by the room left inside the parent.</summary>
    public static Vector2 CalculateChildMoveRange(Vector2 parent, Vector2 child, bool inner = false) =>
        inner
            ? new Vector2(Math.Max(parent.x - child.x, 0f), Math.Max(parent.y - child.y, 0f))
            : new Vector2(Math.Max(child.x - parent.x, 0f), Math.Max(child.y - parent.y, 0f));
}
