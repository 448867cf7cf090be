namespace Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot and size delta (the retained UI's layout).
/// The rectangle and the local position are computed from the anchors on each query, so a parent that changes size
/// moves and stretches its children at once. Without a rectangle parent, the parent rectangle is the screen and the
/// anchored position is the local position.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMinField = new(0.5f, 0.5f);
    private Vector2 anchorMaxField = new(0.5f, 0.5f);
    private Vector2 pivotField = new(0.5f, 0.5f);
    private Vector2 sizeDeltaField = new(100f, 100f);
    private Vector2 anchoredPositionField;
    private Rect rectCache;
    private long rectStamp = -1;

    public Vector2 anchorMin
    {
        get => anchorMinField;
        set => Change(ref anchorMinField, value);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxField;
        set => Change(ref anchorMaxField, value);
    }

    public Vector2 pivot
    {
        get => pivotField;
        set => Change(ref pivotField, value);
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaField;
        set => Change(ref sizeDeltaField, value);
    }

    /// <summary>The pivot's offset from the anchor reference point inside the parent rectangle.</summary>
    public Vector2 anchoredPosition
    {
        get => anchoredPositionField;
        set
        {
            anchoredPositionField = value;
            TransformStamp.Moved();
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPositionField.x, anchoredPositionField.y, base.GetLocalPosition().z);
        set
        {
            anchoredPositionField = value;
            base.SetLocalPosition(new Vector3(0f, 0f, value.z));
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionField - Vector2.Scale(sizeDeltaField, pivotField);
        set
        {
            var delta = value - offsetMin;
            var size = sizeDeltaField - delta;
            anchoredPositionField += Vector2.Scale(delta, Vector2.one - pivotField);
            TransformStamp.Moved();
            Change(ref sizeDeltaField, size);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionField + Vector2.Scale(sizeDeltaField, Vector2.one - pivotField);
        set
        {
            var delta = value - offsetMax;
            var size = sizeDeltaField + delta;
            anchoredPositionField += Vector2.Scale(delta, pivotField);
            TransformStamp.Moved();
            Change(ref sizeDeltaField, size);
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot; kept until any transform changes.</summary>
    public Rect rect
    {
        get
        {
            long stamp = TransformStamp.Layout;
            if (rectStamp == stamp)
                return rectCache;
            var parentSize = ParentSize();
            float w = parentSize.x * (anchorMaxField.x - anchorMinField.x) + sizeDeltaField.x;
            float h = parentSize.y * (anchorMaxField.y - anchorMinField.y) + sizeDeltaField.y;
            rectCache = new Rect(-pivotField.x * w, -pivotField.y * h, w, h);
            rectStamp = stamp;
            return rectCache;
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var s = sizeDeltaField;
        if (axis == Axis.Horizontal)
            s.x = size - parentSize.x * (anchorMaxField.x - anchorMinField.x);
        else
            s.y = size - parentSize.y * (anchorMaxField.y - anchorMinField.y);
        Change(ref sizeDeltaField, s);
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var before = rect;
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
        TransformStamp.Resized();
        if (rect != before)
            TreeNotices.DimensionsChanged(this);
    }

    /// <summary>The four corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("Calling GetLocalCorners with an array that is null or has less than 4 elements.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin);
        corners[1] = new Vector3(r.xMin, r.yMax);
        corners[2] = new Vector3(r.xMax, r.yMax);
        corners[3] = new Vector3(r.xMax, r.yMin);
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++)
        {
            var r = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(corners[i].x, corners[i].y, corners[i].z), m);
            corners[i] = new Vector3(r.X, r.Y, r.Z);
        }
    }

    /// <summary>Rectangles are computed on each query; nothing is pending.</summary>
    public void ForceUpdateRectTransforms()
    {
    }

    internal override Vector3 GetLocalPosition()
    {
        var reference = AnchorReference();
        return new Vector3(reference.x + anchoredPositionField.x, reference.y + anchoredPositionField.y, base.GetLocalPosition().z);
    }

    internal override void SetLocalPosition(Vector3 value)
    {
        var reference = AnchorReference();
        anchoredPositionField = new Vector2(value.x - reference.x, value.y - reference.y);
        base.SetLocalPosition(new Vector3(0f, 0f, value.z));
    }

    private Vector2 ParentSize()
    {
        if (parentInternal is RectTransform p)
            return p.rect.size;
        return new Vector2(Screen.width, Screen.height);
    }

    // Where the anchored position is measured from: the anchors' point in the parent rectangle, moved by the pivot
    // across the anchors' span.
    private Vector2 AnchorReference()
    {
        if (parentInternal is not RectTransform p)
            return Vector2.zero;
        var pr = p.rect;
        var mid = (anchorMinField + anchorMaxField) * 0.5f;
        var anchorPoint = new Vector2(pr.x + pr.width * mid.x, pr.y + pr.height * mid.y);
        var span = new Vector2(pr.width * (anchorMaxField.x - anchorMinField.x), pr.height * (anchorMaxField.y - anchorMinField.y));
        return anchorPoint + Vector2.Scale(span, pivotField - new Vector2(0.5f, 0.5f));
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field.Equals(value))
            return;
        var before = rect;
        field = value;
        TransformStamp.Resized();
        if (rect != before)
            TreeNotices.DimensionsChanged(this);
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
            TransformStamp.Resized();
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
