namespace Engine;

/// <summary>
/// A square texture that glyph bitmaps are packed into, shelf by shelf from the bottom. Growing doubles the side and
/// keeps every glyph at its pixel position (so only normalised coordinates change); white texels carry the coverage
/// in their alpha, so a vertex colour tints the glyph. Every change marks the texture changed as it is made: a written
/// glyph as its rectangle (the texture merges them for the next upload), growing or starting over as a whole change.
/// </summary>
internal sealed class GlyphAtlas
{
    /// <summary>Empty texels kept around each glyph so filtering never reads a neighbour.</summary>
    public const int Padding = 1;

    private readonly List<Shelf> shelves = new();
    private int nextShelfY;

    public GlyphAtlas(int initialSize, int maxSize)
    {
        MaxSize = maxSize;
        Texture = new Texture2D(initialSize, initialSize, TextureFormat.RGBA32, false)
        {
            name = "Font Atlas",
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
        Texture.Apply();
    }

    public Texture2D Texture { get; }

    public int Size => Texture.width;

    public int MaxSize { get; }

    /// <summary>Finds room for a <paramref name="width"/> × <paramref name="height"/> bitmap; its lower-left texel on success.</summary>
    public bool TryAllocate(int width, int height, out int x, out int y)
    {
        int w = width + Padding, h = height + Padding;
        int size = Size;
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // A shelf much taller than the glyph would waste its height: leave it to taller glyphs.
            if (s.Height >= h && h * 10 >= s.Height * 7 && s.X + w <= size && (best < 0 || s.Height < shelves[best].Height))
                best = i;
        }
        if (best < 0 && nextShelfY + h <= size && w <= size)
        {
            shelves.Add(new Shelf(nextShelfY, h, 0));
            nextShelfY += h;
            best = shelves.Count - 1;
        }
        if (best < 0)
        {
            x = y = 0;
            return false;
        }
        var shelf = shelves[best];
        x = shelf.X + Padding;
        y = shelf.Y + Padding;
        shelves[best] = shelf with { X = shelf.X + w };
        return true;
    }

    /// <summary>Doubles the side, keeping what is packed; false at the largest size.</summary>
    public bool Grow()
    {
        int old = Size;
        if (old * 2 > MaxSize)
            return false;
        var previous = Texture.WritablePixels.ToArray();
        Texture.Reinitialize(old * 2, old * 2);
        var pixels = Texture.WritablePixels;
        for (int row = 0; row < old; row++)
            previous.AsSpan(row * old, old).CopyTo(pixels.Slice(row * old * 2, old));
        Texture.Apply(false);
        return true;
    }

    /// <summary>Forgets every glyph (the texture keeps its size).</summary>
    public void Clear()
    {
        shelves.Clear();
        nextShelfY = 0;
        Texture.WritablePixels.Clear();
        Texture.Apply(false);
    }

    /// <summary>Writes a coverage bitmap (top row first, one byte a texel) with its lower-left texel at (x, y).</summary>
    public void Write(int x, int y, ReadOnlySpan<byte> coverage, int width, int height)
    {
        var pixels = Texture.WritablePixels;
        int size = Size;
        for (int r = 0; r < height; r++)
        {
            var line = coverage.Slice(r * width, width);
            int row = (y + height - 1 - r) * size + x;
            for (int c = 0; c < width; c++)
                pixels[row + c] = new Color32(255, 255, 255, line[c]);
        }
        Texture.MarkRegionChanged(x, y, width, height);
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
