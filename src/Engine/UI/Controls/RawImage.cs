/*
 * Draws one textured quad over the graphic's rectangle, tinted with its color. The setters mark
 * the mesh or material dirty on a real change, and OnPopulateMesh then builds the quad from
 * mainTexture, uvRect and the pixel-adjusted rectangle.
 */
namespace Engine;

/// <summary>Shows a whole texture (or the part <see cref="uvRect"/> names) stretched over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value))
                return;
            m_Texture = value;
            SetVerticesDirty();
            // The material is marked as well because mainTexture derives from this field; uvRect
            // changes vertex data alone.
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, normalised (origin bottom-left).</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value)
                return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture mainTexture
    {
        get
        {
            if (m_Texture != null)
                return m_Texture;
            // Falls back from the own texture to the material's, then to the shared white one,
            // which leaves a plain coloured quad.
            if (m_Material != null && m_Material.mainTexture != null)
                return m_Material.mainTexture;
            return s_WhiteTexture;
        }
    }

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public override void SetNativeSize()
    {
        var t = mainTexture;
        if (t == null)
            return;
        var rt = rectTransform;
        // With both anchors at one point, sizeDelta is the size itself. A 256x128 texture with a
        // uvRect 0.5 wide and 1 high gives 128x128.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(Mathf.RoundToInt(t.width * m_UVRect.width), Mathf.RoundToInt(t.height * m_UVRect.height));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (mainTexture == null)
            return;
        var r = GetPixelAdjustedRect();
        var uv = m_UVRect;
        Color32 c = color;
        // Corners run bottom-left, top-left, top-right, bottom-right; the two triangles below
        // share the diagonal from 0 to 2.
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector4(uv.xMin, uv.yMin, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector4(uv.xMin, uv.yMax, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector4(uv.xMax, uv.yMax, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector4(uv.xMax, uv.yMin, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
