using Engine;

namespace XOrinCore;

/// <summary>A scroll view's drag began, moved or ended.</summary>
[Serializable]
public class ScrollDragEvent : UIEvent
{
}
