namespace Engine;

/// <summary>
/// A toolkit progress bar: <see cref="value"/> (0 to 1) sets how much of its foreground shows, the fill amount of a
/// filled sprite or else the foreground's width as that part of its width at start.
/// </summary>
public class TkSlider : MonoBehaviour
{
    [SerializeField] private TkWidget? m_Foreground;
    [SerializeField] private float m_Value = 1f;

    private int fullWidth = -1;

    /// <summary>Run with the new value whenever it changes.</summary>
    public readonly TkHandlers<float> onChange = new();

    public float value
    {
        get => m_Value;
        set
        {
            value = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (m_Value == value)
                return;
            m_Value = value;
            Show();
            onChange.Invoke(value);
        }
    }

    public TkWidget? foregroundWidget
    {
        get => m_Foreground;
        set
        {
            m_Foreground = value;
            fullWidth = -1;
            Show();
        }
    }

    protected override void Awake() => Show();

    private void Show()
    {
        if (m_Foreground == null)
            return;
        if (m_Foreground is TkSprite { type: TkSpriteType.Filled } filled)
        {
            filled.fillAmount = m_Value;
            return;
        }
        if (fullWidth < 0)
            fullWidth = m_Foreground.width;
        m_Foreground.width = (int)MathF.Round(fullWidth * m_Value);
    }
}
