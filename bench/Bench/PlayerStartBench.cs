using Bench.Launcher;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer;

namespace Bench;

/// <summary>
/// The player published as run.sh publishes it (scripts/publish-player.sh) and started as run.sh starts it
/// (<c>dotnet Player.dll</c>), next to an empty console program started the same way in the same run. Both are
/// published into a temporary folder first.
/// <list type="bullet">
/// <item>From process start to exit (headless, the boot scene, one frame). Target: at most 2.5 times the empty
/// program.</item>
/// <item>Over a warm cache with the development server's settings (the SDK step on against the SDK backend stand-in,
/// whose extra data name the content server), from its start to the sample's first screen. Target: at most 0.25 s,
/// about 7 times the empty program.</item>
/// </list>
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class PlayerStartBench
{
    private string work = string.Empty;
    private string player = string.Empty;
    private string empty = string.Empty;
    private SampleRoad? road;
    private DevServerHost? server;
    private string sdkSettings = string.Empty;
    private string sdkWarm = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        string root = RepositoryRoot();
        work = Directory.CreateTempSubdirectory("player-start-bench-").FullName;
        string playerFolder = Path.Combine(work, "player");
        ToolProcess.Run("bash", [Path.Combine(root, "scripts", "publish-player.sh"), playerFolder], "publishing the player");
        player = Path.Combine(playerFolder, "Player.dll");
        empty = Publish(Path.Combine(root, "bench", "EmptyApp"), Path.Combine(work, "empty"));
    }

    /// <summary>The published player and, for the SDK boot alone, the sample's content behind the development server, its cache warmed by one run.</summary>
    [GlobalSetup(Target = nameof(PublishedWarmBootWithSdkToFirstScreen))]
    public void SetupWithSdk()
    {
        Setup();
        road = new SampleRoad();
        string run = road.Folder("dev-run");
        server = DevServerHost.Start(new DevServerOptions { ContentFolder = road.ContentFolder, RunFolder = run });
        sdkSettings = DevSettingsFile.Write(run, server, server.Content);
        sdkWarm = road.FreshData();
        PublishedWarmBootWithSdkToFirstScreen();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.Dispose();
        road?.Dispose();
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void EmptyConsoleApp() => Run(empty);

    [Benchmark]
    public void PlayerStartToExit() => Run(player, "--headless", "--frames", "1", "--data", Path.Combine(work, "data"));

    [Benchmark]
    public void PublishedWarmBootWithSdkToFirstScreen() =>
        Run(player, "--headless", "--dev-settings", sdkSettings, "--data", sdkWarm, "--until", SampleRoad.ReadyLine);

    private static void Run(string dll, params string[] args) => ToolProcess.Run("dotnet", [dll, .. args], Path.GetFileName(dll));

    private static string Publish(string project, string output)
    {
        ToolProcess.Run("dotnet", ["publish", project, "-c", "Release", "-nologo", "-v", "q", "-o", output], "publishing " + project);
        return Path.Combine(output, Path.GetFileName(project) + ".dll");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (GameClient.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
