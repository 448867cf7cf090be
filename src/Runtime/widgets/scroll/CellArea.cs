using Engine;

namespace XOrinCore;

/// <summary>
/// A rectangle of grid cells between two inclusive corners (column, row), rows counted in reading order. A cell is
/// named by its global position, by its position relative to the first corner, or by an index counted row by row
/// (<see cref="RectTransform.Axis.Vertical"/>: fill a row, then the next) or column by column
/// (<see cref="RectTransform.Axis.Horizontal"/>), over the area or over the grid from (0, 0) to the far corner.
/// Width and height are fixed by the constructors and <see cref="Set(float, float, float, float)"/>; the single-corner
/// setters leave them alone.
/// </summary>
public class CellArea
{
    private int width;
    private int height;
    private Vector2 positionBegin;
    private Vector2 positionFinish;

    public CellArea()
    {
    }

    public CellArea(Vector2 start, Vector2 end) => Set(start, end);

    public CellArea(float x1, float y1, float x2, float y2) => Set(x1, y1, x2, y2);

    public void Set(Vector2 begin, Vector2 finish)
    {
        positionBegin = begin;
        positionFinish = finish;
        width = (int)(finish.x - begin.x + 1);
        height = (int)(finish.y - begin.y + 1);
    }

    public void Set(float x1, float y1, float x2, float y2) => Set(new Vector2(x1, y1), new Vector2(x2, y2));

    public int X1
    {
        get => (int)positionBegin.x;
        set => positionBegin.x = value;
    }

    public int Y1
    {
        get => (int)positionBegin.y;
        set => positionBegin.y = value;
    }

    public int X2
    {
        get => (int)positionFinish.x;
        set => positionFinish.x = value;
    }

    public int Y2
    {
        get => (int)positionFinish.y;
        set => positionFinish.y = value;
    }

    public int Width => width;

    public int Height => height;

    /// <summary>Cells in the area; 0 when its last corner lies before its first.</summary>
    public int Count => Math.Max(width, 0) * Math.Max(height, 0);

    /// <summary>Cells of the grid from (0, 0) to the far corner.</summary>
    public int GlobalCount => Math.Max(X2 + 1, 0) * Math.Max(Y2 + 1, 0);

    public bool Comprise(int x, int y) => x >= X1 && x <= X2 && y >= Y1 && y <= Y2;

    public bool Comprise(Vector2 pos) => Comprise((int)pos.x, (int)pos.y);

    public int GetLocalIndex(int x, int y, RectTransform.Axis axis) =>
        axis == RectTransform.Axis.Vertical ? x + y * width : y + x * height;

    /// <summary>The place of global cell (x, y) in this area's walk: column by column when <paramref name="horizontal"/>.</summary>
    public int GlobalPositionToLocalIndex(int x, int y, bool horizontal)
    {
        int dx = (int)(x - positionBegin.x);
        int dy = (int)(y - positionBegin.y);
        return horizontal ? dy + dx * height : dx + dy * width;
    }

    /// <summary>The index of global cell (x, y) in the grid that starts at (0, 0).</summary>
    public int GetGlabalIndex(int x, int y, RectTransform.Axis axis) =>
        axis == RectTransform.Axis.Vertical ? x + y * (X2 + 1) : y + x * (Y2 + 1);

    public void GetLocalPosition(int index, RectTransform.Axis axis, out int x, out int y)
    {
        if (axis == RectTransform.Axis.Vertical)
        {
            int n = Divisor(width);
            x = index % n;
            y = index / n;
        }
        else
        {
            int n = Divisor(height);
            x = index / n;
            y = index % n;
        }
    }

    /// <summary>The global cell of an index of the grid from (0, 0); the inverse of <see cref="GetGlabalIndex"/>.</summary>
    public void GetGlobalPosition(int index, RectTransform.Axis axis, out int x, out int y)
    {
        if (axis == RectTransform.Axis.Vertical)
        {
            int n = Divisor(X2 + 1);
            y = index / n;
            x = index - y * n;
        }
        else
        {
            int n = Divisor(Y2 + 1);
            x = index / n;
            y = index - x * n;
        }
    }

    /// <summary>The global cell that is the <paramref name="index"/>-th of this area's walk (column by column when <paramref name="horizontal"/>).</summary>
    public void GetGlobalPosition(int index, bool horizontal, out int x, out int y)
    {
        if (horizontal)
        {
            int n = Divisor(height);
            x = X1 + index / n;
            y = Y1 + index % n;
        }
        else
        {
            int n = Divisor(width);
            x = X1 + index % n;
            y = Y1 + index / n;
        }
    }

    public Vector2 LocalToGlobalPosition(Vector2 pos) => pos + positionBegin;

    public Vector2 GlobalToLocalPosition(Vector2 pos) => pos - positionBegin;

    public int LocalToGlobalX(int x) => (int)(positionBegin.x + x);

    public int GlobalToLocalX(int x) => (int)(x - positionBegin.x);

    public int LocalToGlobalY(int y) => (int)(positionBegin.y + y);

    public int GlobalToLocalY(int y) => (int)(y - positionBegin.y);

    /// <summary>Equal when the four corners are; the sizes take no part.</summary>
    public override bool Equals(object? obj) =>
        obj is CellArea other && other.X1 == X1 && other.Y1 == Y1 && other.X2 == X2 && other.Y2 == Y2;

    // Areas are never keys: identity hashing keeps mutable corners out of any hash.
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public static bool operator ==(CellArea? left, CellArea? right)
    {
        if (left is null)
            return right is null;
        return left.Equals(right);
    }

    public static bool operator !=(CellArea? left, CellArea? right) => !(left == right);

    public override string ToString() => string.Format("[(x1:{0}, y1:{1}), (x2:{2}, y2:{3})]", X1, Y1, X2, Y2);

    // An empty area holds no cell to index; dividing by one keeps a stray query from throwing.
    private static int Divisor(int n) => n > 0 ? n : 1;
}
