using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using RemotePackage;
using TestPeers;

namespace Bench.Packages;

/// <summary>
/// HTTP downloads from nginx on 127.0.0.1, unthrottled, to disk: one 256 MB file, and 1,000 files of 64 KB with
/// 15 at a time, next to curl fetching the same files from the same server (15 in parallel for the small ones).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadBench
{
    private NginxServer? nginx;
    private HeadlessEngine? engine;
    private string outDir = "";
    private string curlConfig = "";
    private string[] urls = [];
    private long fileLength;

    [Params("1x256MB", "1000x64KB")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        nginx = NginxServer.Start();
        engine = new HeadlessEngine();
        outDir = Directory.CreateTempSubdirectory("download-bench-").FullName;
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

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "15", "--config", curlConfig })
            info.ArgumentList.Add(arg);
        using var curl = Process.Start(info)!;
        string errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException("curl failed: " + errors);
    }

    [Benchmark]
    public void HttpFileDownloader()
    {
        int left = urls.Length;
        string? failure = null;
        var done = new DownloadHandlerReceiverListener(onStop: _ => left--,
            onFailed: (h, code, message) => failure ??= $"{h.Url}: {code} {message}");
        for (int i = 0; i < urls.Length; i++)
        {
            // As the package layer does: the configuration states each package's size.
            var handler = new RemotePackage.HttpFileDownloader(urls[i], new DiskFileSaver(OutPath("engine", i)))
            {
                ExpectTotalLength = fileLength,
            };
            handler.AddReceiver(done);
            DownloadManager.Add(handler);
        }
        // Frames as fast as the machine runs them: every finished download comes back through one.
        while (left > 0)
        {
            engine!.Step(0.001);
            Thread.Yield();
        }
        if (failure != null)
            throw new InvalidOperationException(failure);
    }

    private string OutPath(string who, int i) => Path.Combine(outDir, who, i + ".bin");
}
