namespace Engine;

/// <summary>
/// One member of automatic layout as the layout event recorded it: the sizes it may take (a minimum and a wanted
/// maximum per axis), whether it may stretch past its maximum, the style whose margin it keeps, and the rectangle
/// the calculation gave it. Wrapped text learns its height only once its width is known.
/// </summary>
internal class GUILayoutEntry
{
    public const float Unbounded = 100000f;

    private static readonly GUIContent Scratch = new();

    public float minWidth, maxWidth, minHeight, maxHeight;
    public bool stretchWidth, stretchHeight;

    /// <summary>How far stretching may go (a maximum the caller asked for).</summary>
    public float widthCap = Unbounded, heightCap = Unbounded;

    public Rect rect;
    public GUIStyle style = GUIStyle.none;
    private readonly List<GUILayoutOption> options = new();

    // Wrapped text: the content as it was recorded (the caller's content object may be a shared one).
    private string text = string.Empty;
    private Texture? image;
    private bool heightFromWidth;

    public RectOffset margin => style.margin;

    public virtual void Reset()
    {
        minWidth = maxWidth = minHeight = maxHeight = 0f;
        stretchWidth = stretchHeight = false;
        widthCap = heightCap = Unbounded;
        rect = default;
        style = GUIStyle.none;
        options.Clear();
        text = string.Empty;
        image = null;
        heightFromWidth = false;
    }

    /// <summary>A control that wants the size <paramref name="content"/> takes in <paramref name="s"/>.</summary>
    public void SetContent(GUIContent content, GUIStyle s, ReadOnlySpan<GUILayoutOption> opts)
    {
        style = s;
        stretchWidth = s.stretchWidth;
        stretchHeight = s.stretchHeight;
        if (s.isHeightDependantOnWidth && content.text.Length > 0)
        {
            s.CalcMinMaxWidth(content, out minWidth, out maxWidth);
            minHeight = maxHeight = s.CalcHeight(content, maxWidth);
            text = content.text;
            image = content.image;
            heightFromWidth = true;
        }
        else
        {
            var size = s.CalcSize(content);
            minWidth = maxWidth = size.x;
            minHeight = maxHeight = size.y;
        }
        SetOptions(opts);
    }

    /// <summary>A control with given bounds.</summary>
    public void SetBounds(float minW, float maxW, float minH, float maxH, GUIStyle s, ReadOnlySpan<GUILayoutOption> opts)
    {
        style = s;
        minWidth = minW;
        maxWidth = Math.Max(minW, maxW);
        minHeight = minH;
        maxHeight = Math.Max(minH, maxH);
        stretchWidth = s.stretchWidth && s != GUIStyle.none;
        stretchHeight = s.stretchHeight && s != GUIStyle.none;
        SetOptions(opts);
    }

    public void SetOptions(ReadOnlySpan<GUILayoutOption> opts)
    {
        SetGroupOptions(opts);
        ApplyWidthOptions();
        ApplyHeightOptions();
    }

    /// <summary>Keeps the options (the caller's span lasts only for the call), to apply once sizes are known.</summary>
    public void SetGroupOptions(ReadOnlySpan<GUILayoutOption> opts)
    {
        options.Clear();
        foreach (var o in opts)
        {
            if (o != null)
                options.Add(o);
        }
    }

    public virtual void CalcWidth()
    {
    }

    public virtual void SetHorizontal(float x, float width)
    {
        rect.x = x;
        rect.width = width;
    }

    public virtual void CalcHeight()
    {
        if (!heightFromWidth || HasFixedHeight())
            return;
        Scratch.text = text;
        Scratch.image = image;
        minHeight = maxHeight = style.CalcHeight(Scratch, rect.width);
        Scratch.image = null;
        ApplyHeightOptions();
    }

    public virtual void SetVertical(float y, float height)
    {
        rect.y = y;
        rect.height = height;
    }

    protected void ApplyWidthOptions() => ApplyOptions(horizontal: true);

    protected void ApplyHeightOptions() => ApplyOptions(horizontal: false);

    // The options of one axis, in order: a fixed size, bounds (a maximum also caps stretching), a stretch flag.
    private void ApplyOptions(bool horizontal)
    {
        ref float min = ref horizontal ? ref minWidth : ref minHeight;
        ref float max = ref horizontal ? ref maxWidth : ref maxHeight;
        ref float cap = ref horizontal ? ref widthCap : ref heightCap;
        ref bool stretch = ref horizontal ? ref stretchWidth : ref stretchHeight;
        foreach (var o in options)
        {
            switch (o.type)
            {
                case GUILayoutOption.Kind.FixedWidth when horizontal:
                case GUILayoutOption.Kind.FixedHeight when !horizontal:
                    min = max = o.value;
                    stretch = false;
                    break;
                case GUILayoutOption.Kind.MinWidth when horizontal:
                case GUILayoutOption.Kind.MinHeight when !horizontal:
                    min = o.value;
                    max = Math.Max(max, min);
                    break;
                case GUILayoutOption.Kind.MaxWidth when horizontal:
                case GUILayoutOption.Kind.MaxHeight when !horizontal:
                    max = o.value;
                    min = Math.Min(min, max);
                    cap = o.value;
                    break;
                case GUILayoutOption.Kind.StretchWidth when horizontal:
                case GUILayoutOption.Kind.StretchHeight when !horizontal:
                    stretch = o.value != 0f;
                    break;
            }
        }
    }

    private bool HasFixedHeight()
    {
        foreach (var o in options)
        {
            if (o.type == GUILayoutOption.Kind.FixedHeight)
                return true;
        }
        return false;
    }
}
