namespace Engine;

/// <summary>
/// Glyphs without a font file: every character has a box of fixed proportions (half the size wide, the full size
/// for CJK and other wide characters) and the whole atlas is one white texel.
/// </summary>
public sealed class HeadlessFontService : IFontService
{
    private Texture2D? atlas;

    public event Action<Font?>? atlasRebuilt;

    public void RequestCharacters(Font? font, string characters, int size, FontStyle style)
    {
    }

    public bool GetCharacterInfo(Font? font, int character, out CharacterInfo info, int size, FontStyle style)
    {
        int advance = character >= 0x2E80 ? size : (size + 1) / 2;
        info = new CharacterInfo
        {
            index = character,
            size = size,
            style = style,
            advance = advance,
            minX = 0,
            maxX = advance,
            minY = -size / 5,
            maxY = size - size / 5,
            uvBottomLeft = new Vector2(0.5f, 0.5f),
            uvBottomRight = new Vector2(0.5f, 0.5f),
            uvTopRight = new Vector2(0.5f, 0.5f),
            uvTopLeft = new Vector2(0.5f, 0.5f),
        };
        return true;
    }

    public FontMetrics GetMetrics(Font? font, int size) => new(size - size / 5f, size / 5f, size * 1.15f);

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
}
