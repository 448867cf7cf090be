namespace Engine;

/// <summary>A graphic that masks above it affect.</summary>
public interface IMaskable
{
    void RecalculateMasking();
}
