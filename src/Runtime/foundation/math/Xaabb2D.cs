namespace VAzir.Math;

/// <summary>An axis-aligned rectangle in double precision. It stores <see cref="max"/> before <see cref="min"/>.</summary>
public struct Xaabb2D
{
    public XVector2D max;
    public XVector2D min;

    /// <summary>Stores both corners as given; nothing orders them.</summary>
    public Xaabb2D(XVector2D min, XVector2D max)
    {
        this.max = max;
        this.min = min;
    }

    public readonly XVector2D Center => (max + min) * 0.5;

    /// <summary>Empties the box so that the next <see cref="AddPoint(XVector2D)"/> makes it that point.</summary>
    public Xaabb2D Reset()
    {
        max = new XVector2D(double.NegativeInfinity, double.NegativeInfinity);
        min = new XVector2D(double.PositiveInfinity, double.PositiveInfinity);
        return this;
    }

    public Xaabb2D AddPoint(XVector2D v)
    {
        max = new XVector2D(System.Math.Max(max.x, v.x), System.Math.Max(max.y, v.y));
        min = new XVector2D(System.Math.Min(min.x, v.x), System.Math.Min(min.y, v.y));
        return this;
    }

    /// <summary>Exact, corner by corner, as <see cref="XVector2D.Equals(object)"/>.</summary>
    public override readonly bool Equals(object? obj) =>
        obj is Xaabb2D other && max.x == other.max.x && max.y == other.max.y && min.x == other.min.x && min.y == other.min.y;

    public override readonly int GetHashCode() => HashCode.Combine(max, min);
}
