using Engine;

namespace XOrinCore;

/// <summary>
/// Captures through a method the game supplies (<see cref="IScreenShot"/>) instead of rendering cameras, then blurs
/// and shows the result as <see cref="ScreenshotsManage"/> does, through that singleton's blur material.
/// </summary>
public class ScreenShotsByUniversalRenderManage : MonoSingleton<ScreenShotsByUniversalRenderManage>
{
    /// <summary>The game's capture method; none by default, and then captures do nothing.</summary>
    public IScreenShot? ScreenShotMethod;

    public void SetSceenShot(IScreenShot screenShot) => ScreenShotMethod = screenShot;

    /// <summary>
    /// Hands the method a capture texture; when it answers, the answer becomes an item on the raw image's object (or
    /// on a new "screenShotitem"), blurred once a frame later and then shown, and the method receives the item.
    /// </summary>
    public void CaptureByUniversalRender(int width, int height, RawImage? rawImage)
    {
        var method = ScreenShotMethod;
        if (method == null)
            return;
        RenderTexture? texture = ScreenshotsManage.CaptureTexture(width, height);
        method.Shot(texture, result =>
        {
            ArgumentNullException.ThrowIfNull(result);
            var item = ScreenshotsItem.Make(result, rawImage != null ? rawImage.gameObject : null, transform, "screenShotitem");
            item.StartCoroutine(item.ShortBlur(rawImage));
            method.ShotResult(item);
            // A method that answers with the texture it was handed leaves it to the item, which now owns it.
            if (texture != null && !ReferenceEquals(texture, result))
                RenderTexture.ReleaseTemporary(texture);
            texture = null;
        });
    }

    protected override void Init()
    {
    }

    protected override void ResetData()
    {
    }

    protected override void Destroy()
    {
    }
}
