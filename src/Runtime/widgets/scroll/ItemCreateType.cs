namespace XOrinCore;

/// <summary>Why a scroll view creates or updates its items; passed to every item callback.</summary>
public enum ItemCreateType
{
    CountChange = 1,
    MoveTo = 2,
    Wheel = 3,
    RefreshIndex = 4,
}
