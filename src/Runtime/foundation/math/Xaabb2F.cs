namespace VAzir.Math;

/// <summary>An axis-aligned rectangle in single precision. It stores <see cref="max"/> before <see cref="min"/>.</summary>
public struct Xaabb2F
{
    public XVector2F max;
    public XVector2F min;

    /// <summary>Stores both corners as given; nothing orders them.</summary>
    public Xaabb2F(XVector2F min, XVector2F max)
    {
        this.max = max;
        this.min = min;
    }

    public readonly XVector2F Center => (max + min) * 0.5f;

    /// <summary>Empties the box so that the next <see cref="AddPoint(XVector2F)"/> makes it that point.</summary>
    public Xaabb2F Reset()
    {
        max = new XVector2F(float.NegativeInfinity, float.NegativeInfinity);
        min = new XVector2F(float.PositiveInfinity, float.PositiveInfinity);
        return this;
    }

    public Xaabb2F AddPoint(XVector2F v)
    {
        max = new XVector2F(MathF.Max(max.x, v.x), MathF.Max(max.y, v.y));
        min = new XVector2F(MathF.Min(min.x, v.x), MathF.Min(min.y, v.y));
        return this;
    }

    /// <summary>Exact, corner by corner, as <see cref="XVector2F.Equals(object)"/>.</summary>
    public override readonly bool Equals(object? obj) =>
        obj is Xaabb2F other && max.x == other.max.x && max.y == other.max.y && min.x == other.min.x && min.y == other.min.y;

    public override readonly int GetHashCode() => HashCode.Combine(max, min);
}
