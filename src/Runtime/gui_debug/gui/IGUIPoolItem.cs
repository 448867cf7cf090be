namespace Engine.Orin.GUIExtensions;

/// <summary>An object of <see cref="GUIPool{T}"/> that is told when it is handed out and when it is given back.</summary>
public interface IGUIPoolItem
{
    void OnSpawned();

    void OnRecycled();
}
