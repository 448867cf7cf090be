/*
 * Keeps only serialized state: the setters store values as given and signal nothing, so drawing
 * code must read them afresh.
 */
namespace Engine;

/// <summary>Draws a sprite in the scene, tinted by a colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>
    /// Null until assigned, so readers must handle a renderer without a sprite.
    /// </summary>
    [SerializeField] private Sprite? m_Sprite;
    /// <summary>
    /// Starts white because a zeroed colour would be transparent black.
    /// </summary>
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_FlipX;
    [SerializeField] private bool m_FlipY;

    public Sprite? sprite
    {
        get => m_Sprite;
        set => m_Sprite = value;
    }

    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    public bool flipX
    {
        get => m_FlipX;
        set => m_FlipX = value;
    }

    public bool flipY
    {
        get => m_FlipY;
        set => m_FlipY = value;
    }
}
