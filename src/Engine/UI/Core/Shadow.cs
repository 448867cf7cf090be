namespace Engine;

/// <summary>A mesh effect that draws a copy of the graphic's mesh behind it, offset and in the shadow colour.</summary>
public class Shadow : BaseMeshEffect
{
    private const float MaxEffectDistance = 600f;

    [SerializeField] private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 m_EffectDistance = new(1f, -1f);
    [SerializeField] private bool m_UseGraphicAlpha = true;

    private static readonly List<UIVertex> Stream = new();

    public Color effectColor
    {
        get => m_EffectColor;
        set
        {
            m_EffectColor = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>The shadow's offset in canvas units (each axis within ±600).</summary>
    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            var v = new Vector2(Mathf.Clamp(value.x, -MaxEffectDistance, MaxEffectDistance), Mathf.Clamp(value.y, -MaxEffectDistance, MaxEffectDistance));
            if (m_EffectDistance == v)
                return;
            m_EffectDistance = v;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Whether the shadow's alpha is multiplied by each vertex's own alpha.</summary>
    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Inserts shadow copies of the vertices [<paramref name="start"/>, <paramref name="end"/>) before the originals.</summary>
    protected void ApplyShadowZeroAlloc(List<UIVertex> verts, Color32 shadowColor, int start, int end, float x, float y)
    {
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed)
            verts.Capacity = needed;
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            var p = v.position;
            p.x += x;
            p.y += y;
            v.position = p;
            var c = shadowColor;
            if (m_UseGraphicAlpha)
                c.a = (byte)(c.a * verts[i].color.a / 255);
            v.color = c;
            verts[i] = v;
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
            return;
        vh.GetUIVertexStream(Stream);
        ApplyShadowZeroAlloc(Stream, m_EffectColor, 0, Stream.Count, m_EffectDistance.x, m_EffectDistance.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(Stream);
        Stream.Clear();
    }
}
