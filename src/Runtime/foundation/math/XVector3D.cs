/*
 * Does vector arithmetic on three mutable double fields. Mutators such as Add, Normalize and Scale
 * overwrite the vector they are called on, so calling one on a copy leaves the source unchanged;
 * static methods and operators return new values. Normalized supplies directions to ClampMagnitude
 * and Angle, and Exclude subtracts what Project finds. SmoothDamp carries motion from one call to
 * the next through a velocity that the caller must keep. XQuaternion builds its rotations on
 * Cross, Dot and the tolerant comparison.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace VAzir.Math;

/// <summary>
/// A three-component vector in double precision, for game logic that must give the same result everywhere.
/// <c>==</c> is a tolerance test (squared distance below <see cref="equalNum"/>); <see cref="Equals(XVector3D)"/> is exact.
/// </summary>
public struct XVector3D : IEquatable<XVector3D>
{
    public const double kEpsilon = 1e-05;
    /// <summary>
    /// Compared with a squared distance, so the allowed distance is its root, about 0.00001: a gap
    /// of 0.000009 squares to 8.1e-11 and passes, while 0.00001 squares to 1e-10 and fails.
    /// </summary>
    public const double equalNum = 9.999999e-11;

    /// <summary>
    /// The indexer passes on only a reference to x, so y and z must stay directly behind it, in
    /// this order and of the same type.
    /// </summary>
    public double x;
    public double y;
    public double z;

    public XVector3D(double x, double y, double z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public XVector3D(double x, double y) : this(x, y, 0)
    {
    }

    public XVector3D(XVector3D other) : this(other.x, other.y, other.z)
    {
    }

    public static XVector3D Zero => default;
    public static XVector3D One => new(1, 1, 1);
    public static XVector3D UnitX => new(1, 0, 0);
    public static XVector3D UnitY => new(0, 1, 0);
    public static XVector3D UnitZ => new(0, 0, 1);

    /// <summary>0 is x, 1 is y, 2 is z.</summary>
    public double this[int index]
    {
        // A readonly getter sees x as read-only, while the helper wants a writable ref; AsRef
        // bridges the two, and the value is only read here.
        readonly get => FieldElements.OfVector3(ref Unsafe.AsRef(in x), index);
        set => FieldElements.OfVector3(ref x, index) = value;
    }

    public readonly double Magnitude => System.Math.Sqrt(x * x + y * y + z * z);
    public readonly double SqrMagnitude => x * x + y * y + z * z;

    /// <summary>A unit copy, or the zero vector when the magnitude is not above <see cref="kEpsilon"/>.</summary>
    public readonly XVector3D Normalized
    {
        get
        {
            double m = Magnitude;
            // A NaN magnitude fails the test and gives Zero. Components near 1e200 overflow when
            // squared, so m is infinite and the division also yields zero.
            return m > kEpsilon ? new XVector3D(x / m, y / m, z / m) : Zero;
        }
    }

    public readonly XVector3D Inversed => new(-x, -y, -z);

    public void Normalize() => this = Normalized;

    public void Inverse() => this = Inversed;

    public void Set(double x, double y, double z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public void Set(XVector3D value) => this = value;

    public void Add(XVector3D v) => this = this + v;

    public void Sub(XVector3D v) => this = this - v;

    public void Mul(XVector3D v) => this = Scale(this, v);

    public void Scale(XVector3D v) => this = Scale(this, v);

    public void Scale(double scale) => this = this * scale;

    public readonly double Dot(XVector3D v) => x * v.x + y * v.y + z * v.z;

    public readonly double Distance(XVector3D b) => (this - b).Magnitude;

    public readonly double DistanceSquared(XVector3D b) => (this - b).SqrMagnitude;

    public static double Dot(XVector3D lhs, XVector3D rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

    public static double Distance(XVector3D a, XVector3D b) => (a - b).Magnitude;

    /// <summary>
    /// Operand order sets the sign: UnitX with UnitY gives (0, 0, 1), and swapping them gives (0,
    /// 0, -1). Parallel inputs give zero.
    /// </summary>
    public static XVector3D Cross(XVector3D lhs, XVector3D rhs) =>
        new(lhs.y * rhs.z - lhs.z * rhs.y, lhs.z * rhs.x - lhs.x * rhs.z, lhs.x * rhs.y - lhs.y * rhs.x);

    public static XVector3D Scale(XVector3D a, XVector3D b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>from + (to − from)·t with t clamped to [0, 1].</summary>
    public static XVector3D Lerp(XVector3D from, XVector3D to, double t)
    {
        t = XMath.Clamp01(t);
        return new XVector3D(from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t, from.z + (to.z - from.z) * t);
    }

    /// <summary>
    /// Comparing squares avoids a root for vectors already short enough, which come back unchanged.
    /// With (3, 4, 0) and a limit of 2, 25 &gt; 4, so the result is (0.6, 0.8, 0) * 2 = (1.2, 1.6,
    /// 0).
    /// </summary>
    public static XVector3D ClampMagnitude(XVector3D vector, double maxLength) =>
        vector.SqrMagnitude > maxLength * maxLength ? vector.Normalized * maxLength : vector;

    public static XVector3D Project(XVector3D vector, XVector3D onNormal)
    {
        double sqr = onNormal.SqrMagnitude;
        // double.Epsilon is the smallest positive double, so only a squared length of exactly zero
        // takes the Zero branch and avoids 0/0. Dividing by sqr means onNormal need not be a unit
        // vector: (3, 4, 0) onto (2, 0, 0) is (2, 0, 0) * 6 / 4 = (3, 0, 0).
        return sqr < double.Epsilon ? Zero : onNormal * Dot(vector, onNormal) / sqr;
    }

    public static XVector3D Exclude(XVector3D excludeThis, XVector3D fromThat) => fromThat - Project(fromThat, excludeThis);

    /// <summary>The angle between the two directions in degrees; a zero vector is 90 degrees from anything.</summary>
    public static double Angle(XVector3D from, XVector3D to) =>
        System.Math.Acos(XMath.Clamp(Dot(from.Normalized, to.Normalized), -1.0, 1.0)) * 57.29578;

    public static XVector3D Min(XVector3D lhs, XVector3D rhs) =>
        new(System.Math.Min(lhs.x, rhs.x), System.Math.Min(lhs.y, rhs.y), System.Math.Min(lhs.z, rhs.z));

    public static XVector3D Max(XVector3D lhs, XVector3D rhs) =>
        new(System.Math.Max(lhs.x, rhs.x), System.Math.Max(lhs.y, rhs.y), System.Math.Max(lhs.z, rhs.z));

    public static XVector3D MoveTowards(XVector3D current, XVector3D target, double maxDistanceDelta)
    {
        XVector3D delta = target - current;
        double distance = delta.Magnitude;
        // Returning target itself makes arrival exact, free of rounding. The zero test matters
        // when maxDistanceDelta is negative, where the first test fails and the division below
        // would be 0/0.
        if (distance <= maxDistanceDelta || distance == 0)
            return target;
        return current + delta / distance * maxDistanceDelta;
    }

    /// <summary>A critically damped spring towards target that never overshoots it.</summary>
    public static XVector3D SmoothDamp(XVector3D current, XVector3D target, ref XVector3D currentVelocity,
        double smoothTime, double maxSpeed, double deltaTime)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = System.Math.Max(0.0001, smoothTime);
        double omega = 2 / smoothTime;
        double step = omega * deltaTime;
        // Approximates exp(-step) without calling Exp: for step 1 it gives 1 / 2.715 = 0.3683
        // against 0.3679.
        double e = 1 / (1 + step + 0.48 * step * step + 0.235 * step * step * step);
        // Keeps the real target, because the parameter is overwritten below and the overshoot test
        // needs the caller's value.
        XVector3D goal = target;
        XVector3D change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        // Must read the old velocity before the next line replaces it. With deltaTime 0, temp is
        // zero and e is 1, so position and velocity stay as they were, apart from rounding.
        XVector3D temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * e;
        XVector3D output = target + (change + temp) * e;
        // A positive dot product means output lies beyond goal as seen from current. Clearing the
        // velocity as well stops the next call from carrying on past the goal.
        if (Dot(goal - current, output - goal) > 0)
        {
            output = goal;
            currentVelocity = Zero;
        }
        return output;
    }

    public static XVector3D operator +(XVector3D a, XVector3D b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static XVector3D operator -(XVector3D a, XVector3D b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static XVector3D operator -(XVector3D a) => new(-a.x, -a.y, -a.z);
    public static XVector3D operator +(XVector3D a, double s) => new(a.x + s, a.y + s, a.z + s);
    public static XVector3D operator -(XVector3D a, double s) => new(a.x - s, a.y - s, a.z - s);
    public static XVector3D operator *(XVector3D a, double s) => new(a.x * s, a.y * s, a.z * s);
    public static XVector3D operator *(double s, XVector3D a) => new(a.x * s, a.y * s, a.z * s);
    public static XVector3D operator /(XVector3D a, double s) => new(a.x / s, a.y / s, a.z / s);

    /// <summary>
    /// Not transitive: two vectors can each equal a third yet differ from one another. A NaN or
    /// infinite component makes a vector unequal even to itself, since the difference is NaN.
    /// </summary>
    public static bool operator ==(XVector3D lhs, XVector3D rhs) => (lhs - rhs).SqrMagnitude < equalNum;
    public static bool operator !=(XVector3D lhs, XVector3D rhs) => !(lhs == rhs);

    /// <summary>Exact, component by component; NaN equals NaN here, unlike <c>==</c>.</summary>
    public readonly bool Equals(XVector3D other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is XVector3D other && Equals(other);

    /// <summary>
    /// Agrees with Equals, not with ==, so vectors that are only nearly equal may land in different
    /// hash buckets. The shifts keep swapped components, such as (1, 2, 3) and (3, 2, 1), from
    /// cancelling to one hash by symmetry.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:F}, {1:F}, {2:F})", x, y, z);

    public readonly string ToString(string format) => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})",
        x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture),
        z.ToString(format, CultureInfo.InvariantCulture));
}
