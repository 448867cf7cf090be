namespace Engine;

/// <summary>
/// The glyphs of the back end's fonts: metrics by character, size and style, and the atlas texture holding them.
/// Text asks for its characters first (<see cref="RequestCharacters"/>); a request may rebuild the atlas, which moves
/// every glyph on it, so whoever keeps geometry with atlas coordinates listens to <see cref="atlasRebuilt"/> and builds
/// again. A null font is the back end's default font.
/// </summary>
public interface IFontService
{
    /// <summary>Makes sure the characters are on the atlas at that size and style (may rebuild it).</summary>
    void RequestCharacters(Font? font, string characters, int size, FontStyle style);

    /// <summary>The glyph of a character already requested; false when the font lacks it or it was not requested.</summary>
    bool GetCharacterInfo(Font? font, int character, out CharacterInfo info, int size, FontStyle style);

    FontMetrics GetMetrics(Font? font, int size);

    /// <summary>The texture the glyphs of <paramref name="font"/> are drawn from.</summary>
    Texture GetAtlas(Font? font);

    /// <summary>Raised after an atlas was rebuilt, with its font.</summary>
    event Action<Font?>? atlasRebuilt;
}
