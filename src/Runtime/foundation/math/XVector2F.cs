using System.Globalization;

namespace VAzir.Math;

/// <summary>
/// A two-component vector in single precision; it computes in 32-bit floats and compares squared distances in double.
/// <c>==</c> is a tolerance test (squared distance below <see cref="equalNum"/>); <see cref="Equals(object)"/> is exact.
/// </summary>
public struct XVector2F
{
    public const double kEpsilon = 1e-05;
    public const double equalNum = 9.999999e-11;

    public float x;
    public float y;

    public XVector2F(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public XVector2F(XVector2F other) : this(other.x, other.y)
    {
    }

    public static XVector2F Zero => default;
    public static XVector2F One => new(1f, 1f);
    public static XVector2F UnitX => new(1f, 0f);
    public static XVector2F UnitY => new(0f, 1f);
    public static XVector2F Max => new(float.MaxValue, float.MaxValue);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float SqrMagnitude => x * x + y * y;

    /// <summary>A unit copy, or the zero vector when the magnitude is not above <see cref="kEpsilon"/>.</summary>
    public readonly XVector2F Normalized
    {
        get
        {
            float m = Magnitude;
            return m > (float)kEpsilon ? new XVector2F(x / m, y / m) : Zero;
        }
    }

    public readonly XVector2F Inversed => new(-x, -y);

    public void Normalize() => this = Normalized;

    public void Inverse() => this = Inversed;

    public void Set(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public void Add(XVector2F v) => Add(v.x, v.y);

    public void Sub(XVector2F v) => Sub(v.x, v.y);

    public void Add(float x, float y)
    {
        this.x += x;
        this.y += y;
    }

    public void Sub(float x, float y)
    {
        this.x -= x;
        this.y -= y;
    }

    public void Mul(float x, float y)
    {
        this.x *= x;
        this.y *= y;
    }

    /// <summary>Steps speed along the direction angle, in radians.</summary>
    public void MoveForward(float angle, float speed)
    {
        x += (float)System.Math.Cos(angle) * speed;
        y += (float)System.Math.Sin(angle) * speed;
    }

    public readonly float Dot(XVector2F v) => x * v.x + y * v.y;

    public readonly float Distance(XVector2F b) => (this - b).Magnitude;

    public readonly float DistanceSquared(XVector2F b) => (this - b).SqrMagnitude;

    /// <summary>The direction from this point to b in degrees, in (−180, 180].</summary>
    public readonly float Angle(XVector2F b) => MathF.Atan2(b.y - y, b.x - x) * 180f / MathF.PI;

    public static float Distance(XVector2F a, XVector2F b) => a.Distance(b);

    public static float Angle(XVector2F from, XVector2F to) => from.Angle(to);

    /// <summary>from + (to − from)·t; t is not clamped, so it extrapolates.</summary>
    public static XVector2F Lerp(XVector2F from, XVector2F to, float t) =>
        new(from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t);

    public static XVector2F operator +(XVector2F a, XVector2F b) => new(a.x + b.x, a.y + b.y);
    public static XVector2F operator -(XVector2F a, XVector2F b) => new(a.x - b.x, a.y - b.y);
    public static XVector2F operator -(XVector2F a) => new(-a.x, -a.y);
    public static XVector2F operator +(XVector2F a, float[] b) => new(a.x + b[0], a.y + b[1]);
    public static XVector2F operator -(XVector2F a, float[] b) => new(a.x - b[0], a.y - b[1]);
    public static XVector2F operator *(XVector2F a, float s) => new(a.x * s, a.y * s);
    public static XVector2F operator *(float s, XVector2F a) => new(a.x * s, a.y * s);
    public static XVector2F operator *(XVector2F a, int s) => new(a.x * s, a.y * s);
    public static XVector2F operator *(int s, XVector2F a) => new(a.x * s, a.y * s);
    public static XVector2F operator /(XVector2F a, float s) => new(a.x / s, a.y / s);
    public static XVector2F operator /(XVector2F a, int s) => new(a.x / s, a.y / s);

    public static bool operator ==(XVector2F lhs, XVector2F rhs) => (lhs - rhs).SqrMagnitude < equalNum;
    public static bool operator !=(XVector2F lhs, XVector2F rhs) => !(lhs == rhs);

    /// <summary>Exact by ordinary comparison, so a NaN component never equals; any other type gives false.</summary>
    public override readonly bool Equals(object? obj) => obj is XVector2F other && x == other.x && y == other.y;

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "SimpleVector2({0:f4}, {1:f4})", x, y);
}
