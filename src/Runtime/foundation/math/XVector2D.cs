using System.Globalization;

namespace VAzir.Math;

/// <summary>
/// A two-component vector in double precision, for game logic that must give the same result everywhere.
/// <c>==</c> is a tolerance test (squared distance below <see cref="equalNum"/>); <see cref="Equals(object)"/> is exact.
/// </summary>
public struct XVector2D
{
    public const double kEpsilon = 1e-05;
    public const double equalNum = 9.999999e-11;

    public double x;
    public double y;

    public XVector2D(double x, double y)
    {
        this.x = x;
        this.y = y;
    }

    public XVector2D(XVector2D other) : this(other.x, other.y)
    {
    }

    public static XVector2D Zero => default;
    public static XVector2D One => new(1, 1);
    public static XVector2D UnitX => new(1, 0);
    public static XVector2D UnitY => new(0, 1);
    public static XVector2D Max => new(double.MaxValue, double.MaxValue);

    public readonly double Magnitude => System.Math.Sqrt(x * x + y * y);
    public readonly double SqrMagnitude => x * x + y * y;

    /// <summary>A unit copy, or the zero vector when the magnitude is not above <see cref="kEpsilon"/>.</summary>
    public readonly XVector2D Normalized
    {
        get
        {
            double m = Magnitude;
            return m > kEpsilon ? new XVector2D(x / m, y / m) : Zero;
        }
    }

    public readonly XVector2D Inversed => new(-x, -y);

    public void Normalize() => this = Normalized;

    public void Inverse() => this = Inversed;

    public void Set(double x, double y)
    {
        this.x = x;
        this.y = y;
    }

    public void Add(XVector2D v) => Add(v.x, v.y);

    public void Sub(XVector2D v) => Sub(v.x, v.y);

    public void Mul(XVector2D v) => Mul(v.x, v.y);

    public void Add(double x, double y)
    {
        this.x += x;
        this.y += y;
    }

    public void Sub(double x, double y)
    {
        this.x -= x;
        this.y -= y;
    }

    public void Mul(double x, double y)
    {
        this.x *= x;
        this.y *= y;
    }

    /// <summary>Steps speed along the direction angle, in radians.</summary>
    public void MoveForward(double angle, double speed)
    {
        x += System.Math.Cos(angle) * speed;
        y += System.Math.Sin(angle) * speed;
    }

    public readonly double Dot(XVector2D v) => x * v.x + y * v.y;

    public readonly double Distance(XVector2D b) => (this - b).Magnitude;

    public readonly double DistanceSquared(XVector2D b) => (this - b).SqrMagnitude;

    /// <summary>The direction from this point to b in degrees, in (−180, 180].</summary>
    public readonly double Angle(XVector2D b) => System.Math.Atan2(b.y - y, b.x - x) * 180 / System.Math.PI;

    public static double Distance(XVector2D a, XVector2D b) => a.Distance(b);

    public static double Angle(XVector2D from, XVector2D to) => from.Angle(to);

    /// <summary>from + (to − from)·t; t is not clamped, so it extrapolates.</summary>
    public static XVector2D Lerp(XVector2D from, XVector2D to, double t) =>
        new(from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t);

    public static XVector2D operator +(XVector2D a, XVector2D b) => new(a.x + b.x, a.y + b.y);
    public static XVector2D operator -(XVector2D a, XVector2D b) => new(a.x - b.x, a.y - b.y);
    public static XVector2D operator -(XVector2D a) => new(-a.x, -a.y);
    public static XVector2D operator +(XVector2D a, double[] b) => new(a.x + b[0], a.y + b[1]);
    public static XVector2D operator -(XVector2D a, double[] b) => new(a.x - b[0], a.y - b[1]);
    public static XVector2D operator *(XVector2D a, double s) => new(a.x * s, a.y * s);
    public static XVector2D operator *(double s, XVector2D a) => new(a.x * s, a.y * s);
    public static XVector2D operator *(XVector2D a, int s) => new(a.x * s, a.y * s);
    public static XVector2D operator *(int s, XVector2D a) => new(a.x * s, a.y * s);
    public static XVector2D operator /(XVector2D a, double s) => new(a.x / s, a.y / s);
    public static XVector2D operator /(XVector2D a, int s) => new(a.x / s, a.y / s);

    public static bool operator ==(XVector2D lhs, XVector2D rhs) => (lhs - rhs).SqrMagnitude < equalNum;
    public static bool operator !=(XVector2D lhs, XVector2D rhs) => !(lhs == rhs);

    /// <summary>Exact by ordinary comparison, so a NaN component never equals; any other type gives false.</summary>
    public override readonly bool Equals(object? obj) => obj is XVector2D other && x == other.x && y == other.y;

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "SimpleVector2({0:f4}, {1:f4})", x, y);
}
