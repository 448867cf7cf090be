using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer;

namespace Bench.Launcher;

/// <summary>
/// The player as its own process, headless, over a warm cache (configuration and manifest fetched from nginx on
/// 127.0.0.1 as every start does, packages from the cache):
/// <list type="bullet">
/// <item>with the SDK step off and the editor flag on, from its start to the sample game manager's first line, next
/// to the player opening an empty scene for one frame (the baseline): what the start-up adds to the program's own
/// start. Target: the warm boot under 1 s in all.</item>
/// <item>as run.sh runs it (published by scripts/publish-player.sh, the development server's settings: the SDK step
/// on against the SDK backend stand-in, whose extra data name the content server), from its start to the sample's
/// first screen, next to an empty console program started the same way. Target: at most 0.25 s, about 7 times the
/// empty program.</item>
/// </list>
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class WarmBootBench
{
    private SampleRoad? road;
    private DevServerHost? server;
    private string warm = string.Empty;
    private string empty = string.Empty;
    private string sdkWarm = string.Empty;
    private string sdkSettings = string.Empty;
    private string published = string.Empty;
    private string emptyProgram = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        road = new SampleRoad();
        warm = road.FreshData();
        empty = road.FreshData();
        SampleRoad.RunPlayer("--headless", "--editor", "--dev-settings", road.SettingsPath, "--data", warm, "--until", SampleRoad.ReadyLine);

        string root = PlayerStartBench.RepositoryRoot();
        string run = road.Folder("dev-run");
        server = DevServerHost.Start(new DevServerOptions { ContentFolder = road.ContentFolder, RunFolder = run });
        sdkSettings = DevSettingsFile.Write(run, server, server.Content);
        string player = road.Folder("published");
        ToolProcess.Run("bash", [Path.Combine(root, "scripts", "publish-player.sh"), player], "publishing the player");
        published = Path.Combine(player, "Player.dll");
        string emptyFolder = road.Folder("empty-program");
        ToolProcess.Run("dotnet", ["publish", Path.Combine(root, "bench", "EmptyApp"), "-c", "Release", "-nologo", "-v", "q", "-o", emptyFolder], "publishing the empty program");
        emptyProgram = Path.Combine(emptyFolder, "EmptyApp.dll");
        sdkWarm = road.FreshData();
        RunPublished();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.Dispose();
        road?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneOneFrame() => SampleRoad.RunPlayer("--headless", "--frames", "1", "--scene", road!.EmptyScene, "--data", empty);

    [Benchmark]
    public void WarmBootToGameManager() =>
        SampleRoad.RunPlayer("--headless", "--editor", "--dev-settings", road!.SettingsPath, "--data", warm, "--until", SampleRoad.ReadyLine);

    [Benchmark]
    public void EmptyConsoleProgram() => ToolProcess.Run("dotnet", [emptyProgram], "the empty program");

    [Benchmark]
    public void PublishedWarmBootWithSdkToFirstScreen() => RunPublished();

    private void RunPublished() =>
        ToolProcess.Run("dotnet", [published, "--headless", "--dev-settings", sdkSettings, "--data", sdkWarm, "--until", SampleRoad.ReadyLine], "the published player");
}
