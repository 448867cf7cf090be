namespace VAzir.Math;

/// <summary>
/// Scalar helpers and the plane, point, circle, box and segment tests of the game geometry. Functions that drop a
/// coordinate keep x and z: the ground plane of the 2.5D logic is x-z.
/// </summary>
public static class XMath
{
    // Below this cross product two unit-length segments count as parallel.
    private const double ParallelTolerance = 1e-05;

    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static double Clamp(double v, double min, double max) => v < min ? min : v > max ? max : v;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static double Clamp01(double v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static double Clamp02(double v) => Clamp01(v);

    /// <summary>from + (to − from)·t with t clamped to [0, 1].</summary>
    public static float Lerp(float from, float to, float t) => from + (to - from) * Clamp01(t);
    public static double Lerp(double from, double to, double t) => from + (to - from) * Clamp01(t);

    /// <summary>Wraps t into [0, length) for a positive length.</summary>
    public static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    /// <summary>Interpolates between two angles in degrees along the shorter arc; t is clamped to [0, 1].</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float r = Repeat(b - a, 360f);
        if (r > 180f)
            r -= 360f;
        return a + r * Clamp01(t);
    }

    public static float Distance(float a, float b) => MathF.Abs(a - b);

    public static float Ln(float a) => (float)System.Math.Log(a, 2.718281828459045);
    public static double Ln(double a) => System.Math.Log(a, 2.718281828459045);

    /// <summary>min ≤ value ≤ max.</summary>
    public static bool IsRange(float value, float min, float max) => min <= value && value <= max;

    /// <summary>The squared distance in the x-z plane.</summary>
    public static double DistanceP2PSqZarn(XVector3D vA, XVector3D vB)
    {
        double dx = vA.x - vB.x;
        double dz = vA.z - vB.z;
        return dx * dx + dz * dz;
    }

    /// <summary>(v.x, v.z).</summary>
    public static XVector2D ToVector2(XVector3D v) => new(v.x, v.z);
    public static XVector2F ToVector2(XVector3F v) => new(v.x, v.z);

    /// <summary>(v.x, y, v.y): the 2D y becomes z.</summary>
    public static XVector3D ToVector3(XVector2D v, double y) => new(v.x, y, v.y);
    public static XVector3F ToVector3(XVector2F v, float y) => new(v.x, y, v.y);

    /// <summary>The x-z footprint of the box.</summary>
    public static Xaabb2D ToAabb2D(Xaabb3D v) => new(new XVector2D(v.min.x, v.min.z), new XVector2D(v.max.x, v.max.z));

    /// <summary>The point lies in the rectangle, edges included.</summary>
    public static bool PointIntersectRect(XVector2F v2Point, float fRectL, float fRectR, float fRectB, float fRectT) =>
        fRectL <= v2Point.x && v2Point.x <= fRectR && fRectB <= v2Point.y && v2Point.y <= fRectT;

    /// <summary>The circle's bounding square meets the rectangle (note top before bottom here).</summary>
    public static bool CircleIntersectRect(XVector2F v2CircleCenter, float fR, float fRectL, float fRectR, float fRectT, float fRectB) =>
        !(v2CircleCenter.x + fR < fRectL || fRectR < v2CircleCenter.x - fR
            || v2CircleCenter.y + fR < fRectB || fRectT < v2CircleCenter.y - fR);

    /// <summary>The sphere meets the box; nearPoint is the centre clamped into the box.</summary>
    public static bool CircleIntersectRect(XVector3D center, double radius, Xaabb3D aabb, out XVector3D nearPoint)
    {
        nearPoint = new XVector3D(
            Clamp(center.x, aabb.min.x, aabb.max.x),
            Clamp(center.y, aabb.min.y, aabb.max.y),
            Clamp(center.z, aabb.min.z, aabb.max.z));
        return radius >= nearPoint.Distance(center);
    }

    /// <summary>src lies in target: min edges inclusive, max edges strict.</summary>
    public static bool CheckAabbInside(Xaabb2D target, Xaabb2D src) =>
        target.min.x <= src.min.x && target.min.y <= src.min.y && target.max.x > src.max.x && target.max.y > src.max.y;

    /// <summary>The point lies in the half-open box [min, max).</summary>
    public static bool CheckAabbInside(Xaabb2D target, double fX, double fY) =>
        target.min.x <= fX && fX < target.max.x && target.min.y <= fY && fY < target.max.y;

    public static bool CheckAabbInside(double targetMaxX, double targetMaxY, double targetMinX, double targetMinY,
        double fMaxX, double fMaxY, double fMinX, double fMinY) =>
        targetMinX <= fMinX && targetMinY <= fMinY && targetMaxY > fMaxY && targetMaxX > fMaxX;

    public static bool CheckAabbInside(Xaabb2D target, double fMaxX, double fMaxY, double fMinX, double fMinY) =>
        fMinX >= target.min.x && fMinY >= target.min.y && fMaxX < target.max.x && fMaxY < target.max.y;

    /// <summary>The boxes are apart; boxes that touch are not.</summary>
    public static bool CheckAabbOutside(Xaabb2D target, Xaabb2D src) =>
        target.min.x > src.max.x || target.min.y > src.max.y || target.max.x < src.min.x || target.max.y < src.min.y;

    /// <summary>
    /// Intersects segment (x1, y1)–(x2, y2) with (x3, y3)–(x4, y4); end points count. Parallel or degenerate
    /// segments do not intersect, and then x and y are 0.
    /// </summary>
    public static bool LineIntersect2D(double x1, double y1, double x2, double y2, double x3, double y3, double x4, double y4,
        out double x, out double y)
    {
        x = 0;
        y = 0;
        double dx1 = x2 - x1, dy1 = y2 - y1, dx2 = x4 - x3, dy2 = y4 - y3;
        double denom = dx1 * dy2 - dy1 * dx2;
        // The cross product shrinks with the segments' lengths: scale the tolerance with them, so that short
        // perpendicular segments are not taken for parallel ones.
        double lengths = System.Math.Sqrt((dx1 * dx1 + dy1 * dy1) * (dx2 * dx2 + dy2 * dy2));
        double tolerance = ParallelTolerance * System.Math.Min(1, lengths);
        if (!(System.Math.Abs(denom) >= tolerance) || denom == 0)
            return false;
        double ua = ((y1 - y3) * dx2 - (x1 - x3) * dy2) / denom;
        if (!(ua >= 0 && ua <= 1))
            return false;
        double ub = (dx1 * (y1 - y3) - dy1 * (x1 - x3)) / denom;
        if (!(ub >= 0 && ub <= 1))
            return false;
        x = x1 + ua * dx1;
        y = y1 + ua * dy1;
        return true;
    }
}
