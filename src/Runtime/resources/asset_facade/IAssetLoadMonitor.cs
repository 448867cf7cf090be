namespace Engine.Orin;

/// <summary>Observes the loads and instantiations that go through <see cref="Asseter"/>; set by the game code.</summary>
public interface IAssetLoadMonitor
{
    /// <summary>After each single-asset load, with the time spent waiting and loading (zero unless <see cref="Asseter.DebugMode"/>).</summary>
    void AssetLoadComplete(string assetPath, string? subName, bool syncLoad, EngineObject? asset, TimeSpan waitTimeCost, TimeSpan loadTimeCost);

    /// <summary>After each load of all the sub-assets of a path.</summary>
    void SubAssetsLoadComplete(string assetPath, bool syncLoad, EngineObject[]? assets, TimeSpan waitTimeCost, TimeSpan loadTimeCost);

    void BeforeInstantiate(EngineObject target);

    void AfterInstantiate();
}
