namespace Engine;

/// <summary>A behaviour that draws itself each frame, lowest <see cref="drawOrder"/> first.</summary>
public interface IDrawable
{
    int drawOrder { get; }

    void Draw(IGraphics graphics);
}
