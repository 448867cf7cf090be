using System.Text;
using Engine;

namespace XOrinCore;

/// <summary>
/// The kit's text. On top of the engine's text (and its rich-text tags) it reads its own markup: links
/// [u=DATA]label[/u] or [u=DATA c=#AARRGGBB]label[/u], reported with their data when clicked, and strike-through
/// [s]text[/s]. It draws an output text with that markup removed, with letter spacing, a vertical two-colour
/// gradient, underlines under links and bars through struck ranges. A language id fetches its text at start.
/// </summary>
public partial class VAzirText : Text, IPointerClickHandler, IXCoreText
{
    /// <summary>Reference screen width in pixels: outline widths grow on wider screens.</summary>
    public const int STANDARD_WIDTH = 1280;

    /// <summary>Receives the data of a clicked link of any widget that has no link callback of its own.</summary>
    public static Action<string>? HyperLinkCallback;

    /// <summary>Builder of the output text during a build.</summary>
    [NonSerialized] protected StringBuilder? textBuilder;

    /// <summary>The quad under construction during a mesh fill.</summary>
    [NonSerialized] protected readonly UIVertex[] tempVerts = new UIVertex[4];

    [NonSerialized] protected string mOutputText = string.Empty;
    [NonSerialized] protected bool mOutputTextDirty = true;

    /// <summary>The generator's lines of the last fill.</summary>
    [NonSerialized] protected IList<UILineInfo>? mUiLineInfos;

    [NonSerialized] protected int mLineIndex;
    [NonSerialized] protected int mLineStartIndex;
    [NonSerialized] protected int mLineEndIndex;

    /// <summary>Final positions of the four vertices of every quad of the last fill (rich text only); index = vertex index.</summary>
    [NonSerialized] protected readonly List<Vector3> mListVertsPos = new();

    [SerializeField] protected int mTextSpacing;
    [NonSerialized] protected float mSpacingOffset;
    [NonSerialized] protected float mSpacingOffsetA;
    [NonSerialized] protected int mLineNum = -1;
    [SerializeField] protected string mLanguageId = string.Empty;
    [SerializeField] protected bool mBOutLine;
    [SerializeField] protected int mLineWidthAndHeight = 1;
    [NonSerialized] protected float mDelLineOffset;
    [NonSerialized] protected float scaling = 0.001f;
    [NonSerialized] protected Vector2 mZero = Vector2.zero;
    [NonSerialized] protected Vector3 mZero3 = Vector3.zero;
    [SerializeField] protected Color32 mGlowColor = new(0, 0, 0, 255);
    [SerializeField] protected bool mBGradient;
    [SerializeField] protected Color32 mTopColor = new(255, 255, 255, 255);
    [SerializeField] protected Color32 mBottomColor = new(0, 0, 0, 255);
    [NonSerialized] protected Color32 mTempColor;
    [SerializeField] protected Color32 mStrikethroughColor = new(128, 128, 128, 255);
    [NonSerialized] protected readonly List<HyperlinksInfo> mStrikethroughInfos = new();
    [SerializeField] protected Color32 mHyperlinksColor = new(255, 255, 255, 255);
    [NonSerialized] protected Action<string>? mOnHyperlinksClick;
    [NonSerialized] protected Action? mNotHyperlinksClick;
    [NonSerialized] protected readonly List<HyperlinksInfo> mHyperlinksInfos = new();
    [NonSerialized] protected Color mNormalColor;
    [NonSerialized] protected bool mNormalColorSaved;

    [NonSerialized] private Material? vazirFontMaterial;
    [NonSerialized] private VAzirFontStyles vazirFontStyle = VAzirFontStyles.Normal;
    [NonSerialized] private VAzirTextAlignmentOptions vazirAlignment;

    /// <summary>The output text of the last build (the markup removed).</summary>
    public string OutputText => mOutputText;

    /// <summary>The links of the output text, in text order, with the boxes of the last mesh fill.</summary>
    public IReadOnlyList<HyperlinksInfo> HyperlinksInfos => mHyperlinksInfos;

    /// <summary>The strike-through ranges of the output text, in text order.</summary>
    public IReadOnlyList<HyperlinksInfo> StrikethroughInfos => mStrikethroughInfos;

    /// <summary>Screen width over the reference width, but at least 1.</summary>
    public float rate => MathF.Max(1f, Screen.width / (float)STANDARD_WIDTH);

    /// <summary>The stored text (markup included).</summary>
    public override string text
    {
        get => m_Text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(m_Text))
                    return;
                m_Text = string.Empty;
                mOutputTextDirty = true;
                SetVerticesDirty();
            }
            else if (m_Text != value)
            {
                m_Text = value;
                mOutputTextDirty = true;
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    public override float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(GetOutputText(false), GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;

    public override float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(GetOutputText(false), GetGenerationSettings(new Vector2(rectTransform.rect.width, 0f))) / pixelsPerUnit;

    public string LanguageId => mLanguageId;

    public int TextSpacing
    {
        get => mTextSpacing;
        set
        {
            if (mTextSpacing == value)
                return;
            mTextSpacing = value;
            SetVerticesDirty();
        }
    }

    public bool BOutLine
    {
        get => mBOutLine;
        set
        {
            if (mBOutLine == value)
                return;
            mBOutLine = value;
            updateShaderChannels();
            SetVerticesDirty();
        }
    }

    public bool BGradient
    {
        get => mBGradient;
        set
        {
            if (mBGradient == value)
                return;
            mBGradient = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Reads the outline width as drawn (scaled by <see cref="rate"/>); writes the stored width.</summary>
    public int LineWidthAndHeight
    {
        get => (int)(rate * mLineWidthAndHeight);
        set
        {
            if (mLineWidthAndHeight == value)
                return;
            mLineWidthAndHeight = value;
            SetVerticesDirty();
        }
    }

    public Color32 GlowColor
    {
        get => mGlowColor;
        set => SetColor32Dirty(ref mGlowColor, value);
    }

    public Color32 TopColor
    {
        get => mTopColor;
        set => SetColor32Dirty(ref mTopColor, value);
    }

    public Color32 BottomColor
    {
        get => mBottomColor;
        set => SetColor32Dirty(ref mBottomColor, value);
    }

    public Color32 StrikethroughColor
    {
        get => mStrikethroughColor;
        set => SetColor32Dirty(ref mStrikethroughColor, value);
    }

    public Color32 HyperlinksColor
    {
        get => mHyperlinksColor;
        set => SetColor32Dirty(ref mHyperlinksColor, value);
    }

    public void SetOutputTextDirty() => mOutputTextDirty = true;

    /// <summary>Fetches the text of the language id again and rebuilds the mesh at once.</summary>
    public void UpdateLanguage()
    {
        if (!string.IsNullOrEmpty(mLanguageId))
        {
            var s = LanguageTextUtils.GetLanguageText(mLanguageId);
            if (!string.IsNullOrEmpty(s))
            {
                m_Text = s;
                mOutputTextDirty = true;
            }
            SetVerticesDirty();
        }
        UpdateGeometry();
    }

    public void SetHyperlinksClick(Action<string>? callback) => mOnHyperlinksClick = callback;

    public void SetNotHyperlinksClick(Action? callback) => mNotHyperlinksClick = callback;

    /// <summary>Sets the colour, saving the one it had on the first call of the widget's life.</summary>
    public void SetColor(Color value)
    {
        if (!mNormalColorSaved)
        {
            mNormalColor = color;
            mNormalColorSaved = true;
        }
        color = value;
    }

    public void SetColor(Vector4 value) => SetColor(new Color(value.x, value.y, value.z, value.w));

    /// <summary>Sets the colour from channels on a 0..255 scale.</summary>
    public void SetColor(float r, float g, float b, float a) => SetColor(new Color(r / 255f, g / 255f, b / 255f, a / 255f));

    /// <summary>Gives back the colour saved by the first <see cref="SetColor(Color)"/>; false when none was saved or it is already shown.</summary>
    public bool RevertColor()
    {
        if (!mNormalColorSaved)
            return false;
        var c = color;
        float dr = c.r - mNormalColor.r, dg = c.g - mNormalColor.g, db = c.b - mNormalColor.b, da = c.a - mNormalColor.a;
        if (dr * dr + dg * dg + db * db + da * da < 1e-10f)
            return false;
        color = mNormalColor;
        return true;
    }

    /// <summary>A click hits the first link whose box holds the point, else reaches the no-link callback.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local))
            local = Vector2.zero;
        for (int i = 0; i < mHyperlinksInfos.Count; i++)
        {
            var boxes = mHyperlinksInfos[i].boxes;
            for (int b = 0; b < boxes.Count; b++)
            {
                if (!boxes[b].Contains(local))
                    continue;
                var callback = mOnHyperlinksClick ?? HyperLinkCallback;
                callback?.Invoke(mHyperlinksInfos[i].data);
                return;
            }
        }
        mNotHyperlinksClick?.Invoke();
    }

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(mLanguageId))
        {
            var s = LanguageTextUtils.GetLanguageText(mLanguageId);
            if (!string.IsNullOrEmpty(s))
            {
                m_Text = s;
                mOutputTextDirty = true;
            }
        }
        updateShaderChannels();
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(mLanguageId))
        {
            m_Text = null!;
            mOutputTextDirty = true;
            SetVerticesDirty();
        }
        base.OnDestroy();
    }

    /// <summary>Called once at the start of every output-text build.</summary>
    protected virtual void OutputTextStart()
    {
    }

    /// <summary>
    /// Offered every '[' with at least two characters after it that starts neither a link nor a strike-through; may
    /// append to <paramref name="builder"/> and move <paramref name="index"/>. True when it handled the bracket.
    /// </summary>
    protected virtual bool OutputTextUpdate(StringBuilder builder, ref int index) => false;

    /// <summary>Called before the vertex pass of every mesh fill.</summary>
    protected virtual void OnPopulateMeshInit()
    {
    }

    /// <summary>Asked for every quad with the index of its last vertex; false keeps the quad out of the mesh.</summary>
    protected virtual bool OnAddVertex(int i) => true;

    /// <summary>Called after the vertex pass, before underlines and strike-through bars.</summary>
    protected virtual void OnPopulateMeshEnd()
    {
    }

    // The outline shaders read the first extra texture coordinate, and the tangent in outline mode; channels only ever get added.
    private void updateShaderChannels()
    {
        var c = canvas;
        if (c == null)
            return;
        var channels = c.additionalShaderChannels | AdditionalCanvasShaderChannels.TexCoord1;
        if (mBOutLine)
            channels |= AdditionalCanvasShaderChannels.Tangent;
        if (channels != c.additionalShaderChannels)
            c.additionalShaderChannels = channels;
    }

    private void SetColor32Dirty(ref Color32 field, Color32 value)
    {
        if (SetPropertyUtility.SetColor32(ref field, value))
            SetVerticesDirty();
    }
}
