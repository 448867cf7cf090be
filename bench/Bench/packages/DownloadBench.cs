using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using RemotePackage;
using StandIns;

namespace Bench.Packages;

/// <summary>
/// Downloads from nginx on 127.0.0.1, unthrottled, to disk: one 256 MB file, and 1,000 files of 64 KB with 15 at a
/// time, next to curl fetching the same files from the same server (15 in parallel for the small ones). Both
/// transports run: the HTTP client on pool threads, and the engine's web request driven from the main thread.
/// Frames run back to back; the scheduler starts one queued download per frame, so each iteration states its
/// frame count and the 60 fps floor (the time those frames take at 60 frames a second).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7, invocationCount: 1)]
public class DownloadBench
{
    private NginxServer? nginx;
    private EngineHost? engine;
    private string outDir = "";
    private string curlConfig = "";
    private string[] urls = [];
    private long fileLength;
    private long frames;
    private double longestFrameMs;

    [Params("1x256MB", "1000x64KB")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        nginx = NginxServer.Start();
        outDir = Directory.CreateTempSubdirectory("download-bench-").FullName;
        // A real clock: frame deltas are the time the frames took, as in a game.
        engine = EngineHost.StartHeadless(new EngineOptions { DataRoot = Path.Combine(outDir, "data") }, new StopwatchClock());
        var random = new Random(1);
        if (Case == "1x256MB")
        {
            var big = new byte[256 * 1024 * 1024];
            random.NextBytes(big);
            nginx.AddFile("big.bin", big);
            fileLength = big.Length;
            urls = [nginx.Url("big.bin")];
        }
        else
        {
            var small = new byte[64 * 1024];
            fileLength = small.Length;
            urls = new string[1000];
            for (int i = 0; i < urls.Length; i++)
            {
                random.NextBytes(small);
                nginx.AddFile($"small/{i}.bin", small);
                urls[i] = nginx.Url($"small/{i}.bin");
            }
        }
        curlConfig = Path.Combine(outDir, "curl.conf");
        File.WriteAllLines(curlConfig, urls.SelectMany((u, i) => new[] { $"url = \"{u}\"", $"output = \"{OutPath("curl", i)}\"" }));
        Directory.CreateDirectory(Path.Combine(outDir, "curl"));
        Directory.CreateDirectory(Path.Combine(outDir, "engine"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        nginx?.Dispose();
        try { Directory.Delete(outDir, recursive: true); } catch (IOException) { }
    }

    [IterationCleanup(Targets = [nameof(HttpFileDownloader), nameof(OrnWebRequestDownloader)])]
    public void ReportFrames()
    {
        Console.WriteLine($"// frames: {frames}, back to back, the longest {longestFrameMs:F1} ms");
        // One queued download starts per frame: at 60 frames a second the starts alone take this long.
        Console.WriteLine($"// 60 fps floor: {urls.Length} starts need {urls.Length} frames = {urls.Length / 60.0:F2} s");
    }

    [Benchmark(Baseline = true)]
    public void Curl() =>
        ToolProcess.Run("curl", ["--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "15", "--config", curlConfig], "curl");

    [Benchmark]
    public void HttpFileDownloader() =>
        Download(i => new RemotePackage.HttpFileDownloader(urls[i], new DiskFileSaver(OutPath("engine", i))));

    [Benchmark]
    public void OrnWebRequestDownloader() =>
        Download(i => new RemotePackage.OrnWebRequestDownloader(urls[i], new DiskFileSaver(OutPath("engine", i))));

    private void Download(Func<int, DownloadHandler> create)
    {
        int left = urls.Length;
        string? failure = null;
        var done = new DownloadHandlerReceiverListener(onStop: _ => left--,
            onFailed: (h, code, message) => failure ??= $"{h.Url}: {code} {message}");
        for (int i = 0; i < urls.Length; i++)
        {
            var handler = create(i);
            // As the package layer does: the configuration states each package's size.
            handler.ExpectTotalLength = fileLength;
            handler.AddReceiver(done);
            DownloadManager.Add(handler);
        }
        long count = 0;
        double longest = 0;
        // Frames back to back: every finished download comes back through one.
        while (left > 0)
        {
            long before = Stopwatch.GetTimestamp();
            engine!.Step();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(before).TotalMilliseconds);
            count++;
        }
        frames = count;
        longestFrameMs = longest;
        if (failure != null)
            throw new InvalidOperationException(failure);
    }

    private string OutPath(string who, int i) => Path.Combine(outDir, who, i + ".bin");
}
