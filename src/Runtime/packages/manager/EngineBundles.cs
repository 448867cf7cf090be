using AssetBundle = Engine.EngineObject;

namespace RemotePackage;

/// <summary>
/// The two engine calls that turn bytes into an asset bundle. Kept in one place so the manager's fetch and cache
/// logic does not depend on how the engine opens bundles; tests put recorders here.
/// </summary>
internal static class EngineBundles
{
    /// <summary>Synchronous open of a bundle file; null when it cannot be opened.</summary>
    internal static Func<string, AssetBundle?> FromFile = static _ => null;

    /// <summary>A bundle from bytes in memory; null when they are not a bundle.</summary>
    internal static Func<byte[], AssetBundle?> FromMemory = static _ => null;
}
