using Engine;

namespace XOrinCore;

/// <summary>
/// The built-in resources loader: objects shipped inside the application, loaded by resource path. This minimal form
/// loads at once and answers every callback inside the call; bundle requests answer with nothing.
/// </summary>
public class ResManager : MonoSingleton<ResManager>, IManageResource
{
    protected override void ResetData()
    {
    }

    protected override void Init()
    {
    }

    protected override void Destroy()
    {
    }

    public void LoadAssetBundle(string path, LoadAbCb? cb, bool sync) => LoadCallbackInvoker.Invoke(cb, null, path);

    public bool HasFile(string filePath) => true;

    public void LoadObject(string path, LoadCb? cb, bool sync) => LoadCallbackInvoker.Invoke(cb, Resources.Load(path), path);

    public void LoadAllObject(string path, LoadAllCb? cb, bool sync) => LoadCallbackInvoker.Invoke(cb, Resources.LoadAll(path), path);

    public void LoadSprite(string path, LoadSpCb? cb, bool sync)
    {
        int slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            LoadCallbackInvoker.Invoke(cb, null, path);
            return;
        }
        var atlas = path.Substring(0, slash);
        var name = path.Substring(slash + 1);
        var sprite = Array.Find(Resources.LoadAll<Sprite>(atlas), s => string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase));
        LoadCallbackInvoker.Invoke(cb, sprite, atlas);
    }

    public void LoadSprites(string path, LoadAllCb? cb, bool sync) => LoadCallbackInvoker.Invoke(cb, Resources.LoadAll<Sprite>(path), path);

    public void AddRefCount(string path, string assetName)
    {
    }

    public void ReduceRefCount(string path, string assetName)
    {
    }

    public void ReleaseUnusedResources() => Resources.UnloadUnusedAssets();

    public void SetAbLoadMaxCount(int count)
    {
    }

    public void SetAssetLoadMaxCount(int count)
    {
    }

    public void Unload(string paths, bool ifReleaseImmediate)
    {
    }

    public bool IsIdle() => true;
}
