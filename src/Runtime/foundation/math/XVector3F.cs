/*
 * Does vector arithmetic on three mutable floats, following the same formulas as XVector3D but
 * with less range and precision. Mutators replace the whole struct with the result of an operator,
 * a static method or a property, so each formula has one main home. Lengths come from Magnitude or
 * SqrMagnitude, and Normalized turns near-zero vectors into Zero before ClampMagnitude and Angle
 * use them. SmoothDamp is meant to be called repeatedly, with the caller passing the same velocity
 * variable back each time.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace VAzir.Math;

/// <summary>
/// A three-component vector in single precision; every operation computes in 32-bit floats.
/// <c>==</c> is a tolerance test (squared distance below <see cref="equalNum"/>); <see cref="Equals(object)"/> is exact.
/// </summary>
public struct XVector3F
{
    public const float kEpsilon = 1e-05f;
    /// <summary>
    /// Allows a distance of about 0.00001. Neighbouring floats from 128 upwards are at least
    /// 0.000015 apart, so for components that large == accepts only identical values.
    /// </summary>
    public const float equalNum = 9.999999e-11f;

    /// <summary>
    /// Element access starts from a reference to x alone, so reordering these fields or putting
    /// another between them would break the indexer.
    /// </summary>
    public float x;
    public float y;
    public float z;

    public XVector3F(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public XVector3F(float x, float y) : this(x, y, 0f)
    {
    }

    public static XVector3F Zero => default;
    public static XVector3F One => new(1f, 1f, 1f);
    public static XVector3F UnitX => new(1f, 0f, 0f);
    public static XVector3F UnitY => new(0f, 1f, 0f);
    public static XVector3F UnitZ => new(0f, 0f, 1f);

    /// <summary>0 is x, 1 is y, 2 is z.</summary>
    public float this[int index]
    {
        readonly get => FieldElements.OfVector3(ref Unsafe.AsRef(in x), index);
        // The helper returns a reference into this struct, so the assignment writes straight to
        // the chosen field.
        set => FieldElements.OfVector3(ref x, index) = value;
    }

    /// <summary>
    /// The squares can leave the float range long before the components do: 1e20 squares to 1e40,
    /// which becomes infinity.
    /// </summary>
    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float SqrMagnitude => x * x + y * y + z * z;

    /// <summary>A unit copy, or the zero vector when the magnitude is not above <see cref="kEpsilon"/>.</summary>
    public readonly XVector3F Normalized
    {
        get
        {
            float m = Magnitude;
            // Dividing by a tiny m would magnify rounding noise, so a vector of length 0.000001
            // becomes Zero. Callers can't assume the result has length 1.
            return m > kEpsilon ? new XVector3F(x / m, y / m, z / m) : Zero;
        }
    }

    public readonly XVector3F Inversed => new(-x, -y, -z);

    public void Normalize() => this = Normalized;

    public void Inverse() => this = Inversed;

    public void Set(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public void Add(XVector3F v) => this = this + v;

    public void Sub(XVector3F v) => this = this - v;

    public void Mul(XVector3F v) => this = Scale(this, v);

    public void Scale(XVector3F v) => this = Scale(this, v);

    public readonly float Dot(XVector3F v) => x * v.x + y * v.y + z * v.z;

    public static float Dot(XVector3F lhs, XVector3F rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

    public static float Distance(XVector3F a, XVector3F b) => (a - b).Magnitude;

    public static XVector3F Cross(XVector3F lhs, XVector3F rhs) =>
        new(lhs.y * rhs.z - lhs.z * rhs.y, lhs.z * rhs.x - lhs.x * rhs.z, lhs.x * rhs.y - lhs.y * rhs.x);

    public static XVector3F Scale(XVector3F a, XVector3F b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>from + (to − from)·t with t clamped to [0, 1].</summary>
    public static XVector3F Lerp(XVector3F from, XVector3F to, float t)
    {
        // Clamping stops extrapolation, unlike XVector2F.Lerp: t = 1.5 gives the same point as t =
        // 1.
        t = XMath.Clamp01(t);
        return new XVector3F(from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t, from.z + (to.z - from.z) * t);
    }

    /// <summary>
    /// Shortening goes through Normalized, so a vector no longer than kEpsilon that still exceeds
    /// maxLength becomes zero rather than being scaled.
    /// </summary>
    public static XVector3F ClampMagnitude(XVector3F vector, float maxLength) =>
        vector.SqrMagnitude > maxLength * maxLength ? vector.Normalized * maxLength : vector;

    public static XVector3F Project(XVector3F vector, XVector3F onNormal)
    {
        float sqr = onNormal.SqrMagnitude;
        // Only a squared length of zero is below float.Epsilon, but components around 1e-23
        // already underflow to that when squared, so such a normal also gives Zero.
        return sqr < float.Epsilon ? Zero : onNormal * Dot(vector, onNormal) / sqr;
    }

    /// <summary>
    /// Leaves the part of fromThat perpendicular to excludeThis: (3, 4, 0) without (2, 0, 0) is (0,
    /// 4, 0). A zero excludeThis removes nothing.
    /// </summary>
    public static XVector3F Exclude(XVector3F excludeThis, XVector3F fromThat) => fromThat - Project(fromThat, excludeThis);

    /// <summary>The angle between the two directions in degrees; a zero vector is 90 degrees from anything.</summary>
    public static float Angle(XVector3F from, XVector3F to) =>
        MathF.Acos(XMath.Clamp(Dot(from.Normalized, to.Normalized), -1f, 1f)) * 57.29578f;

    /// <summary>
    /// Works per component, so the result may be neither input: (1, 5, 0) and (3, 2, 0) give (1, 2,
    /// 0).
    /// </summary>
    public static XVector3F Min(XVector3F lhs, XVector3F rhs) =>
        new(MathF.Min(lhs.x, rhs.x), MathF.Min(lhs.y, rhs.y), MathF.Min(lhs.z, rhs.z));

    public static XVector3F Max(XVector3F lhs, XVector3F rhs) =>
        new(MathF.Max(lhs.x, rhs.x), MathF.Max(lhs.y, rhs.y), MathF.Max(lhs.z, rhs.z));

    public static XVector3F MoveTowards(XVector3F current, XVector3F target, float maxDistanceDelta)
    {
        XVector3F delta = target - current;
        float distance = delta.Magnitude;
        if (distance <= maxDistanceDelta || distance == 0f)
            return target;
        // Dividing by distance gives a unit direction, whatever kEpsilon says about short vectors.
        // From the origin to (3, 4, 0) with a step of 2, the distance is 5 and the result (1.2,
        // 1.6, 0).
        return current + delta / distance * maxDistanceDelta;
    }

    /// <summary>A critically damped spring towards target that never overshoots it.</summary>
    public static XVector3F SmoothDamp(XVector3F current, XVector3F target, ref XVector3F currentVelocity,
        float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float step = omega * deltaTime;
        float e = 1f / (1f + step + 0.48f * step * step + 0.235f * step * step * step);
        XVector3F goal = target;
        // Limits the pull to what maxSpeed allows, using smoothTime after its floor has been
        // applied.
        XVector3F change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        // Moves the working target closer when change was shortened; otherwise it is the caller's
        // target again, up to rounding.
        target = current - change;
        XVector3F temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * e;
        // On one axis from 0 to 10, at rest, with smoothTime 1, deltaTime 0.5 and a high maxSpeed:
        // omega is 2, step 1, e 0.3683, change -10 and temp -10, so output is 10 - 20 * 0.3683 =
        // 2.634 and the velocity 7.366.
        XVector3F output = target + (change + temp) * e;
        if (Dot(goal - current, output - goal) > 0f)
        {
            // Snaps to the saved goal, not to target, which may be the shortened one.
            output = goal;
            currentVelocity = Zero;
        }
        return output;
    }

    public static XVector3F operator +(XVector3F a, XVector3F b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static XVector3F operator -(XVector3F a, XVector3F b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static XVector3F operator -(XVector3F a) => new(-a.x, -a.y, -a.z);
    /// <summary>
    /// Adds s to each component, which changes direction as well as length: (1, 2, 3) + 1 is (2, 3,
    /// 4).
    /// </summary>
    public static XVector3F operator +(XVector3F a, float s) => new(a.x + s, a.y + s, a.z + s);
    public static XVector3F operator *(XVector3F a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static XVector3F operator *(float s, XVector3F a) => new(a.x * s, a.y * s, a.z * s);
    public static XVector3F operator /(XVector3F a, float s) => new(a.x / s, a.y / s, a.z / s);

    public static bool operator ==(XVector3F lhs, XVector3F rhs) => (lhs - rhs).SqrMagnitude < equalNum;
    public static bool operator !=(XVector3F lhs, XVector3F rhs) => !(lhs == rhs);

    /// <summary>Exact, component by component; NaN equals NaN here, unlike <c>==</c>.</summary>
    public override readonly bool Equals(object? obj) => obj is XVector3F other && SameAs(other);

    /// <summary>
    /// Takes the struct directly, so callers in this assembly avoid the boxing that Equals(object)
    /// costs.
    /// </summary>
    internal readonly bool SameAs(XVector3F other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    /// <summary>
    /// Built from the exact component values, in line with Equals; vectors that match only under ==
    /// can hash differently.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:F}, {1:F}, {2:F})", x, y, z);

    /// <summary>
    /// Applies format to each component separately under the invariant culture, so the decimal
    /// separator doesn't depend on the machine's locale.
    /// </summary>
    public readonly string ToString(string format) => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})",
        x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture),
        z.ToString(format, CultureInfo.InvariantCulture));
}
