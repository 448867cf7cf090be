/*
 * Keeps four edge coordinates exactly as given, without ordering or checking them, and compares
 * them field by field with float.Equals, so NaN matches NaN and no tolerance applies.
 */
namespace VAzir.Math;

/// <summary>A rectangle by its left, top, right and bottom edges.</summary>
public struct XRect
{
    public float l;
    public float t;
    public float r;
    public float b;

    public XRect(float l, float t, float r, float b)
    {
        this.l = l;
        this.t = t;
        this.r = r;
        this.b = b;
    }

    public override readonly bool Equals(object? obj) =>
        obj is XRect other && l.Equals(other.l) && t.Equals(other.t) && r.Equals(other.r) && b.Equals(other.b);

    public override readonly int GetHashCode() => HashCode.Combine(l, t, r, b);
}
