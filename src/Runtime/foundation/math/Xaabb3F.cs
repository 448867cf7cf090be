namespace VAzir.Math;

/// <summary>An axis-aligned box in single precision. It stores <see cref="max"/> before <see cref="min"/>.</summary>
public struct Xaabb3F
{
    public XVector3F max;
    public XVector3F min;

    /// <summary>Stores both corners as given; nothing orders them.</summary>
    public Xaabb3F(XVector3F min, XVector3F max)
    {
        this.max = max;
        this.min = min;
    }

    /// <summary>A box of the one point (x1, y1, z1).</summary>
    public Xaabb3F(float x1, float y1, float z1)
    {
        max = new XVector3F(x1, y1, z1);
        min = max;
    }

    public readonly XVector3F Center => (max + min) * 0.5f;

    /// <summary>
    /// Kept for game code that calls it: it changes nothing, because the point arrives as a copy. Read
    /// <see cref="Center"/> instead.
    /// </summary>
    public readonly void AabbGetCenter(XVector3F pt, Xaabb3F aabb)
    {
    }

    /// <summary>Empties the box so that the next <see cref="AddPoint(XVector3F)"/> makes it that point.</summary>
    public Xaabb3F Reset()
    {
        max = new XVector3F(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
        min = new XVector3F(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        return this;
    }

    public Xaabb3F AddPoint(XVector3F v)
    {
        max = XVector3F.Max(max, v);
        min = XVector3F.Min(min, v);
        return this;
    }

    public static Xaabb3F operator +(Xaabb3F a, Xaabb3F b) => new(a.min + b.min, a.max + b.max);
    public static Xaabb3F operator -(Xaabb3F a, Xaabb3F b) => new(a.min - b.min, a.max - b.max);

    /// <summary>The box moved by v.</summary>
    public static Xaabb3F operator +(XVector3F v, Xaabb3F aabb) => new(aabb.min + v, aabb.max + v);

    /// <summary>The box moved by −v, whatever the operand order suggests.</summary>
    public static Xaabb3F operator -(XVector3F v, Xaabb3F aabb) => new(aabb.min - v, aabb.max - v);

    /// <summary>Both corners within the vector tolerance of their twins.</summary>
    public static bool operator ==(Xaabb3F lhs, Xaabb3F rhs) =>
        (lhs.min - rhs.min).SqrMagnitude < XVector3F.equalNum && (lhs.max - rhs.max).SqrMagnitude < XVector3F.equalNum;

    public static bool operator !=(Xaabb3F lhs, Xaabb3F rhs) => !(lhs == rhs);

    /// <summary>Exact, corner by corner, as <see cref="XVector3F.Equals(object)"/>.</summary>
    public override readonly bool Equals(object? obj) => obj is Xaabb3F other && max.SameAs(other.max) && min.SameAs(other.min);

    public override readonly int GetHashCode() => HashCode.Combine(max, min);
}
