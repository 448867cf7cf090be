namespace Engine;

/// <summary>The glyph service text is laid out with: the running back end's, or fixed metrics when none runs.</summary>
internal static class FontServices
{
    private static readonly HeadlessFontService Fallback = new();

    public static IFontService Current => (Platform.Current as IGraphicsBackend)?.Graphics.Fonts ?? Fallback;
}
