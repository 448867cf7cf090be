using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The two triangles of a quad for <see cref="IGraphics.DrawMesh"/>, over its four corners in drawing order.</summary>
internal static class QuadIndices
{
    /// <summary>Writes the six indices of the quad whose corners start at <paramref name="firstVertex"/> from <paramref name="count"/> on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Add(int[] indices, ref int count, int firstVertex)
    {
        indices[count] = firstVertex;
        indices[count + 1] = firstVertex + 1;
        indices[count + 2] = firstVertex + 2;
        indices[count + 3] = firstVertex + 2;
        indices[count + 4] = firstVertex + 3;
        indices[count + 5] = firstVertex;
        count += 6;
    }
}
