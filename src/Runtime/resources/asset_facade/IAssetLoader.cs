namespace Engine.Orin;

/// <summary>
/// A loader behind <see cref="Asseter"/>. A reference binder is any object of the caller's whose lifetime is meant to
/// keep the asset loaded; what binding means, and the bind ids handed out, are the loader's own.
/// </summary>
public interface IAssetLoader
{
    void Initialize();

    void Release();

    /// <summary>The main asset of the path, or its sub-asset of that name when one is given; null when missing.</summary>
    EngineObject? LoadAsset(string assetPath, string? subAssetName, object? referenceBinder, out long bindId);

    /// <summary>Every sub-asset of the path; null when the path holds nothing.</summary>
    EngineObject[]? LoadAllSubAssets(string assetPath, object? referenceBinder, out long bindId);

    void LoadAssetAsync(string assetPath, string? subAssetName, object? referenceBinder, Action<EngineObject?, long>? callback);

    void LoadAllSubAssetsAsync(string assetPath, object? referenceBinder, Action<EngineObject[]?, long>? callback);

    long Bind(string assetPath, object referenceBinder);

    bool Unbind(long bindId);

    /// <summary>Called once the engine has unloaded what nothing references any more.</summary>
    void ForceAssetRecyleCheck();

    GameObject Instantiate(GameObject template, Transform? parent);

    GameObject Instantiate(GameObject template, Transform? parent, bool instantiateInWorldSpace);

    T Instantiate<T>(T template) where T : EngineObject;

    void Destroy(EngineObject target);

    void DestroyImmediate(EngineObject target);
}
