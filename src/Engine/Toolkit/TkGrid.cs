namespace Engine;

/// <summary>
/// Lays its children out in cells of <see cref="cellWidth"/> by <see cref="cellHeight"/> units, in sibling order,
/// from its own position rightwards (<see cref="Arrangement.Horizontal"/>) or downwards
/// (<see cref="Arrangement.Vertical"/>), starting a new line after <see cref="maxPerLine"/> cells (0: one line).
/// It lays out when it starts, when <see cref="repositionNow"/> is set (before the next frame draws) and when
/// <see cref="Reposition"/> is called.
/// </summary>
public class TkGrid : MonoBehaviour
{
    public enum Arrangement
    {
        Horizontal,
        Vertical,
    }

    [SerializeField] private Arrangement m_Arrangement = Arrangement.Horizontal;
    [SerializeField] private float m_CellWidth = 200f;
    [SerializeField] private float m_CellHeight = 200f;
    [SerializeField] private int m_MaxPerLine;
    [SerializeField] private bool m_HideInactive = true;

    /// <summary>Lay out again before the next frame draws.</summary>
    public bool repositionNow { get; set; }

    public Arrangement arrangement
    {
        get => m_Arrangement;
        set => m_Arrangement = value;
    }

    public float cellWidth
    {
        get => m_CellWidth;
        set => m_CellWidth = value;
    }

    public float cellHeight
    {
        get => m_CellHeight;
        set => m_CellHeight = value;
    }

    public int maxPerLine
    {
        get => m_MaxPerLine;
        set => m_MaxPerLine = Math.Max(0, value);
    }

    /// <summary>Whether inactive children are left out (and take no cell).</summary>
    public bool hideInactive
    {
        get => m_HideInactive;
        set => m_HideInactive = value;
    }

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (repositionNow)
            Reposition();
    }

    /// <summary>Places the children now.</summary>
    public void Reposition()
    {
        repositionNow = false;
        var t = transform;
        int index = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (m_HideInactive && !child.gameObject.activeSelf)
                continue;
            int along = m_MaxPerLine > 0 ? index % m_MaxPerLine : index;
            int across = m_MaxPerLine > 0 ? index / m_MaxPerLine : 0;
            float z = child.localPosition.z;
            child.localPosition = m_Arrangement == Arrangement.Horizontal
                ? new Vector3(along * m_CellWidth, -across * m_CellHeight, z)
                : new Vector3(across * m_CellWidth, -along * m_CellHeight, z);
            index++;
        }
    }
}
