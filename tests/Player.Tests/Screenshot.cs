using StbImageSharp;

namespace Player.Tests;

/// <summary>A player's screenshot, read as RGB, and the pixel counts the window tests judge it by.</summary>
public sealed class Screenshot
{
    private readonly ImageResult image;

    private Screenshot(ImageResult image) => this.image = image;

    public static Screenshot Read(string file) => new(ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue));

    public int Width => image.Width;

    public int Height => image.Height;

    /// <summary>Pixels in the rectangle [x0, x1) by [y0, y1) that match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (match((image.Data[i], image.Data[i + 1], image.Data[i + 2])))
                    n++;
            }
        }
        return n;
    }

    /// <summary>Whether a pixel is within <paramref name="tolerance"/> of a colour in every channel.</summary>
    public static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) q, int tolerance = 6) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    public static bool Light((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;
}
