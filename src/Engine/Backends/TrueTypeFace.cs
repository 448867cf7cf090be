/*
 * Reads a font file's big-endian tables directly from the byte array, without rasterising
 * anything. The constructor walks the table directory, takes the line metrics from 'hhea' and
 * remembers where the usable 'cmap' subtables start; a font lacking any of these is refused there.
 * Afterwards a character lookup goes from HasGlyph through GlyphIndex to a binary search in one
 * subtable, straight over the bytes. Reads through U16 and U32 are bounds-checked by Check, whose
 * InvalidDataException fails construction but only means "no glyph" during a lookup.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// What the glyph service needs to know of a TrueType or OpenType face before rasterising: its vertical metrics
/// (as the rasteriser scales them: ascent minus descent is the pixel size) and which characters it has, read from
/// the character map. Only formats 4 (basic plane) and 12 (all planes) of the map are read.
/// </summary>
internal sealed class TrueTypeFace
{
    private readonly byte[] data;
    /// <summary>
    /// Absolute offset of the subtable in the file; -1 means the font has none of that format.
    /// </summary>
    private readonly int cmap4 = -1;
    private readonly int cmap12 = -1;

    public TrueTypeFace(byte[] data)
    {
        this.data = data;
        if (data.Length < 12)
            throw new InvalidDataException("The font file is too short.");
        int tables = U16(4);
        int hhea = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per table: tag,
            // checksum, offset, length. Table 2 is therefore at 12 + 32 = 44.
            int rec = 12 + 16 * i;
            Check(rec, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec));
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8)));
            if (tag == Tag("hhea"))
                hhea = offset;
            else if (tag == Tag("cmap"))
                cmap = offset;
        }
        if (hhea < 0 || cmap < 0)
            throw new InvalidDataException("The font has no 'hhea' or 'cmap' table.");
        Check(hhea, 10);
        Ascender = (short)U16(hhea + 4);
        Descender = (short)U16(hhea + 6);
        LineGap = (short)U16(hhea + 8);
        // Scale divides by this difference, so it must be positive.
        if (Ascender - Descender <= 0)
            throw new InvalidDataException("The font's ascent and descent are not usable.");
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            // Subtable offsets count from the start of 'cmap', not of the file.
            int sub = cmap + checked((int)U32(rec + 4));
            int format = U16(sub);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 all planes. Other maps are keyed by other character codes.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
                continue;
            // The first Unicode subtable of each format wins.
            if (format == 4 && cmap4 < 0)
                cmap4 = sub;
            else if (format == 12 && cmap12 < 0)
                cmap12 = sub;
        }
        if (cmap4 < 0 && cmap12 < 0)
            throw new InvalidDataException("The font has no Unicode character map.");
    }

    /// <summary>Font units above the baseline.</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>The scale from font units to pixels for a pixel size (the whole of ascent and descent).</summary>
    public float Scale(int pixelSize) => pixelSize / (float)(Ascender - Descender);

    /// <summary>Pixels from the top of a line to the baseline, as the rasteriser places glyphs.</summary>
    public int AscentPixels(int pixelSize) => (int)(Ascender * Scale(pixelSize));

    public FontMetrics Metrics(int pixelSize)
    {
        int ascent = AscentPixels(pixelSize);
        // Descent is the remainder, so both parts add up to the pixel size despite truncation.
        // With 800, -200, a gap of 90 and size 20, the scale is 0.02: ascent 16, descent 4, line
        // height 21.8.
        return new FontMetrics(ascent, pixelSize - ascent, (Ascender - Descender + LineGap) * Scale(pixelSize));
    }

    /// <summary>
    /// Glyph 0 is the font's "missing" glyph, so it counts as absent.
    /// </summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    public int GlyphIndex(int codepoint)
    {
        try
        {
            // When a format 12 map exists it alone decides; format 4 is not tried after a miss.
            if (cmap12 >= 0)
                return Format12(codepoint);
            return codepoint <= 0xFFFF ? Format4(codepoint) : 0;
        }
        catch (InvalidDataException)
        {
            return 0;
        }
    }

    private int Format4(int c)
    {
        int segX2 = U16(cmap4 + 6);
        int ends = cmap4 + 14;
        // Four parallel arrays of 16-bit values follow one another; the extra 2 skips a padding
        // word after the end codes.
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + 2 * mid);
            if (c > end)
            {
                lo = mid + 1;
                continue;
            }
            int start = U16(starts + 2 * mid);
            if (c < start)
            {
                hi = mid - 1;
                continue;
            }
            int delta = (short)U16(deltas + 2 * mid);
            int rangeAt = ranges + 2 * mid;
            int range = U16(rangeAt);
            // Without a range offset the glyph is the code plus delta, modulo 65536: code 65 with
            // delta -29 gives glyph 36.
            if (range == 0)
                return (c + delta) & 0xFFFF;
            // The range offset counts from the position of its own entry, hence rangeAt in the
            // sum.
            int glyph = U16(rangeAt + range + 2 * (c - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int c)
    {
        // Groups of 12 bytes (first code, last code, first glyph) start 16 bytes into the
        // subtable, sorted by code. A group 0x4E00 to 0x4E0F starting at glyph 100 maps 0x4E03 to
        // 103.
        long groups = U32(cmap12 + 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            int rec = checked(cmap12 + 16 + (int)(12 * mid));
            uint start = U32(rec), end = U32(rec + 4);
            if ((uint)c < start)
                hi = mid - 1;
            else if ((uint)c > end)
                lo = mid + 1;
            else
                return checked((int)(U32(rec + 8) + ((uint)c - start)));
        }
        return 0;
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private int U16(int at)
    {
        Check(at, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    }

    private uint U32(int at)
    {
        Check(at, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
    }

    private void Check(int at, int length)
    {
        // The sum is made in long so that a large offset cannot wrap round and pass.
        if (at < 0 || (long)at + length > data.Length)
            throw new InvalidDataException("A font table lies outside the font file.");
    }
}
