using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ZarnSpace;

namespace Bench.SdkBackend;

/// <summary>
/// The SDK downloader re-checking 1,000 files of 64 KB already on disk (each one's MD5, nothing fetched) with 5
/// workers, next to md5sum over the same files. Target: at most 1.5x md5sum.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
public class SdkRecheckBench
{
    private string dir = "";
    private List<(string Path, string Md5)> files = new();
    private string[] md5sumArgs = [];

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("sdk-recheck-bench-").FullName;
        var random = new Random(1);
        var body = new byte[64 << 10];
        for (int i = 0; i < 1000; i++)
        {
            random.NextBytes(body);
            string path = Path.Combine(dir, i + ".bin");
            File.WriteAllBytes(path, body);
            files.Add((path, Convert.ToHexStringLower(MD5.HashData(body))));
        }
        md5sumArgs = ["--", .. files.Select(f => f.Path)];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void Md5sum() => SdkBench.Run("md5sum", md5sumArgs);

    // Nothing listens on port 9: a file that were fetched would fail the run.
    [Benchmark]
    public void SdkDownloader() =>
        SdkBench.Download(files.Select(f => new DownloadBean("http://127.0.0.1:9/x", f.Path, f.Md5, "x", 64 << 10, 0)).ToList());
}
