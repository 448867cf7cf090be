using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// The player from process start to exit (headless, the boot scene, one frame), as run.sh publishes it, next to an
/// empty console program started the same way (<c>dotnet program.dll</c>) in the same run. Both are published into a
/// temporary folder first.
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
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        player = Publish(Path.Combine(root, "src", "Player"), Path.Combine(work, "player"), "-r", rid, "--self-contained", "false");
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

    private static void Run(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {process.ExitCode}: {errors}{output.Result}");
    }

    private static string Publish(string project, string output, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "publish", project, "-c", "Release", "-nologo", "-v", "q", "-o", output }.Concat(extra))
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        string log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"publishing {project} failed:\n{log}{errors.Result}");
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
