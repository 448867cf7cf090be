/*
 * Draws a row or grid of buttons of which one is selected, and reports a click by returning its
 * index. The Toolbar and SelectionGrid overloads all end in ButtonGrid; a toolbar is a grid with
 * as many columns as contents. The whole grid is one control with one id, and Cell gives the
 * rectangles for drawing as well as for hit testing through CellAt. A click spans two events:
 * mouse down stores the cell in the static pressedCell, and mouse up returns that cell only if the
 * pointer is still on it.
 */
namespace Engine;

public static partial class GUI
{
    private const int GridHint = 0x475244;

    // Only one control holds the pointer at a time, so one pressed cell serves every grid.
    private static int pressedCell = -1;

    public static int Toolbar(Rect position, int selected, string[] texts) => Toolbar(position, selected, GUIContent.Temp(texts), skin.button);

    public static int Toolbar(Rect position, int selected, Texture[] images) => Toolbar(position, selected, GUIContent.Temp(images), skin.button);

    public static int Toolbar(Rect position, int selected, GUIContent[] contents) => Toolbar(position, selected, contents, skin.button);

    /// <summary>
    /// A null style is let through here; the overload that takes GUIContent replaces it with the
    /// skin's button style.
    /// </summary>
    public static int Toolbar(Rect position, int selected, string[] texts, GUIStyle style) => Toolbar(position, selected, GUIContent.Temp(texts), style);

    public static int Toolbar(Rect position, int selected, Texture[] images, GUIStyle style) => Toolbar(position, selected, GUIContent.Temp(images), style);

    /// <summary>A row of buttons of which the selected one is drawn on; returns the index clicked in this event, else <paramref name="selected"/>.</summary>
    public static int Toolbar(Rect position, int selected, GUIContent[] contents, GUIStyle style) =>
        ButtonGrid(position, selected, contents, contents?.Length ?? 0, style ?? skin.button);

    public static int SelectionGrid(Rect position, int selected, string[] texts, int xCount) => SelectionGrid(position, selected, GUIContent.Temp(texts), xCount, skin.button);

    public static int SelectionGrid(Rect position, int selected, Texture[] images, int xCount) => SelectionGrid(position, selected, GUIContent.Temp(images), xCount, skin.button);

    public static int SelectionGrid(Rect position, int selected, GUIContent[] contents, int xCount) => SelectionGrid(position, selected, contents, xCount, skin.button);

    /// <summary>
    /// An xCount below 1 is accepted: ButtonGrid lays such a grid out as a single column.
    /// </summary>
    public static int SelectionGrid(Rect position, int selected, string[] texts, int xCount, GUIStyle style) => SelectionGrid(position, selected, GUIContent.Temp(texts), xCount, style);

    public static int SelectionGrid(Rect position, int selected, Texture[] images, int xCount, GUIStyle style) => SelectionGrid(position, selected, GUIContent.Temp(images), xCount, style);

    /// <summary>Buttons in rows of <paramref name="xCount"/>; returns the index clicked in this event, else <paramref name="selected"/>.</summary>
    public static int SelectionGrid(Rect position, int selected, GUIContent[] contents, int xCount, GUIStyle style) =>
        ButtonGrid(position, selected, contents, xCount, style ?? skin.button);

    /// <summary>The gap between the cells of a grid: the larger of the two margins that meet.</summary>
    internal static Vector2 GridSpacing(GUIStyle style) =>
        new(Math.Max(style.margin.left, style.margin.right), Math.Max(style.margin.top, style.margin.bottom));

    private static int ButtonGrid(Rect position, int selected, GUIContent[]? contents, int xCount, GUIStyle style)
    {
        // The id is requested before the early return, so a grid with no contents still makes its
        // request and the sequence of id requests does not depend on the contents.
        int id = GUIUtility.GetControlID(GridHint, FocusType.Passive, position);
        var e = Event.current;
        if (e == null || contents == null || contents.Length == 0)
            return selected;
        int count = contents.Length;
        xCount = Math.Max(1, xCount);
        // Rounds up so that a part-filled last row counts: 7 contents in 3 columns give (7 + 2) /
        // 3 = 3 rows.
        int rows = (count + xCount - 1) / xCount;
        var spacing = GridSpacing(style);
        // The gaps come off before the division, so the cells and gaps together fill the width:
        // 320 wide with 3 columns and gaps of 10 gives (320 - 20) / 3 = 100.
        float cellWidth = (position.width - (xCount - 1) * spacing.x) / xCount;
        float cellHeight = (position.height - (rows - 1) * spacing.y) / rows;
        switch (e.GetTypeForControl(id))
        {
            case EventType.MouseDown:
                if (IsHovered(position))
                {
                    int cell = CellAt(e.mousePosition, position, count, xCount, cellWidth, cellHeight, spacing);
                    // Press is only tried on a real cell, so a press in a gap or in the empty end
                    // of the last row is not taken. The order of the two tests matters.
                    if (cell >= 0 && Press(e, id, position))
                        pressedCell = cell;
                }
                break;
            case EventType.MouseDrag:
                if (GUIUtility.hotControl == id)
                    e.Use();
                break;
            case EventType.MouseUp:
                if (Release(e, id))
                {
                    int cell = IsHovered(position) ? CellAt(e.mousePosition, position, count, xCount, cellWidth, cellHeight, spacing) : -1;
                    int pressed = pressedCell;
                    // Cleared on release whatever the outcome, so no cell is left marked as
                    // pressed when the pointer was let go elsewhere.
                    pressedCell = -1;
                    if (cell >= 0 && cell == pressed)
                    {
                        // Clicking the cell that is already selected still returns its index but
                        // does not raise changed.
                        if (cell != selected)
                            changed = true;
                        return cell;
                    }
                }
                break;
            case EventType.Repaint:
                int hot = GUIUtility.hotControl;
                for (int i = 0; i < count; i++)
                {
                    var r = Cell(position, i, xCount, cellWidth, cellHeight, spacing);
                    // While another control holds the pointer no cell lights up; while this grid
                    // holds it, the cell under the pointer may.
                    bool hover = enabled && (hot == 0 || hot == id) && IsHovered(r);
                    bool active = enabled && hot == id && pressedCell == i;
                    // A selected index outside the contents, such as -1, matches no cell, so
                    // nothing is drawn as on.
                    style.Draw(r, contents[i] ?? GUIContent.none, hover, active, i == selected, false);
                }
                break;
        }
        return selected;
    }

    /// <summary>
    /// Cells run left to right, then down: with 3 columns, index 4 is column 4 % 3 = 1 and row 4 /
    /// 3 = 1.
    /// </summary>
    private static Rect Cell(Rect position, int index, int xCount, float width, float height, Vector2 spacing) => new(
        position.x + index % xCount * (width + spacing.x),
        position.y + index / xCount * (height + spacing.y),
        width, height);

    /// <summary>
    /// Tests the rectangles of the existing cells in turn and returns -1 when the point is in a gap
    /// or past the last content.
    /// </summary>
    private static int CellAt(Vector2 p, Rect position, int count, int xCount, float width, float height, Vector2 spacing)
    {
        for (int i = 0; i < count; i++)
        {
            if (Cell(position, i, xCount, width, height, spacing).Contains(p))
                return i;
        }
        return -1;
    }
}
