using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Element access for 4 x 4 matrices of sixteen single-precision fields declared column by column (m00, m10, m20,
/// m30, m01, ...): element row + 4 × column lies that many floats after the first field. The engine's and the
/// game-facing matrix share it.
/// </summary>
public static class MatrixElements
{
    /// <summary>
    /// The element at <paramref name="index"/> of the matrix whose first field is <paramref name="m00"/>; an index
    /// outside 0 to 15 raises "Invalid matrix index!".
    /// </summary>
    public static ref float At(ref float m00, int index)
    {
        if ((uint)index >= 16)
            throw new IndexOutOfRangeException("Invalid matrix index!");
        return ref Unsafe.Add(ref m00, index);
    }
}
