namespace XOrinCore;

/// <summary>The direction a loop list runs in; the first two make a vertical list.</summary>
public enum ListItemArrangeType
{
    TopToBottom = 0,
    BottomToTop = 1,
    LeftToRight = 2,
    RightToLeft = 3,
}
