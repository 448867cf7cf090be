using System.Collections;

namespace Engine.Orin;

/// <summary>
/// The built-in loader of <see cref="Asseter"/>, over the resources shipped inside the application. Every main asset
/// and every table of sub-assets it loads stays cached for the loader's life, misses included. It binds nothing:
/// every bind id is −1. Its "asynchronous" loads are routines on a hidden object kept across scene changes; they
/// call back at once unless they had to build a sub-asset table, and then one frame later. Main thread only.
/// </summary>
public class ResourcesLoader : IAssetLoader
{
    private const string CloneSuffix = "(Clone)";

    protected MonoBehaviour? brige;
    protected readonly Dictionary<string, EngineObject?> mainAssetCache = new(20, StringComparer.Ordinal);
    protected readonly Dictionary<string, Dictionary<string, EngineObject>> subAssetCache = new(StringComparer.Ordinal);

    /// <summary>Runs the loader's routines; it has nothing of its own.</summary>
    public sealed class ResourcesLoaderBehaviourBrige : MonoBehaviour
    {
    }

    public virtual void Initialize()
    {
        var holder = new GameObject("ResourcesLoaderBehaviourBrige");
        EngineObject.DontDestroyOnLoad(holder);
        holder.hideFlags = HideFlags.HideAndDontSave;
        brige = holder.AddComponent<ResourcesLoaderBehaviourBrige>();
    }

    /// <summary>Stops the routines and destroys their object; the caches stay.</summary>
    public virtual void Release()
    {
        if (brige != null)
        {
            // The object goes at the end of the frame: its routines must not call back before that.
            brige.StopAllCoroutines();
            EngineObject.Destroy(brige.gameObject);
        }
        brige = null;
    }

    public virtual EngineObject? LoadAsset(string assetPath, string? subAssetName, object? referenceBinder, out long bindId)
    {
        bindId = -1;
        var monitor = Asseter.AssetLoadMonitor;
        DateTime start = Asseter.Now;
        EngineObject? asset = Find(assetPath, subAssetName, out _);
        Report(monitor, assetPath, subAssetName, asset, start);
        return asset;
    }

    public virtual EngineObject[]? LoadAllSubAssets(string assetPath, object? referenceBinder, out long bindId)
    {
        bindId = -1;
        var monitor = Asseter.AssetLoadMonitor;
        DateTime start = Asseter.Now;
        EngineObject[]? assets = FindAll(assetPath, out _);
        monitor?.SubAssetsLoadComplete(assetPath, true, assets, TimeSpan.Zero, Asseter.Now - start);
        return assets;
    }

    public virtual void LoadAssetAsync(string assetPath, string? subAssetName, object? referenceBinder, Action<EngineObject?, long>? callback) =>
        Bridge.StartCoroutine(LoadAssetAsync(assetPath, subAssetName, callback));

    public virtual void LoadAllSubAssetsAsync(string assetPath, object? referenceBinder, Action<EngineObject[]?, long>? callback) =>
        Bridge.StartCoroutine(LoadAllSubAssetsAsync(assetPath, callback));

    /// <summary>The routine of a single-asset load, for the caller to run.</summary>
    public IEnumerator LoadAssetAsync(string assetPath, string? subAssetName, Action<EngineObject?, long>? callback)
    {
        var monitor = Asseter.AssetLoadMonitor;
        DateTime start = Asseter.Now;
        EngineObject? asset = Find(assetPath, subAssetName, out bool built);
        if (built)
            yield return null;
        Report(monitor, assetPath, subAssetName, asset, start);
        callback?.Invoke(asset, -1);
    }

    /// <summary>The routine of a load of all sub-assets, for the caller to run.</summary>
    public IEnumerator LoadAllSubAssetsAsync(string assetPath, Action<EngineObject[]?, long>? callback)
    {
        var monitor = Asseter.AssetLoadMonitor;
        DateTime start = Asseter.Now;
        EngineObject[]? assets = FindAll(assetPath, out bool built);
        if (built)
            yield return null;
        monitor?.SubAssetsLoadComplete(assetPath, true, assets, TimeSpan.Zero, Asseter.Now - start);
        callback?.Invoke(assets, -1);
    }

    public virtual long Bind(string assetPath, object referenceBinder) => -1;

    public virtual bool Unbind(long bindId) => true;

    public virtual void ForceAssetRecyleCheck()
    {
    }

    public virtual GameObject Instantiate(GameObject template, Transform? parent) => EngineObject.Instantiate(template, parent);

    public virtual GameObject Instantiate(GameObject template, Transform? parent, bool instantiateInWorldSpace) =>
        EngineObject.Instantiate(template, parent, instantiateInWorldSpace);

    public virtual T Instantiate<T>(T template) where T : EngineObject => EngineObject.Instantiate(template);

    public virtual void Destroy(EngineObject target) => EngineObject.Destroy(target);

    public virtual void DestroyImmediate(EngineObject target) => EngineObject.DestroyImmediate(target);

    /// <summary>The key of a sprite an atlas handed out: its name without the copy's "(Clone)".</summary>
    internal static string SpriteKey(string name) =>
        name.EndsWith(CloneSuffix, StringComparison.Ordinal) ? name[..^CloneSuffix.Length] : name;

    private MonoBehaviour Bridge =>
        brige != null ? brige : throw new InvalidOperationException("ResourcesLoader is not initialised or has been released.");

    private EngineObject? Find(string assetPath, string? subAssetName, out bool built)
    {
        built = false;
        if (!string.IsNullOrEmpty(subAssetName))
        {
            var table = SubAssets(assetPath, forOneSubAsset: true, ref built);
            return table != null && table.TryGetValue(subAssetName, out var sub) ? sub : null;
        }
        if (!mainAssetCache.TryGetValue(assetPath, out var main))
        {
            main = Resources.Load(assetPath);
            mainAssetCache[assetPath] = main;
        }
        return main;
    }

    private EngineObject[]? FindAll(string assetPath, out bool built)
    {
        built = false;
        var table = SubAssets(assetPath, forOneSubAsset: false, ref built);
        return table?.Values.ToArray();
    }

    /// <summary>
    /// The sub-asset table of a path, built on first use. Asked for one sub-asset of a sprite atlas, it holds the
    /// atlas's sprites; otherwise every object after the main asset, by name. Names must be unique: a duplicate
    /// throws, and nothing is cached, so a later request fails the same way instead of missing quietly.
    /// </summary>
    private Dictionary<string, EngineObject>? SubAssets(string assetPath, bool forOneSubAsset, ref bool built)
    {
        if (subAssetCache.TryGetValue(assetPath, out var cached))
            return cached;
        EngineObject[] objects = Resources.LoadAll(assetPath);
        if (objects.Length == 0)
            return null;
        var table = new Dictionary<string, EngineObject>(objects.Length - 1, StringComparer.Ordinal);
        if (forOneSubAsset && objects[0] is SpriteAtlas atlas)
        {
            var sprites = new Sprite[atlas.spriteCount];
            atlas.GetSprites(sprites);
            foreach (var sprite in sprites)
                table.Add(SpriteKey(sprite.name), sprite);
        }
        else
        {
            for (int i = 1; i < objects.Length; i++)
                table.Add(objects[i].name, objects[i]);
        }
        subAssetCache[assetPath] = table;
        built = true;
        return table;
    }

    private static void Report(IAssetLoadMonitor? monitor, string assetPath, string? subAssetName, EngineObject? asset, DateTime start)
    {
        monitor?.AssetLoadComplete(assetPath, subAssetName, true, asset, TimeSpan.Zero, Asseter.Now - start);
        if (asset != null)
            return;
        if (string.IsNullOrEmpty(subAssetName))
            Debug.LogError(string.Format("资源加载失败:{0}", assetPath));
        else
            Debug.LogError(string.Format("资源加载失败:{0}->{1}", assetPath, subAssetName));
    }
}
