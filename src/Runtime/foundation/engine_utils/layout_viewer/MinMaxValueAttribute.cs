namespace Engine.LayoutViewer;

/// <summary>Edits a range between two limits with a two-handled slider; the ends are the named fields or properties.</summary>
public class MinMaxValueAttribute : TypeExtensionAttribute
{
    public MinMaxValueAttribute(float minLimit, float maxLimit, string maxValueFieldOrProperty)
        : this(minLimit, maxLimit, null, maxValueFieldOrProperty)
    {
    }

    public MinMaxValueAttribute(float minLimit, float maxLimit, string? minValueFieldOrProperty, string maxValueFieldOrProperty)
    {
        MinLimit = minLimit;
        MaxLimit = maxLimit;
        MinValueFieldOrProperty = minValueFieldOrProperty;
        MaxValueFieldOrProperty = maxValueFieldOrProperty;
    }

    public float MinLimit { get; }

    public float MaxLimit { get; }

    public string? MinValueFieldOrProperty { get; }

    public string MaxValueFieldOrProperty { get; }
}
