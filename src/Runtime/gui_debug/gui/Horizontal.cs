/*
 * Lays out a row in one pass over the members followed by two steps on the whole row. The pass
 * sets each top edge and stretched height and totals the occupied width; ShareFreeRoom then gets
 * what is left of Width, and Place runs last, starting inside the left padding.
 */
namespace Engine.Orin.GUIExtensions;

/// <summary>A group of the kit's layout that places its members side by side and fills its height with them.</summary>
public class Horizontal : BasicGUILayout
{
    protected override void OnCalculateLayout()
    {
        var p = padding;
        bool styled = HasStyle, ownStyled = OwnStyled;
        int n = children.Count;
        float used = p.Left + p.Right;
        InternalWidth = p.Left + p.Right;
        InternalHeight = Height;
        float topMax = 0f, fill = Height - (p.Top + p.Bottom);
        var stretch = stretching;
        stretch.Clear();

        // Measure: fixed widths and content-sized member groups take their room first.
        for (int i = 0; i < n; i++)
        {
            var m = children[i];
            var margin = m.Margin;
            float gap, extra;
            // With left and right margins of 4, two members get gaps 0 and 4 when styled, but 4
            // and 8 otherwise, since the last one's right margin then counts.
            if (styled)
            {
                gap = i == 0 ? 0f : margin.Left;
                extra = p.Top + p.Bottom;
            }
            else
            {
                gap = margin.Left + (i == n - 1 ? margin.Right : 0f);
                extra = margin.Top;
            }
            topMax = MathF.Max(topMax, margin.Top);
            InternalWidth += gap;
            used += gap;
            m.Y = Y + p.Top + (i == 0 && ownStyled ? 0f : margin.Top);
            // Must precede the InternalHeight maximum below, which reads the resulting height.
            if (m.StretchHeight)
                m.Height = Clamp(fill, m.MinHeight, m.MaxHeight);
            Measure<WidthAxis>(m, ref used, stretch);
            InternalHeight = MathF.Max(InternalHeight, extra + m.Height);
        }

        // Padding and gaps are already in used, so this difference turns negative when they exceed
        // Width.
        ShareFreeRoom<WidthAxis>(stretch, Width - used, IsDynamicWidth);

        Place<WidthAxis, HeightAxis>(X + p.Left, styled, p.Top + p.Bottom);
        InternalHeight += topMax;
        stretch.Clear();
    }

    public override bool AdjustChildrenWidth(float xOffset, float wOffset) => AdjustMainAxis<WidthAxis>(xOffset, wOffset);

    public override bool AdjustChildrenHeight(float yOffset, float hOffset) => AdjustCrossAxis<HeightAxis>(yOffset, hOffset, padding.Top + padding.Bottom);
}
