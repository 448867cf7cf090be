using Engine;

namespace XOrinCore;

/// <summary>
/// A capture method the game supplies in place of rendering cameras. <see cref="Shot"/> captures the screen and later
/// calls its callback with a temporary render texture holding the image, which becomes the item's own (it must not be
/// the texture handed in, which is released as soon as the callback returns); <see cref="ShotResult"/> then receives
/// the item, whose blur has started.
/// </summary>
public interface IScreenShot
{
    void Shot(RenderTexture texture, Action<RenderTexture> shotEnd);

    void ShotResult(ScreenshotsItem item);
}
