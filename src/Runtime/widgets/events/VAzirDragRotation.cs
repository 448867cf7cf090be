using Engine;

namespace XOrinCore;

/// <summary>
/// A drag that turns this object instead of moving anything: the drag's x or y movement, times <see cref="Delta"/>
/// degrees, about the x or the y axis, in the object's own or in world space. It turns only while
/// <see cref="MoveRectangle"/> is set. The events carry the deltas; positions read 0.
/// </summary>
public class VAzirDragRotation : VAzirDrag
{
    public const int xDirection = 0;
    public const int yDirection = 1;
    public const int deltaX = 0;
    public const int deltaY = 1;
    public const int word = 0;
    public const int self = 1;

    public Transform? moveRectangle;
    public int mDirection;
    public int mDeltaValue;

    /// <summary>Degrees per unit of drag movement.</summary>
    public float mDelta;

    public int mSpace;

    public Transform? MoveRectangle
    {
        get => moveRectangle;
        set => moveRectangle = value;
    }

    public int Direction
    {
        get => mDirection;
        set => mDirection = value;
    }

    public int DeltaValue
    {
        get => mDeltaValue;
        set => mDeltaValue = value;
    }

    public float Delta
    {
        get => mDelta;
        set => mDelta = value;
    }

    public int Space
    {
        get => mSpace;
        set => mSpace = value;
    }

    protected override void DoBeginDrag(PointerEventData eventData) => beginDrag.Invoke(0f, 0f, 0f, 0f);

    protected override void DoDrag(PointerEventData eventData)
    {
        var axis = mDirection == yDirection ? new Vector3(-1f, 0f, 0f) : new Vector3(0f, -1f, 0f);
        float amount = mDeltaValue == deltaY ? eventData.delta.y : eventData.delta.x;
        if (moveRectangle != null)
        {
            var turn = Quaternion.Euler(axis * (amount * mDelta));
            if (mSpace == self)
                transform.localRotation *= turn;
            else
                transform.rotation = turn * transform.rotation;
        }
        drag.Invoke(0f, 0f, eventData.delta.x, eventData.delta.y);
    }

    protected override void DoEndDrag(PointerEventData eventData) => endDrag.Invoke(0f, 0f, eventData.delta.x, eventData.delta.y);
}
