namespace Engine.LayoutViewer;

/// <summary>Edits a number with a slider between two values.</summary>
public class RangeValueAttribute : TypeExtensionAttribute
{
    public RangeValueAttribute(float minValue, float maxValue)
    {
        MinValue = minValue;
        MaxValue = maxValue;
    }

    public float MinValue { get; }

    public float MaxValue { get; }
}
