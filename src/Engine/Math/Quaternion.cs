/*
 * Represents rotations as quaternions and hands most of the work to System.Numerics, converting on
 * the way in and out. Callers give and receive angles in degrees; radians stay inside the methods.
 * The comparisons and angle formulas assume unit length, which Euler and AngleAxis produce but the
 * plain constructor does not enforce. == is tolerant, whereas Equals and the hash code are exact.
 */
namespace Engine;

/// <summary>A rotation. Euler angles are in degrees, applied z, then x, then y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of Euler(): rotation order z, x, y.
            float sinX = 2f * (w * x - y * z);
            // Rounding can push the sine slightly past 1, where Asin would return NaN, so the
            // pitch is pinned to plus or minus 90 degrees.
            float ex = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
            // Both arguments carry the factor cos(ex), which Atan2 cancels, and the same holds for
            // ez. At a pitch of 90 degrees that factor is zero, so the y and z turns can no longer
            // be told apart.
            float ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            float ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
    }

    /// <summary>
    /// Brings an angle into the range from 0 to 360: % keeps the sign, so -450 becomes -90 and then
    /// 270.
    /// </summary>
    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        // Yaw, pitch and roll are the turns about y, x and z, hence the argument order; roll is
        // applied first and yaw last.
        var q = System.Numerics.Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);
        return new Quaternion(q.X, q.Y, q.Z, q.W);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// The axis may have any length except zero, since it is normalised here; a zero axis would
    /// normalise to NaN.
    /// </summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var q = System.Numerics.Quaternion.CreateFromAxisAngle(
            System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(axis.x, axis.y, axis.z)), angle * Mathf.Deg2Rad);
        return new Quaternion(q.X, q.Y, q.Z, q.W);
    }

    public static Quaternion Inverse(Quaternion q)
    {
        var r = System.Numerics.Quaternion.Inverse(q.ToNumerics());
        return new Quaternion(r.X, r.Y, r.Z, r.W);
    }

    /// <summary>
    /// Takes the shorter way round, as System.Numerics flips one input when the dot product is
    /// negative.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        var r = System.Numerics.Quaternion.Slerp(a.ToNumerics(), b.ToNumerics(), Mathf.Clamp01(t));
        return new Quaternion(r.X, r.Y, r.Z, r.W);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped. A dot of
        // 0.7071 gives 90 degrees; differences below about 0.16 degrees are reported as 0.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    internal readonly System.Numerics.Quaternion ToNumerics() => new(x, y, z, w);

    public static Quaternion operator *(Quaternion a, Quaternion b)
    {
        // Applies b first, then a.
        var r = System.Numerics.Quaternion.Concatenate(b.ToNumerics(), a.ToNumerics());
        return new Quaternion(r.X, r.Y, r.Z, r.W);
    }

    /// <summary>
    /// Rotates the vector: a turn of 90 degrees about y takes forward to right.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var r = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(v.x, v.y, v.z), q.ToNumerics());
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>
    /// Unlike Angle, this keeps the sign of the dot product, so q and -q compare as different.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:F5}, {y:F5}, {z:F5}, {w:F5})";
}
