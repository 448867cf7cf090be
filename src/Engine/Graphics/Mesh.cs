/*
 * Stores vertex positions and triangle indices, copying arrays on the way in and out so callers
 * cannot alter the mesh through an array they hold. Set vertices before triangles, because indices
 * are checked against the positions present at that moment.
 */
namespace Engine;

/// <summary>Triangle geometry as an asset: positions and the indices of its triangles, three per triangle.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();

    public Mesh()
    {
    }

    public Vector3[] vertices
    {
        get => (Vector3[])positions.Clone();
        set => positions = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
    }

    public int[] triangles
    {
        get => (int[])indices.Clone();
        set
        {
            var copy = value == null ? Array.Empty<int>() : (int[])value.Clone();
            // Checks run on the private copy before it is stored, so a rejected assignment leaves
            // the previous triangles in place.
            if (copy.Length % 3 != 0)
                throw new ArgumentException("Triangle indices must come in threes.", nameof(value));
            foreach (int i in copy)
            {
                // The unsigned cast catches negatives too: -1 becomes 4294967295. With 4 vertices,
                // 0 to 3 pass.
                if ((uint)i >= (uint)positions.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), "A triangle index is outside the vertex array.");
            }
            indices = copy;
        }
    }

    public int vertexCount => positions.Length;

    public void Clear()
    {
        positions = Array.Empty<Vector3>();
        indices = Array.Empty<int>();
    }

    /// <summary>Bytes of geometry the mesh holds.</summary>
    internal long DataSize => (long)positions.Length * 12 + (long)indices.Length * sizeof(int);

    protected override EngineObject CloneAsset()
    {
        var copy = (Mesh)base.CloneAsset();
        copy.positions = (Vector3[])positions.Clone();
        copy.indices = (int[])indices.Clone();
        return copy;
    }
}
