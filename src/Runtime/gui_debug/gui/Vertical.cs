namespace Engine.Orin.GUIExtensions;

/// <summary>A group of the kit's layout that places its members one below the other and fills its width with them.</summary>
public class Vertical : BasicGUILayout
{
    protected override void OnCalculateLayout()
    {
        var p = padding;
        bool styled = HasStyle;
        int n = children.Count;
        float used = p.Top + p.Bottom;
        InternalHeight = p.Top + p.Bottom;
        InternalWidth = Width;
        float fill = Width - (p.Left + p.Right);
        var stretch = stretching;
        stretch.Clear();

        // Measure: fixed heights and content-sized member groups take their room first.
        for (int i = 0; i < n; i++)
        {
            var m = children[i];
            var margin = m.Margin;
            float gap, extra;
            if (styled)
            {
                extra = 0f;
                gap = i == 0 ? 0f : margin.Top;
            }
            else
            {
                extra = margin.Left + margin.Right;
                gap = margin.Top;
            }
            InternalHeight += gap;
            used += gap;
            m.X = X + p.Left + (styled ? 0f : margin.Left);
            if (m.StretchWidth)
                m.Width = fill;
            m.Width = Clamp(m.Width - extra, m.MinWidth, m.MaxWidth);
            if (m.Height > 0f)
            {
                m.Height = Clamp(m.Height, m.MinHeight, m.MaxHeight);
                used += m.Height;
            }
            else if (m.StretchHeight)
            {
                stretch.Add(m);
            }
            else if (m is BasicGUILayout g)
            {
                g.sizedToContent = true;
                g.CalculateLayout();
                used += m.Height;
            }
            InternalWidth = MathF.Max(InternalWidth, extra + m.Width);
        }

        ShareFreeRoom<HeightAxis>(stretch, Height - used, IsDynamicHeight);

        // Place: a content-sized group was laid out where it stood, so its content follows its move.
        float y = Y + p.Top;
        for (int i = 0; i < n; i++)
        {
            var m = children[i];
            float oldY = m.Y;
            float gap = styled && i == 0 ? 0f : m.Margin.Top;
            m.Y = y + gap;
            if (m is BasicGUILayout g)
            {
                if (g.sizedToContent)
                {
                    g.sizedToContent = false;
                    g.AdjustChildrenHeight(m.Y - oldY, 0f);
                }
                else
                {
                    g.CalculateLayout();
                    InternalWidth = MathF.Max(InternalWidth, m.Width + p.Left + p.Right);
                }
            }
            InternalHeight += m.Height;
            y += gap + m.Height;
        }
        stretch.Clear();
    }

    public override bool AdjustChildrenWidth(float xOffset, float wOffset) => AdjustCrossAxis<WidthAxis>(xOffset, wOffset, padding.Left + padding.Right);

    public override bool AdjustChildrenHeight(float yOffset, float hOffset) => AdjustMainAxis<HeightAxis>(yOffset, hOffset);
}
