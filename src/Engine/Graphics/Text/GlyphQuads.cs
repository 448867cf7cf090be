namespace Engine;

/// <summary>
/// The glyph quads of a <see cref="TextGenerator"/>'s output, four vertices each in the generator's order (top-left,
/// top-right, bottom-right, bottom-left). The generator closes its output with one more quad that marks the end and
/// is never drawn; this walk leaves it out. Characters that draw nothing (spaces, tags) have quads whose corners
/// coincide: <c>skipEmpty</c> leaves them out too, for drawers that keep no per-character index.
/// A ref struct over the generator's own buffer: walking allocates nothing.
/// </summary>
internal ref struct GlyphQuads
{
    private readonly ReadOnlySpan<UIVertex> vertices;
    private readonly float unitsPerPixel;
    private readonly bool skipEmpty;
    private readonly int count;
    private int index;

    /// <param name="vertices">The generator's vertices, the end marker included.</param>
    /// <param name="unitsPerPixel">What positions are multiplied by (1 / the pixels the text was generated at a unit).</param>
    /// <param name="skipEmpty">Whether quads of characters that draw nothing are left out.</param>
    public GlyphQuads(ReadOnlySpan<UIVertex> vertices, float unitsPerPixel, bool skipEmpty)
    {
        this.vertices = vertices;
        this.unitsPerPixel = unitsPerPixel;
        this.skipEmpty = skipEmpty;
        count = Math.Max(0, vertices.Length / 4 - 1);
        index = -1;
    }

    /// <summary>The number of quads before the end marker, empty ones included.</summary>
    public readonly int Count => count;

    /// <summary>Quad <paramref name="quad"/> (0 up to <see cref="Count"/>), empty or not.</summary>
    public readonly GlyphQuad At(int quad) => new(vertices.Slice(quad * 4, 4), quad * 4, unitsPerPixel);

    public readonly GlyphQuads GetEnumerator() => this;

    public bool MoveNext()
    {
        while (++index < count)
        {
            if (!skipEmpty || !vertices[index * 4].position.Equals(vertices[index * 4 + 2].position))
                return true;
        }
        return false;
    }

    public readonly GlyphQuad Current => At(index);
}

/// <summary>One glyph quad of <see cref="GlyphQuads"/>: its generator vertices and their scaled positions.</summary>
internal readonly ref struct GlyphQuad
{
    private readonly ReadOnlySpan<UIVertex> corners;
    private readonly float unitsPerPixel;

    public GlyphQuad(ReadOnlySpan<UIVertex> corners, int firstVertex, float unitsPerPixel)
    {
        this.corners = corners;
        this.unitsPerPixel = unitsPerPixel;
        FirstVertex = firstVertex;
    }

    /// <summary>The index of the quad's first vertex in the generator's output (4 × the character's index).</summary>
    public int FirstVertex { get; }

    /// <summary>Corner <paramref name="k"/> (0..3) as the generator made it, in pixels.</summary>
    public ref readonly UIVertex this[int k] => ref corners[k];

    /// <summary>Corner <paramref name="k"/>'s x and y, scaled.</summary>
    public Vector2 Position(int k)
    {
        ref readonly var p = ref corners[k].position;
        return new Vector2(p.x * unitsPerPixel, p.y * unitsPerPixel);
    }

    /// <summary>Corner <paramref name="k"/>'s texture coordinates on the font atlas.</summary>
    public Vector2 Uv(int k)
    {
        ref readonly var uv = ref corners[k].uv0;
        return new Vector2(uv.x, uv.y);
    }

    /// <summary>A copy of corner <paramref name="k"/> with its whole position scaled.</summary>
    public UIVertex Scaled(int k)
    {
        var v = corners[k];
        v.position *= unitsPerPixel;
        return v;
    }
}
