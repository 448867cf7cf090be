namespace Engine;

/// <summary>A mask that computes its clip once a frame, after layout and before graphics rebuild.</summary>
public interface IClipper
{
    void PerformClipping();
}
