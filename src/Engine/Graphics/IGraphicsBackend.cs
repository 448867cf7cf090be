namespace Engine;

/// <summary>What drawing asks of the platform: the surface of the frame, and drawing into a texture.</summary>
public interface IGraphicsBackend
{
    IGraphics Graphics { get; }

    /// <summary>
    /// Draws into <paramref name="target"/>: cleared to <paramref name="clear"/> first (none: over what it holds), then
    /// whatever <paramref name="draw"/> draws on the surface it is given, whose pixels are the target's. The target's
    /// pixels hold the result when this returns.
    /// </summary>
    void RenderToTexture(RenderTexture target, Color? clear, Action<IGraphics> draw);
}
