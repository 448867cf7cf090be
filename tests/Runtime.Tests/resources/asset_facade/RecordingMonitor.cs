/*
 * Turns each report to the load monitor into a line of text, so tests can compare content and
 * order, including how instantiations nest. Durations are kept out of the text because measured
 * times vary from run to run.
 */
using Engine;
using Engine.Orin;

namespace RuntimeTests.Resources.AssetFacade;

/// <summary>Writes down the monitor calls, with the load durations.</summary>
public sealed class RecordingMonitor : IAssetLoadMonitor
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Gets one entry per load report, in the order of the reports; instantiations add a line to
    /// Calls but none here.
    /// </summary>
    public List<(TimeSpan Wait, TimeSpan Load)> Durations { get; } = new();

    public void AssetLoadComplete(string assetPath, string? subName, bool syncLoad, EngineObject? asset, TimeSpan waitTimeCost, TimeSpan loadTimeCost)
    {
        Calls.Add($"asset {assetPath} {subName ?? "-"} {syncLoad} {(asset != null ? asset.name : "none")}");
        Durations.Add((waitTimeCost, loadTimeCost));
    }

    public void SubAssetsLoadComplete(string assetPath, bool syncLoad, EngineObject[]? assets, TimeSpan waitTimeCost, TimeSpan loadTimeCost)
    {
        Calls.Add($"all {assetPath} {syncLoad} {(assets == null ? "none" : string.Join(",", assets.Select(a => a.name)))}");
        Durations.Add((waitTimeCost, loadTimeCost));
    }

    public void BeforeInstantiate(EngineObject target) => Calls.Add("before " + target.name);

    /// <summary>
    /// Carries no target, so a line is matched to its "before" by nesting alone.
    /// </summary>
    public void AfterInstantiate() => Calls.Add("after");
}
