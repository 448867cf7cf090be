using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using RemotePackage;
using StandIns;

namespace Bench.Packages;

/// <summary>
/// One package group of 1,000 packages of 16 KB downloaded from nginx on 127.0.0.1 into an empty cache, CRC
/// checks included, next to curl fetching the same files from the same server in the same run with as many
/// transfers at once, into an empty folder too (files written over cost curl up to twice the time). The headless
/// engine runs over a real clock with frames back to back (no pacing); since a group hands out one download per
/// frame, each iteration prints its frame count and frame rate.
/// "Width" is the group's ConcurrentCount and the normal queue's parallel count (3 and 3 are the defaults).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class PackageGroupBench
{
    private const int Count = 1000;
    private const int Size = 16 * 1024;
    private const string Version = "1";

    private NginxServer? nginx;
    private string work = string.Empty;
    private string curlConfig = string.Empty;
    private string curlOutput = string.Empty;
    private int curlRun;
    private RemoteResConfig? config;
    private EngineHost? host;
    private PackageGroup? group;
    private int run;
    private long frames;
    private double seconds;

    [Params(3, 16)]
    public int Width { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        nginx = NginxServer.Start();
        work = Directory.CreateTempSubdirectory("group-bench-").FullName;
        var random = new Random(3);
        var content = new byte[Size];
        var written = new RemoteResConfig();
        var all = written.AddGroup("all");
        var curlLines = new List<string>();
        for (int i = 0; i < Count; i++)
        {
            random.NextBytes(content);
            string path = $"pkg/{i:D4}.ab";
            nginx.AddFile(PackageManager.ABDirectorName + "/" + path, content);
            var package = new SingleABPackageInfo
            {
                Path = path,
                Size = Size,
                Priority = i % 7,
                Crc = PackageUtils.StreamCrc(new MemoryStream(content)),
            };
            written.AddRemotePackage(package);
            all.AbList.Add(package);
            curlLines.Add($"url = \"{nginx.Url(PackageManager.ABDirectorName + "/" + path)}\"");
            curlLines.Add($"output = \"{i}.ab\"");
        }
        string configFile = Path.Combine(nginx.Root, Version, PackageManager.CONFIG_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(configFile)!);
        written.ToFile(configFile);
        config = RemoteResConfig.FromFile(configFile);
        curlConfig = Path.Combine(work, "curl.conf");
        File.WriteAllLines(curlConfig, curlLines);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        nginx?.Dispose();
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }

    [IterationSetup(Target = nameof(Curl))]
    public void EmptyCurlFolder()
    {
        curlOutput = Path.Combine(work, "curl" + curlRun++);
        Directory.CreateDirectory(curlOutput);
    }

    [IterationSetup(Target = nameof(PackageGroupDownload))]
    public void StartEngine()
    {
        string data = Path.Combine(work, "data" + run++);
        host = EngineHost.StartHeadless(new EngineOptions { DataRoot = data }, new StopwatchClock());
        var manager = PackageManager.Instance;
        manager.RemoteURLRoot = nginx!.Url("/");
        manager.Version = Version;
        manager.InitFromConfig(config!, new WidePolicy(Width));
        group = manager.GetGroup("all")!;
        group.ConcurrentCount = Width;
        host.Step();
    }

    [IterationCleanup(Target = nameof(PackageGroupDownload))]
    public void StopEngine()
    {
        host?.Dispose();
        host = null;
        Console.WriteLine($"// group frames: {frames}, {frames / seconds:F0} frames/s over {seconds * 1000:F0} ms (unpaced, real clock)");
        // One hand-out per frame: the group needs at least as many frames as packages.
        Console.WriteLine($"// 60 fps floor: {Count} hand-outs need {Count} frames = {Count / 60.0:F2} s");
    }

    [Benchmark(Baseline = true)]
    public void Curl() =>
        ToolProcess.Run("curl", ["--silent", "--show-error", "--fail", "--parallel", "--parallel-max", Width.ToString(), "--config", curlConfig,
            "--output-dir", curlOutput], "curl");

    [Benchmark]
    public void PackageGroupDownload()
    {
        var g = group!;
        bool done = false;
        string? failure = null;
        g.OnCompleted = () => done = true;
        g.OnError = (code, message, path, _) => failure ??= $"{path}: {code} {message}";
        var watch = Stopwatch.StartNew();
        long count = 0;
        g.Start();
        while (!done && failure == null)
        {
            if (watch.Elapsed.TotalSeconds > 120)
                throw new TimeoutException($"the group did not complete: {g.DownloadedCount}/{g.TotalCount}");
            host!.Step();
            count++;
        }
        seconds = watch.Elapsed.TotalSeconds;
        frames = count;
        if (failure != null)
            throw new InvalidOperationException(failure);
        if (g.DownloadedCount != Count)
            throw new InvalidOperationException($"only {g.DownloadedCount} packages arrived");
    }

    /// <summary>The default policy with a wider normal queue.</summary>
    private sealed class WidePolicy(int width) : DefaultDownloadPolicy
    {
        public override void Initialize()
        {
            base.Initialize();
            SetParallel(NormalQueue, (uint)width);
        }
    }
}
