using Engine;

namespace XOrinCore;

/// <summary>
/// A rectangular clipping mask that also gives every maskable graphic below it a soft-clip material (one for texts,
/// one for the rest) carrying the softness vector "_SoftClip". The clip itself is the mask's rectangle.
/// </summary>
public class VAzirMaskRange : RectMask2D
{
    public const string ImageShaderPath = "vazir/shader/ui/UI-VAzir-DefaultClip";
    public const string TextShaderPath = "vazir/shader/ui/UI-VAzir-OutLineTextClip";
    public const string ImageShaderName = "UI/VAzir/DefaultClip";
    public const string TextShaderName = "UI/VAzir/OutLineTextClip";
    private const string MaterialName = "Default_UI";
    private static readonly int SoftClipId = Shader.PropertyToID("_SoftClip");

    [SerializeField] protected float mSoftX;
    [SerializeField] protected float mSoftY;
    [NonSerialized] protected Vector2 mSoftClip;
    [NonSerialized] protected Material? mClipImageMat;
    [NonSerialized] protected Material? mClipTextMat;

    // The bundles the shader loads reported, each holding one reference of this mask until it is destroyed.
    [NonSerialized] private string? imageShaderBundle;
    [NonSerialized] private string? textShaderBundle;
    [NonSerialized] private bool imageShaderLoading;
    [NonSerialized] private bool textShaderLoading;
    private readonly List<MaskableGraphic> below = new();

    public float SoftX
    {
        get => mSoftX;
        set => mSoftX = value;
    }

    public float SoftY
    {
        get => mSoftY;
        set => mSoftY = value;
    }

    public Vector2 SoftClip => mSoftClip;

    public Material? ClipImageMaterial => mClipImageMat;

    public Material? ClipTextMaterial => mClipTextMat;

    /// <summary>Makes the missing materials, hands them to the graphics below and sets their softness.</summary>
    public void RefreshMat()
    {
        if (mClipImageMat == null)
            MakeMaterial(ImageShaderPath, ImageShaderName, false);
        if (mClipTextMat == null)
            MakeMaterial(TextShaderPath, TextShaderName, true);
        UpdateMaterial();
        if (mSoftX <= 0f)
            mSoftX = 0f;
        if (mSoftY <= 0f)
            mSoftY = 0f;
        mSoftClip = new Vector2(mSoftX < 0.000001f ? 1f : mSoftX, mSoftY < 0.000001f ? 1f : mSoftY);
        var soft = new Vector4(mSoftClip.x, mSoftClip.y, 0f, 0f);
        mClipImageMat?.SetVector(SoftClipId, soft);
        mClipTextMat?.SetVector(SoftClipId, soft);
    }

    /// <summary>Texts below get the text material, every other maskable graphic the image material (none: its default).</summary>
    public void UpdateMaterial()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            t.GetChild(i).gameObject.GetComponentsInChildren(false, below);
            foreach (var g in below)
                g.material = g is Text ? mClipTextMat! : mClipImageMat!;
        }
        below.Clear();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshMat();
    }

    protected override void OnDestroy()
    {
        if (Application.isPlaying)
        {
            BundleReference.Release(ref imageShaderBundle);
            BundleReference.Release(ref textShaderBundle);
        }
        base.OnDestroy();
    }

    private void MakeMaterial(string loadPath, string shaderName, bool forText)
    {
        if (ResourceManager.IS_BUNDLE && Application.isPlaying)
        {
            // One load at a time: a second enable before the answer would take a second reference.
            if (forText ? textShaderLoading : imageShaderLoading)
                return;
            SetLoading(forText, true);
            ResourceManager.Instance.LoadObject(loadPath, (obj, abName) => OnShaderLoaded(obj, abName, forText), false);
        }
        else
        {
            var shader = Shader.Find(shaderName) ?? Shader.Find("Hidden/InternalErrorShader")!;
            SetMaterial(new Material(shader), forText);
        }
        var made = forText ? mClipTextMat : mClipImageMat;
        if (made != null)
            made.name = MaterialName;
    }

    private void OnShaderLoaded(EngineObject? obj, string abName, bool forText)
    {
        SetLoading(forText, false);
        if (IsDestroyed() || obj is not Shader shader)
            return;
        // One reference on the bundle the load reported, given back when the mask goes.
        BundleReference.Take(abName);
        if (forText)
            textShaderBundle = abName;
        else
            imageShaderBundle = abName;
        SetMaterial(new Material(shader), forText);
    }

    private void SetMaterial(Material material, bool forText)
    {
        if (forText)
            mClipTextMat = material;
        else
            mClipImageMat = material;
    }

    private void SetLoading(bool forText, bool loading)
    {
        if (forText)
            textShaderLoading = loading;
        else
            imageShaderLoading = loading;
    }
}
