namespace Engine;

/// <summary>
/// What a built-in shader's passes do to pixels, worked on the CPU: <see cref="Graphics.Blit(Texture, RenderTexture, Material, int)"/>
/// runs it from a source's pixels into a target's, reading its settings from the material.
/// </summary>
internal interface IImageEffect
{
    /// <summary>The properties the shader declares.</summary>
    IReadOnlyList<string> Properties { get; }

    int PassCount { get; }

    /// <summary>Runs pass <paramref name="pass"/> from <paramref name="source"/> into <paramref name="target"/> (both bottom row first; sizes may differ).</summary>
    void Run(int pass, Material material, ReadOnlySpan<Color32> source, int sourceWidth, int sourceHeight, Span<Color32> target, int width, int height);
}

/// <summary>The image effects built into the engine, by shader name.</summary>
internal static class ImageEffects
{
    public static IImageEffect? For(string? shaderName) =>
        string.Equals(shaderName, GaussBlurEffect.ShaderName, StringComparison.Ordinal) ? GaussBlurEffect.Instance : null;
}
