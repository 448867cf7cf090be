using N = System.Numerics;

namespace Engine;

/// <summary>
/// Conversions between screen points and rectangles. A null camera means a canvas over the screen, whose world
/// space is the screen's pixel space; otherwise the camera maps world and screen.
/// </summary>
public static class RectTransformUtility
{
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>The ray through a screen point: straight into the screen for a null camera.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam != null)
            return cam.ScreenPointToRay(screenPos);
        return new Ray(new Vector3(screenPos.x, screenPos.y, -100f), Vector3.forward);
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
        cam == null ? new Vector2(worldPoint.x, worldPoint.y) : (Vector2)cam.WorldToScreenPoint(worldPoint);

    /// <summary>Where the ray through a screen point meets the rectangle's plane, in world space; false when it runs parallel.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = rect.rotation * Vector3.back;
        float denominator = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
            return false;
        float distance = Vector3.Dot(rect.position - ray.origin, normal) / denominator;
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>A screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
            return false;
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rect, screenPoint, null, Vector4.zero);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.zero);

    /// <summary>Whether the point lies in the rectangle shrunk by <paramref name="offset"/> (left, bottom, right, top); edges count as inside.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p))
            return false;
        var r = rect.rect;
        return p.x >= r.xMin + offset.x && p.x <= r.xMax - offset.z && p.y >= r.yMin + offset.y && p.y <= r.yMax - offset.w;
    }

    /// <summary>Snaps a local point of <paramref name="elementTransform"/> to the nearest screen pixel.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(elementTransform);
        ArgumentNullException.ThrowIfNull(canvas);
        var toScreen = elementTransform.LocalToWorld * CanvasDrawList.WorldToScreen(canvas);
        if (!N.Matrix4x4.Invert(toScreen, out var fromScreen))
            return point;
        var s = N.Vector3.Transform(new N.Vector3(point.x, point.y, 0f), toScreen);
        var snapped = N.Vector3.Transform(new N.Vector3(MathF.Round(s.X), MathF.Round(s.Y), s.Z), fromScreen);
        return new Vector2(snapped.X, snapped.Y);
    }

    /// <summary>The rectangle with its corners snapped to screen pixels.</summary>
    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        var r = rectTransform.rect;
        var min = PixelAdjustPoint(r.min, rectTransform, canvas);
        var max = PixelAdjustPoint(r.max, rectTransform, canvas);
        return Rect.MinMaxRect(Math.Min(min.x, max.x), Math.Min(min.y, max.y), Math.Max(min.x, max.x), Math.Max(min.y, max.y));
    }

    /// <summary>The box around a rectangle's corners in the local space of <paramref name="space"/>.</summary>
    internal static Rect BoundsIn(RectTransform rect, Transform space)
    {
        rect.GetWorldCorners(Corners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = space.InverseTransformPoint(Corners[i]);
            xMin = Math.Min(xMin, p.x);
            yMin = Math.Min(yMin, p.y);
            xMax = Math.Max(xMax, p.x);
            yMax = Math.Max(yMax, p.y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
