namespace Engine.LayoutViewer;

/// <summary>A decoration that may name a key.</summary>
public abstract class DecorateForKeyAttribute : DecorateAttribute
{
    public string? Key;

    protected DecorateForKeyAttribute(string? key = null) => Key = key;
}
