using System.Collections;
using Engine;
using EngineGraphics = Engine.Graphics;

namespace XOrinCore;

/// <summary>
/// One captured render texture (a temporary one) and the iterative blur that replaces it pass by pass, one pass a
/// frame, each replaced texture handed back to the pool at once. The routines run on the item, so they stop when it
/// is destroyed; destroying it, or <see cref="Del"/>, gives its texture back.
/// </summary>
public class ScreenshotsItem : MonoBehaviour
{
    /// <summary>The current render texture.</summary>
    protected RenderTexture? mRender;

    /// <summary>Raised with the new texture after each blur pass.</summary>
    protected Action<RenderTexture>? mUpdateBack;

    /// <summary>Raised with the final texture when the blur is finished.</summary>
    protected Action<RenderTexture>? mEndBack;

    /// <summary>Sets the callbacks: the end callback first, then the one after each pass.</summary>
    public void SetAction(Action<RenderTexture>? endBack, Action<RenderTexture>? updateBack)
    {
        mEndBack = endBack;
        mUpdateBack = updateBack;
    }

    /// <summary>The current render texture, or none once given back.</summary>
    public RenderTexture? Get() => mRender;

    /// <summary>
    /// Sets the blur's seven Gaussian weights on the blur material (a larger <paramref name="standard"/> gives a
    /// narrower blur) and starts the blur routine.
    /// </summary>
    public void StartBlur(int blurIterations, float standard, int downSampleNum)
    {
        var material = ScreenshotsManage.INSTANCE != null ? ScreenshotsManage.INSTANCE.BlurMaterial : null;
        material?.SetFloatArray("GaussWeight", GaussWeights(standard));
        StartCoroutine(SetBlurEnumerator(blurIterations, downSampleNum));
    }

    /// <summary>The normalised weights of the taps -3 to 3, in single precision.</summary>
    public static float[] GaussWeights(float standard)
    {
        // The exponent's divisor is built from the normalising factor a, not from the standard deviation.
        float a = 1f / (standard * 2.5066283f);
        var weights = new float[7];
        float sum = 0f;
        for (int x = -3; x <= 3; x++)
        {
            float w = a * MathF.Exp(-(x * x) / (2f * a * a));
            weights[x + 3] = w;
            sum += w;
        }
        for (int i = 0; i < weights.Length; i++)
            weights[i] /= sum;
        return weights;
    }

    /// <summary>
    /// The blur routine, not started: at once a down-sample by 2^<paramref name="downSampleNum"/> through the blur,
    /// then <paramref name="blurIterations"/> passes, one a frame, then the end callback. It ends quietly when the
    /// item loses its texture.
    /// </summary>
    public IEnumerator SetBlurEnumerator(int blurIterations, int downSampleNum)
    {
        if (mRender == null)
            yield break;
        if (downSampleNum > 0)
            Replace(mRender.width >> downSampleNum, mRender.height >> downSampleNum);
        for (int i = 0; i < blurIterations; i++)
        {
            if (mRender == null)
                yield break;
            Replace(mRender.width, mRender.height);
            mUpdateBack?.Invoke(mRender);
            yield return null;
        }
        if (mRender == null)
            yield break;
        mEndBack?.Invoke(mRender);
    }

    /// <summary>Gives the texture back to the pool and forgets it.</summary>
    public void Del()
    {
        if (mRender == null)
            return;
        RenderTexture.ReleaseTemporary(mRender);
        mRender = null;
    }

    /// <summary>Stores a capture; a texture held before is given back first, so a reused item leaks nothing.</summary>
    internal void SetRender(RenderTexture rt)
    {
        if (mRender != null && !ReferenceEquals(mRender, rt))
            RenderTexture.ReleaseTemporary(mRender);
        rt.filterMode = FilterMode.Bilinear;
        mRender = rt;
    }

    /// <summary>Waits a frame, blurs once, then shows the result in <paramref name="rawImage"/> when it is still there.</summary>
    internal IEnumerator ShortBlur(RawImage? rawImage)
    {
        yield return null;
        yield return SetBlurEnumerator(1, 0);
        if (rawImage != null && mRender != null)
            rawImage.texture = mRender;
    }

    /// <summary>The capture on <paramref name="gameObj"/>, or on a new object <paramref name="name"/> under <paramref name="parent"/>.</summary>
    internal static ScreenshotsItem Make(RenderTexture rt, GameObject? gameObj, Transform parent, string name)
    {
        if (gameObj == null)
        {
            gameObj = new GameObject(name);
            gameObj.transform.SetParent(parent, false);
        }
        var item = gameObj.GetOrAddComponent<ScreenshotsItem>();
        item.SetRender(rt);
        return item;
    }

    private void Replace(int width, int height)
    {
        var next = RenderTexture.GetTemporary(width, height, 1);
        var material = ScreenshotsManage.INSTANCE != null ? ScreenshotsManage.INSTANCE.BlurMaterial : null;
        EngineGraphics.Blit(mRender!, next, material, 0);
        RenderTexture.ReleaseTemporary(mRender!);
        mRender = next;
    }

    protected override void OnDestroy() => Del();
}
