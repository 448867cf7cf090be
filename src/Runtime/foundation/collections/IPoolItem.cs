namespace Engine.Orin;

/// <summary>Notifications a pooled item may take: made, handed out, given back.</summary>
public interface IPoolItem
{
    void OnCreated();

    void OnSpawned();

    void OnRecycled();
}
