/*
 * Takes the place of a real loader behind Asseter: each call adds one line to Calls and then gives
 * a fixed answer or lets the engine do the work. The bind ids differ by operation, from 7 to 11,
 * so an id seen by a caller tells which method it came from. Callbacks run inside the call, so
 * tests need not step frames for them. Instantiate and destroy calls really act on engine objects,
 * whose state the tests check afterwards.
 */
using Engine;
using Engine.Orin;

namespace RuntimeTests.Resources.AssetFacade;

/// <summary>A loader that writes down what reaches it and answers with <see cref="Answer"/>.</summary>
public sealed class RecordingAssetLoader : IAssetLoader
{
    /// <summary>
    /// Tests compare these lines word for word, so a change of format breaks them. A dash stands
    /// for a null argument.
    /// </summary>
    public List<string> Calls { get; } = new();

    public EngineObject? Answer { get; set; }

    /// <summary>
    /// Thrown by Initialize after the call has been recorded.
    /// </summary>
    public Exception? InitializeFails { get; set; }

    /// <summary>
    /// Kept as a Delegate so a test can check that the very callback it passed arrived.
    /// LoadAssetAsync alone sets it.
    /// </summary>
    public Delegate? LastCallback { get; private set; }

    public void Initialize()
    {
        Calls.Add("Initialize");
        if (InitializeFails != null)
            throw InitializeFails;
    }

    public void Release() => Calls.Add("Release");

    public EngineObject? LoadAsset(string assetPath, string? subAssetName, object? referenceBinder, out long bindId)
    {
        Calls.Add($"LoadAsset {assetPath} {subAssetName ?? "-"} {referenceBinder ?? "-"}");
        bindId = 7;
        return Answer;
    }

    public EngineObject[]? LoadAllSubAssets(string assetPath, object? referenceBinder, out long bindId)
    {
        Calls.Add($"LoadAllSubAssets {assetPath}");
        bindId = 8;
        // Without an Answer the result is null and not an empty array.
        return Answer == null ? null : [Answer];
    }

    public void LoadAssetAsync(string assetPath, string? subAssetName, object? referenceBinder, Action<EngineObject?, long>? callback)
    {
        Calls.Add($"LoadAssetAsync {assetPath} {subAssetName ?? "-"}");
        LastCallback = callback;
        callback?.Invoke(Answer, 9);
    }

    public void LoadAllSubAssetsAsync(string assetPath, object? referenceBinder, Action<EngineObject[]?, long>? callback)
    {
        Calls.Add($"LoadAllSubAssetsAsync {assetPath}");
        // Passes null whatever Answer holds.
        callback?.Invoke(null, 10);
    }

    public long Bind(string assetPath, object referenceBinder)
    {
        Calls.Add($"Bind {assetPath}");
        return 11;
    }

    public bool Unbind(long bindId)
    {
        Calls.Add($"Unbind {bindId}");
        // False for any id, so a test can see that the facade returns the loader's result.
        return false;
    }

    public void ForceAssetRecyleCheck() => Calls.Add("ForceAssetRecyleCheck");

    public GameObject Instantiate(GameObject template, Transform? parent)
    {
        Calls.Add("Instantiate/2");
        return EngineObject.Instantiate(template, parent);
    }

    public GameObject Instantiate(GameObject template, Transform? parent, bool instantiateInWorldSpace)
    {
        Calls.Add("Instantiate/3 " + instantiateInWorldSpace);
        return EngineObject.Instantiate(template, parent, instantiateInWorldSpace);
    }

    public T Instantiate<T>(T template) where T : EngineObject
    {
        Calls.Add("Instantiate<" + typeof(T).Name + ">");
        return EngineObject.Instantiate(template);
    }

    public void Destroy(EngineObject target)
    {
        Calls.Add("Destroy " + target.name);
        EngineObject.Destroy(target);
    }

    public void DestroyImmediate(EngineObject target)
    {
        // The name is read first, because the target is gone after the next call.
        Calls.Add("DestroyImmediate " + target.name);
        EngineObject.DestroyImmediate(target);
    }
}
