using Engine;

namespace XOrinCore;

/// <summary>
/// Photographs the running game: renders a scene camera and/or a UI camera into a temporary render texture held by a
/// <see cref="ScreenshotsItem"/>, optionally blurs it, shows it in a raw image, or encodes it as PNG bytes. Every blur,
/// also of <see cref="ScreenShotsByUniversalRenderManage"/>'s captures, goes through this singleton's blur material,
/// so the game makes it first (<see cref="MonoSingleton{T}.InitSingleton(bool)"/>).
/// </summary>
public class ScreenshotsManage : MonoSingleton<ScreenshotsManage>
{
    private const string BlurShaderPath = "Shader/VAzir/UI/UI-VAzir-Blur";
    private const string BlurShaderName = "VAzir/UI/Blur";

    /// <summary>The game's hook for scene cameras with post-processing; none by default.</summary>
    public static ICapture? Capture;

    /// <summary>The game's hook that readies the interface for a capture; none by default.</summary>
    public static ICaptureUI? CaptureUi;

    /// <summary>The blur shader.</summary>
    public Shader? mBlurEffect;

    /// <summary>The blur material, made from the shader on first use.</summary>
    protected Material? mCurMaterial;

    /// <summary>The blur material (made on first use, hidden and never saved), or none without a blur shader.</summary>
    public Material? BlurMaterial
    {
        get
        {
            if (mCurMaterial == null && mBlurEffect != null)
                mCurMaterial = new Material(mBlurEffect) { hideFlags = HideFlags.HideAndDontSave };
            return mCurMaterial;
        }
    }

    protected override void Init()
    {
        if (ResourceManager.IS_BUNDLE)
        {
            ResourceManager.Instance.LoadObject(BlurShaderPath, (obj, bundle) =>
            {
                if (obj is Shader shader)
                    mBlurEffect = shader;
                // Kept for the whole run: the reference is never given back.
                if (!string.IsNullOrEmpty(bundle))
                    ResourceManager.Instance.AddRefCount(bundle, null!);
            }, true);
        }
        else
        {
            mBlurEffect = Shader.Find(BlurShaderName);
        }
    }

    protected override void ResetData()
    {
    }

    protected override void Destroy()
    {
    }

    /// <summary>Renders <paramref name="c"/> alone into a new capture of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public ScreenshotsItem CaptureByCamera(Camera c, int width, int height, GameObject? gameObj)
    {
        ArgumentNullException.ThrowIfNull(c);
        var rt = RenderTexture.GetTemporary(width, height, 1);
        RenderInto(c, rt);
        return ScreenshotsItem.Make(rt, gameObj, transform, "Item");
    }

    /// <summary>
    /// Renders the scene camera (through <see cref="Capture"/> with <paramref name="isPostProcess"/>; left out without
    /// that hook) and then the UI camera over it into a new capture.
    /// </summary>
    public ScreenshotsItem CaptureByCamera(Camera? mainCamera, Camera? uiCamera, int width, int height, GameObject? gameObj, bool isPostProcess) =>
        ScreenshotsItem.Make(Shoot(mainCamera, uiCamera, width, height, isPostProcess), gameObj, transform, "Item");

    /// <summary>Captures, then starts a one-pass blur a frame later; the item comes back at once.</summary>
    public ScreenshotsItem CaptureAndBlur(Camera? mainCamera, Camera? uiCamera, int width, int height, GameObject? gameObj, bool isPostProcess)
    {
        var item = CaptureByCamera(mainCamera, uiCamera, width, height, gameObj, isPostProcess);
        item.StartCoroutine(item.ShortBlur(null));
        return item;
    }

    /// <summary>Captures onto the raw image's object and shows the blurred capture in it once the blur is done.</summary>
    public ScreenshotsItem CaptureAndBlur(Camera? mainCamera, Camera? uiCamera, int width, int height, RawImage rawImage, bool isPostProcess)
    {
        ArgumentNullException.ThrowIfNull(rawImage);
        var item = Singleton.CaptureByCamera(mainCamera, uiCamera, width, height, rawImage.gameObject, isPostProcess);
        item.StartCoroutine(item.ShortBlur(rawImage));
        return item;
    }

    /// <summary>Captures onto the raw image's object and shows the capture in it at once.</summary>
    public ScreenshotsItem CaptureByCamera(Camera? mainCamera, Camera? uiCamera, int width, int height, RawImage rawImage, bool isPostProcess)
    {
        ArgumentNullException.ThrowIfNull(rawImage);
        var item = Singleton.CaptureByCamera(mainCamera, uiCamera, width, height, rawImage.gameObject, isPostProcess);
        rawImage.texture = item.Get();
        return item;
    }

    /// <summary>Renders <paramref name="c"/> alone onto the raw image's object and shows the capture in it at once.</summary>
    public ScreenshotsItem CaptureByCamera(Camera c, int width, int height, RawImage rawImage)
    {
        ArgumentNullException.ThrowIfNull(rawImage);
        var item = Singleton.CaptureByCamera(c, width, height, rawImage.gameObject);
        rawImage.texture = item.Get();
        return item;
    }

    /// <summary>
    /// PNG bytes of a scene plus UI capture (without post-processing) of <paramref name="width"/> × <paramref name="height"/>.
    /// The item keeps its capture, which stays the active render texture.
    /// </summary>
    public byte[] GetScreenShotToBytes(Camera? sceneCamera, Camera? uiCamera, int width, int height, GameObject? go)
    {
        var rt = Singleton.CaptureByCamera(sceneCamera, uiCamera, width, height, go, false).Get()!;
        var texture = new Texture2D(rt.width, rt.height, TextureFormat.ARGB32, false);
        try
        {
            RenderTexture.active = rt;
            texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
            texture.Apply();
            return texture.EncodeToPNG();
        }
        finally
        {
            DestroyImmediate(texture);
        }
    }

    // The operations on a raw image always work on the singleton, whatever object they are called on.
    private ScreenshotsManage Singleton => INSTANCE != null ? INSTANCE : this;

    /// <summary>A temporary texture set up for a capture: 24-bit depth, 32-bit colour, bilinear, clamped, no mip maps.</summary>
    internal static RenderTexture CaptureTexture(int width, int height)
    {
        var rt = RenderTexture.GetTemporary(width, height, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Default);
        rt.filterMode = FilterMode.Bilinear;
        if (!rt.IsCreated())
            rt.useMipMap = false;
        rt.wrapMode = TextureWrapMode.Clamp;
        return rt;
    }

    private static RenderTexture Shoot(Camera? mainCamera, Camera? uiCamera, int width, int height, bool isPostProcess)
    {
        var rt = CaptureTexture(width, height);
        if (mainCamera != null)
        {
            if (!isPostProcess)
            {
                RenderInto(mainCamera, rt);
            }
            else if (Capture != null)
            {
                Capture.SetCaptureRT(rt);
                mainCamera.Render();
            }
        }
        if (uiCamera != null)
        {
            CaptureUi?.SetCaptureEnable();
            RenderInto(uiCamera, rt);
        }
        return rt;
    }

    private static void RenderInto(Camera camera, RenderTexture rt)
    {
        camera.targetTexture = rt;
        try
        {
            camera.Render();
        }
        finally
        {
            camera.targetTexture = null;
        }
    }
}
