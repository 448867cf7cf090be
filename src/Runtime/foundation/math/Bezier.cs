using Engine;

/// <summary>A cubic Bézier curve over four control points.</summary>
public class Bezier
{
    public Vector3 p0;
    public Vector3 p1;
    public Vector3 p2;
    public Vector3 p3;
    public float t;

    public Bezier()
    {
    }

    public Bezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3)
    {
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    /// <summary>The point at t, clamped to [0, 1].</summary>
    public Vector3 GetPointAtTime(float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return CalculateBezierPoint(t, p0, p1, p2, p3);
    }

    /// <summary>The Bernstein form u³·p0 + 3u²t·p1 + 3ut²·p2 + t³·p3 with u = 1 − t; t is not clamped.</summary>
    public Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float u = 1f - t;
        float uu = u * u;
        float tt = t * t;
        return uu * u * p0 + 3f * uu * t * p1 + 3f * u * tt * p2 + tt * t * p3;
    }
}
