namespace Engine;

/// <summary>
/// How a GUI control looks and how big it wants to be: a background and a text colour per state, the border kept
/// unscaled when the background is stretched, padding inside, margin outside, overflow of the background, the font,
/// its size and style, alignment, wrapping, rich text, clipping, where an image goes, an offset of the content, fixed
/// sizes and whether automatic layout may stretch it. Text is laid out by the retained UI's text generator.
/// </summary>
[Serializable]
public class GUIStyle
{
    /// <summary>The font size of a style that gives none.</summary>
    public const int DefaultFontSize = 14;

    private static readonly GUITextCache DrawCache = new(96);
    private static readonly GUITextCache MeasureCache = new(96);

    /// <summary>Empties the text caches of the stopped engine.</summary>
    internal static void ResetCaches()
    {
        DrawCache.Reset();
        MeasureCache.Reset();
    }

    [SerializeField] private string m_Name = string.Empty;
    [SerializeField] private GUIStyleState m_Normal = new();
    [SerializeField] private GUIStyleState m_Hover = new();
    [SerializeField] private GUIStyleState m_Active = new();
    [SerializeField] private GUIStyleState m_Focused = new();
    [SerializeField] private GUIStyleState m_OnNormal = new();
    [SerializeField] private GUIStyleState m_OnHover = new();
    [SerializeField] private GUIStyleState m_OnActive = new();
    [SerializeField] private GUIStyleState m_OnFocused = new();
    [SerializeField] private RectOffset m_Border = new();
    [SerializeField] private RectOffset m_Padding = new();
    [SerializeField] private RectOffset m_Margin = new();
    [SerializeField] private RectOffset m_Overflow = new();
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize;
    [SerializeField] private FontStyle m_FontStyle;
    [SerializeField] private TextAnchor m_Alignment;
    [SerializeField] private bool m_WordWrap;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private TextClipping m_Clipping;
    [SerializeField] private ImagePosition m_ImagePosition;
    [SerializeField] private Vector2 m_ContentOffset;
    [SerializeField] private float m_FixedWidth;
    [SerializeField] private float m_FixedHeight;
    [SerializeField] private bool m_StretchWidth = true;
    [SerializeField] private bool m_StretchHeight;

    public GUIStyle()
    {
    }

    /// <summary>A copy of <paramref name="other"/>: its states and offsets are copied too, not shared.</summary>
    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_Name = other.m_Name;
        m_Normal = other.normal.Copy();
        m_Hover = other.hover.Copy();
        m_Active = other.active.Copy();
        m_Focused = other.focused.Copy();
        m_OnNormal = other.onNormal.Copy();
        m_OnHover = other.onHover.Copy();
        m_OnActive = other.onActive.Copy();
        m_OnFocused = other.onFocused.Copy();
        m_Border = CopyOf(other.border);
        m_Padding = CopyOf(other.padding);
        m_Margin = CopyOf(other.margin);
        m_Overflow = CopyOf(other.overflow);
        m_Font = other.m_Font;
        m_FontSize = other.m_FontSize;
        m_FontStyle = other.m_FontStyle;
        m_Alignment = other.m_Alignment;
        m_WordWrap = other.m_WordWrap;
        m_RichText = other.m_RichText;
        m_Clipping = other.m_Clipping;
        m_ImagePosition = other.m_ImagePosition;
        m_ContentOffset = other.m_ContentOffset;
        m_FixedWidth = other.m_FixedWidth;
        m_FixedHeight = other.m_FixedHeight;
        m_StretchWidth = other.m_StretchWidth;
        m_StretchHeight = other.m_StretchHeight;
    }

    /// <summary>The empty style: no background, no padding, no margin.</summary>
    public static GUIStyle none { get; } = new() { m_Name = "none" };

    public string name { get => m_Name; set => m_Name = value ?? string.Empty; }

    public GUIStyleState normal { get => m_Normal ??= new(); set => m_Normal = value ?? new(); }
    public GUIStyleState hover { get => m_Hover ??= new(); set => m_Hover = value ?? new(); }
    public GUIStyleState active { get => m_Active ??= new(); set => m_Active = value ?? new(); }
    public GUIStyleState focused { get => m_Focused ??= new(); set => m_Focused = value ?? new(); }
    public GUIStyleState onNormal { get => m_OnNormal ??= new(); set => m_OnNormal = value ?? new(); }
    public GUIStyleState onHover { get => m_OnHover ??= new(); set => m_OnHover = value ?? new(); }
    public GUIStyleState onActive { get => m_OnActive ??= new(); set => m_OnActive = value ?? new(); }
    public GUIStyleState onFocused { get => m_OnFocused ??= new(); set => m_OnFocused = value ?? new(); }

    /// <summary>The part of the background at each edge that is not stretched.</summary>
    public RectOffset border { get => m_Border ??= new(); set => m_Border = value ?? new(); }

    /// <summary>Space between the edges and the content.</summary>
    public RectOffset padding { get => m_Padding ??= new(); set => m_Padding = value ?? new(); }

    /// <summary>Space automatic layout keeps around the control.</summary>
    public RectOffset margin { get => m_Margin ??= new(); set => m_Margin = value ?? new(); }

    /// <summary>How far the background reaches past the control's rectangle.</summary>
    public RectOffset overflow { get => m_Overflow ??= new(); set => m_Overflow = value ?? new(); }

    /// <summary>The font; none takes the skin's, and the skin's none the surface's default font.</summary>
    public Font? font { get => m_Font; set => m_Font = value; }

    /// <summary>The size of the text; 0 takes <see cref="DefaultFontSize"/>.</summary>
    public int fontSize { get => m_FontSize; set => m_FontSize = value; }

    public FontStyle fontStyle { get => m_FontStyle; set => m_FontStyle = value; }
    public TextAnchor alignment { get => m_Alignment; set => m_Alignment = value; }
    public bool wordWrap { get => m_WordWrap; set => m_WordWrap = value; }

    /// <summary>Tags such as &lt;b&gt; and &lt;color=red&gt; in the text change its look.</summary>
    public bool richText { get => m_RichText; set => m_RichText = value; }

    public TextClipping clipping { get => m_Clipping; set => m_Clipping = value; }
    public ImagePosition imagePosition { get => m_ImagePosition; set => m_ImagePosition = value; }
    public Vector2 contentOffset { get => m_ContentOffset; set => m_ContentOffset = value; }

    /// <summary>A width every size calculation gives, whatever the content; 0 for none.</summary>
    public float fixedWidth { get => m_FixedWidth; set => m_FixedWidth = value; }

    /// <summary>A height every size calculation gives, whatever the content; 0 for none.</summary>
    public float fixedHeight { get => m_FixedHeight; set => m_FixedHeight = value; }

    public bool stretchWidth { get => m_StretchWidth; set => m_StretchWidth = value; }
    public bool stretchHeight { get => m_StretchHeight; set => m_StretchHeight = value; }

    /// <summary>Whether the height depends on the width (wrapped text).</summary>
    public bool isHeightDependantOnWidth => m_FixedHeight == 0f && m_WordWrap && m_ImagePosition != ImagePosition.ImageOnly;

    /// <summary>The height of one line of text in this style.</summary>
    public float lineHeight => FontServices.Current.GetMetrics(EffectiveFont, EffectiveFontSize).lineHeight;

    internal int EffectiveFontSize => m_FontSize > 0 ? m_FontSize : DefaultFontSize;

    internal Font? EffectiveFont => m_Font ?? GUI.skin.font;

    /// <summary>The skin's style of that name (<see cref="GUISkin.GetStyle"/>).</summary>
    public static implicit operator GUIStyle(string str) => GUI.skin.GetStyle(str);

    // ---- drawing ----

    /// <summary>Draws the background in the state given (repaint events only).</summary>
    public void Draw(Rect position, bool isHover, bool isActive, bool on, bool hasKeyboardFocus) =>
        Draw(position, GUIContent.none, isHover, isActive, on, hasKeyboardFocus);

    /// <summary>Draws background and content in the state given (repaint events only).</summary>
    public void Draw(Rect position, GUIContent content, bool isHover, bool isActive, bool on, bool hasKeyboardFocus)
    {
        if (!GUIDrawList.CanDraw)
            return;
        var state = PickState(isHover, isActive, on, hasKeyboardFocus);
        DrawBackground(position, state, on);
        DrawContent(position, content, state.textColor);
    }

    /// <summary>Draws in the state that control <paramref name="controlID"/> is in: hovered, held, focused.</summary>
    public void Draw(Rect position, GUIContent content, int controlID, bool on = false)
    {
        if (!GUIDrawList.CanDraw)
            return;
        bool enabled = GUI.enabled;
        int hot = GUIUtility.hotControl;
        bool hover = enabled && (hot == 0 || hot == controlID) && GUI.IsHovered(position);
        bool active = enabled && controlID != 0 && hot == controlID;
        bool focus = enabled && controlID != 0 && GUIUtility.keyboardControl == controlID;
        Draw(position, content, hover, active, on, focus);
    }

    /// <summary>Draws a text in the normal state.</summary>
    public void Draw(Rect position, string text) => Draw(position, GUIContent.Temp(text), false, false, false, false);

    // ---- sizes ----

    /// <summary>The size the content wants in this style, padding included (fixed sizes win).</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        var size = ContentSize(content, 0f, wrap: false);
        size.x += padding.horizontal;
        size.y += padding.vertical;
        if (m_FixedWidth > 0f)
            size.x = m_FixedWidth;
        if (m_FixedHeight > 0f)
            size.y = m_FixedHeight;
        return size;
    }

    /// <summary>The height the content takes in this style at <paramref name="width"/> (wrapped when the style wraps).</summary>
    public float CalcHeight(GUIContent content, float width)
    {
        if (m_FixedHeight > 0f)
            return m_FixedHeight;
        return ContentSize(content, width - padding.horizontal, m_WordWrap).y + padding.vertical;
    }

    /// <summary>The narrowest and widest the content may be: wrapped text can go down to its padding and image.</summary>
    public void CalcMinMaxWidth(GUIContent content, out float minWidth, out float maxWidth)
    {
        maxWidth = CalcSize(content).x;
        minWidth = maxWidth;
        if (m_FixedWidth > 0f || !m_WordWrap || content == null || content.text.Length == 0)
            return;
        minWidth = padding.horizontal + (m_ImagePosition == ImagePosition.ImageLeft ? ImageSize(content.image).x : 0f);
    }

    // ---- the parts text fields and the layout use ----

    internal GUIStyleState PickState(bool hover, bool active, bool on, bool focus)
    {
        if (on)
        {
            if (active && hover && HasLook(onActive))
                return onActive;
            if (focus && HasLook(onFocused))
                return onFocused;
            if (hover && HasLook(onHover))
                return onHover;
            return HasLook(onNormal) ? onNormal : normal;
        }
        if (active && hover && HasLook(this.active))
            return this.active;
        if (focus && HasLook(focused))
            return focused;
        if (hover && HasLook(this.hover))
            return this.hover;
        return normal;
    }

    /// <summary>The rectangle the content goes in: inside the padding, moved by the content offset.</summary>
    internal Rect ContentRect(Rect position)
    {
        var r = padding.Remove(position);
        r.x += m_ContentOffset.x;
        r.y += m_ContentOffset.y;
        return r;
    }

    internal void DrawBackground(Rect position, GUIStyleState state, bool on)
    {
        var background = state.background ?? (on ? onNormal.background : null) ?? normal.background;
        if (background != null)
            GUIDrawList.NineSlice(background, overflow.Add(position), border, GUIDrawList.Tint(Color.white, GUI.backgroundColor));
    }

    internal void DrawContent(Rect position, GUIContent? content, Color textColor)
    {
        if (content == null || content.IsEmpty)
            return;
        var area = ContentRect(position);
        var image = m_ImagePosition == ImagePosition.TextOnly ? null : content.image;
        string text = m_ImagePosition == ImagePosition.ImageOnly ? string.Empty : content.text;
        var textArea = area;
        if (image != null)
        {
            var size = ImageSize(image);
            Rect imageRect;
            if (text.Length == 0)
            {
                size = Fit(size, area.size);
                imageRect = Align(area, size);
            }
            else if (m_ImagePosition == ImagePosition.ImageAbove)
            {
                size = Fit(size, new Vector2(area.width, MathF.Max(0f, area.height - lineHeight)));
                imageRect = new Rect(area.x + (area.width - size.x) * TextGenerator.GetAnchorX(m_Alignment), area.y, size.x, size.y);
                textArea = Rect.MinMaxRect(area.xMin, imageRect.yMax, area.xMax, area.yMax);
            }
            else
            {
                size = Fit(size, new Vector2(area.width, area.height));
                imageRect = new Rect(area.x, area.y + (area.height - size.y) * 0.5f, size.x, size.y);
                textArea = Rect.MinMaxRect(imageRect.xMax, area.yMin, MathF.Max(imageRect.xMax, area.xMax), area.yMax);
            }
            GUIDrawList.Quad(image, imageRect, new Rect(0f, 0f, 1f, 1f), GUIDrawList.Tint(Color.white, GUI.contentColor));
        }
        if (text.Length > 0)
            DrawText(textArea, text, textColor, Vector2.zero, m_RichText);
    }

    /// <summary>Draws text laid out in <paramref name="area"/>, moved by <paramref name="shift"/> and clipped per the style.</summary>
    internal void DrawText(Rect area, string text, Color textColor, Vector2 shift, bool rich)
    {
        float scale = GUIDrawList.TextScale;
        var g = Generate(text, area.size, textColor, scale, m_WordWrap, rich);
        var origin = new Vector2(area.x + shift.x, area.y + shift.y);
        GUIDrawList.Text(g, EffectiveFont, origin, scale, GUIDrawList.Tint(Color.white, GUI.contentColor), m_Clipping == TextClipping.Clip ? area : null);
    }

    /// <summary>The generator holding <paramref name="text"/> as this style draws it in a rectangle of <paramref name="size"/>.</summary>
    internal TextGenerator Generate(string text, Vector2 size, Color textColor, float scale, bool wrap, bool rich) =>
        DrawCache.Populated(text, Settings(textColor, size, scale, wrap, rich));

    internal TextGenerationSettings Settings(Color color, Vector2 extents, float scale, bool wrap, bool rich) => new()
    {
        font = EffectiveFont,
        color = color,
        fontSize = EffectiveFontSize,
        fontStyle = m_FontStyle,
        lineSpacing = 1f,
        richText = rich,
        scaleFactor = scale,
        textAnchor = m_Alignment,
        horizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow,
        generationExtents = new Vector2(MathF.Max(0f, extents.x), MathF.Max(0f, extents.y)),
        pivot = new Vector2(0f, 1f),
    };

    // Content size without padding; text measured at the scale it will be drawn at.
    private Vector2 ContentSize(GUIContent? content, float width, bool wrap)
    {
        content ??= GUIContent.none;
        var image = m_ImagePosition == ImagePosition.TextOnly ? null : content.image;
        string text = m_ImagePosition == ImagePosition.ImageOnly ? string.Empty : content.text;
        var imageSize = ImageSize(image);
        if (text.Length == 0)
            return image != null ? imageSize : new Vector2(0f, lineHeight);
        float scale = GUIDrawList.TextScale;
        float textWidth = wrap ? MathF.Max(0f, width - (m_ImagePosition == ImagePosition.ImageLeft ? imageSize.x : 0f)) : 0f;
        var settings = Settings(Color.white, new Vector2(textWidth, 0f), scale, wrap, m_RichText);
        var g = MeasureCache.Find(text, settings);
        var textSize = new Vector2(g.GetPreferredWidth(text, settings) / scale, g.GetPreferredHeight(text, settings) / scale);
        if (image == null)
            return textSize;
        return m_ImagePosition == ImagePosition.ImageAbove
            ? new Vector2(MathF.Max(imageSize.x, textSize.x), imageSize.y + textSize.y)
            : new Vector2(imageSize.x + textSize.x, MathF.Max(imageSize.y, textSize.y));
    }

    private Rect Align(Rect area, Vector2 size) => new(
        area.x + (area.width - size.x) * TextGenerator.GetAnchorX(m_Alignment),
        area.y + (area.height - size.y) * TextGenerator.GetAnchorY(m_Alignment),
        size.x, size.y);

    private static Vector2 ImageSize(Texture? image) => image == null ? Vector2.zero : new Vector2(image.width, image.height);

    // Shrinks (never grows) a size to fit, keeping its aspect.
    private static Vector2 Fit(Vector2 size, Vector2 room)
    {
        if (size.x <= 0f || size.y <= 0f)
            return Vector2.zero;
        float k = MathF.Min(1f, MathF.Min(room.x / size.x, room.y / size.y));
        return k < 0f ? Vector2.zero : size * k;
    }

    private static bool HasLook(GUIStyleState state) => state.background != null || state.textColor != Color.black;

    private static RectOffset CopyOf(RectOffset o) => new(o.left, o.right, o.top, o.bottom);

    public override string ToString() => $"GUIStyle '{m_Name}'";
}
