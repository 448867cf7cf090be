using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>
/// A list or grid of any number of equal cells that holds objects only for the visible ones. The game code sets
/// <see cref="Count"/> and fills and clears items in <see cref="OnAddItem"/> and <see cref="OnRemoveItem"/>; a cell
/// that stays visible keeps its object without a callback, objects of cells that leave wait in the template's pool.
/// The content transform covers exactly the visible cells and travels with them, so its size does not grow with the
/// count. Released drags glide with their last frame's momentum; elastic content is pulled back frame by frame.
/// </summary>
public partial class LoopScrollerView : ScrollerView, IDisposable
{
    [Flags]
    public enum Edge : byte
    {
        Left = 1,
        Right = 2,
        Top = 4,
        Bottom = 8,
    }

    // Frames a glide may run beyond an edge before it gives up.
    private const int GlideFramesBeyondEdge = 16;

    protected int mFixedCountRow = -1;
    protected int mFixedCountCol = -1;
    protected int mCount;

    /// <summary>Objects of the visible cells, in the visible area's walking order.</summary>
    protected List<GameObject?> itemList = new();

    protected CellArea? curViewCell;
    protected CellArea? curFullCell;
    public int previewCount;
    public int LineIndex;
    public TemplateSource templateSource = new();
    public ScrollLayoutInfo scrollLayoutInfo = new();
    protected float momentum;
    protected float oldPoint;

    /// <summary>0 idle, 1 dragging or just released, 2 gliding to <see cref="target"/>.</summary>
    protected int moveState;

    protected Vector3 target;
    protected int time;

    // The cell step builds its next list and area into these and swaps them with the current ones.
    [NonSerialized] private List<GameObject?> spareList = new();
    [NonSerialized] private CellArea? spareArea;
    [NonSerialized] private CellArea? sizeArea;
    [NonSerialized] private bool warnedConstraint;
    [NonSerialized] private bool warnedStride;

    public int fixedCountRow => mFixedCountRow;

    public int fixedCountCol => mFixedCountCol;

    public int Count
    {
        get => mCount;
        set => SetCount(value, false);
    }

    public ScrollRect.MovementType MovementType
    {
        get => movementType;
        set => movementType = value;
    }

    public float TemplateWidth => TemplateRect?.rect.width ?? 0f;

    public float TemplateHeight => TemplateRect?.rect.height ?? 0f;

    public int HorizontalSpacing => scrollLayoutInfo.spacing.x;

    public int VerticalSpacing => scrollLayoutInfo.spacing.y;

    public int PaddingLeft => scrollLayoutInfo.padding.left;

    public int PaddingRight => scrollLayoutInfo.padding.right;

    public int PaddingTop => scrollLayoutInfo.padding.top;

    public int PaddingBottom => scrollLayoutInfo.padding.bottom;

    public int PaddingHorizontal => scrollLayoutInfo.padding.horizontal;

    public int PaddingVertical => scrollLayoutInfo.padding.vertical;

    public int ConstraintCount => scrollLayoutInfo.constraintCount;

    /// <summary>The content lies beyond where it may rest, before the start edge.</summary>
    public override bool AtFront => CheckExeed(contentBounds.center, out bool front) && front;

    /// <summary>The content lies beyond where it may rest, past the end edge.</summary>
    public override bool AtBack => CheckExeed(contentBounds.center, out bool front) && !front;

    private RectTransform? TemplateRect => templateSource.template != null ? templateSource.template.transform as RectTransform : null;

    private int Corner => (int)scrollLayoutInfo.startCorner;

    /// <summary>Sets the number of cells; false (and nothing done) when it is unchanged and not forced.</summary>
    public bool SetCount(int value, bool force)
    {
        if (!force && value == mCount)
            return false;
        mCount = value;
        UpdateContentBounds();
        contentBounds.center = GetMoveEndContentCenter();
        UpdateView(ItemCreateType.CountChange);
        return true;
    }

    /// <summary>Sets the number of cells and scrolls so that line <paramref name="index"/> starts at the view's start edge.</summary>
    public void SetCountWithStartIndex(int count, int index)
    {
        mCount = count;
        UpdateContentBounds();
        SetLineIndex(index, ItemCreateType.MoveTo, true);
    }

    /// <summary>Scrolls so that line <paramref name="index"/> (a row of a vertically growing grid, else a column; fractions allowed) starts at the start edge.</summary>
    public void SetLineIndex(float index, ItemCreateType createType, bool padding)
    {
        momentum = 0f;
        moveState = 0;
        var o = CalculateContenCenterOff(contentBounds.size, viewBounds.size);
        if (scrollLayoutInfo.GetExtendAxis() == RectTransform.Axis.Vertical)
            o.y -= RowPosition(index, padding);
        else
            o.x -= ColumnPosition(index, padding);
        SetContentAnchoredPosition(o, createType);
        ValidateContentCenter(createType, false);
    }

    public void ResetFixedCount()
    {
        mFixedCountRow = -1;
        mFixedCountCol = -1;
    }

    public static void SwapValue<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>Destroys every item object now; the next view update takes new ones for the visible cells.</summary>
    public void OnClearItem()
    {
        foreach (var go in itemList)
            EngineObject.DestroyImmediate(go);
        itemList.Clear();
        templateSource.Destroy();
    }

    public virtual void Dispose()
    {
        FoundationLog.Info("[LoopScrollerView.Dispose]");
        GC.SuppressFinalize(this);
    }

    /// <summary>Cell <paramref name="index"/> entered the view with <paramref name="item"/>.</summary>
    protected virtual void OnAddItem(int index, GameObject item, ItemCreateType createType)
    {
    }

    /// <summary>Cell <paramref name="index"/> left the view; its object went back to the pool.</summary>
    protected virtual void OnRemoveItem(int index)
    {
    }

    protected override void Awake()
    {
        if (content != null)
        {
            var size = content.rect.size;
            content.anchorMin = new Vector2(0.5f, 0.5f);
            content.anchorMax = new Vector2(0.5f, 0.5f);
            content.sizeDelta = size;
        }
        base.Awake();
    }

    protected override void OnDestroy()
    {
        templateSource.Destroy();
        // The bars must stop calling into a view that is gone.
        base.OnDestroy();
    }

    protected override void OnUpdateView(ItemCreateType createType)
    {
        base.OnUpdateView(createType);
        if (content == null)
            return;
        UpdateCellList(createType);
        UpdateContenCenter();
    }

    protected override void SetContentAnchoredPosition(Vector2 position, ItemCreateType createType)
    {
        position = LockAxes(position);
        if (movementType == ScrollRect.MovementType.Clamped)
        {
            var area = MoveArea();
            position.x = Mathf.Clamp(position.x, Math.Min(area.x, area.x + area.width), Math.Max(area.x, area.x + area.width));
            position.y = Mathf.Clamp(position.y, Math.Min(area.y, area.y + area.height), Math.Max(area.y, area.y + area.height));
        }
        if (MoveCenter(position))
            UpdateView(createType);
    }

    /// <summary>Moves the content to where it may rest: a part of the way with <paramref name="lerp"/>, else at once.</summary>
    protected override void ValidateContentCenter(ItemCreateType createType, bool lerp)
    {
        var t = GetMoveEndContentCenter();
        var center = contentBounds.center;
        if (Vector3.Distance(center, t) > elasticity)
        {
            if (lerp)
            {
                contentBounds.center = center + (t - center) * Mathf.Clamp01(elasticity);
            }
            else
            {
                contentBounds.center = t;
                dragRun = false;
            }
            OnUpdateView(createType);
        }
        else
        {
            contentBounds.center = t;
            OnUpdateView(createType);
            dragRun = false;
        }
    }

    /// <summary>The scroller's own inertia and elastic return, once a frame.</summary>
    protected override void Update()
    {
        var center = contentBounds.center;
        float along = Horizontal ? center.x : center.y;
        if (dragging)
        {
            momentum = along - oldPoint;
            oldPoint = along;
            moveState = 1;
            time = 0;
            return;
        }
        if (moveState == 1)
        {
            if (CheckExeed(center, out _))
            {
                moveState = 0;
                return;
            }
            target = center;
            if (Horizontal)
                target.x += momentum / inertiaCoeffecient;
            else
                target.y += momentum / inertiaCoeffecient;
            moveState = 2;
        }
        if (moveState == 2)
            Glide();
        else if (moveState != 0)
            moveState = 0;
        if (moveState == 0 && movementType == ScrollRect.MovementType.Elastic)
        {
            if (dragRun)
            {
                ValidateContentCenter(ItemCreateType.Wheel, true);
            }
            else
            {
                center = contentBounds.center;
                oldPoint = Horizontal ? center.x : center.y;
            }
        }
    }

    private void Glide()
    {
        var center = contentBounds.center;
        if (Vector3.Distance(center, target) <= 1f)
        {
            moveState = 0;
            return;
        }
        SetContentAnchoredPosition(center + (target - center) * Mathf.Clamp01(elasticity), ItemCreateType.Wheel);
        if (CheckExeed(contentBounds.center, out _))
        {
            time++;
            if (time >= GlideFramesBeyondEdge)
                moveState = 0;
        }
    }
}
