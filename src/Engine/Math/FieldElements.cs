using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Element access for the vectors and matrices whose elements are consecutive fields of one type (x, y, z; m00, m10,
/// m20, m30, m01, ...): element i lies i fields after the first. The engine's and the game-facing maths share it.
/// </summary>
public static class FieldElements
{
    /// <summary>Element <paramref name="index"/> (0 x, 1 y) of the vector whose first field is <paramref name="x"/>.</summary>
    public static ref T OfVector2<T>(ref T x, int index) where T : unmanaged =>
        ref At(ref x, index, 2, "Invalid Vector2 index!");

    /// <summary>Element <paramref name="index"/> (0 x, 1 y, 2 z) of the vector whose first field is <paramref name="x"/>.</summary>
    public static ref T OfVector3<T>(ref T x, int index) where T : unmanaged =>
        ref At(ref x, index, 3, "Invalid Vector3 index!");

    /// <summary>Element <paramref name="index"/> (row + 4 × column) of the matrix whose first field is <paramref name="m00"/>.</summary>
    public static ref float OfMatrix4x4(ref float m00, int index) =>
        ref At(ref m00, index, 16, "Invalid matrix index!");

    private static ref T At<T>(ref T first, int index, int count, string outOfRange) where T : unmanaged
    {
        if ((uint)index >= (uint)count)
            throw new IndexOutOfRangeException(outOfRange);
        return ref Unsafe.Add(ref first, index);
    }
}
