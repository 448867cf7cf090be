namespace XOrinCore;

/// <summary>The operations of a resource loader; every load answers through its callback, never by return value.</summary>
public interface IManageResource
{
    void LoadAssetBundle(string path, LoadAbCb? cb, bool sync);

    bool HasFile(string filePath);

    void LoadObject(string path, LoadCb? cb, bool sync);

    void LoadAllObject(string path, LoadAllCb? cb, bool sync);

    void LoadSprite(string path, LoadSpCb? cb, bool sync);

    void LoadSprites(string path, LoadAllCb? cb, bool sync);

    /// <summary>Adds one reference to the bundle (or resource) named by a load callback; the asset name is for the log only.</summary>
    void AddRefCount(string path, string assetName);

    void ReduceRefCount(string path, string assetName);

    void ReleaseUnusedResources();

    void SetAbLoadMaxCount(int count);

    void SetAssetLoadMaxCount(int count);

    void Unload(string paths, bool ifReleaseImmediate);

    /// <summary>True when no load is in flight.</summary>
    bool IsIdle();
}
