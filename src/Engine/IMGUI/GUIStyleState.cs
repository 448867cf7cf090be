namespace Engine;

/// <summary>How a style looks in one state (normal, hovered, pressed, focused, and each of those while on).</summary>
[Serializable]
public class GUIStyleState
{
    [SerializeField] private Texture2D? m_Background;
    [SerializeField] private Color m_TextColor = Color.black;

    /// <summary>Drawn behind the content, nine-sliced by the style's border; none draws no background.</summary>
    public Texture2D? background
    {
        get => m_Background;
        set => m_Background = value;
    }

    public Color textColor
    {
        get => m_TextColor;
        set => m_TextColor = value;
    }

    internal GUIStyleState Copy() => new() { m_Background = m_Background, m_TextColor = m_TextColor };
}
