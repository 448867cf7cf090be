using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A rectangle cut by a border into nine cells: corners that keep the border's size, edges stretched along one axis,
/// the middle along both. Each axis is four grid lines in space and the four texture coordinates they show; the
/// drawers (retained UI, toolkit, immediate-mode GUI) only map the cells onto their own vertices. A value on the
/// stack: building and walking it allocates nothing.
/// </summary>
internal struct NineSlice
{
    private SliceAxis x;
    private SliceAxis y;

    public NineSlice(in SliceAxis x, in SliceAxis y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// Shrinks two borders of one axis by the same ratio so they fit <paramref name="size"/> together (kept when they
    /// already fit).
    /// </summary>
    public static void ShrinkToFit(ref float start, ref float end, float size)
    {
        float sum = start + end;
        if (size < sum && sum != 0f)
        {
            float ratio = size / sum;
            start *= ratio;
            end *= ratio;
        }
    }

    /// <summary>The cells, row by row (or column by column), from the lower grid lines of both axes.</summary>
    /// <param name="skipEmpty">Leaves out cells with no width or height (a border wider than the rectangle).</param>
    /// <param name="centre">Whether the middle cell is walked.</param>
    /// <param name="columnsFirst">Walks each column's three cells before the next column.</param>
    public readonly Cells Walk(bool skipEmpty, bool centre = true, bool columnsFirst = false) => new(this, skipEmpty, centre, columnsFirst);

    /// <summary>The walk over the cells; <see cref="Current"/> is the one it stands on.</summary>
    public struct Cells
    {
        private readonly NineSlice slice;
        private readonly bool skipEmpty, centre, columnsFirst;
        private int step;

        internal Cells(in NineSlice slice, bool skipEmpty, bool centre, bool columnsFirst)
        {
            this.slice = slice;
            this.skipEmpty = skipEmpty;
            this.centre = centre;
            this.columnsFirst = columnsFirst;
            step = -1;
        }

        public Cell Current { get; private set; }

        public readonly Cells GetEnumerator() => this;

        public bool MoveNext()
        {
            while (++step < 9)
            {
                int outer = step / 3, inner = step % 3;
                int col = columnsFirst ? outer : inner, row = columnsFirst ? inner : outer;
                if (!centre && col == 1 && row == 1)
                    continue;
                float x0 = slice.x.Line(col), x1 = slice.x.Line(col + 1), y0 = slice.y.Line(row), y1 = slice.y.Line(row + 1);
                if (skipEmpty && (x1 <= x0 || y1 <= y0))
                    continue;
                Current = new Cell(new Vector2(x0, y0), new Vector2(x1, y1),
                    new Vector2(slice.x.Coordinate(col), slice.y.Coordinate(row)), new Vector2(slice.x.Coordinate(col + 1), slice.y.Coordinate(row + 1)));
                return true;
            }
            return false;
        }
    }

    /// <summary>
    /// One cell: <see cref="Start"/> lies on both axes' lower grid lines, <see cref="End"/> on the upper ones, and
    /// <see cref="UvStart"/> and <see cref="UvEnd"/> are the texture coordinates shown there.
    /// </summary>
    public readonly record struct Cell(Vector2 Start, Vector2 End, Vector2 UvStart, Vector2 UvEnd);
}

/// <summary>
/// One axis of a <see cref="NineSlice"/>: the rectangle's two sides with the border's inner lines between them, and the
/// texture coordinate shown on each.
/// </summary>
internal struct SliceAxis
{
    private Four lines;
    private Four coordinates;

    /// <summary>
    /// The axis of <paramref name="length"/> from <paramref name="min"/> (a rectangle's side and size) with borders
    /// <paramref name="start"/> and <paramref name="end"/> taken as given; <paramref name="t0"/>..<paramref name="t3"/>
    /// are the coordinates on the four lines.
    /// </summary>
    public SliceAxis(float min, float length, float start, float end, float t0, float t1, float t2, float t3)
    {
        float max = min + length;
        lines[0] = min;
        lines[1] = min + start;
        lines[2] = max - end;
        lines[3] = max;
        coordinates[0] = t0;
        coordinates[1] = t1;
        coordinates[2] = t2;
        coordinates[3] = t3;
    }

    /// <summary>Borders shrunk by one ratio when together they are longer than the axis.</summary>
    public static SliceAxis Fitted(float min, float length, float start, float end, float t0, float t1, float t2, float t3)
    {
        NineSlice.ShrinkToFit(ref start, ref end, length);
        return new SliceAxis(min, length, start, end, t0, t1, t2, t3);
    }

    /// <summary>Borders cut at the axis's length, the start one first.</summary>
    public static SliceAxis Clamped(float min, float length, float start, float end, float t0, float t1, float t2, float t3)
    {
        start = MathF.Min(start, length);
        end = MathF.Min(end, MathF.Max(0f, length - start));
        return new SliceAxis(min, length, start, end, t0, t1, t2, t3);
    }

    public readonly float Line(int i) => lines[i];

    public readonly float Coordinate(int i) => coordinates[i];

    [InlineArray(4)]
    private struct Four
    {
        private float element;
    }
}
