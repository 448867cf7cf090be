namespace Engine.LayoutViewer;

/// <summary>Shows the member only while the named condition holds (or, with <see cref="Reverse"/>, does not).</summary>
public class ConditionalAttribute : DecorateAttribute
{
    public string Condition;
    public bool Reverse;

    public ConditionalAttribute(string condition) : this(condition, false)
    {
    }

    public ConditionalAttribute(string condition, bool reverse)
    {
        Condition = condition;
        Reverse = reverse;
    }
}
