using System.Diagnostics.CodeAnalysis;

namespace Engine.Orin;

/// <summary>
/// The game code's asset facade over one installable <see cref="IAssetLoader"/>: every load, bind, instantiation and
/// destruction goes through here. Paths are checked, then rewritten by <see cref="AssetReplace"/> when it is set.
/// Install a loader once with <see cref="Initialize"/>; <see cref="Release"/> allows another. Main thread only.
/// </summary>
public static class Asseter
{
    /// <summary>The installed loader, or null.</summary>
    public static IAssetLoader? Loader { get; private set; }

    /// <summary>Told of loads (by the loader) and instantiations (by the facade); cleared by <see cref="Release"/>.</summary>
    public static IAssetLoadMonitor? AssetLoadMonitor;

    /// <summary>Turns on <see cref="Now"/>, and with it the load timings.</summary>
    public static bool DebugMode;

    public static Action? OnInitialized;

    public static Action? OnReleased;

    /// <summary>Rewrites every asset path before it reaches the loader.</summary>
    public static Func<string, string>? AssetReplace;

    /// <summary>No loader, monitor, observers or path rewriting, and the debug clock off; the loader is not told.</summary>
    internal static void Reset()
    {
        Loader = null;
        AssetLoadMonitor = null;
        DebugMode = false;
        OnInitialized = null;
        OnReleased = null;
        AssetReplace = null;
    }

    /// <summary>The local time while <see cref="DebugMode"/> is on, else the zero date and time.</summary>
    public static DateTime Now => DebugMode ? ProcessClock.Provider.GetLocalNow().DateTime : default;

    /// <summary>Installs the loader once its own <see cref="IAssetLoader.Initialize"/> has returned.</summary>
    public static void Initialize(IAssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (Loader != null)
            throw new NotSupportedException("重复初始化");
        // Installed only afterwards: a loader whose initialisation throws must not block the next attempt.
        loader.Initialize();
        Loader = loader;
        OnInitialized?.Invoke();
    }

    public static void Release()
    {
        var loader = Loader;
        try
        {
            loader?.Release();
        }
        finally
        {
            Loader = null;
            AssetLoadMonitor = null;
        }
        OnReleased?.Invoke();
    }

    public static EngineObject? LoadAsset(string assetPath, object? referenceBinder) =>
        LoadAsset(assetPath, null, referenceBinder, out _);

    public static EngineObject? LoadAsset(string assetPath, object? referenceBinder, out long bindId) =>
        LoadAsset(assetPath, null, referenceBinder, out bindId);

    public static EngineObject? LoadAsset(string assetPath, string? subAssetName, object? referenceBinder) =>
        LoadAsset(assetPath, subAssetName, referenceBinder, out _);

    public static EngineObject? LoadAsset(string assetPath, string? subAssetName, object? referenceBinder, out long bindId)
    {
        string path = CheckPath(assetPath);
        return Installed().LoadAsset(path, subAssetName, referenceBinder, out bindId);
    }

    /// <summary>The asset as a <typeparamref name="T"/>: a missing one is null, one of another kind throws.</summary>
    public static T? LoadAsset<T>(string assetPath, object? referenceBinder) where T : EngineObject =>
        LoadAsset<T>(assetPath, null, referenceBinder, out _);

    public static T? LoadAsset<T>(string assetPath, object? referenceBinder, out long bindId) where T : EngineObject =>
        LoadAsset<T>(assetPath, null, referenceBinder, out bindId);

    public static T? LoadAsset<T>(string assetPath, string? subAssetName, object? referenceBinder) where T : EngineObject =>
        LoadAsset<T>(assetPath, subAssetName, referenceBinder, out _);

    public static T? LoadAsset<T>(string assetPath, string? subAssetName, object? referenceBinder, out long bindId) where T : EngineObject =>
        (T?)LoadAsset(assetPath, subAssetName, referenceBinder, out bindId);

    public static EngineObject[]? LoadAllSubAssets(string assetPath, object? referenceBinder) =>
        LoadAllSubAssets(assetPath, referenceBinder, out _);

    public static EngineObject[]? LoadAllSubAssets(string assetPath, object? referenceBinder, out long bindId)
    {
        string path = CheckPath(assetPath);
        return Installed().LoadAllSubAssets(path, referenceBinder, out bindId);
    }

    public static void LoadAssetAsync(string assetPath, object? referenceBinder, Action<EngineObject?, long>? callback) =>
        LoadAssetAsync(assetPath, null, referenceBinder, callback);

    public static void LoadAssetAsync(string assetPath, string? subAssetName, object? referenceBinder, Action<EngineObject?, long>? callback)
    {
        string path = CheckPath(assetPath);
        Installed().LoadAssetAsync(path, subAssetName, referenceBinder, callback);
    }

    /// <summary>The callback receives the asset as a <typeparamref name="T"/>, or null when it is not one.</summary>
    public static void LoadAssetAsync<T>(string assetPath, object? referenceBinder, Action<T?, long>? callback) where T : EngineObject
    {
        Action<EngineObject?, long>? forward = callback switch
        {
            null => null,
            Action<EngineObject?, long> same => same,
            _ => (asset, bindId) => callback(asset as T, bindId),
        };
        LoadAssetAsync(assetPath, null, referenceBinder, forward);
    }

    public static void LoadAllSubAssetsAsync(string assetPath, object? referenceBinder, Action<EngineObject[]?, long>? callback)
    {
        string path = CheckPath(assetPath);
        Installed().LoadAllSubAssetsAsync(path, referenceBinder, callback);
    }

    /// <summary>Loads without a binder and instantiates the result under <paramref name="parent"/> when it is a scene object.</summary>
    public static void LoadAssetAsyncAndInst(string assetPath, Transform? parent)
    {
        string path = CheckPath(assetPath);
        Installed().LoadAssetAsync(path, null, null, (asset, _) =>
        {
            if (asset is GameObject template && template != null)
                Instantiate(template, parent);
        });
    }

    [SuppressMessage("Usage", "CA2208", Justification = "Game code matches the message, which names the argument.")]
    public static long Bind(string assetPath, object referenceBinder)
    {
        string path = CheckPath(assetPath);
        if (referenceBinder == null)
            throw new ArgumentException("referenceBinder");
        return Installed().Bind(path, referenceBinder);
    }

    public static bool Unbind(long bindId) => Installed().Unbind(bindId);

    /// <summary>
    /// Collects garbage and has the engine unload what nothing references; when that is done, the loader then
    /// installed (if any) runs its own check.
    /// </summary>
    public static void ForceAssetRecyleCheck()
    {
        Installed();
        GC.Collect();
        AsyncOperation unloading = Resources.UnloadUnusedAssets();
        Action<AsyncOperation>? done = null;
        done = op =>
        {
            op.completed -= done;
            Loader?.ForceAssetRecyleCheck();
        };
        unloading.completed += done;
    }

    public static GameObject Instantiate(GameObject template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var loader = Installed();
        AssetLoadMonitor?.BeforeInstantiate(template);
        GameObject instance = loader.Instantiate(template, parent);
        AssetLoadMonitor?.AfterInstantiate();
        return instance;
    }

    public static GameObject Instantiate(GameObject template, Transform? parent, bool instantiateInWorldSpace)
    {
        ArgumentNullException.ThrowIfNull(template);
        var loader = Installed();
        AssetLoadMonitor?.BeforeInstantiate(template);
        GameObject instance = loader.Instantiate(template, parent, instantiateInWorldSpace);
        AssetLoadMonitor?.AfterInstantiate();
        return instance;
    }

    public static EngineObject Instantiate(EngineObject template) => Instantiate<EngineObject>(template);

    public static T Instantiate<T>(T template) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        var loader = Installed();
        AssetLoadMonitor?.BeforeInstantiate(template);
        T instance = loader.Instantiate(template);
        AssetLoadMonitor?.AfterInstantiate();
        return instance;
    }

    /// <summary>Instantiates under <paramref name="parent"/> and places the instance; the monitor sees this pair around the inner one.</summary>
    public static GameObject Instantiate(GameObject template, Vector3 localPosition, Quaternion localRotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        Installed();
        AssetLoadMonitor?.BeforeInstantiate(template);
        GameObject instance = Instantiate(template, parent);
        instance.transform.localPosition = localPosition;
        instance.transform.localRotation = localRotation;
        AssetLoadMonitor?.AfterInstantiate();
        return instance;
    }

    /// <summary>Through the loader while one is installed and the application plays, else through the engine.</summary>
    public static void Destroy(EngineObject? target) => Remove(target, immediate: false);

    public static void DestroyImmediate(EngineObject? target) => Remove(target, immediate: true);

    private static void Remove(EngineObject? target, bool immediate)
    {
        if (target == null)
            return;
        var loader = Application.isPlaying ? Loader : null;
        if (loader != null && immediate)
            loader.DestroyImmediate(target);
        else if (loader != null)
            loader.Destroy(target);
        else if (immediate)
            EngineObject.DestroyImmediate(target);
        else
            EngineObject.Destroy(target);
    }

    [SuppressMessage("Usage", "CA2208", Justification = "Game code matches the message, which names the argument.")]
    private static string CheckPath(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
            throw new ArgumentException("assetPath");
        return AssetReplace != null ? AssetReplace(assetPath) : assetPath;
    }

    private static IAssetLoader Installed() =>
        Loader ?? throw new InvalidOperationException("Asseter has no loader: call Asseter.Initialize first.");
}
