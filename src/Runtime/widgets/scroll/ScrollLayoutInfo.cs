using Engine;

namespace XOrinCore;

/// <summary>How a recycling grid lays out its cells: one row, one column or a grid, from which corner, how many per line.</summary>
[Serializable]
public class ScrollLayoutInfo
{
    public enum GridLayoutType
    {
        Horizontal = 0,
        Vertical = 1,
        Grid = 2,
    }

    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public GridLayoutType layoutType = GridLayoutType.Vertical;
    public Vector2Int spacing;
    public GridLayoutGroup.Corner startCorner = GridLayoutGroup.Corner.UpperLeft;

    /// <summary>For a flexible grid: whether the view's width gives the columns (Horizontal) or its height the rows (Vertical).</summary>
    public RectTransform.Axis startAxis = RectTransform.Axis.Horizontal;

    public GridLayoutGroup.Constraint constraint = GridLayoutGroup.Constraint.FixedRowCount;
    public int constraintCount = 1;

    /// <summary>Kept for the game code; cells always take the template's size.</summary>
    public Vector2 cellSize = new(100f, 100f);

    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    public RectOffset Padding => padding;
    public TextAnchor ChildAlignment => childAlignment;
    public GridLayoutType LayoutType => layoutType;
    public Vector2Int Spacing => spacing;
    public GridLayoutGroup.Corner StartCorner => startCorner;
    public RectTransform.Axis StartAxis => startAxis;
    public GridLayoutGroup.Constraint Constraint => constraint;
    public int ConstraintCount => constraintCount;

    /// <summary>Cells per line as set: the constraint count for a grid, one otherwise.</summary>
    public int ConstraintReal => layoutType == GridLayoutType.Grid ? constraintCount : 1;

    public RectTransform.Axis ExtendAxis => GetExtendAxis();

    /// <summary>The direction the grid grows in as cells are added.</summary>
    public RectTransform.Axis GetExtendAxis()
    {
        switch (layoutType)
        {
            case GridLayoutType.Horizontal:
                return RectTransform.Axis.Horizontal;
            case GridLayoutType.Vertical:
                return RectTransform.Axis.Vertical;
            case GridLayoutType.Grid:
                return startAxis switch
                {
                    RectTransform.Axis.Horizontal => RectTransform.Axis.Vertical,
                    RectTransform.Axis.Vertical => RectTransform.Axis.Horizontal,
                    _ => throw new ArgumentOutOfRangeException(nameof(startAxis), startAxis, "a grid starts along a horizontal or a vertical axis"),
                };
            default:
                throw new ArgumentOutOfRangeException(nameof(layoutType), layoutType, "unknown grid layout");
        }
    }
}
