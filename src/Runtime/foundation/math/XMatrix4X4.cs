/*
 * Holds sixteen floats that can be reached by field name, by row and column, or by flat index.
 * Both indexers end in one element lookup starting at m00, and equality and hashing walk the flat
 * index from 0 to 15.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace VAzir.Math;

/// <summary>
/// A 4×4 matrix in single precision, stored column by column: <c>m&lt;row&gt;&lt;column&gt;</c> is at index
/// row + 4·column.
/// </summary>
public struct XMatrix4X4
{
    public float m00;
    public float m10;
    public float m20;
    public float m30;
    public float m01;
    public float m11;
    public float m21;
    public float m31;
    public float m02;
    public float m12;
    public float m22;
    public float m32;
    public float m03;
    public float m13;
    public float m23;
    public float m33;

    public float this[int row, int column]
    {
        // Row 1, column 2 gives 1 + 2 * 4 = 9, which is m12.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    public float this[int index]
    {
        // In a readonly getter m00 is a readonly reference; AsRef lifts that so the getter can
        // share the setter's lookup, and the element is only read.
        readonly get => FieldElements.OfMatrix4x4(ref Unsafe.AsRef(in m00), index);
        set => FieldElements.OfMatrix4x4(ref m00, index) = value;
    }

    /// <summary>Exact, element by element; NaN equals NaN.</summary>
    public override readonly bool Equals(object? obj)
    {
        if (obj is not XMatrix4X4 other)
            return false;
        for (int i = 0; i < 16; i++)
        {
            if (!this[i].Equals(other[i]))
                return false;
        }
        return true;
    }

    public override readonly int GetHashCode()
    {
        // Covers the same elements as Equals, so equal matrices hash alike; change the two
        // together.
        var hash = new HashCode();
        for (int i = 0; i < 16; i++)
            hash.Add(this[i]);
        return hash.ToHashCode();
    }
}
