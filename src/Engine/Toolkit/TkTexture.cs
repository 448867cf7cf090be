namespace Engine;

/// <summary>A toolkit widget showing a whole texture (or the part <see cref="uvRect"/> of it); without one it draws nothing.</summary>
public class TkTexture : TkWidget
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public override Texture? mainTexture => m_Texture;

    /// <summary>The texture shown; setting it to none empties the widget.</summary>
    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value))
                return;
            m_Texture = value;
            MarkChanged();
        }
    }

    /// <summary>The part of the texture shown, normalised, origin at its bottom-left corner.</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value)
                return;
            m_UVRect = value;
            MarkChanged();
        }
    }

    public override void MakePixelPerfect()
    {
        if (m_Texture == null)
            return;
        width = (int)MathF.Round(m_Texture.width * m_UVRect.width);
        height = (int)MathF.Round(m_Texture.height * m_UVRect.height);
    }

    protected override void OnFill(TkGeometry geometry)
    {
        var rect = localRect;
        if (m_Texture == null || rect.width <= 0f || rect.height <= 0f)
            return;
        geometry.AddQuad(rect, m_UVRect, color);
    }
}
