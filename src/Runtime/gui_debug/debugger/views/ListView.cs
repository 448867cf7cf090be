using System.Diagnostics.CodeAnalysis;

namespace Engine.Orin.GUIExtensions;

/// <summary>
/// A vertical list of rows that a callback draws, with its own scroll view that draws only the rows in view: row
/// heights from a callback or one fixed height, alternating backgrounds, one selected row, arrow keys, and click,
/// double-click and context-click callbacks. Under the Game skin a drag over the list scrolls it. Main thread only.
/// </summary>
public class ListView : GUIControl
{
    private static readonly SkinAssetCollection skinAssetCollection = new();

    private int selectIndex = -1;
    private bool scrollable = true;
    private bool focused;
    private Rect elementsRc;
    [SuppressMessage("Style", "IDE0052", Justification = "The selected row's rectangle of the last draw, kept for derived views.")]
    private Rect currentSelectRect;
    private Rect prevWillSelectRect;
    private Rect nextWillSelectRect;
    private bool hasPrevWillSelectRect, hasNextWillSelectRect;
    private int beginShowIndex;
    private int endShowIndex;
    private float viewYMin, viewYMax;
    private float elementsHeight;
    private int rows;

    // The walk over the rows of one draw, kept in fields so that it allocates nothing.
    private Rect walkRect;
    private float walkY;
    private bool walkPastView;
    private int walkControlId;
    private Func<int, object?, bool>? walkRow;

    public Vector2 ScrollPos;
    public float ElementHeight = 21f;
    public float ElementSpace;
    public bool CanSelect = true;
    public GUIStyle? SelectLineStyle, OddLineStyle, EvenLineStyle;

    /// <summary>The list's vertical scrollbar; the skin's when left empty.</summary>
    public GUIStyle? ScrollbarStyle;

    public Func<int, float>? OnGetElementHeight;
    public Action<Rect, int, bool, bool>? OnDrawItem;
    public Action<int>? OnSelectChanged;
    public Action<int>? OnItemClick, OnItemDoubleClick, OnItemContextClick;

    /// <summary>Asked before a row handles the pointer; false lets the row ignore the event.</summary>
    public Func<Rect, int, bool>? OnItemCustomEvent;

    /// <summary>The number of rows; set before each draw.</summary>
    public virtual int Rows { get => rows; set => rows = value; }

    /// <summary>The selected row (-1 none). Setting it gives the list the focus; any value is taken.</summary>
    public int SelectIndex
    {
        get => selectIndex;
        set
        {
            focused = true;
            if (value == selectIndex)
                return;
            selectIndex = value;
            OnSelectChanged?.Invoke(value);
        }
    }

    /// <summary>Whether the list has the input focus (the arrow keys act only then).</summary>
    public bool Focused => focused;

    /// <summary>The rows are taller than the control (as of the last draw).</summary>
    public bool Scrollable => scrollable;

    /// <summary>The area of all rows in the last draw.</summary>
    public Rect ElementsRect => elementsRc;

    /// <summary>The last row found wholly above the view, and the first found wholly below it, in the last draw.</summary>
    public int BeginShowIndex => beginShowIndex;

    public int EndShowIndex => endShowIndex;

    /// <summary>Moves the selection with its row when rows before it are removed; it becomes -1 when its row went too.</summary>
    internal void ShiftSelection(int by)
    {
        if (selectIndex < 0)
            return;
        selectIndex += by;
        if (selectIndex < 0)
            selectIndex = -1;
    }

    public virtual float GetElementHeight(int index, object? obj) => OnGetElementHeight != null ? OnGetElementHeight(index) : ElementHeight;

    /// <summary>All rows' heights and the gaps between the rows of positive height.</summary>
    public virtual float GetElementsHeight() => Rows <= 0 ? 0f : GetElementRangeHeight(0, Rows - 1);

    /// <summary>The heights of rows <paramref name="startIndex"/> to <paramref name="endIndex"/> (both included) and the gaps between those of positive height.</summary>
    public float GetElementRangeHeight(int startIndex, int endIndex)
    {
        int start = Math.Max(0, startIndex), end = Math.Min(endIndex, Rows - 1);
        if (end < start)
            return 0f;
        // One height for every row: no need to ask row by row (long lists measure in every repaint).
        if (OnGetElementHeight == null && !HeightOverridden)
        {
            int n = end - start + 1;
            return ElementHeight > 0f && n > 1 ? n * ElementHeight + ElementSpace * (n - 1) : n * ElementHeight;
        }
        float sum = 0f;
        int positive = 0;
        for (int i = start; i <= end; i++)
        {
            float h = GetElementHeight(i, null);
            sum += h;
            if (h > 0f)
                positive++;
        }
        return positive > 1 ? sum + ElementSpace * (positive - 1) : sum;
    }

    private bool? heightOverridden;

    private bool HeightOverridden => heightOverridden ??=
        GetType().GetMethod(nameof(GetElementHeight), new[] { typeof(int), typeof(object) })!.DeclaringType != typeof(ListView);

    /// <summary>Scrolls row <paramref name="index"/> to the top of the view.</summary>
    public void MoveToTop(int index) => ScrollPos.y = GetElementRangeHeight(0, index - 1);

    protected override float OnGetHeight() => GetElementsHeight();

    protected override void InitStyle()
    {
        EvenLineStyle = RowStyle("list_even_line", "list.even.png", true);
        OddLineStyle = RowStyle("list_odd_line", "list.odd.png", true);
        SelectLineStyle = RowStyle("list_select_line", "list.select.png", false);
        ScrollbarStyle ??= GUI.skin.verticalScrollbar;
    }

    private static GUIStyle RowStyle(string assetName, string image, bool middleLeft)
    {
        var style = skinAssetCollection.GetAsset<GUIStyle>(assetName);
        if (style != null)
            return style;
        style = new GUIStyle { margin = new Engine.RectOffset(1, 1, 0, 0) };
        if (middleLeft)
            style.alignment = TextAnchor.MiddleLeft;
        style.normal.background = XGUIUtility.GetBuiltinTexture(image);
        skinAssetCollection.AddAsset(assetName, style);
        return style;
    }

    /// <summary>Calls <paramref name="elementCallback"/> for each row in order until it returns true.</summary>
    public virtual void ForeachChildren(Func<int, object?, bool> elementCallback)
    {
        ArgumentNullException.ThrowIfNull(elementCallback);
        for (int i = 0; i < Rows; i++)
        {
            if (elementCallback(i, null))
                return;
        }
    }

    public virtual void DrawItemBackground(Rect rect, int index, bool selected, bool focused)
    {
        if (Event.current is not { type: EventType.Repaint })
            return;
        var style = selected ? SelectLineStyle : (index & 1) == 1 ? OddLineStyle : EvenLineStyle;
        style?.Draw(rect, false, false, true, focused);
    }

    public virtual void DrawItem(Rect rect, int index, bool selected, bool focused, object? obj) => OnDrawItem?.Invoke(rect, index, selected, focused);

    protected override void OnDraw(Rect rect)
    {
        var e = Event.current;
        if (e is { type: EventType.Repaint })
            elementsHeight = GetElementsHeight();
        elementsRc = new Rect(rect.x, rect.y, rect.width, elementsHeight);
        scrollable = rect.height < elementsHeight;
        var bar = ScrollbarStyle ?? GUI.skin.verticalScrollbar;
        if (scrollable)
        {
            elementsRc.width -= bar.fixedWidth;
            ScrollPos = GUI.BeginScrollView(rect, ScrollPos, elementsRc, GUIStyle.none, bar);
            viewYMin = ScrollPos.y + elementsRc.y;
            viewYMax = viewYMin + rect.height;
        }
        else
        {
            viewYMin = elementsRc.y;
            viewYMax = elementsRc.yMax;
        }
        if (Rows > 0)
            DrawElements(elementsRc);
        if (scrollable)
        {
            GUI.EndScrollView();
            DragScroll(rect);
        }
    }

    public virtual void DrawElements(Rect rect)
    {
        walkControlId = GUIUtility.GetControlID(FocusType.Passive);
        var e = Event.current!;
        var type = e.GetTypeForControl(walkControlId);
        walkRect = rect;
        walkY = rect.y;
        hasPrevWillSelectRect = hasNextWillSelectRect = false;
        walkPastView = false;
        ForeachChildren(walkRow ??= WalkRow);

        if (type is EventType.MouseDown or EventType.Ignore && GUIUtility.hotControl != walkControlId)
            focused = false;
        else if (type == EventType.MouseUp && GUIUtility.hotControl == walkControlId)
            ResetControlID();

        if (type == EventType.KeyDown && focused && Rows >= 1 && CanSelect)
        {
            if (e.keyCode == KeyCode.DownArrow)
            {
                SelectIndex = Math.Clamp(selectIndex + 1, 0, Rows - 1);
                if (hasNextWillSelectRect && !IsVisible(nextWillSelectRect))
                    ScrollPos.y += nextWillSelectRect.yMax - viewYMax;
                e.Use();
            }
            else if (e.keyCode == KeyCode.UpArrow)
            {
                SelectIndex = Math.Clamp(selectIndex - 1, 0, Rows - 1);
                if (hasPrevWillSelectRect && !IsVisible(prevWillSelectRect))
                    ScrollPos.y += prevWillSelectRect.y - viewYMin;
                e.Use();
            }
        }
    }

    // One row of the walk; true stops it.
    private bool WalkRow(int index, object? obj)
    {
        walkY += ElementSpace;
        float h = GetElementHeight(index, null);
        var row = new Rect(walkRect.x, walkY, walkRect.width, h);
        walkY += h;
        if (index == selectIndex)
        {
            currentSelectRect = row;
        }
        else
        {
            if (index == selectIndex - 1)
            {
                prevWillSelectRect = row;
                hasPrevWillSelectRect = true;
            }
            else if (index == selectIndex + 1)
            {
                nextWillSelectRect = row;
                hasNextWillSelectRect = true;
            }
            if (row.y < viewYMin && row.yMax < viewYMin)
            {
                beginShowIndex = index;
                return false;
            }
            if (row.y > viewYMax && row.yMax > viewYMax)
            {
                if (!walkPastView)
                    endShowIndex = index;
                walkPastView = true;
                // Rows below the view are not drawn, but the walk goes on to the selected row's neighbours, which the
                // arrow keys scroll to.
                return index >= selectIndex + 1;
            }
        }
        bool selected = index == selectIndex, rowFocused = selected && focused;
        DrawItemBackground(row, index, selected, rowFocused);
        DrawItem(row, index, selected, rowFocused, null);
        ProcessItemEvent(row, index, walkControlId);
        return false;
    }

    private bool IsVisible(Rect rect)
    {
        if (rect.height >= viewYMax - viewYMin)
            return rect.y <= viewYMax && rect.yMax >= viewYMin;
        return rect.y >= viewYMin && rect.yMax <= viewYMax;
    }

    public virtual void ProcessItemEvent(Rect rect, int index, int controlId)
    {
        var e = Event.current;
        if (!CanSelect || e == null || e.type == EventType.Used)
            return;
        if (OnItemCustomEvent != null && !OnItemCustomEvent(rect, index))
            return;
        switch (e.type)
        {
            case EventType.MouseUp:
                if (e.button == 1 && OnItemContextClick != null && rect.Contains(e.mousePosition))
                {
                    OnItemContextClick(index);
                    UseControlID(controlId);
                }
                break;
            case EventType.MouseDown when rect.Contains(e.mousePosition):
                focused = true;
                if (index != selectIndex)
                {
                    selectIndex = index;
                    OnSelectChanged?.Invoke(index);
                }
                if (e.clickCount == 2)
                    OnItemDoubleClick?.Invoke(index);
                else if (e.clickCount == 1)
                    OnItemClick?.Invoke(index);
                UseControlID(controlId);
                break;
        }
    }

    // A press that no row took starts a drag that scrolls the list with the pointer.
    private void DragScroll(Rect rect)
    {
        int id = XGUIUtility.GetControlID(FocusType.Passive);
        if (XGUI.SkinType != SkinTarget.Game)
            return;
        var e = Event.current!;
        switch (e.type)
        {
            case EventType.MouseDown when rect.Contains(e.mousePosition):
                GUIUtility.hotControl = id;
                GUIUtility.keyboardControl = 0;
                break;
            case EventType.MouseDrag when GUIUtility.hotControl == id:
                ScrollPos.y += EventEx.IsDevice ? e.delta.y : -e.delta.y;
                e.Use();
                break;
            case EventType.MouseUp when GUIUtility.hotControl == id:
                GUIUtility.hotControl = 0;
                GUIUtility.keyboardControl = 0;
                break;
        }
    }
}
