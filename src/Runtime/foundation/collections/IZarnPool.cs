namespace Engine.Orin;

/// <summary>A pool seen without its item type.</summary>
public interface IZarnPool
{
    object Spawn();

    void Recycle(object item);
}
