namespace Engine.LayoutViewer;

/// <summary>The member's place among its siblings.</summary>
public class PriorityAttribute : DecorateAttribute
{
    public int Priority;

    public PriorityAttribute()
    {
    }

    public PriorityAttribute(int priority) => Priority = priority;
}
