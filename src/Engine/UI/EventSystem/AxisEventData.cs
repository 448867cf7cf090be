namespace Engine;

/// <summary>A navigation direction.</summary>
public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>A navigation move: the raw axes and the direction they give.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem)
    {
        moveVector = Vector2.zero;
        moveDir = MoveDirection.None;
    }

    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; }
}
