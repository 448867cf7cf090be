/*
 * Stores a box as centre and half-size and derives the size and the two corners on demand. Setting
 * a corner or encapsulating a point goes through SetMinMax, which rebuilds both stored fields.
 * Equals and the hash code use the stored floats exactly, while == uses Vector3's tolerant
 * comparison, so two boxes can be == and still be different dictionary keys.
 */
namespace Engine;

/// <summary>An axis-aligned box: a centre and a size (extents are half the size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 centerField;
    private Vector3 extentsField;

    public Bounds(Vector3 center, Vector3 size)
    {
        centerField = center;
        extentsField = size * 0.5f;
    }

    public Vector3 center
    {
        readonly get => centerField;
        set => centerField = value;
    }

    public Vector3 size
    {
        readonly get => extentsField * 2f;
        set => extentsField = value * 0.5f;
    }

    public Vector3 extents
    {
        readonly get => extentsField;
        set => extentsField = value;
    }

    public Vector3 min
    {
        readonly get => centerField - extentsField;
        // max is read before SetMinMax writes anything, so the opposite corner stays put: corners
        // 0 and 4 with min set to 2 give extent 1 and centre 3.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => centerField + extentsField;
        set => SetMinMax(min, value);
    }

    /// <summary>
    /// min must not exceed max on any axis; a swapped pair yields negative extents, for which
    /// Contains returns false.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extentsField = (max - min) * 0.5f;
        centerField = min + extentsField;
    }

    /// <summary>Grows the box to take in <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>
    /// Points on the faces count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    public readonly bool Equals(Bounds other) => centerField.Equals(other.centerField) && extentsField.Equals(other.extentsField);

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(centerField, extentsField);

    public static bool operator ==(Bounds a, Bounds b) => a.centerField == b.centerField && a.extentsField == b.extentsField;

    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public override readonly string ToString() => $"Center: {centerField}, Extents: {extentsField}";
}
