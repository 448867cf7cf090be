namespace Engine;

/// <summary>
/// A horizontal or vertical group of automatic layout, or a scroll view (a vertical group whose content may be
/// larger than the room it is given). Sizes go bottom-up (what the members want), then rectangles top-down (what
/// they get): widths first, then heights, since wrapped text is only as high as its width lets it be. Between two
/// members the larger of their facing margins is kept; at the edges a member's margin comes inside the padding.
/// </summary>
internal sealed class GUILayoutGroup : GUILayoutEntry
{
    public readonly List<GUILayoutEntry> entries = new();
    public bool isVertical = true;
    public int cursor;

    public bool isScroll;
    public bool alwaysShowHorizontal, alwaysShowVertical;
    public GUIStyle horizontalScrollbar = GUIStyle.none, verticalScrollbar = GUIStyle.none;

    /// <summary>A scroll view's content area, from its own origin.</summary>
    public float contentWidth, contentHeight;

    private float contentMinWidth, contentMaxWidth, contentMinHeight, contentMaxHeight;
    private bool needsVertical, needsHorizontal;

    public override void Reset()
    {
        base.Reset();
        entries.Clear();
        isVertical = true;
        cursor = 0;
        isScroll = false;
        alwaysShowHorizontal = alwaysShowVertical = false;
        horizontalScrollbar = verticalScrollbar = GUIStyle.none;
        contentWidth = contentHeight = 0f;
        contentMinWidth = contentMaxWidth = contentMinHeight = contentMaxHeight = 0f;
        needsVertical = needsHorizontal = false;
    }

    private float BarWidth => verticalScrollbar.fixedWidth;

    private float BarHeight => horizontalScrollbar.fixedHeight;

    // ---- widths ----

    public override void CalcWidth()
    {
        foreach (var e in entries)
            e.CalcWidth();
        bool vertical = isVertical || isScroll;
        Measure(vertical, horizontalAxis: true, out float min, out float max, out bool stretch);
        var p = style.padding;
        if (isScroll)
        {
            contentMinWidth = min;
            contentMaxWidth = max;
            minWidth = alwaysShowVertical ? BarWidth : 0f;
            maxWidth = max + (alwaysShowVertical ? BarWidth : 0f);
            stretchWidth = true;
            stretchHeight = true;
        }
        else
        {
            minWidth = min + p.horizontal;
            maxWidth = max + p.horizontal;
            stretchWidth = stretch;
        }
        if (style.fixedWidth > 0f)
        {
            minWidth = maxWidth = style.fixedWidth;
            stretchWidth = false;
        }
        ApplyWidthOptions();
    }

    public override void SetHorizontal(float x, float width)
    {
        base.SetHorizontal(x, width);
        var p = style.padding;
        if (isScroll)
        {
            contentWidth = Math.Max(width - (alwaysShowVertical ? BarWidth : 0f), contentMinWidth);
            PlaceAcross(0f, contentWidth, horizontalAxis: true);
            return;
        }
        if (isVertical)
            PlaceAcross(x + p.left, width - p.horizontal, horizontalAxis: true);
        else
            PlaceAlong(x + p.left, width - p.horizontal, horizontalAxis: true);
    }

    // ---- heights ----

    public override void CalcHeight()
    {
        foreach (var e in entries)
            e.CalcHeight();
        bool vertical = isVertical || isScroll;
        Measure(vertical, horizontalAxis: false, out float min, out float max, out bool stretch);
        var p = style.padding;
        if (isScroll)
        {
            contentMinHeight = min;
            contentMaxHeight = max;
            needsHorizontal = BarHeight > 0f && (alwaysShowHorizontal || contentWidth > rect.width - (alwaysShowVertical ? BarWidth : 0f) + 0.01f);
            float bar = needsHorizontal ? BarHeight : 0f;
            minHeight = bar;
            maxHeight = max + bar;
        }
        else
        {
            minHeight = min + p.vertical;
            maxHeight = max + p.vertical;
            stretchHeight = stretch;
        }
        if (style.fixedHeight > 0f)
        {
            minHeight = maxHeight = style.fixedHeight;
            stretchHeight = false;
        }
        ApplyHeightOptions();
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        var p = style.padding;
        if (!isScroll)
        {
            if (isVertical)
                PlaceAlong(y + p.top, height - p.vertical, horizontalAxis: false);
            else
                PlaceAcross(y + p.top, height - p.vertical, horizontalAxis: false);
            return;
        }
        // A scroll view's content starts at its own origin; its background's padding does not apply.
        float visibleWidth = rect.width;
        float visibleHeight = height - (needsHorizontal ? BarHeight : 0f);
        needsVertical = BarWidth > 0f && (alwaysShowVertical || contentMaxHeight > visibleHeight + 0.01f);
        if (needsVertical && !alwaysShowVertical)
        {
            // The bar takes its width from the content: lay the content out again in what is left.
            contentWidth = Math.Max(visibleWidth - BarWidth, contentMinWidth);
            PlaceAcross(0f, contentWidth, horizontalAxis: true);
            foreach (var e in entries)
                e.CalcHeight();
            Measure(true, horizontalAxis: false, out contentMinHeight, out contentMaxHeight, out _);
            if (!needsHorizontal && BarHeight > 0f && contentWidth > visibleWidth - BarWidth + 0.01f)
            {
                needsHorizontal = true;
                visibleHeight -= BarHeight;
            }
        }
        contentHeight = Math.Max(contentMaxHeight, visibleHeight);
        PlaceAlong(0f, contentHeight, horizontalAxis: false);
        contentHeight = Math.Max(contentHeight, contentMinHeight);
    }

    // ---- consuming the recorded layout ----

    public GUILayoutEntry? Next() => cursor < entries.Count ? entries[cursor++] : null;

    public void ResetCursor()
    {
        cursor = 0;
        foreach (var e in entries)
        {
            if (e is GUILayoutGroup g)
                g.ResetCursor();
        }
    }

    // ---- the arithmetic shared by both axes ----

    // What the members want along one axis: summed along the group's direction, the largest across it.
    private void Measure(bool vertical, bool horizontalAxis, out float min, out float max, out bool stretch)
    {
        min = max = 0f;
        stretch = false;
        bool along = vertical != horizontalAxis;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            float eMin = horizontalAxis ? e.minWidth : e.minHeight;
            float eMax = horizontalAxis ? e.maxWidth : e.maxHeight;
            stretch |= horizontalAxis ? e.stretchWidth : e.stretchHeight;
            if (along)
            {
                float gap = Gap(i, horizontalAxis);
                min += eMin + gap;
                max += eMax + gap;
            }
            else
            {
                float m = horizontalAxis ? e.margin.horizontal : e.margin.vertical;
                min = Math.Max(min, eMin + m);
                max = Math.Max(max, eMax + m);
            }
        }
        if (along && entries.Count > 0)
        {
            float end = horizontalAxis ? entries[^1].margin.right : entries[^1].margin.bottom;
            min += end;
            max += end;
        }
    }

    // The space before member i along an axis: its leading margin, or the larger of two facing margins.
    private float Gap(int i, bool horizontalAxis)
    {
        var m = entries[i].margin;
        float lead = horizontalAxis ? m.left : m.top;
        if (i == 0)
            return lead;
        var pm = entries[i - 1].margin;
        return Math.Max(lead, horizontalAxis ? pm.right : pm.bottom);
    }

    // Across the group: each member takes the room less its margins, within its bounds (stretching ones all of it).
    private void PlaceAcross(float start, float room, bool horizontalAxis)
    {
        foreach (var e in entries)
        {
            var m = e.margin;
            float avail = room - (horizontalAxis ? m.horizontal : m.vertical);
            float size = horizontalAxis
                ? (e.stretchWidth ? Math.Max(e.minWidth, Math.Min(avail, e.widthCap)) : Math.Max(e.minWidth, Math.Min(avail, e.maxWidth)))
                : (e.stretchHeight ? Math.Max(e.minHeight, Math.Min(avail, e.heightCap)) : Math.Max(e.minHeight, Math.Min(avail, e.maxHeight)));
            if (horizontalAxis)
                e.SetHorizontal(start + m.left, size);
            else
                e.SetVertical(start + m.top, size);
        }
    }

    // Along the group: the room is shared out between the members, one after the other with their gaps.
    private void PlaceAlong(float start, float room, bool horizontalAxis)
    {
        int n = entries.Count;
        if (n == 0)
            return;
        float gaps = 0f;
        for (int i = 0; i < n; i++)
            gaps += Gap(i, horizontalAxis);
        gaps += horizontalAxis ? entries[^1].margin.right : entries[^1].margin.bottom;
        Span<float> sizes = n <= 64 ? stackalloc float[n] : new float[n];
        Share(room - gaps, horizontalAxis, sizes);
        float at = start;
        for (int i = 0; i < n; i++)
        {
            at += Gap(i, horizontalAxis);
            if (horizontalAxis)
                entries[i].SetHorizontal(at, sizes[i]);
            else
                entries[i].SetVertical(at, sizes[i]);
            at += sizes[i];
        }
    }

    // Short of the minimums everyone gets its minimum; between minimums and maximums everyone moves the same share
    // of the way; past the maximums the rest goes in equal parts to the stretching members, within their caps.
    private void Share(float room, bool horizontalAxis, Span<float> sizes)
    {
        int n = entries.Count;
        float sumMin = 0f, sumMax = 0f;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            sumMin += horizontalAxis ? e.minWidth : e.minHeight;
            sumMax += horizontalAxis ? e.maxWidth : e.maxHeight;
        }
        float t = room <= sumMin ? 0f : room >= sumMax || sumMax <= sumMin ? 1f : (room - sumMin) / (sumMax - sumMin);
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            float lo = horizontalAxis ? e.minWidth : e.minHeight, hi = horizontalAxis ? e.maxWidth : e.maxHeight;
            sizes[i] = lo + (hi - lo) * t;
        }
        float rest = room - sumMax;
        for (int round = 0; rest > 0.01f && round < n; round++)
        {
            int open = 0;
            for (int i = 0; i < n; i++)
            {
                if (CanGrow(entries[i], sizes[i], horizontalAxis))
                    open++;
            }
            if (open == 0)
                break;
            float share = rest / open;
            rest = 0f;
            for (int i = 0; i < n; i++)
            {
                var e = entries[i];
                if (!CanGrow(e, sizes[i], horizontalAxis))
                    continue;
                float cap = horizontalAxis ? e.widthCap : e.heightCap;
                float grown = Math.Min(sizes[i] + share, cap);
                rest += sizes[i] + share - grown;
                sizes[i] = grown;
            }
        }
    }

    private static bool CanGrow(GUILayoutEntry e, float size, bool horizontalAxis) => horizontalAxis
        ? e.stretchWidth && size < e.widthCap - 0.01f
        : e.stretchHeight && size < e.heightCap - 0.01f;
}
