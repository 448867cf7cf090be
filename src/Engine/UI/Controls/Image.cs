/*
 * Turns the shown sprite into vertices for a UI rectangle and answers layout and hit queries about
 * it. Texture, sizes, hits and mesh all read activeSprite, so an override affects them together.
 * Setters that shape the picture store the value and mark the graphic dirty; later OnPopulateMesh
 * picks one generator by type. The generators keep two spaces in step: positions in canvas units
 * from the pixel-adjusted rectangle, and uv as fractions of the whole texture, with pixelsPerUnit
 * converting sprite pixels to units. Radial fills share the scratch list fan, so one image's mesh
 * must not be built twice at once.
 */
namespace Engine;

/// <summary>
/// Shows a sprite: stretched over the rectangle (simple), nine-sliced by the sprite's border (sliced), repeated
/// (tiled), or partly, by a fill amount (filled). An override sprite, when set, is shown instead (what a sprite-swap
/// transition sets). Without a sprite it is a plain rectangle in its colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    /// <summary>
    /// The origin enums give names to the plain integer in fillOrigin; the fill method decides
    /// which of them applies.
    /// </summary>
    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    /// <summary>
    /// Numbered counter-clockwise from the bottom, while Origin180 runs clockwise: 1 means right
    /// here and left there, so the two cannot be swapped.
    /// </summary>
    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    // Tiling stops short of a mesh the draw buffers could not take; tiles then grow.
    private const int MaxTiles = 16000;

    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private bool m_PreserveAspect;
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    [SerializeField] private int m_FillOrigin;
    [SerializeField] private float m_AlphaHitTestMinimumThreshold;
    [SerializeField] private bool m_UseSpriteMesh;
    [SerializeField] private float m_PixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Not marked for serialization, unlike the fields above: an override is runtime state laid
    /// over the stored sprite, which stays untouched.
    /// </summary>
    private Sprite? overrideSpriteField;
    /// <summary>
    /// Scratch outline of a radial fill, cleared and refilled by RadialFill so that a rebuild needs
    /// no new list.
    /// </summary>
    private readonly List<Vector2> fan = new();

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value))
                return;
            m_Sprite = value;
            // A new sprite can change the preferred size and the texture as well as the mesh, so
            // more than the vertices is marked.
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        // Reads back the sprite in effect: without an override this is the plain sprite, so a
        // non-null result does not prove that an override is set.
        get => activeSprite;
        set
        {
            if (ReferenceEquals(overrideSpriteField, value))
                return;
            overrideSpriteField = value;
            SetAllDirty();
        }
    }

    private Sprite? activeSprite => overrideSpriteField != null ? overrideSpriteField : m_Sprite != null ? m_Sprite : null;

    public Type type
    {
        get => m_Type;
        set
        {
            if (m_Type == value)
                return;
            m_Type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set => SetVertsField(ref m_PreserveAspect, value);
    }

    /// <summary>Whether the centre of a sliced or tiled image is drawn.</summary>
    public bool fillCenter
    {
        get => m_FillCenter;
        set => SetVertsField(ref m_FillCenter, value);
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod == value)
                return;
            m_FillMethod = value;
            // The same number names another place under another method (1 is the right edge for a
            // horizontal fill, the top-left corner for Radial90), so the origin goes back to 0.
            // Set the method first and the origin after it.
            m_FillOrigin = 0;
            SetVerticesDirty();
        }
    }

    /// <summary>The shown part of a filled image, 0 to 1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            // Clamped before the comparison, so setting 1.5 on a full image counts as no change
            // and causes no rebuild.
            float v = Mathf.Clamp01(value);
            if (m_FillAmount == v)
                return;
            m_FillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set => SetVertsField(ref m_FillClockwise, value);
    }

    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> by the fill method.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set
        {
            if (m_FillOrigin == value)
                return;
            m_FillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Points where the sprite's alpha is below this do not hit (0: every point of the rectangle hits).</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    /// <summary>Sprites are whole rectangles here; their mesh is the rectangle either way.</summary>
    public bool useSpriteMesh
    {
        get => m_UseSpriteMesh;
        set => SetVertsField(ref m_UseSpriteMesh, value);
    }

    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set
        {
            // The floor of 0.01 keeps zero and negative values out of multipliedPixelsPerUnit,
            // which borders and tile sizes are divided by.
            float v = Math.Max(0.01f, value);
            if (m_PixelsPerUnitMultiplier == v)
                return;
            m_PixelsPerUnitMultiplier = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // A sprite of 200 pixels per unit on a canvas with reference 100 gives 2, so 64 sprite
            // pixels cover 32 canvas units. A missing sprite or canvas counts as 100, and a
            // reference of zero or less gives 1 instead of a division by zero.
            float spritePpu = activeSprite != null ? activeSprite.pixelsPerUnit : 100f;
            var c = canvas;
            float reference = c != null ? c.referencePixelsPerUnit : 100f;
            return reference > 0f ? spritePpu / reference : 1f;
        }
    }

    /// <summary>
    /// Scales borders and tiles only: SetNativeSize and the preferred size of simple and filled
    /// images use pixelsPerUnit without the multiplier.
    /// </summary>
    protected float multipliedPixelsPerUnit => pixelsPerUnit * m_PixelsPerUnitMultiplier;

    public bool hasBorder => activeSprite != null && activeSprite.border != Vector4.zero;

    public override Texture mainTexture
    {
        get
        {
            var s = activeSprite;
            if (s != null)
                return s.texture;
            // Without a sprite the material's own texture is used, and failing that a white one,
            // which leaves the vertex colour as it is.
            if (m_Material != null && m_Material.mainTexture != null)
                return m_Material.mainTexture;
            return s_WhiteTexture;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (at the canvas's reference pixels per unit).</summary>
    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null)
            return;
        float ppu = pixelsPerUnit;
        var rt = rectTransform;
        // sizeDelta is measured relative to the span between the anchors. Bringing them together
        // makes that span zero, so sizeDelta becomes the size itself; with stretched anchors the
        // result would depend on the parent.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    // ---- layout ----

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => 0f;

    /// <summary>The sprite's width, or for sliced and tiled images its borders' width.</summary>
    public virtual float preferredWidth
    {
        get
        {
            var s = activeSprite;
            if (s == null)
                return 0f;
            // The middle can shrink to nothing, so only the borders ask for room: left 10 and
            // right 10 pixels at 2 pixels per unit give 10 units.
            if (m_Type is Type.Sliced or Type.Tiled)
                return (s.border.x + s.border.z) / multipliedPixelsPerUnit;
            return s.rect.width / pixelsPerUnit;
        }
    }

    /// <summary>
    /// Negative is the layout convention for having no flexible size to offer, as opposed to a real
    /// value of 0.
    /// </summary>
    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight
    {
        get
        {
            var s = activeSprite;
            if (s == null)
                return 0f;
            if (m_Type is Type.Sliced or Type.Tiled)
                return (s.border.y + s.border.w) / multipliedPixelsPerUnit;
            return s.rect.height / pixelsPerUnit;
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    // ---- hits ----

    /// <summary>With an alpha threshold, only points where the sprite is opaque enough hit (the texture must be readable).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (m_AlphaHitTestMinimumThreshold <= 0f)
            return true;
        // No alpha exceeds 1, so a threshold above 1 refuses every point without sampling the
        // texture.
        if (m_AlphaHitTestMinimumThreshold > 1f)
            return false;
        var s = activeSprite;
        // A plain rectangle has no sprite alpha to test, so it hits everywhere.
        if (s == null)
            return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local))
            return false;
        var r = GetPixelAdjustedRect();
        // The point becomes a fraction of the rectangle, then the same fraction of the sprite's
        // uv: the middle of a sprite spanning u 0.5 to 0.75 is sampled at 0.625. The small minimum
        // avoids dividing by a zero size.
        float u = (local.x - r.x) / Math.Max(r.width, 1e-6f);
        float v = (local.y - r.y) / Math.Max(r.height, 1e-6f);
        var uv = s.uvRect;
        var texture = s.texture;
        // The pixels cannot be sampled, so the point counts as a hit and the image stays
        // clickable; the error is logged at each test that gets here.
        if (!texture.isReadable)
        {
            Debug.LogError($"Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. Texture '{texture.name}' is not readable.");
            return true;
        }
        float alpha = texture.GetPixelBilinear(uv.x + uv.width * Mathf.Clamp01(u), uv.y + uv.height * Mathf.Clamp01(v)).a;
        return alpha >= m_AlphaHitTestMinimumThreshold;
    }

    // ---- mesh ----

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        var s = activeSprite;
        if (s == null)
        {
            base.OnPopulateMesh(toFill);
            return;
        }
        // The generators only append, so vertices left from an earlier build have to go first. The
        // path without a sprite leaves the mesh to the base class.
        toFill.Clear();
        switch (m_Type)
        {
            case Type.Simple:
                GenerateSimple(toFill, s);
                break;
            case Type.Sliced:
                // With no border there is nothing to slice; the image is drawn as a simple one and
                // then follows preserveAspect too.
                if (hasBorder)
                    GenerateSliced(toFill, s);
                else
                    GenerateSimple(toFill, s);
                break;
            case Type.Tiled:
                GenerateTiled(toFill, s);
                break;
            case Type.Filled:
                GenerateFilled(toFill, s);
                break;
        }
    }

    private Rect DrawingRect(Sprite s, bool keepAspect)
    {
        var r = GetPixelAdjustedRect();
        // Both ratios below need positive sizes, so an empty sprite or rectangle returns the
        // rectangle unchanged.
        if (!keepAspect || s.rect.width <= 0f || s.rect.height <= 0f || r.width <= 0f || r.height <= 0f)
            return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        // The axis with room to spare shrinks and the pivot shares out the gap. A square sprite in
        // a 200 by 100 rectangle has ratio 1 against 2, so its width becomes 100; pivot x 0.5
        // moves it 50 to the right, and pivot x 0 keeps it at the left edge.
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }

    private void GenerateSimple(VertexHelper vh, Sprite s)
    {
        var r = DrawingRect(s, m_PreserveAspect);
        var uv = s.uvRect;
        AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), color, new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax));
    }

    /// <summary>The sprite's border in canvas units, shrunk proportionally when the rectangle is smaller than both borders.</summary>
    private static Vector4 AdjustedBorders(Vector4 border, Rect r)
    {
        // x and z are the left and right borders, y and w the bottom and top; each pair is fitted
        // to its own axis. The vector is a by-value copy, so the caller's border does not change.
        NineSlice.ShrinkToFit(ref border.x, ref border.z, r.width);
        NineSlice.ShrinkToFit(ref border.y, ref border.w, r.height);
        return border;
    }

    private void GenerateSliced(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var outer = s.uvRect;
        var inner = InnerUv(s);
        // Border pixels become canvas units for the positions, while InnerUv turns the same pixels
        // into texture fractions. Both must start from the same border, or the cuts in the picture
        // drift from the cuts in the mesh.
        var border = s.border * (1f / multipliedPixelsPerUnit);
        var slice = new NineSlice(
            SliceAxis.Fitted(r.xMin, r.width, border.x, border.z, outer.xMin, inner.xMin, inner.xMax, outer.xMax),
            SliceAxis.Fitted(r.yMin, r.height, border.y, border.w, outer.yMin, inner.yMin, inner.yMax, outer.yMax));
        Color32 c = color;
        foreach (var cell in slice.Walk(skipEmpty: false, centre: m_FillCenter, columnsFirst: true))
            AddQuad(vh, cell.Start, cell.End, c, cell.UvStart, cell.UvEnd);
    }

    private static Rect InnerUv(Sprite s)
    {
        var outer = s.uvRect;
        // uv is a fraction of the whole texture, not of the sprite, so border pixels are divided
        // by the texture size: 8 pixels on a 256 wide texture move the inner edge by 0.03125.
        float tw = Math.Max(1, s.texture.width), th = Math.Max(1, s.texture.height);
        var b = s.border;
        return Rect.MinMaxRect(outer.xMin + b.x / tw, outer.yMin + b.y / th, outer.xMax - b.z / tw, outer.yMax - b.w / th);
    }

    /// <summary>The sprite repeats at its size over the middle; with a border, edges repeat along their length and corners stay.</summary>
    private void GenerateTiled(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var outer = s.uvRect;
        var inner = InnerUv(s);
        float ppu = multipliedPixelsPerUnit;
        var border = AdjustedBorders(s.border * (1f / ppu), r);
        // One tile is the sprite's middle without its borders: 64 pixels wide with borders of 8
        // and 8 at 2 pixels per unit gives 24 units. It uses the sprite's full border, even when
        // the drawn one was shrunk to fit.
        float tileWidth = (s.rect.width - s.border.x - s.border.z) / ppu;
        float tileHeight = (s.rect.height - s.border.y - s.border.w) / ppu;
        float xMin = r.xMin + border.x, xMax = r.xMax - border.z;
        float yMin = r.yMin + border.y, yMax = r.yMax - border.w;
        Color32 c = color;
        // Borders that take up the whole sprite leave no middle to repeat, so a single tile spans
        // the area.
        if (tileWidth <= 0f)
            tileWidth = xMax - xMin;
        if (tileHeight <= 0f)
            tileHeight = yMax - yMin;
        if (tileWidth > 0f && tileHeight > 0f)
        {
            // Counted in double, since tiny tiles on a large rectangle could overflow an int.
            double tiles = Math.Ceiling((xMax - xMin) / tileWidth) * Math.Ceiling((yMax - yMin) / tileHeight);
            if (tiles > MaxTiles)
            {
                // Both sides grow by the root of the excess, so the count falls by about the
                // excess itself: 400 by 160 tiles are 64000, four times the limit, so each side
                // doubles and 200 by 80, or 16000, remain.
                float grow = (float)Math.Sqrt(tiles / MaxTiles);
                tileWidth *= grow;
                tileHeight *= grow;
            }
        }
        var uvMin = new Vector2(inner.xMin, inner.yMin);
        var uvMax = new Vector2(inner.xMax, inner.yMax);
        if (m_FillCenter)
            TileArea(vh, xMin, yMin, xMax, yMax, tileWidth, tileHeight, uvMin, uvMax, c, true, true);
        if (!hasBorder)
            return;
        // Edges repeat along their length.
        TileArea(vh, r.xMin, yMin, xMin, yMax, border.x, tileHeight, new Vector2(outer.xMin, inner.yMin), new Vector2(inner.xMin, inner.yMax), c, false, true);
        // The right strip is one border wide and repeats upwards from the same yMin and with the
        // same tileHeight as the middle, so their seams line up. The left strip above works alike.
        TileArea(vh, xMax, yMin, r.xMax, yMax, border.z, tileHeight, new Vector2(inner.xMax, inner.yMin), new Vector2(outer.xMax, inner.yMax), c, false, true);
        // The bottom strip, and the top one after it, repeat along x in step with the middle and
        // are one border high.
        TileArea(vh, xMin, r.yMin, xMax, yMin, tileWidth, border.y, new Vector2(inner.xMin, outer.yMin), new Vector2(inner.xMax, inner.yMin), c, true, false);
        TileArea(vh, xMin, yMax, xMax, r.yMax, tileWidth, border.w, new Vector2(inner.xMin, inner.yMax), new Vector2(inner.xMax, outer.yMax), c, true, false);
        // Corners once.
        AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(xMin, yMin), c, new Vector2(outer.xMin, outer.yMin), new Vector2(inner.xMin, inner.yMin));
        // A side with no border makes these quads empty but still adds their vertices, because
        // AddQuad has no size test as TileArea has.
        AddQuad(vh, new Vector2(xMax, r.yMin), new Vector2(r.xMax, yMin), c, new Vector2(inner.xMax, outer.yMin), new Vector2(outer.xMax, inner.yMin));
        AddQuad(vh, new Vector2(r.xMin, yMax), new Vector2(xMin, r.yMax), c, new Vector2(outer.xMin, inner.yMax), new Vector2(inner.xMin, outer.yMax));
        AddQuad(vh, new Vector2(xMax, yMax), new Vector2(r.xMax, r.yMax), c, new Vector2(inner.xMax, inner.yMax), new Vector2(outer.xMax, outer.yMax));
    }

    // Fills an area with tiles from its lower-left corner; the last tile of a row or column is cut, and its uv with it.
    private static void TileArea(VertexHelper vh, float x0, float y0, float x1, float y1, float tileW, float tileH,
        Vector2 uvMin, Vector2 uvMax, Color32 c, bool repeatX, bool repeatY)
    {
        if (x1 - x0 <= 0f || y1 - y0 <= 0f)
            return;
        // An axis that does not repeat takes the whole length as its step, so its loop runs once.
        // The tests here also keep the steps above zero, without which the loops would not end.
        float stepX = repeatX && tileW > 0f ? tileW : x1 - x0;
        float stepY = repeatY && tileH > 0f ? tileH : y1 - y0;
        // The small slack stops rounding in the running sum from adding a sliver of a tile at the
        // far edge.
        for (float y = y0; y < y1 - 1e-4f; y += stepY)
        {
            float yTop = Math.Min(y + stepY, y1);
            // A cut tile shows only its share of the picture: on a height of 50 with tiles of 20,
            // the third runs from 40 to 50 and takes the lower half of the uv span.
            float v1 = uvMin.y + (uvMax.y - uvMin.y) * ((yTop - y) / stepY);
            for (float x = x0; x < x1 - 1e-4f; x += stepX)
            {
                float xRight = Math.Min(x + stepX, x1);
                float u1 = uvMin.x + (uvMax.x - uvMin.x) * ((xRight - x) / stepX);
                AddQuad(vh, new Vector2(x, y), new Vector2(xRight, yTop), c, uvMin, new Vector2(u1, v1));
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Sprite s)
    {
        // An almost empty fill adds nothing, and since the mesh was cleared before, the image
        // disappears.
        if (m_FillAmount < 0.001f)
            return;
        var r = DrawingRect(s, m_PreserveAspect);
        var uv = s.uvRect;
        Color32 c = color;
        if (m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var min = new Vector2(r.xMin, r.yMin);
            var max = new Vector2(r.xMax, r.yMax);
            var uvMin = new Vector2(uv.xMin, uv.yMin);
            var uvMax = new Vector2(uv.xMax, uv.yMax);
            if (m_FillMethod == FillMethod.Horizontal)
            {
                // Position and uv are cut by the same fraction, so the picture is revealed, not
                // squeezed. A width of 200 at 0.25 from the right keeps the last 50 units and the
                // last quarter of the uv; any origin other than Right fills from the left.
                float w = r.width * m_FillAmount, uw = uv.width * m_FillAmount;
                if (m_FillOrigin == (int)OriginHorizontal.Right)
                {
                    min.x = r.xMax - w;
                    uvMin.x = uv.xMax - uw;
                }
                else
                {
                    max.x = r.xMin + w;
                    uvMax.x = uv.xMin + uw;
                }
            }
            else
            {
                float h = r.height * m_FillAmount, uh = uv.height * m_FillAmount;
                // Same cut along y; any origin other than Top fills from the bottom.
                if (m_FillOrigin == (int)OriginVertical.Top)
                {
                    min.y = r.yMax - h;
                    uvMin.y = uv.yMax - uh;
                }
                else
                {
                    max.y = r.yMin + h;
                    uvMax.y = uv.yMin + uh;
                }
            }
            AddQuad(vh, min, max, c, uvMin, uvMax);
            return;
        }
        RadialFill(vh, r, uv, c);
    }

    /// <summary>
    /// A sector of the rectangle around a pivot (the centre, an edge's middle or a corner), from the origin's start
    /// angle through the fill amount of the method's sweep, as a fan of triangles.
    /// </summary>
    private void RadialFill(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        Vector2 pivot;
        float startCw, sweep;
        // Any integer can be stored as origin; the mask brings it into 0 to 3, so 5 acts as 1.
        int origin = m_FillOrigin & 3;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                pivot = origin switch
                {
                    (int)Origin90.TopLeft => new Vector2(r.xMin, r.yMax),
                    (int)Origin90.TopRight => new Vector2(r.xMax, r.yMax),
                    (int)Origin90.BottomRight => new Vector2(r.xMax, r.yMin),
                    _ => new Vector2(r.xMin, r.yMin),
                };
                // Angles are in degrees, counter-clockwise from the positive x axis, and startCw
                // is where a clockwise sweep begins. From the bottom-left corner the rectangle
                // lies between 0 and 90, so a clockwise fill starts at 90, pointing up, and ends
                // at 0.
                startCw = origin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                pivot = origin switch
                {
                    (int)Origin180.Left => new Vector2(r.xMin, r.center.y),
                    (int)Origin180.Top => new Vector2(r.center.x, r.yMax),
                    (int)Origin180.Right => new Vector2(r.xMax, r.center.y),
                    _ => new Vector2(r.center.x, r.yMin),
                };
                startCw = origin switch { 1 => 90f, 2 => 0f, 3 => -90f, _ => 180f };
                sweep = 180f;
                break;
            default:
                pivot = r.center;
                startCw = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                sweep = 360f;
                break;
        }
        // Counter-clockwise a corner or edge fill starts from the other side of its sweep; a full turn starts where it is.
        float start = m_FillClockwise || sweep >= 360f ? startCw : startCw - sweep;
        // Negative means clockwise. Radial90 from the bottom-left at half runs from 90 by -45 when
        // clockwise and from 0 by +45 otherwise; both end at 45.
        float signed = (m_FillClockwise ? -1f : 1f) * sweep * m_FillAmount;
        fan.Clear();
        fan.Add(Hit(r, pivot, start));
        Span<Vector2> corners = stackalloc Vector2[] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        // Each corner's angle from the start, measured in the direction of the sweep; -1 marks a
        // corner that is outside the sweep or already used.
        Span<float> along = stackalloc float[4];
        float reach = MathF.Abs(signed);
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - pivot;
            along[i] = -1f;
            // In a Radial90 fill one corner is the pivot itself and has no direction from it.
            if (d.sqrMagnitude < 1e-8f)
                continue;
            float a = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            float rel = (a - start) * (signed < 0f ? -1f : 1f);
            // The remainder keeps its sign in C#, hence the second step into 0 to 360. A square
            // filled clockwise from the bottom starts at -90; its top-left corner at 135 gives
            // -225 and so 135, met after the bottom-left one at 45.
            rel = ((rel % 360f) + 360f) % 360f;
            // Corners on the first or last ray are left out, because Hit adds those points itself
            // and a repeat would make an empty triangle.
            if (rel > 1e-3f && rel < reach - 1e-3f)
                along[i] = rel;
        }
        // Corners in the order the sweep meets them.
        for (int n = 0; n < 4; n++)
        {
            // Picks the nearest corner still unused. Out of order, the fan's triangles would
            // overlap or leave gaps.
            int best = -1;
            for (int i = 0; i < 4; i++)
            {
                if (along[i] >= 0f && (best < 0 || along[i] < along[best]))
                    best = i;
            }
            if (best < 0)
                break;
            fan.Add(corners[best]);
            along[best] = -1f;
        }
        // On a full turn this point falls on the first one and closes the fan.
        fan.Add(Hit(r, pivot, start + signed));
        // Taken before the pivot is added, so it is the pivot's index and the outline follows from
        // the next one. An outline of n points gives n - 1 triangles: half a turn on a square has
        // 4 points and 3 triangles.
        int centre = vh.currentVertCount;
        vh.AddVert(pivot, c, UvAt(r, uv, pivot));
        for (int i = 0; i < fan.Count; i++)
            vh.AddVert(fan[i], c, UvAt(r, uv, fan[i]));
        for (int i = 0; i + 1 < fan.Count; i++)
            vh.AddTriangle(centre, centre + 1 + i, centre + 2 + i);
    }

    // Where a ray from the pivot at an angle (degrees) leaves the rectangle.
    private static Vector2 Hit(Rect r, Vector2 from, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // The cosine of 90 degrees comes out as a tiny non-zero float. With the pivot on the left
        // edge, a tiny negative dx would make the distance to that edge 0 and pull the hit back
        // onto the pivot.
        if (MathF.Abs(dx) < 1e-6f)
            dx = 0f;
        if (MathF.Abs(dy) < 1e-6f)
            dy = 0f;
        // The nearest side the ray faces wins. From the centre of a 200 by 100 rectangle at 45
        // degrees the top is about 70.7 away and the right side about 141.4, so the ray leaves at
        // the top, 50 right of and 50 above the centre.
        float t = float.MaxValue;
        if (dx > 0f) t = Math.Min(t, (r.xMax - from.x) / dx);
        if (dx < 0f) t = Math.Min(t, (r.xMin - from.x) / dx);
        if (dy > 0f) t = Math.Min(t, (r.yMax - from.y) / dy);
        if (dy < 0f) t = Math.Min(t, (r.yMin - from.y) / dy);
        if (t == float.MaxValue)
            t = 0f;
        return new Vector2(from.x + dx * t, from.y + dy * t);
    }

    private static Vector4 UvAt(Rect r, Rect uv, Vector2 p)
    {
        // Places a fan point in the sprite by its fraction of the rectangle, so a partial fill
        // shows the picture where a full one would; a zero size maps to the lower edge.
        float u = r.width > 0f ? (p.x - r.xMin) / r.width : 0f;
        float v = r.height > 0f ? (p.y - r.yMin) / r.height : 0f;
        return new Vector4(uv.xMin + uv.width * u, uv.yMin + uv.height * v, 0f, 0f);
    }

    private static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        // Indices count from the vertices already present, so quads can follow one another in one
        // mesh. Corners go bottom-left, top-left, top-right, bottom-right, and the two triangles
        // share the diagonal between the first and third.
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(min.x, min.y), c, new Vector4(uvMin.x, uvMin.y, 0f, 0f));
        vh.AddVert(new Vector3(min.x, max.y), c, new Vector4(uvMin.x, uvMax.y, 0f, 0f));
        vh.AddVert(new Vector3(max.x, max.y), c, new Vector4(uvMax.x, uvMax.y, 0f, 0f));
        vh.AddVert(new Vector3(max.x, min.y), c, new Vector4(uvMax.x, uvMin.y, 0f, 0f));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    private void SetVertsField(ref bool field, bool value)
    {
        // An unchanged value returns early and so causes no rebuild.
        if (field == value)
            return;
        field = value;
        SetVerticesDirty();
    }
}
