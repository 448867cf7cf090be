using Engine;

namespace XOrinCore;

/// <summary>A game-supplied cache of object instances, installed with <see cref="ResourceManager.SetCustomerDefinedCache"/>.</summary>
public interface CustomerDefinedCache
{
    /// <summary>Creates (or takes from the cache) an instance of the template at <paramref name="path"/> under <paramref name="parent"/>; <paramref name="ar"/> is the parent's sleep holder, or null.</summary>
    GameObject? CreateInstance(string path, Transform? parent, AwakeRef? ar);

    /// <summary>Registers a loaded template and the bundle it came from.</summary>
    void AddAsset(string path, string abPath, EngineObject asset);

    /// <summary>Drops the cached template of <paramref name="path"/>.</summary>
    void DelBattleCacheAsset(string path);
}
