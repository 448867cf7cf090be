/*
 * Draws a two-colour picture pixel by pixel into an RGBA buffer and encodes it as PNG bytes in
 * memory; SampleContentBuild writes them into its staging sources before bundling.
 */
using StbImageWriteSharp;

namespace SampleContent;

/// <summary>The main screen's banner, drawn at build time: a solid field in <see cref="Fill"/> inside a darker frame.</summary>
public static class BannerPicture
{
    public const int Width = 960;
    public const int Height = 240;
    public const int FrameWidth = 12;

    public static readonly (byte R, byte G, byte B) Fill = (232, 96, 36);
    public static readonly (byte R, byte G, byte B) Frame = (150, 52, 14);

    public static byte[] Png()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // With these sizes the fill covers x 12 to 947 and y 12 to 227.
                bool frame = x < FrameWidth || y < FrameWidth || x >= Width - FrameWidth || y >= Height - FrameWidth;
                var (r, g, b) = frame ? Frame : Fill;
                // Rows lie top to bottom, four bytes a pixel: x 1, y 1 starts at (960 + 1) * 4 =
                // 3844.
                int i = (y * Width + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, Width, Height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
