namespace Engine;

/// <summary>How a skin's text fields show the caret and the selection.</summary>
[Serializable]
public sealed class GUISettings
{
    [SerializeField] private Color m_CursorColor = Color.white;
    [SerializeField] private float m_CursorFlashSpeed = 1f;
    [SerializeField] private Color m_SelectionColor = new(0.24f, 0.49f, 0.91f, 0.5f);

    public Color cursorColor { get => m_CursorColor; set => m_CursorColor = value; }

    /// <summary>Caret blinks a second (shown half of each); 0 keeps it shown.</summary>
    public float cursorFlashSpeed { get => m_CursorFlashSpeed; set => m_CursorFlashSpeed = value; }

    public Color selectionColor { get => m_SelectionColor; set => m_SelectionColor = value; }
}
