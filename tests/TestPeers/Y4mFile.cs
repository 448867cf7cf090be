using System.Text;

namespace TestPeers;

/// <summary>Uncompressed YUV4MPEG2 videos made at test time.</summary>
public static class Y4mFile
{
    /// <summary>
    /// A video of <paramref name="frames"/> frames at <paramref name="rate"/> (a header ratio such as "2:1"), each
    /// pixel given by <paramref name="pixel"/>(frame, x, y) as Y, U, V with y counted down from the top. Chroma planes
    /// take the pixel at the top-left of the block they cover.
    /// </summary>
    public static byte[] Make(int width, int height, string rate, int frames, Func<int, int, int, (byte Y, byte U, byte V)> pixel,
        string colourSpace = "420jpeg")
    {
        var (sx, sy) = colourSpace switch
        {
            "444" or "mono" => (0, 0),
            "422" => (1, 0),
            _ => (1, 1),
        };
        using var ms = new MemoryStream();
        ms.Write(Encoding.ASCII.GetBytes($"YUV4MPEG2 W{width} H{height} F{rate} Ip A1:1 C{colourSpace}\n"));
        int cw = (width + (1 << sx) - 1) >> sx, ch = (height + (1 << sy) - 1) >> sy;
        for (int f = 0; f < frames; f++)
        {
            ms.Write("FRAME\n"u8);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    ms.WriteByte(pixel(f, x, y).Y);
            if (colourSpace == "mono")
                continue;
            for (int plane = 0; plane < 2; plane++)
                for (int y = 0; y < ch; y++)
                    for (int x = 0; x < cw; x++)
                    {
                        var p = pixel(f, x << sx, y << sy);
                        ms.WriteByte(plane == 0 ? p.U : p.V);
                    }
        }
        return ms.ToArray();
    }

    /// <summary>Frame <c>f</c> is a flat grey whose luma tells the frames apart: 16 + 8 f.</summary>
    public static byte[] Greys(int width, int height, string rate, int frames) =>
        Make(width, height, rate, frames, (f, _, _) => (Luma(f), 128, 128));

    /// <summary>The luma of frame <paramref name="frame"/> in <see cref="Greys"/>.</summary>
    public static byte Luma(int frame) => (byte)(16 + 8 * frame);
}
