/*
 * Turns one named region of an atlas texture, or a bare colour, into quads. The property setters
 * only store a value and call MarkChanged, and they skip both when the value is the same, so
 * setting them every frame costs little. OnFill does the drawing work: it checks that there is
 * something to show, converts the sprite's pixel box to texture coordinates and hands over to
 * FillSliced or FillPlain. TkRenderer draws the resulting geometry with mainTexture, so both must
 * come from the same atlas.
 */
namespace Engine;

/// <summary>
/// A toolkit widget showing one sprite of an atlas, simple, sliced or filled. Without an atlas it is a plain
/// rectangle of its colour; with an atlas that lacks the sprite it draws nothing.
/// </summary>
public class TkSprite : TkWidget
{
    [SerializeField] private TkAtlas? m_Atlas;
    [SerializeField] private string m_SpriteName = string.Empty;
    [SerializeField] private TkSpriteType m_Type = TkSpriteType.Simple;
    [SerializeField] private TkFillDirection m_FillDirection = TkFillDirection.Horizontal;
    [SerializeField] private float m_FillAmount = 1f;

    public TkAtlas? atlas
    {
        get => m_Atlas;
        set
        {
            // Compares references, so assigning the same atlas again after editing its contents
            // marks nothing as changed.
            if (ReferenceEquals(m_Atlas, value))
                return;
            m_Atlas = value;
            MarkChanged();
        }
    }

    public string spriteName
    {
        get => m_SpriteName;
        set
        {
            value ??= string.Empty;
            if (m_SpriteName == value)
                return;
            m_SpriteName = value;
            MarkChanged();
        }
    }

    public TkSpriteType type
    {
        get => m_Type;
        set
        {
            if (m_Type == value)
                return;
            m_Type = value;
            MarkChanged();
        }
    }

    public TkFillDirection fillDirection
    {
        get => m_FillDirection;
        set
        {
            if (m_FillDirection == value)
                return;
            m_FillDirection = value;
            MarkChanged();
        }
    }

    /// <summary>The part of a filled sprite that is drawn, 0 to 1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            // Clamped before the comparison, so going from 1 to 1.5 counts as no change.
            value = Mathf.Clamp01(value);
            if (m_FillAmount == value)
                return;
            m_FillAmount = value;
            MarkChanged();
        }
    }

    /// <summary>The sprite's data on the atlas, or null.</summary>
    public TkSpriteData? sprite => m_Atlas != null ? m_Atlas.GetSprite(m_SpriteName) : null;

    public override Texture? mainTexture => m_Atlas != null ? m_Atlas.texture : null;

    /// <summary>
    /// Sets one unit per sprite pixel; without an atlas or a matching sprite the size stays as it
    /// is.
    /// </summary>
    public override void MakePixelPerfect()
    {
        var s = sprite;
        if (s == null)
            return;
        width = s.width;
        height = s.height;
    }

    protected override void OnFill(TkGeometry geometry)
    {
        var rect = localRect;
        if (rect.width <= 0f || rect.height <= 0f)
            return;
        Color32 c = color;
        if (m_Atlas == null)
        {
            // With no atlas the sliced type has no borders to use and draws as a plain rectangle,
            // while the filled type still cuts it.
            FillPlain(geometry, rect, new Rect(0f, 0f, 1f, 1f), c);
            return;
        }
        var s = sprite;
        var tex = m_Atlas.texture;
        if (s == null || tex == null || tex.width <= 0 || tex.height <= 0)
            return;
        // Held as floats so the divisions below keep their fractions: x 64 and width 32 on a
        // texture 256 wide give 0.25 and 0.125.
        float tw = tex.width, th = tex.height;
        var uv = new Rect(s.x / tw, s.y / th, s.width / tw, s.height / th);
        if (m_Type == TkSpriteType.Sliced && s.hasBorder)
            FillSliced(geometry, rect, s, tw, th, c);
        else
            FillPlain(geometry, rect, uv, c);
    }

    private void FillPlain(TkGeometry geometry, Rect rect, Rect uv, Color32 c)
    {
        if (m_Type == TkSpriteType.Filled)
        {
            if (m_FillAmount <= 0f)
                return;
            if (m_FillDirection == TkFillDirection.Horizontal)
            {
                // Rectangle and texture box shrink by the same factor, so the picture is cut off,
                // not squashed: at 0.25 a width of 200 becomes 50 and shows the sprite's first
                // quarter.
                rect.width *= m_FillAmount;
                uv.width *= m_FillAmount;
            }
            else
            {
                rect.height *= m_FillAmount;
                uv.height *= m_FillAmount;
            }
        }
        geometry.AddQuad(rect, uv, c);
    }

    // Nine quads: the corners keep their size in units (one unit per sprite pixel), shrunk only when the widget is
    // smaller than its borders.
    private static void FillSliced(TkGeometry geometry, Rect rect, TkSpriteData s, float tw, float th, Color32 c)
    {
        float l = s.borderLeft, r = s.borderRight, b = s.borderBottom, t = s.borderTop;
        // Each axis gets four texture stops: x 64, width 32 and side borders of 8 on a 256 texture
        // give 0.25, 0.28125, 0.34375 and 0.375.
        var slice = new NineSlice(
            SliceAxis.Fitted(rect.xMin, rect.width, l, r, s.x / tw, (s.x + l) / tw, (s.x + s.width - r) / tw, (s.x + s.width) / tw),
            SliceAxis.Fitted(rect.yMin, rect.height, b, t, s.y / th, (s.y + b) / th, (s.y + s.height - t) / th, (s.y + s.height) / th));
        foreach (var cell in slice.Walk(skipEmpty: true))
        {
            geometry.AddQuad(Rect.MinMaxRect(cell.Start.x, cell.Start.y, cell.End.x, cell.End.y),
                Rect.MinMaxRect(cell.UvStart.x, cell.UvStart.y, cell.UvEnd.x, cell.UvEnd.y), c);
        }
    }
}
