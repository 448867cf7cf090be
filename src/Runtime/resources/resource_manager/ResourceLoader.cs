using Engine;

namespace XOrinCore;

/// <summary>
/// Convenience layer over <see cref="ResourceManager"/>: instantiates object templates under a parent with the bundle
/// reference tied to the new object, loads assets and whole bundles with plain callbacks, keeps chosen bundles loaded
/// and creates instances through the game's instance cache. A callback may be absent; nothing is then reported.
/// </summary>
public class ResourceLoader
{
    /// <summary>Bundles kept loaded, by the path given; true once the reference is held.</summary>
    public static readonly Dictionary<string, bool> KeepAbs = new(StringComparer.Ordinal);

    // The name each kept bundle's reference is held under: the one its load answered with.
    private static readonly Dictionary<string, string> KeptUnder = new(StringComparer.Ordinal);

    public ResourceLoader()
    {
    }

    /// <summary>
    /// Instantiates the template at <paramref name="path"/> under <paramref name="parent"/> (at the scene root without
    /// one) and ties the bundle reference to the new object. With <paramref name="checkParentActive"/> an inactive
    /// parent refuses the load and the callback is never called.
    /// </summary>
    public static void LoadPrefab(Transform? parent, string path, Action<GameObject?, string>? cb, bool sync, bool checkParentActive)
    {
        AwakeRef? parentRef = null;
        bool hadParent = parent != null;
        if (parent != null)
        {
            if (checkParentActive && !parent.gameObject.activeInHierarchy)
            {
                Log.warning("parent " + parent.name + " must be active before load prefab " + path + "\n" + parent.GetHierarchyPath());
                return;
            }
            parentRef = parent.GetOrAddComponent<AwakeRef>();
        }

        ResourceManager.Instance.LoadObject(path, (asset, abName) =>
        {
            if (hadParent && (parentRef == null || parent == null))
            {
                Log.warning("加载完" + path + "发现父节点没了");
                cb?.Invoke(null, path);
                return;
            }
            if (asset is not GameObject template)
            {
                Log.warning("asset加载失败," + path);
                cb?.Invoke(null, path);
                return;
            }
            var instance = EngineObject.Instantiate(template, parent, false);
            var holder = ResourceManager.AddRefFile<ObjectRef>(instance, abName, template.name);
            if (!instance.activeInHierarchy)
            {
                if (parentRef == null)
                {
                    Log.warning("prefab without parent must be active: " + path);
                    // It never woke, so its destruction would not give the reference back.
                    holder.DropReference();
                    EngineObject.Destroy(instance);
                    return;
                }
                holder.FallSleep(parentRef);
            }
            cb?.Invoke(instance, path);
        }, sync);
    }

    /// <summary><see cref="LoadPrefab(Transform, string, Action{GameObject, string}, bool, bool)"/> under an active parent object.</summary>
    public static void LoadPrefab(GameObject parent, string path, Action<GameObject?, string>? cb, bool sync)
    {
        ArgumentNullException.ThrowIfNull(parent);
        LoadPrefab(parent.transform, path, cb, sync, true);
    }

    /// <summary>Loads one asset; the callback gets it (or null) and the bundle name. Adds no reference.</summary>
    public static void LoadAsset(string path, Action<EngineObject?, string>? cb, bool sync) =>
        ResourceManager.Instance.LoadObject(path, (asset, abName) => cb?.Invoke(asset, abName), sync);

    /// <summary>The same as <see cref="LoadAsset"/>; <paramref name="sub"/> is not used.</summary>
    public static void LoadSubAsset(string path, string sub, Action<EngineObject?, string>? cb, bool sync) => LoadAsset(path, cb, sync);

    /// <summary>Loads all objects of a bundle; the callback gets them (or null) and the bundle name. Adds no reference.</summary>
    public static void LoadAllAsset(string path, Action<EngineObject?[]?, string>? cb, bool sync) =>
        ResourceManager.Instance.LoadAllObject(path, (objects, abName) => cb?.Invoke(objects, abName), sync);

    /// <summary>Keeps the bundle loaded until <see cref="DropAll"/>: loads it and holds one reference; twice holds one.</summary>
    public static void LoadKeepAll(string abPath)
    {
        ArgumentNullException.ThrowIfNull(abPath);
        if (KeepAbs.ContainsKey(abPath))
            return;
        KeepAbs[abPath] = false;
        ResourceManager.Instance.LoadAllObject(abPath, (objects, abName) =>
        {
            if (!KeepAbs.TryGetValue(abPath, out bool held) || held)
                return;
            if (objects == null)
            {
                // Nothing loaded, nothing to hold: a later call may try again.
                KeepAbs.Remove(abPath);
                return;
            }
            // Counted under the name the load answered with, the key the loader counts by.
            string key = string.IsNullOrEmpty(abName) ? abPath : abName;
            ResourceManager.Instance.AddRefCount(key, null!);
            KeptUnder[abPath] = key;
            KeepAbs[abPath] = true;
        }, false);
    }

    /// <summary>Gives back the reference <see cref="LoadKeepAll"/> holds; before its load answered, none is ever taken.</summary>
    public static void DropAll(string abPath)
    {
        ArgumentNullException.ThrowIfNull(abPath);
        if (!KeepAbs.TryGetValue(abPath, out bool held))
            return;
        if (held && KeptUnder.TryGetValue(abPath, out var key))
            ResourceManager.Instance.ReduceRefCount(key, null!);
        KeepAbs.Remove(abPath);
        KeptUnder.Remove(abPath);
    }

    public static void SetLoadAssetBundleMaxCount(int count) => ResourceManager.Instance.SetAbLoadMaxCount(count);

    public static void SetLoadAssetMaxCount(int count) => ResourceManager.Instance.SetAssetLoadMaxCount(count);

    public static void SetReleaseImmediate(bool bo) => ResourceManager.Instance.SetReleaseImmediate(bo);

    /// <summary>An instance made by the game's instance cache under <paramref name="parent"/> (a node or a scene object); null without a cache.</summary>
    public static GameObject? InstanceBattlePrefab(string path, EngineObject? parent)
    {
        var node = parent switch
        {
            Transform t => t,
            GameObject go => go.transform,
            _ => null,
        };
        AwakeRef? ar = null;
        if (node != null)
        {
            if (!node.gameObject.activeInHierarchy)
                Log.error(string.Format("parent {0} must be active before load prefab {1}\n{2}", node.name, path, node.GetHierarchyPath()));
            ar = node.GetOrAddComponent<AwakeRef>();
        }
        return ResourceManager.Instance.getCustomerDefinedCache()?.CreateInstance(path, node, ar);
    }

    /// <summary>Drops the cached template of <paramref name="path"/> and gives back one reference on <paramref name="abPath"/>.</summary>
    public static void DelBattleCacheAsset(string path, string abPath)
    {
        ResourceManager.Instance.getCustomerDefinedCache()?.DelBattleCacheAsset(path);
        ResourceManager.Instance.ReduceRefCount(abPath, path);
    }

    /// <summary>Forgets the kept bundles, for a fresh engine run.</summary>
    internal static void Reset()
    {
        KeepAbs.Clear();
        KeptUnder.Clear();
    }
}
