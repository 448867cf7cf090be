namespace Engine;

/// <summary>The point of a toolkit widget that stands at its transform's position.</summary>
public enum TkPivot
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>Pivots as fractions of a widget's size, (0, 0) its bottom-left corner.</summary>
public static class TkPivots
{
    public static Vector2 ToOffset(TkPivot pivot)
    {
        int i = (int)pivot;
        return new Vector2(i % 3 * 0.5f, 1f - i / 3 * 0.5f);
    }
}
