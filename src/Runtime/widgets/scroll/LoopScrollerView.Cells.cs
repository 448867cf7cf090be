using System.Globalization;
using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

// Which cells the content box makes visible, which objects show them, and where they and the content go.
public partial class LoopScrollerView
{
    /// <summary>Cells per line: one unless the layout is a grid; a flexible grid measures it from the view once.</summary>
    public int GetConstraintCount()
    {
        var info = scrollLayoutInfo;
        int c;
        if (info.layoutType != ScrollLayoutInfo.GridLayoutType.Grid)
            c = 1;
        else if (info.constraint != GridLayoutGroup.Constraint.Flexible)
            c = info.constraintCount;
        else if (info.startAxis == RectTransform.Axis.Vertical)
            c = GetRowCount();
        else if (info.startAxis == RectTransform.Axis.Horizontal)
            c = GetColumnCount();
        else
            c = info.constraintCount;
        if (c >= 1)
            return c;
        // Cells per line divide the count into lines: with none, every cell gets a line of its own.
        if (!warnedConstraint)
        {
            warnedConstraint = true;
            FoundationLog.Warning("[LoopScrollerView] constraint count " + c.ToString(CultureInfo.InvariantCulture) + " cannot lay out cells; one per line is used");
        }
        return 1;
    }

    /// <summary>Columns that fit the view of a flexible grid, measured once until <see cref="ResetFixedCount"/>.</summary>
    public int GetColumnCount()
    {
        if (mFixedCountCol >= 0)
            return mFixedCountCol;
        float tw = TemplateWidth;
        mFixedCountCol = Math.Max(1, (int)((ViewRect.rect.width - PaddingHorizontal - tw) / Stride(tw + HorizontalSpacing)) + 1);
        return mFixedCountCol;
    }

    public int GetRowCount()
    {
        if (mFixedCountRow >= 0)
            return mFixedCountRow;
        float th = TemplateHeight;
        mFixedCountRow = Math.Max(1, (int)((ViewRect.rect.height - PaddingVertical - th) / Stride(th + VerticalSpacing)) + 1);
        return mFixedCountRow;
    }

    public Vector2 GetCellContentSize(CellArea range) =>
        new((TemplateWidth + HorizontalSpacing) * range.Width - HorizontalSpacing, (TemplateHeight + VerticalSpacing) * range.Height - VerticalSpacing);

    public Vector2 GetContentSizeByCount(int count, bool padding)
    {
        FullArea(count, sizeArea ??= new CellArea());
        var size = GetCellContentSize(sizeArea);
        if (padding)
            size += new Vector2(PaddingHorizontal, PaddingVertical);
        return size;
    }

    /// <summary>Which edges the content box rests against (or lies beyond), on the layout's axes.</summary>
    public Edge CheckToEdge()
    {
        var area = MoveArea();
        var c = contentBounds.center;
        float minX = Math.Min(area.x, area.x + area.width), maxX = Math.Max(area.x, area.x + area.width);
        float minY = Math.Min(area.y, area.y + area.height), maxY = Math.Max(area.y, area.y + area.height);
        var layout = scrollLayoutInfo.layoutType;
        bool xs = layout is ScrollLayoutInfo.GridLayoutType.Horizontal or ScrollLayoutInfo.GridLayoutType.Grid;
        bool ys = layout is ScrollLayoutInfo.GridLayoutType.Vertical or ScrollLayoutInfo.GridLayoutType.Grid;
        Edge edge = 0;
        if (xs && c.x >= maxX)
            edge |= Edge.Left;
        if (xs && c.x <= minX)
            edge |= Edge.Right;
        if (ys && c.y <= minY)
            edge |= Edge.Top;
        if (ys && c.y >= maxY)
            edge |= Edge.Bottom;
        return edge;
    }

    /// <summary>Where the start corner sits relative to the centre: the offset of <paramref name="rect1"/>'s corner within <paramref name="rect2"/>.</summary>
    public virtual Vector3 CalculateContenCenterOff(Vector2 rect1, Vector2 rect2)
    {
        var off = new Vector3((rect1.x - rect2.x) * 0.5f, (rect1.y - rect2.y) * -0.5f, 0f);
        if ((Corner & 1) != 0)
            off.x = -off.x;
        if ((Corner & 2) != 0)
            off.y = -off.y;
        return off;
    }

    /// <summary>The offset between the content transform (the visible cells) and the content box.</summary>
    public virtual Vector3 CalculateContenCenterOff() =>
        CalculateContenCenterOff(content != null ? content.rect.size : Vector2.zero, contentBounds.size);

    /// <summary>Sizes the content transform to the visible cells and puts each shown object on its cell.</summary>
    public virtual void UpdateCellLayout()
    {
        if (content == null || curViewCell == null)
            return;
        var size = GetCellContentSize(curViewCell);
        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.x);
        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.y);
        var axis = scrollLayoutInfo.GetExtendAxis();
        for (int i = 0; i < itemList.Count; i++)
        {
            if (itemList[i] is { } go)
                ((RectTransform)go.transform).anchoredPosition = GetCellPosition(i, curViewCell, axis, false);
        }
    }

    /// <summary>The top-left (start-corner) position of cell (x, y) relative to the content's start corner.</summary>
    public Vector2 GetCellPosition(int x, int y, bool padding)
    {
        float px = (TemplateWidth + HorizontalSpacing) * x;
        float py = -(TemplateHeight + VerticalSpacing) * y;
        if (padding)
        {
            px += (Corner & 1) != 0 ? PaddingRight : PaddingLeft;
            py -= (Corner & 2) != 0 ? PaddingBottom : PaddingTop;
        }
        if ((Corner & 1) != 0)
            px = -px;
        if ((Corner & 2) != 0)
            py = -py;
        return new Vector2(px, py);
    }

    public Vector2 GetCellPosition(int index, CellArea area, RectTransform.Axis axis, bool padding)
    {
        area.GetLocalPosition(index, axis, out int x, out int y);
        return GetCellPosition(x, y, padding);
    }

    /// <summary>Sizes the content box for the count, keeping its start edge where it was.</summary>
    protected void UpdateContentBounds()
    {
        MeasureView();
        FullArea(mCount, curFullCell ??= new CellArea());
        float w = (TemplateWidth + HorizontalSpacing) * curFullCell.Width - HorizontalSpacing + PaddingHorizontal;
        float h = (TemplateHeight + VerticalSpacing) * curFullCell.Height - VerticalSpacing + PaddingVertical;
        var old = contentBounds.size;
        if (w == old.x && h == old.y)
            return;
        var c = contentBounds.center;
        float x = c.x + (w - old.x) * 0.5f;
        float y = c.y - (h - old.y) * 0.5f;
        if ((Corner & 1) != 0)
            x = -x;
        if ((Corner & 2) != 0)
            y = -y;
        contentBounds.size = new Vector3(w, h, 0f);
        contentBounds.center = new Vector3(x, y, c.z);
    }

    /// <summary>The allowed content centres (width and height may be negative).</summary>
    protected Rect MoveArea() => RectUtils.CalculateChildCenterMoveArea(viewBounds.size, contentBounds.size, scrollLayoutInfo.startCorner);

    /// <summary>The content centre limited to the move area.</summary>
    protected Vector3 GetMoveEndContentCenter()
    {
        var area = MoveArea();
        var c = contentBounds.center;
        c.x = Mathf.Clamp(c.x, Math.Min(area.x, area.x + area.width), Math.Max(area.x, area.x + area.width));
        c.y = Mathf.Clamp(c.y, Math.Min(area.y, area.y + area.height), Math.Max(area.y, area.y + area.height));
        return c;
    }

    /// <summary>Whether <paramref name="position"/> lies outside the move area; <paramref name="isFront"/> when before the start edge.</summary>
    protected bool CheckExeed(Vector3 position, out bool isFront)
    {
        var area = MoveArea();
        float minX = Math.Min(area.x, area.x + area.width), maxX = Math.Max(area.x, area.x + area.width);
        float minY = Math.Min(area.y, area.y + area.height), maxY = Math.Max(area.y, area.y + area.height);
        isFront = position.x > maxX || position.y < minY;
        return position.x < minX || position.x > maxX || position.y < minY || position.y > maxY;
    }

    /// <summary>The cells the content box shows inside the view, partly visible ones included.</summary>
    protected CellArea GetViewCellRange(CellArea into)
    {
        var ce = contentBounds.extents;
        var ve = viewBounds.extents;
        var cc = contentBounds.center;
        var vc = viewBounds.center;
        int left = (int)(ce.x - ve.x + (vc.x - cc.x));
        int right = (int)(ce.x - ve.x + (cc.x - vc.x));
        int top = (int)(ce.y - ve.y + (cc.y - vc.y));
        int bottom = (int)(ce.y - ve.y + (vc.y - cc.y));
        int strideX = (int)Stride(TemplateWidth + HorizontalSpacing);
        int strideY = (int)Stride(TemplateHeight + VerticalSpacing);
        left = (left - PaddingLeft) / strideX;
        right = (right - PaddingRight) / strideX;
        top = (top - PaddingTop) / strideY;
        bottom = (bottom - PaddingBottom) / strideY;
        if ((Corner & 1) != 0)
            SwapValue(ref left, ref right);
        if ((Corner & 2) != 0)
            SwapValue(ref top, ref bottom);
        if (curFullCell == null)
        {
            FoundationLog.Warning("[LoopScrollerView.GetViewCellRange] 又 null 啦！");
            FullArea(mCount, curFullCell = new CellArea());
        }
        var full = curFullCell;
        into.Set(full.X1 + Math.Max(0, left), full.Y1 + Math.Max(0, top), full.X2 - Math.Max(0, right), full.Y2 - Math.Max(0, bottom));
        return into;
    }

    /// <summary>
    /// Frees the objects of cells that left the view (all before any is taken), keeps those of cells that stay and
    /// takes objects for cells that entered, then lays them out.
    /// </summary>
    protected void UpdateCellList(ItemCreateType createType)
    {
        var range = GetViewCellRange(spareArea ??= new CellArea());
        var full = curFullCell!;
        var axis = scrollLayoutInfo.GetExtendAxis();
        bool walk = axis == RectTransform.Axis.Horizontal;
        var old = curViewCell;
        if (old != null)
        {
            for (int i = 0; i < itemList.Count; i++)
            {
                if (itemList[i] is not { } go)
                    continue;
                old.GetGlobalPosition(i, walk, out int x, out int y);
                int g = full.GetGlabalIndex(x, y, axis);
                if (!range.Comprise(x, y) || g >= mCount)
                {
                    templateSource.FreeObject(go);
                    itemList[i] = null;
                    OnRemoveItem(g);
                }
            }
        }
        var next = spareList;
        next.Clear();
        for (int i = 0; i < range.Count; i++)
        {
            range.GetGlobalPosition(i, walk, out int x, out int y);
            int g = full.GetGlabalIndex(x, y, axis);
            if (g >= mCount)
                break;
            GameObject? go = null;
            if (old != null && old.Comprise(x, y))
            {
                int slot = old.GlobalPositionToLocalIndex(x, y, walk);
                if (slot >= 0 && slot < itemList.Count)
                    go = itemList[slot];
            }
            go ??= TakeObject(g, createType);
            next.Add(go);
        }
        spareList = itemList;
        spareList.Clear();
        itemList = next;
        spareArea = old;
        curViewCell = range;
        UpdateCellLayout();
    }

    /// <summary>Moves the content transform onto the visible cells.</summary>
    protected void UpdateContenCenter()
    {
        if (content == null || curViewCell == null)
            return;
        var off = CalculateContenCenterOff();
        var p = GetCellPosition(curViewCell.X1, curViewCell.Y1, true);
        var c = contentBounds.center;
        float x = p.x + off.x + c.x;
        float y = p.y + off.y + c.y;
        switch (scrollLayoutInfo.childAlignment)
        {
            case TextAnchor.UpperCenter:
            case TextAnchor.LowerCenter:
                x = 0f;
                break;
            case TextAnchor.MiddleLeft:
            case TextAnchor.MiddleRight:
                y = 0f;
                break;
            case TextAnchor.MiddleCenter:
                x = 0f;
                y = 0f;
                break;
        }
        content.anchoredPosition = new Vector2(x, y);
    }

    private GameObject? TakeObject(int index, ItemCreateType createType)
    {
        var go = templateSource.GetObject(content!, null);
        if (go == null)
            return null;
        go.SetActive(true);
        ItemNames.Assign(go, "Item_", index);
        var rt = (RectTransform)go.transform;
        var corner = new Vector2((Corner & 1) != 0 ? 1f : 0f, (Corner & 2) == 0 ? 1f : 0f);
        rt.anchorMin = corner;
        rt.anchorMax = corner;
        rt.pivot = corner;
        rt.sizeDelta = TemplateRect!.GetRectSize();
        OnAddItem(index, go, createType);
        return go;
    }

    /// <summary>The area of all cells for <paramref name="count"/> cells, from (0, 0).</summary>
    private void FullArea(int count, CellArea area)
    {
        int c = GetConstraintCount();
        int lines = (int)Math.Ceiling((double)count / c);
        if (scrollLayoutInfo.GetExtendAxis() == RectTransform.Axis.Vertical)
            area.Set(0, 0, c - 1, lines - 1);
        else
            area.Set(0, 0, lines - 1, c - 1);
    }

    private float RowPosition(float index, bool padding)
    {
        float y = -(TemplateHeight + VerticalSpacing) * index;
        if (padding)
            y -= (Corner & 2) != 0 ? PaddingBottom : PaddingTop;
        return (Corner & 2) != 0 ? -y : y;
    }

    private float ColumnPosition(float index, bool padding)
    {
        float x = (TemplateWidth + HorizontalSpacing) * index;
        if (padding)
            x += (Corner & 1) != 0 ? PaddingRight : PaddingLeft;
        return (Corner & 1) != 0 ? -x : x;
    }

    // A cell stride divides lengths into cells: one shorter than a unit would count thousands of cells in a pixel.
    private float Stride(float stride)
    {
        if (stride >= 1f)
            return stride;
        if (!warnedStride)
        {
            warnedStride = true;
            FoundationLog.Warning("[LoopScrollerView] cell stride " + stride.ToString(CultureInfo.InvariantCulture) + " is below one unit; one unit is used");
        }
        return 1f;
    }
}
