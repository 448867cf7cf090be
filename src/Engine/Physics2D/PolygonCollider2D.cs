/*
 * Decides whether a local point lies within a set of closed outlines by counting edge crossings,
 * after accepting points that lie on an edge. Point arrays are cloned on the way in and out, so a
 * caller's later edits don't reach the shape. Members reach the list through Paths, which replaces
 * a null one.
 */
namespace Engine;

/// <summary>One or more closed outlines (paths) of points; a point inside any path (by the even-odd rule over all paths) is inside.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private List<Vector2[]> m_Paths = new() { new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) } };

    /// <summary>The first path's points.</summary>
    public Vector2[] points
    {
        get => pathCount > 0 ? (Vector2[])Paths[0].Clone() : Array.Empty<Vector2>();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Paths.Clear();
            Paths.Add((Vector2[])value.Clone());
        }
    }

    public int pathCount
    {
        get => Paths.Count;
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), "A collider cannot have a negative number of paths.");
            while (Paths.Count > value)
                Paths.RemoveAt(Paths.Count - 1);
            while (Paths.Count < value)
                Paths.Add(Array.Empty<Vector2>());
        }
    }

    public int GetTotalPointCount()
    {
        int n = 0;
        foreach (var p in Paths)
            n += p.Length;
        return n;
    }

    public Vector2[] GetPath(int index)
    {
        // The cast turns a negative index into a huge one, so one comparison covers both ends.
        if ((uint)index >= (uint)Paths.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "Path index out of bounds.");
        return (Vector2[])Paths[index].Clone();
    }

    public void SetPath(int index, Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(index), "Path index out of bounds.");
        // Growing fills any gap with empty paths: index 3 on a single path leaves 1 and 2 empty.
        if (index >= Paths.Count)
            pathCount = index + 1;
        Paths[index] = (Vector2[])points.Clone();
    }

    private List<Vector2[]> Paths => m_Paths ??= new List<Vector2[]>();

    protected override bool ContainsLocal(Vector2 p)
    {
        // One flag spans all paths, so a path nested in another cuts a hole.
        bool inside = false;
        foreach (var path in Paths)
        {
            // j trails i and starts at the last point, which closes the outline.
            for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
            {
                var a = path[i];
                var b = path[j];
                if (OnSegment(a, b, p))
                    return true;
                // The first test skips horizontal edges, so the division never sees zero, and
                // counts a shared vertex once.
                if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x)
                    inside = !inside;
            }
        }
        return inside;
    }

    // Edges count as inside, as they do for the other shapes.
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        float cross = (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);
        if (MathF.Abs(cross) > 1e-5f * Math.Max(1f, (b - a).magnitude))
            return false;
        // A small cross product only places p near the infinite line; these bounds keep it to the
        // segment.
        return p.x >= Math.Min(a.x, b.x) - 1e-5f && p.x <= Math.Max(a.x, b.x) + 1e-5f &&
            p.y >= Math.Min(a.y, b.y) - 1e-5f && p.y <= Math.Max(a.y, b.y) + 1e-5f;
    }
}
