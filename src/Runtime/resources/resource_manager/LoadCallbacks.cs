using Engine;

namespace XOrinCore;

// The four answers of a load. The path is the bundle name in bundle mode (the key of a later reference), the
// resource or atlas path in built-in mode, and the requested path when a load fails.

/// <summary>Answers a load of one asset: the asset, or null.</summary>
public delegate void LoadCb(EngineObject? obj, string path);

/// <summary>Answers a load of a whole bundle: the bundle, or null.</summary>
public delegate void LoadAbCb(AssetBundle? ab, string path);

/// <summary>Answers a load of all objects (or all sprites) of a bundle, folder or atlas: the objects, or null.</summary>
public delegate void LoadAllCb(EngineObject?[]? obj, string path);

/// <summary>Answers a load of one sprite: the sprite, or null.</summary>
public delegate void LoadSpCb(Sprite? sprite, string path);
