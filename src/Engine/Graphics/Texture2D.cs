/*
 * Keeps an image's pixels in one managed array, indexed y * w + x, and offers single-pixel, block,
 * raw-byte and PNG/JPEG access to it. Writes change only that array; Apply, ApplyRegion and
 * LoadImage then announce the change, through ContentVersion or MarkRegionChanged. The size, the
 * format and the array must change together, as they do in the constructor, Reinitialize and
 * SetDecoded. Pixel access for callers goes through CheckReadable, which throws once isReadable
 * has been cleared. Image loading has two halves: DecodeImage touches no texture, and SetDecoded
 * installs its result.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// A 2D image held in memory as 32-bit pixels. Row 0 is the bottom row of the picture: pixel (0, 0) is its lower-left
/// corner, as for every texture of the engine; PNG and JPEG data (top row first) are flipped on the way in and out.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>
    /// Holds w * h entries, with all four channels kept whatever the format. Setters pass values
    /// through Quantize, so channels the format lacks hold fixed values; code writing through
    /// WritablePixels bypasses that step.
    /// </summary>
    private Color32[] pixels;
    private int w;
    private int h;
    /// <summary>
    /// Feeds mipmapCount only; the array stores the base level and no smaller ones.
    /// </summary>
    private bool mipChain;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true)
    {
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain) : this(width, height, textureFormat, mipChain, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain, bool linear)
    {
        // Checked before the multiplication below sizes the array.
        CheckSize(width, height);
        w = width;
        h = height;
        format = textureFormat;
        this.mipChain = mipChain;
        pixels = new Color32[width * height];
        _ = linear;
    }

    public override int width => w;
    public override int height => h;

    public TextureFormat format { get; private set; }

    /// <summary>Whether the pixels can still be read and written from code.</summary>
    public bool isReadable { get; private set; } = true;

    /// <summary>
    /// Counts the halvings of the longer side down to 1, plus the base level: 256x64 gives 1 + 8 =
    /// 9, and 100x30 gives 1 + floor(6.64) = 7. The inner Max(1, ...) keeps a zero size away from
    /// the logarithm.
    /// </summary>
    public override int mipmapCount => mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(w, h)))) : 1;

    /// <summary>
    /// Has no readability check, so a texture closed to callers can still be drawn.
    /// </summary>
    internal override ReadOnlySpan<Color32> DrawPixels => pixels;

    /// <summary>The pixels for engine code that writes many at once (glyph atlases); call <see cref="Apply"/> after.</summary>
    internal Span<Color32> WritablePixels => pixels;

    /// <summary>
    /// Coordinates outside the texture are folded back in by the wrap modes, unlike SetPixel, which
    /// drops them.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        return pixels[Wrap(y, h, wrapModeV) * w + Wrap(x, w, wrapModeU)];
    }

    public void SetPixel(int x, int y, Color color)
    {
        CheckReadable();
        // The unsigned cast turns a negative coordinate into a huge number (-1 becomes
        // 4294967295), so one comparison rejects both ends of the range.
        if ((uint)x >= (uint)w || (uint)y >= (uint)h)
            return;
        // What is stored is the colour as the format can hold it: on an R8 texture, GetPixel then
        // returns green and blue 0 and full alpha.
        pixels[y * w + x] = Quantize(color);
    }

    /// <summary>Samples at normalised coordinates with bilinear filtering and the texture's wrap modes.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        if (w == 0 || h == 0)
            return Color.clear;
        // Texel centres lie at half units, hence the 0.5 shift. With w = 4, u = 0.375 gives x = 1,
        // exactly texel 1, while u = 0.5 gives 1.5, an equal blend of texels 1 and 2.
        float x = u * w - 0.5f;
        float y = v * h - 0.5f;
        // Floor, not a plain cast, keeps the weights within 0 to 1 below zero: x = -0.5 gives x0 =
        // -1 and fx = 0.5, where a cast would give 0 and -0.5. Fetch then wraps the -1.
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        Color c00 = Fetch(x0, y0), c10 = Fetch(x0 + 1, y0), c01 = Fetch(x0, y0 + 1), c11 = Fetch(x0 + 1, y0 + 1);
        return Mix(Mix(c00, c10, fx), Mix(c01, c11, fx), fy);
    }

    public Color[] GetPixels() => GetPixels(0, 0, w, h);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        // The result is packed to the block's own width, bottom row first; an empty block gives an
        // empty array.
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
        {
            int src = (y + row) * w + x;
            for (int col = 0; col < blockWidth; col++)
                result[row * blockWidth + col] = pixels[src + col];
        }
        return result;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, w, h, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        // Tested before the first write, so a short array leaves the texture untouched. Surplus
        // entries are ignored.
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"SetPixels needs {blockWidth * blockHeight} colours, got {colors.Length}.", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
        {
            int dst = (y + row) * w + x;
            for (int col = 0; col < blockWidth; col++)
                pixels[dst + col] = Quantize(colors[row * blockWidth + col]);
        }
    }

    public Color32[] GetPixels32()
    {
        CheckReadable();
        // A copy: edits to it reach the texture only when handed back through SetPixels32.
        return (Color32[])pixels.Clone();
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckReadable();
        if (colors.Length < pixels.Length)
            throw new ArgumentException($"SetPixels32 needs {pixels.Length} colours, got {colors.Length}.", nameof(colors));
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = Quantize(colors[i]);
    }

    /// <summary>
    /// Copies the rectangle <paramref name="source"/> (pixels, origin at the bottom-left corner) of the active render
    /// texture into this texture with its lower-left corner at (<paramref name="destX"/>, <paramref name="destY"/>);
    /// what falls outside either is left out. <see cref="Apply"/> uploads the change.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        _ = recalculateMipMaps;
        CheckReadable();
        var from = RenderTexture.active;
        if (from == null)
        {
            Debug.LogError("ReadPixels: there is no active render texture to read from.");
            return;
        }
        // The casts cut fractions toward zero, so a source x of 10.9 starts at column 10. A
        // negative width or height makes the loops copy nothing.
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        var src = from.Pixels;
        for (int row = 0; row < sh; row++)
        {
            int fy = sy + row, ty = destY + row;
            // Clipping skips pixels without shifting the rest: with sy = -2 and destY = 0, rows 0
            // and 1 are skipped and source row 0 lands on destination row 2.
            if ((uint)fy >= (uint)from.height || (uint)ty >= (uint)h)
                continue;
            for (int col = 0; col < sw; col++)
            {
                int fx = sx + col, tx = destX + col;
                if ((uint)fx < (uint)from.width && (uint)tx < (uint)w)
                    pixels[ty * w + tx] = Quantize(src[fy * from.width + fx]);
            }
        }
    }

    /// <summary>Uploads the pixel changes; afterwards the texture draws with them.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        _ = updateMipmaps;
        CheckReadable();
        ContentVersion++;
        // Comes after the version step, so this last change is still announced. Nothing in the
        // class sets isReadable back to true, so a later Apply throws.
        if (makeNoLongerReadable)
            isReadable = false;
    }

    /// <summary>
    /// Like <see cref="Apply"/> after changes that lie inside the rectangle (texels, origin bottom-left) only: a GPU
    /// copy can take that part alone.
    /// </summary>
    internal void ApplyRegion(int x, int y, int width, int height)
    {
        CheckReadable();
        // The far edges may equal w and h, and an empty rectangle passes.
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > w || y + height > h)
            throw new ArgumentOutOfRangeException(nameof(width), $"The rectangle ({x}, {y}, {width}, {height}) is not inside the {w}x{h} texture.");
        MarkRegionChanged(x, y, width, height);
    }

    /// <summary>Changes size and format; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height) => Reinitialize(width, height, format, mipChain);

    /// <summary>
    /// Refusals come as exceptions from the two checks, before any field changes; the return value
    /// is always true.
    /// </summary>
    public bool Reinitialize(int width, int height, TextureFormat textureFormat, bool hasMipMap)
    {
        CheckSize(width, height);
        CheckReadable();
        w = width;
        h = height;
        format = textureFormat;
        mipChain = hasMipMap;
        // Spans taken earlier from WritablePixels still point at the old array and must be fetched
        // again.
        pixels = new Color32[width * height];
        return true;
    }

    /// <summary>Fills the texture from raw bytes in its own format, bottom row first.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckReadable();
        int bpp = BytesPerPixel(format);
        // Rows are tightly packed without padding: a 4x2 RGB24 texture needs 8 * 3 = 24 bytes.
        // Extra bytes are ignored.
        if (data.Length < pixels.Length * bpp)
            throw new ArgumentException($"LoadRawTextureData: not enough data provided (need {pixels.Length * bpp} bytes, got {data.Length}).", nameof(data));
        for (int i = 0, o = 0; i < pixels.Length; i++, o += bpp)
        {
            // Reorders the bytes into r, g, b, a: ARGB32 bytes 255, 10, 20, 30 become red 10,
            // green 20, blue 30, alpha 255. Formats not listed are read as four bytes in RGBA
            // order, which relies on BytesPerPixel returning 4 for them.
            pixels[i] = format switch
            {
                TextureFormat.Alpha8 => new Color32(0, 0, 0, data[o]),
                TextureFormat.R8 => new Color32(data[o], 0, 0, 255),
                TextureFormat.RGB24 => new Color32(data[o], data[o + 1], data[o + 2], 255),
                TextureFormat.ARGB32 => new Color32(data[o + 1], data[o + 2], data[o + 3], data[o]),
                TextureFormat.BGRA32 => new Color32(data[o + 2], data[o + 1], data[o], data[o + 3]),
                _ => new Color32(data[o], data[o + 1], data[o + 2], data[o + 3]),
            };
        }
    }

    /// <summary>The pixels as raw bytes in the texture's format, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        CheckReadable();
        int bpp = BytesPerPixel(format);
        var data = new byte[pixels.Length * bpp];
        for (int i = 0, o = 0; i < pixels.Length; i++, o += bpp)
        {
            var p = pixels[i];
            // Mirrors the switch in LoadRawTextureData; the two must keep the same byte order for
            // data to survive a round trip.
            switch (format)
            {
                case TextureFormat.Alpha8: data[o] = p.a; break;
                case TextureFormat.R8: data[o] = p.r; break;
                case TextureFormat.RGB24: data[o] = p.r; data[o + 1] = p.g; data[o + 2] = p.b; break;
                case TextureFormat.ARGB32: data[o] = p.a; data[o + 1] = p.r; data[o + 2] = p.g; data[o + 3] = p.b; break;
                case TextureFormat.BGRA32: data[o] = p.b; data[o + 1] = p.g; data[o + 2] = p.r; data[o + 3] = p.a; break;
                default: data[o] = p.r; data[o + 1] = p.g; data[o + 2] = p.b; data[o + 3] = p.a; break;
            }
        }
        return data;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG image and uploads it. Returns false and leaves the texture
    /// as it was when the data is not an image.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckReadable();
        // Decoding finishes before any field is touched, which is what keeps the old image on
        // failure.
        var decoded = DecodeImage(data);
        if (decoded == null)
            return false;
        // Also replaces the format with the one the image implies, whatever the texture was
        // created with.
        SetDecoded(decoded);
        ContentVersion++;
        if (markNonReadable)
            isReadable = false;
        return true;
    }

    public byte[] EncodeToPNG()
    {
        CheckReadable();
        using var output = new MemoryStream();
        // Four channels are written for every format, so an Alpha8 texture becomes black pixels
        // with varying alpha.
        new ImageWriter().WritePng(TopFirstRgba(), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        CheckReadable();
        using var output = new MemoryStream();
        // Quality is forced into range rather than refused: 0 becomes 1 and 250 becomes 100.
        new ImageWriter().WriteJpg(TopFirstRgba(), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    /// <summary>Decodes PNG or JPEG bytes into bottom-row-first pixels; null when they are not an image. Thread-safe.</summary>
    internal static DecodedImage? DecodeImage(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8)
            return null;
        ImageResult image;
        try
        {
            // Asking for four components makes the decoder expand grey and RGB images, so the loop
            // below can step 4 bytes per pixel for any source.
            image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            // Any decoder failure counts as "not an image"; callers test for null and need no
            // handler.
            return null;
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
            return null;
        var result = new Color32[image.Width * image.Height];
        var src = image.Data;
        for (int row = 0; row < image.Height; row++)
        {
            // Flips the rows: in an image 5 wide and 3 high, row 0 reads from source row 2, at
            // byte 2 * 5 * 4 = 40.
            int s = (image.Height - 1 - row) * image.Width * 4;
            int d = row * image.Width;
            for (int x = 0; x < image.Width; x++, s += 4)
                result[d + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
        }
        // SourceComp tells which channels the file itself had, not the four asked for. Sources
        // without alpha become RGB24, whose alpha stays 255 on later writes.
        bool opaque = image.SourceComp is StbImageSharp.ColorComponents.RedGreenBlue or StbImageSharp.ColorComponents.Grey;
        return new DecodedImage(image.Width, image.Height, result, opaque ? TextureFormat.RGB24 : TextureFormat.RGBA32);
    }

    /// <summary>
    /// Takes over the decoded array without copying, so one DecodedImage given to two textures
    /// would make them share pixels. It neither checks readability nor steps ContentVersion;
    /// LoadImage does both around it.
    /// </summary>
    internal void SetDecoded(DecodedImage image)
    {
        w = image.Width;
        h = image.Height;
        pixels = image.Pixels;
        format = image.Format;
    }

    internal void MarkNonReadable() => isReadable = false;

    protected override EngineObject CloneAsset()
    {
        var copy = (Texture2D)base.CloneAsset();
        // Gives the copy its own array, so writes to one texture do not show in the other.
        copy.pixels = (Color32[])pixels.Clone();
        return copy;
    }

    internal override void OnObjectDestroyed()
    {
        // Lets the pixel memory be collected even while something still holds the destroyed
        // texture.
        pixels = Array.Empty<Color32>();
        base.OnObjectDestroyed();
    }

    private byte[] TopFirstRgba()
    {
        var data = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            // The same flip as in DecodeImage, the other way round: output row 0 takes the top
            // row, h - 1. Here s counts pixels and d counts bytes.
            int s = (h - 1 - row) * w;
            int d = row * w * 4;
            for (int x = 0; x < w; x++, d += 4)
            {
                var p = pixels[s + x];
                data[d] = p.r;
                data[d + 1] = p.g;
                data[d + 2] = p.b;
                data[d + 3] = p.a;
            }
        }
        return data;
    }

    /// <summary>
    /// Leaves the readability check to GetPixelBilinear, which makes it once for all four reads.
    /// </summary>
    private Color Fetch(int x, int y) => pixels[Wrap(y, h, wrapModeV) * w + Wrap(x, w, wrapModeU)];

    private static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Maps any index into 0 to size - 1. For size 4, Repeat turns -1 into 3 and 5 into 1; Mirror
    /// turns 4 into 3 and -1 into 0; MirrorOnce turns -3 into 2 and -6 into 5, held at 3.
    /// </summary>
    private static int Wrap(int i, int size, TextureWrapMode mode)
    {
        // Avoids a remainder by zero, and a Clamp whose upper bound would lie below its lower one.
        if (size <= 0)
            return 0;
        switch (mode)
        {
            case TextureWrapMode.Repeat:
                i %= size;
                // The remainder keeps the sign of the dividend in C#, so negative results need one
                // more size added.
                return i < 0 ? i + size : i;
            case TextureWrapMode.Mirror:
            {
                // One forward and one backward run make a period. With size 4, index 5 is in the
                // backward run and gives 8 - 1 - 5 = 2; edge texels appear twice in a row.
                int period = size * 2;
                i %= period;
                if (i < 0)
                    i += period;
                return i < size ? i : period - 1 - i;
            }
            case TextureWrapMode.MirrorOnce:
                if (i < 0)
                    i = -i - 1;
                return Math.Min(i, size - 1);
            default:
                return Math.Clamp(i, 0, size - 1);
        }
    }

    // Channels the format does not store read back as the format gives them.
    private Color32 Quantize(Color32 c) => format switch
    {
        TextureFormat.Alpha8 => new Color32(0, 0, 0, c.a),
        TextureFormat.R8 => new Color32(c.r, 0, 0, 255),
        TextureFormat.RGB24 => new Color32(c.r, c.g, c.b, 255),
        _ => c,
    };

    /// <summary>
    /// Must agree with both raw-data switches, which read or write exactly this many bytes per
    /// pixel.
    /// </summary>
    private static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.RGB24 => 3,
        _ => 4,
    };

    private void CheckReadable()
    {
        if (!isReadable)
            throw new InvalidOperationException($"Texture '{name}' is not readable: its pixels were released after upload.");
    }

    private void CheckBlock(int x, int y, int bw, int bh)
    {
        // Blocks must fit entirely, since the callers index without clipping; an empty block on
        // the far edge is accepted.
        if (x < 0 || y < 0 || bw < 0 || bh < 0 || x + bw > w || y + bh > h)
            throw new ArgumentException($"Texture block ({x}, {y}, {bw}, {bh}) is outside the {w}x{h} texture '{name}'.");
    }
}

/// <summary>A decoded image: bottom-row-first pixels and the format the source implies.</summary>
internal sealed record DecodedImage(int Width, int Height, Color32[] Pixels, TextureFormat Format);
