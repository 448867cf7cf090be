using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The window's glyphs: one font face (the system's CJK font) rasterised by raylib at each size asked for, packed
/// into one growing atlas. Every font asset draws with that face. Bold is the face drawn twice, one pixel apart;
/// italic is left to the text generator's shear. When the atlas must grow (or, at its largest, start over) every
/// glyph's coordinates change and <see cref="atlasRebuilt"/> is raised once the atlas is consistent again.
/// </summary>
internal sealed unsafe class RaylibFontService : IFontService, IDisposable
{
    private const int InitialAtlasSize = 512;
    private const int MaxAtlasSize = 4096;
    private const int MaxPixelSize = 512;

    private readonly TrueTypeFace face;
    private readonly byte* fontData;
    private readonly int fontLength;
    private readonly GlyphAtlas atlas;
    private readonly Dictionary<GlyphKey, Glyph> glyphs = new();
    private readonly Dictionary<int, FontMetrics> metrics = new();
    private readonly List<int> pending = new();
    private readonly HashSet<int> pendingSet = new();
    private byte[] scratch = new byte[64 * 64];
    private bool disposed;

    public RaylibFontService(byte[] data)
    {
        face = new TrueTypeFace(data);
        fontLength = data.Length;
        fontData = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.AsSpan().CopyTo(new Span<byte>(fontData, data.Length));
        atlas = new GlyphAtlas(InitialAtlasSize, MaxAtlasSize);
    }

    public event Action<Font?>? atlasRebuilt;

    public void RequestCharacters(Font? font, string characters, int size, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(characters);
        if (disposed)
            return;
        size = Math.Clamp(size, 1, MaxPixelSize);
        bool bold = (style & FontStyle.Bold) != 0;
        pending.Clear();
        pendingSet.Clear();
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                cp = char.ConvertToUtf32(characters[i], characters[++i]);
            var key = new GlyphKey(cp, size, bold);
            if (glyphs.ContainsKey(key) || pendingSet.Contains(cp))
                continue;
            if (cp < 32 || !face.HasGlyph(cp))
                glyphs[key] = default;
            else if (pendingSet.Add(cp))
                pending.Add(cp);
        }
        if (pending.Count == 0)
            return;
        bool rebuilt = Rasterise(size, bold);
        if (rebuilt)
            atlasRebuilt?.Invoke(null);
    }

    public bool GetCharacterInfo(Font? font, int character, out CharacterInfo info, int size, FontStyle style)
    {
        size = Math.Clamp(size, 1, MaxPixelSize);
        if (!glyphs.TryGetValue(new GlyphKey(character, size, (style & FontStyle.Bold) != 0), out var g) || !g.Present)
        {
            info = default;
            return false;
        }
        float s = atlas.Size;
        float u0 = g.X / s, v0 = g.Y / s, u1 = (g.X + g.Width) / s, v1 = (g.Y + g.Height) / s;
        info = new CharacterInfo
        {
            index = character,
            size = size,
            style = style,
            advance = g.Advance,
            minX = g.MinX,
            maxX = g.MinX + g.Width,
            minY = g.MaxY - g.Height,
            maxY = g.MaxY,
            uvBottomLeft = new Vector2(u0, v0),
            uvBottomRight = new Vector2(u1, v0),
            uvTopRight = new Vector2(u1, v1),
            uvTopLeft = new Vector2(u0, v1),
        };
        return true;
    }

    public FontMetrics GetMetrics(Font? font, int size)
    {
        size = Math.Clamp(size, 1, MaxPixelSize);
        if (!metrics.TryGetValue(size, out var m))
            metrics[size] = m = face.Metrics(size);
        return m;
    }

    public Texture GetAtlas(Font? font) => atlas.Texture;

    // Rasterises the pending characters at one size and packs them; true when packing moved glyphs already there.
    private bool Rasterise(int size, bool bold)
    {
        var codepoints = pending.ToArray();
        GlyphInfo* loaded;
        fixed (int* cps = codepoints)
            loaded = Raylib.LoadFontData(fontData, fontLength, size, cps, codepoints.Length, FontType.Default);
        if (loaded == null)
        {
            foreach (int cp in codepoints)
                glyphs[new GlyphKey(cp, size, bold)] = default;
            return false;
        }
        bool rebuilt = false;
        try
        {
            int ascent = face.AscentPixels(size);
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref var info = ref loaded[i];
                int cp = codepoints[i];
                var key = new GlyphKey(cp, size, bold);
                int advance = info.AdvanceX + (bold ? 1 : 0);
                var image = info.Image;
                bool ink = image.Data != null && image.Width > 0 && image.Height > 0 && image.Format == PixelFormat.UncompressedGrayscale
                    && info.Value == cp;
                if (!ink)
                {
                    glyphs[key] = new Glyph(true, advance, info.OffsetX, 0, 0, 0, 0, 0);
                    continue;
                }
                int w = image.Width + (bold ? 1 : 0), h = image.Height;
                var bitmap = Bitmap(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height), image.Width, h, bold);
                if (!Place(w, h, ref rebuilt, out int x, out int y))
                {
                    glyphs[key] = default;
                    continue;
                }
                atlas.Write(x, y, bitmap, w, h);
                glyphs[key] = new Glyph(true, advance, info.OffsetX, ascent - info.OffsetY, x, y, w, h);
            }
        }
        finally
        {
            Raylib.UnloadFontData(loaded, codepoints.Length);
        }
        return rebuilt;
    }

    // Room for a bitmap: a free spot, else a bigger atlas, else (at the largest size) an empty one.
    private bool Place(int w, int h, ref bool rebuilt, out int x, out int y)
    {
        while (!atlas.TryAllocate(w, h, out x, out y))
        {
            rebuilt = true;
            if (atlas.Grow())
                continue;
            if (glyphs.Count == 0)
                return false;
            Debug.LogWarning($"The font atlas is full at {atlas.Size}x{atlas.Size}; it starts over with the characters asked for now.");
            // Glyphs already placed by this request are dropped too; their texts ask again when they rebuild.
            glyphs.Clear();
            atlas.Clear();
            if (!atlas.TryAllocate(w, h, out x, out y))
                return false;
            return true;
        }
        return true;
    }

    // The glyph's coverage, with bold drawn a second time one pixel to the right.
    private ReadOnlySpan<byte> Bitmap(ReadOnlySpan<byte> source, int width, int height, bool bold)
    {
        if (!bold)
            return source;
        int w = width + 1;
        if (scratch.Length < w * height)
            scratch = new byte[w * height * 2];
        var target = scratch.AsSpan(0, w * height);
        for (int r = 0; r < height; r++)
        {
            var src = source.Slice(r * width, width);
            var dst = target.Slice(r * w, w);
            for (int c = 0; c < w; c++)
            {
                byte a = c < width ? src[c] : (byte)0;
                byte b = c > 0 ? src[c - 1] : (byte)0;
                dst[c] = Math.Max(a, b);
            }
        }
        return target;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        NativeMemory.Free(fontData);
    }

    private readonly record struct GlyphKey(int Codepoint, int Size, bool Bold);

    /// <summary>A glyph on the atlas: pixels from the pen (box left, box top above the baseline) and its texel rectangle.</summary>
    private readonly record struct Glyph(bool Present, int Advance, int MinX, int MaxY, int X, int Y, int Width, int Height);
}
