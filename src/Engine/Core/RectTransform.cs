namespace Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot and size delta (the retained UI's layout).
/// Without a rectangle parent, the parent rectangle is the screen.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMinField = new(0.5f, 0.5f);
    private Vector2 anchorMaxField = new(0.5f, 0.5f);
    private Vector2 pivotField = new(0.5f, 0.5f);
    private Vector2 sizeDeltaField = new(100f, 100f);
    private Vector2 anchoredPositionField;

    public Vector2 anchorMin { get => anchorMinField; set => anchorMinField = value; }
    public Vector2 anchorMax { get => anchorMaxField; set => anchorMaxField = value; }
    public Vector2 pivot { get => pivotField; set => pivotField = value; }
    public Vector2 sizeDelta { get => sizeDeltaField; set => sizeDeltaField = value; }

    public Vector2 anchoredPosition
    {
        get => anchoredPositionField;
        set
        {
            anchoredPositionField = value;
            SyncLocalPosition();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionField - Vector2.Scale(sizeDeltaField, pivotField);
        set
        {
            var delta = value - offsetMin;
            sizeDeltaField -= delta;
            anchoredPositionField += Vector2.Scale(delta, Vector2.one - pivotField);
            SyncLocalPosition();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionField + Vector2.Scale(sizeDeltaField, Vector2.one - pivotField);
        set
        {
            var delta = value - offsetMax;
            sizeDeltaField += delta;
            anchoredPositionField += Vector2.Scale(delta, pivotField);
            SyncLocalPosition();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var parentSize = ParentSize();
            float w = parentSize.x * (anchorMaxField.x - anchorMinField.x) + sizeDeltaField.x;
            float h = parentSize.y * (anchorMaxField.y - anchorMinField.y) + sizeDeltaField.y;
            return new Rect(-pivotField.x * w, -pivotField.y * h, w, h);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        if (axis == Axis.Horizontal)
            sizeDeltaField.x = size - parentSize.x * (anchorMaxField.x - anchorMinField.x);
        else
            sizeDeltaField.y = size - parentSize.y * (anchorMaxField.y - anchorMinField.y);
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool fromMax = edge is Edge.Right or Edge.Top;
        float anchor = fromMax ? 1f : 0f;
        if (horizontal)
        {
            anchorMinField.x = anchorMaxField.x = anchor;
            sizeDeltaField.x = size;
            anchoredPositionField.x = fromMax ? -inset - size * (1f - pivotField.x) : inset + size * pivotField.x;
        }
        else
        {
            anchorMinField.y = anchorMaxField.y = anchor;
            sizeDeltaField.y = size;
            anchoredPositionField.y = fromMax ? -inset - size * (1f - pivotField.y) : inset + size * pivotField.y;
        }
        SyncLocalPosition();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin));
    }

    private Vector2 ParentSize()
    {
        if (parentInternal is RectTransform p)
            return p.rect.size;
        return new Vector2(Screen.width, Screen.height);
    }

    // The local position follows the anchored position: the anchor reference point inside the parent rectangle.
    private void SyncLocalPosition()
    {
        Vector2 anchorRef = Vector2.zero;
        if (parentInternal is RectTransform p)
        {
            var pr = p.rect;
            var mid = (anchorMinField + anchorMaxField) * 0.5f;
            var anchorPoint = new Vector2(pr.x + pr.width * mid.x, pr.y + pr.height * mid.y);
            var size = new Vector2(pr.width * (anchorMaxField.x - anchorMinField.x), pr.height * (anchorMaxField.y - anchorMinField.y));
            anchorRef = anchorPoint + Vector2.Scale(size, pivotField - new Vector2(0.5f, 0.5f));
        }
        var lp = localPosition;
        localPosition = new Vector3(anchorRef.x + anchoredPositionField.x, anchorRef.y + anchoredPositionField.y, lp.z);
    }

    internal override void CopyLocalTo(Transform other)
    {
        base.CopyLocalTo(other);
        if (other is RectTransform r)
        {
            r.anchorMinField = anchorMinField;
            r.anchorMaxField = anchorMaxField;
            r.pivotField = pivotField;
            r.sizeDeltaField = sizeDeltaField;
            r.anchoredPositionField = anchoredPositionField;
        }
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }
}
