using Engine;

namespace XOrinCore;

public static class GraphicExtensions
{
    /// <summary>Sets the colour from byte channels, each taken modulo 256.</summary>
    public static void SetColor(this Graphic graphic, int r, int g, int b, int a)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        graphic.color = new Color(Channel(r), Channel(g), Channel(b), Channel(a));
    }

    /// <summary>Sets the colour from byte channels, each taken modulo 256, with alpha 1.</summary>
    public static void SetColor(this Graphic graphic, int r, int g, int b)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        graphic.color = new Color(Channel(r), Channel(g), Channel(b), 1f);
    }

    private static float Channel(int value) => (value & 0xFF) / 255f;
}
