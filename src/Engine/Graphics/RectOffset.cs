namespace Engine;

/// <summary>Whole-pixel distances from the four edges of a rectangle inwards: a layout group's padding, a style's margin.</summary>
[Serializable]
public class RectOffset
{
    [SerializeField] private int m_Left;
    [SerializeField] private int m_Right;
    [SerializeField] private int m_Top;
    [SerializeField] private int m_Bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        m_Left = left;
        m_Right = right;
        m_Top = top;
        m_Bottom = bottom;
    }

    public int left { get => m_Left; set => m_Left = value; }
    public int right { get => m_Right; set => m_Right = value; }
    public int top { get => m_Top; set => m_Top = value; }
    public int bottom { get => m_Bottom; set => m_Bottom = value; }

    /// <summary>Left plus right.</summary>
    public int horizontal => m_Left + m_Right;

    /// <summary>Top plus bottom.</summary>
    public int vertical => m_Top + m_Bottom;

    /// <summary>The rectangle grown by the offsets.</summary>
    public Rect Add(Rect rect) => new(rect.x - m_Left, rect.y - m_Top, rect.width + horizontal, rect.height + vertical);

    /// <summary>The rectangle shrunk by the offsets.</summary>
    public Rect Remove(Rect rect) => new(rect.x + m_Left, rect.y + m_Top, rect.width - horizontal, rect.height - vertical);

    public override string ToString() => $"RectOffset (l:{m_Left} r:{m_Right} t:{m_Top} b:{m_Bottom})";
}
