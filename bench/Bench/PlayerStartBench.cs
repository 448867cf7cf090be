using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// The player from process start to exit (headless, the boot scene, one frame), published as run.sh publishes it
/// (scripts/publish-player.sh) and started as run.sh starts it (<c>dotnet Player.dll</c>), next to an empty console
/// program started the same way in the same run. Both are published into a temporary folder first. Target: the
/// player's start at most 2.5 times the empty program's.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class PlayerStartBench
{
    private string work = string.Empty;
    private string player = string.Empty;
    private string empty = string.Empty;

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

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void EmptyConsoleApp() => Run(empty);

    [Benchmark]
    public void PlayerStartToExit() => Run(player, "--headless", "--frames", "1", "--data", Path.Combine(work, "data"));

    private static void Run(string dll, params string[] args) => ToolProcess.Run("dotnet", [dll, .. args], Path.GetFileName(dll));

    private static string Publish(string project, string output)
    {
        ToolProcess.Run("dotnet", ["publish", project, "-c", "Release", "-nologo", "-v", "q", "-o", output], "publishing " + project);
        return Path.Combine(output, Path.GetFileName(project) + ".dll");
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (GameClient.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
