/*
 * Holds four floats with component-wise arithmetic, implicit conversions to and from the smaller
 * vectors, and two kinds of equality: a tolerant == and an exact Equals.
 */
namespace Engine;

public struct Vector4 : IEquatable<Vector4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Vector4 zero => default;
    public static Vector4 one => new(1f, 1f, 1f, 1f);

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    /// <summary>
    /// Missing components become 0, and the conversions back drop the extra ones silently: (1, 2,
    /// 3, 4) passed as a Vector2 arrives as (1, 2).
    /// </summary>
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    /// <summary>
    /// The squared distance must be under 1e-10: a gap of 0.000005 in x gives 2.5e-11 and counts as
    /// equal, 0.0001 gives 1e-8 and does not.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b)
    {
        var d = a - b;
        return d.x * d.x + d.y * d.y + d.z * d.z + d.w * d.w < 1e-10f;
    }
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    /// <summary>
    /// Exact per component, so it agrees with GetHashCode, which the tolerant == cannot.
    /// </summary>
    public readonly bool Equals(Vector4 other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:F2}, {y:F2}, {z:F2}, {w:F2})";
}
