/*
 * Lays out members from top to bottom: a measuring loop sets each member's X and width and adds up
 * the height already taken, ShareFreeRoom then gets what is left of Height together with the
 * stretching list, and Place runs last, from the top padding down. Later width adjustments go to
 * the cross axis, height adjustments to the main axis.
 */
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
                // With a style, side margins are ignored and the first member's top margin is
                // dropped; without one, both count.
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
            // An unstyled fill of 200 with side margins 4 and 4 gives 192. The limits apply
            // afterwards, so a MinWidth of 250 wins and raises InternalWidth to at least 258.
            m.Width = Clamp(m.Width - extra, m.MinWidth, m.MaxWidth);
            Measure<HeightAxis>(m, ref used, stretch);
            InternalWidth = MathF.Max(InternalWidth, extra + m.Width);
        }

        // Has to follow the loop, because used is complete only when the last member has been
        // measured.
        ShareFreeRoom<HeightAxis>(stretch, Height - used, IsDynamicHeight);

        Place<HeightAxis, WidthAxis>(Y + p.Top, styled, p.Left + p.Right);
        stretch.Clear();
    }

    public override bool AdjustChildrenWidth(float xOffset, float wOffset) => AdjustCrossAxis<WidthAxis>(xOffset, wOffset, padding.Left + padding.Right);

    public override bool AdjustChildrenHeight(float yOffset, float hOffset) => AdjustMainAxis<HeightAxis>(yOffset, hOffset);
}
