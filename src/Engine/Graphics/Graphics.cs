namespace Engine;

/// <summary>Copies between textures, optionally through a shader pass of a material.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/>, resampled to its size.</summary>
    public static void Blit(Texture source, RenderTexture dest) => Blit(source, dest, null, -1);

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="dest"/> through pass <paramref name="pass"/> of
    /// <paramref name="mat"/>'s shader (-1: every pass in turn). Only the engine's built-in image effects change pixels;
    /// any other shader, or none, copies them resampled to the target's size.
    /// </summary>
    public static void Blit(Texture source, RenderTexture dest, Material? mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        if (source.destroyed || dest.destroyed)
        {
            Debug.LogError("Blit: the source or the target texture has been destroyed.");
            return;
        }
        var from = source.DrawPixels;
        var into = dest.Pixels;
        var effect = mat != null ? mat.shader?.Effect : null;
        if (effect == null || pass >= effect.PassCount)
        {
            PixelOps.Resample(from, source.width, source.height, into, dest.width, dest.height);
        }
        else if (pass >= 0)
        {
            effect.Run(pass, mat!, from, source.width, source.height, into, dest.width, dest.height);
        }
        else
        {
            effect.Run(0, mat!, from, source.width, source.height, into, dest.width, dest.height);
            for (int p = 1; p < effect.PassCount; p++)
                effect.Run(p, mat!, into, dest.width, dest.height, into, dest.width, dest.height);
        }
        dest.MarkWritten();
    }
}
