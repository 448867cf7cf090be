namespace XOrinCore;

/// <summary>A rectangle's corners in the order the engine lists them.</summary>
public enum ItemCornerEnum
{
    LeftBottom = 0,
    LeftTop = 1,
    RightTop = 2,
    RightBottom = 3,
}
