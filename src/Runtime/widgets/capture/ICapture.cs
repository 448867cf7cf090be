using Engine;

namespace XOrinCore;

/// <summary>
/// The game's hook for a scene camera with post-processing: after <see cref="SetCaptureRT"/> the camera's final image
/// must go into the texture when it renders next, which the capture makes it do at once.
/// </summary>
public interface ICapture
{
    void SetCaptureRT(RenderTexture tex);
}
