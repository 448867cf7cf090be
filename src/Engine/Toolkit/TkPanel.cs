namespace Engine;

/// <summary>
/// Groups the toolkit widgets below it: they draw together, ordered by their depths, after the panels of lower
/// <see cref="depth"/>. Its <see cref="alpha"/> fades them all (panels inside panels multiply), and with
/// <see cref="clipping"/> on they are cut to <see cref="clipRegion"/> and take hits only inside it.
/// </summary>
public sealed class TkPanel : MonoBehaviour
{
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private int m_Depth;
    [SerializeField] private bool m_Clipping;

    // Centre and size in the panel's units.
    [SerializeField] private Vector4 m_ClipRegion = new(0f, 0f, 300f, 200f);

    internal long enableOrder;

    // What the toolkit worked out for this panel in the frame it last saw it.
    internal int frameSeen = -1;
    internal float finalAlpha;
    internal bool hasClip;

    /// <summary>The clip on the screen: pixels, origin bottom-left, y up.</summary>
    internal Rect screenClip;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathf.Clamp01(value);
    }

    public int depth
    {
        get => m_Depth;
        set => m_Depth = value;
    }

    public bool clipping
    {
        get => m_Clipping;
        set => m_Clipping = value;
    }

    /// <summary>The clip rectangle in the panel's units: centre x, centre y, width, height.</summary>
    public Vector4 clipRegion
    {
        get => m_ClipRegion;
        set => m_ClipRegion = value;
    }

    /// <summary>The clip rectangle in the panel's units.</summary>
    public Rect clipRect => new(m_ClipRegion.x - m_ClipRegion.z * 0.5f, m_ClipRegion.y - m_ClipRegion.w * 0.5f, m_ClipRegion.z, m_ClipRegion.w);

    protected override void OnEnable() => TkRenderer.Add(this);

    protected override void OnDisable() => TkRenderer.Remove(this);
}
