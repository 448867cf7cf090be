namespace Engine;

/// <summary>
/// Glyphs without a font file, with fixed whole-pixel metrics that tests can count on. At size s a character is
/// (s + 1) / 2 wide, or s for CJK and other wide characters, plus one for bold; its box reaches s / 5 below the
/// baseline and s - s / 5 above it; lines are s + s / 5 apart. The whole atlas is one white texel.
/// </summary>
public sealed class HeadlessFontService : IFontService
{
    private Texture2D? atlas;

    public event Action<Font?>? atlasRebuilt;

    public void RequestCharacters(Font? font, string characters, int size, FontStyle style) => ArgumentNullException.ThrowIfNull(characters);

    public bool GetCharacterInfo(Font? font, int character, out CharacterInfo info, int size, FontStyle style)
    {
        size = Math.Max(1, size);
        int advance = Advance(character, size, style);
        bool ink = character > 32 && !char.IsWhiteSpace((char)Math.Min(character, 0xFFFF));
        info = new CharacterInfo
        {
            index = character,
            size = size,
            style = style,
            advance = advance,
            minX = 0,
            maxX = ink ? advance : 0,
            minY = ink ? -(size / 5) : 0,
            maxY = ink ? size - size / 5 : 0,
            uvBottomLeft = new Vector2(0.5f, 0.5f),
            uvBottomRight = new Vector2(0.5f, 0.5f),
            uvTopRight = new Vector2(0.5f, 0.5f),
            uvTopLeft = new Vector2(0.5f, 0.5f),
        };
        return true;
    }

    public FontMetrics GetMetrics(Font? font, int size)
    {
        size = Math.Max(1, size);
        return new FontMetrics(size - size / 5, size / 5, size + size / 5);
    }

    public Texture GetAtlas(Font? font)
    {
        if (atlas == null)
        {
            atlas = new Texture2D(1, 1, TextureFormat.RGBA32, false) { name = "Font Atlas" };
            atlas.SetPixel(0, 0, Color.white);
            atlas.Apply();
        }
        return atlas;
    }

    /// <summary>Tells listeners the atlas changed (tests of text that must build again).</summary>
    public void RaiseAtlasRebuilt(Font? font) => atlasRebuilt?.Invoke(font);

    private static int Advance(int character, int size, FontStyle style)
    {
        int width = IsWide(character) ? size : (size + 1) / 2;
        return (style & FontStyle.Bold) != 0 ? width + 1 : width;
    }

    private static bool IsWide(int c) => c >= 0x2E80 && !(c >= 0xFF61 && c <= 0xFFDC);
}
