/*
 * Scales 32-bit pixels from one size to another on the CPU, blending the four source pixels
 * nearest each target pixel. Resample handles empty and equal sizes first, then has Axis work out
 * the columns once and calls Sample for each row. Larger reductions skip source pixels, since only
 * two per axis are read.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Pixel copies between textures of any sizes (bilinear, edges clamped), as a GPU blit samples.</summary>
internal static class PixelOps
{
    public static void Resample(ReadOnlySpan<Color32> source, int sourceWidth, int sourceHeight, Span<Color32> target, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return;
        if (sourceWidth <= 0 || sourceHeight <= 0)
        {
            // An empty source gives a target of all-zero pixels instead of leaving old contents.
            target.Slice(0, width * height).Clear();
            return;
        }
        if (sourceWidth == width && sourceHeight == height)
        {
            source.Slice(0, width * height).CopyTo(target);
            return;
        }
        var src = MemoryMarshal.AsBytes(source);
        var dst = MemoryMarshal.AsBytes(target);
        // Sample positions in 8-bit fixed point: the centre of each target pixel mapped into the source.
        Span<int> x0 = width <= 4096 ? stackalloc int[width] : new int[width];
        Span<int> fx = width <= 4096 ? stackalloc int[width] : new int[width];
        Span<int> x1 = width <= 4096 ? stackalloc int[width] : new int[width];
        Axis(sourceWidth, width, x0, x1, fx);
        for (int y = 0; y < height; y++)
        {
            Sample(sourceHeight, height, y, out int y0, out int y1, out int fy);
            // Byte offsets: four channel bytes per pixel, rows packed without padding.
            int row0 = y0 * sourceWidth * 4, row1 = y1 * sourceWidth * 4, o = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                int a = row0 + x0[x] * 4, b = row0 + x1[x] * 4, c = row1 + x0[x] * 4, d = row1 + x1[x] * 4;
                int wx = fx[x];
                for (int ch = 0; ch < 4; ch++)
                {
                    int top = src[a + ch] * (256 - wx) + src[b + ch] * wx;
                    int bottom = src[c + ch] * (256 - wx) + src[d + ch] * wx;
                    // Both weight pairs sum to 256, so the total is scaled by 65536; adding 32768
                    // rounds to nearest. Full white gives 16711680 + 32768, which shifts down to
                    // 255, so the cast cannot overflow.
                    dst[o + ch] = (byte)((top * (256 - fy) + bottom * fy + 32768) >> 16);
                }
                o += 4;
            }
        }
    }

    private static void Axis(int sourceSize, int size, Span<int> first, Span<int> second, Span<int> fraction)
    {
        for (int i = 0; i < size; i++)
            Sample(sourceSize, size, i, out first[i], out second[i], out fraction[i]);
    }

    private static void Sample(int sourceSize, int size, int i, out int first, out int second, out int fraction)
    {
        // Going from 2 pixels to 4, positions are -0.25, 0.25, 0.75 and 1.25: the ends clamp, the
        // middle two get fractions 64 and 192.
        double p = (i + 0.5) * sourceSize / size - 0.5;
        if (p <= 0)
        {
            first = second = 0;
            fraction = 0;
            return;
        }
        if (p >= sourceSize - 1)
        {
            first = second = sourceSize - 1;
            fraction = 0;
            return;
        }
        first = (int)p;
        second = first + 1;
        fraction = (int)Math.Round((p - first) * 256);
    }
}
