using Engine;

namespace Assets.Scripts.ProfileStats;

/// <summary>
/// The layout the three debug overlays share: sizes scale with the screen width against a 640-pixel design, the
/// headers stack from a top margin of a twentieth of the screen height, and a drag scrolls an expanded overlay
/// along its larger axis.
/// </summary>
internal static class OverlayLayout
{
    public static readonly Vector2 DesignWindowSize = new(640f, 1390f);

    public static float Scale => Screen.width / DesignWindowSize.x;

    public static int FontSize(float scale) => (int)(24f * scale);

    public static float HeaderHeight(float scale) => 40f * scale;

    /// <summary>The space above the first header, in pixels.</summary>
    public static int TopMargin => Screen.height / 20;

    /// <summary>Horizontal drags move the view against the finger, vertical ones with it (screen y grows upward).</summary>
    public static Vector2 Drag(Vector2 scroll, Vector2 delta)
    {
        if (Math.Abs(delta.x) > Math.Abs(delta.y))
            scroll.x -= delta.x;
        else
            scroll.y += delta.y;
        return scroll;
    }

    /// <summary>
    /// A copy of <paramref name="style"/> for a panel's background. An expanded panel stands over the game and over the
    /// other overlays' panels, so where the launcher handed no skin of its own, the engine's translucent look is made
    /// opaque: nothing below shows through the text.
    /// </summary>
    public static GUIStyle Panel(GUIStyle style, bool skinned)
    {
        var copy = new GUIStyle(style);
        if (!skinned && copy.normal.background is { isReadable: true } background)
            copy.normal.background = Opaque(background);
        return copy;
    }

    private static Texture2D Opaque(Texture2D source)
    {
        var pixels = source.GetPixels32();
        for (int i = 0; i < pixels.Length; i++)
        {
            if (pixels[i].a > 0)
                pixels[i].a = 255;
        }
        var opaque = new Texture2D(source.width, source.height, TextureFormat.RGBA32, false)
        {
            name = source.name + " (opaque)",
            hideFlags = HideFlags.HideAndDontSave,
            filterMode = source.filterMode,
            wrapMode = source.wrapMode,
        };
        opaque.SetPixels32(pixels);
        opaque.Apply();
        return opaque;
    }

    /// <summary>A copy of <paramref name="style"/> at the overlays' font size.</summary>
    public static GUIStyle Sized(GUIStyle style, float scale, bool? richText = null, bool? wordWrap = null)
    {
        var copy = new GUIStyle(style) { fontSize = FontSize(scale) };
        if (richText != null)
            copy.richText = richText.Value;
        if (wordWrap != null)
            copy.wordWrap = wordWrap.Value;
        return copy;
    }
}
