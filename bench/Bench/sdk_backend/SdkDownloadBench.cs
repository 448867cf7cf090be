using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using StandIns;
using ZarnSpace;

namespace Bench.SdkBackend;

/// <summary>
/// The SDK downloader fetching from nginx on 127.0.0.1 into an empty folder, MD5 checks included, next to curl
/// fetching the same files from the same server: 1,000 files of 64 KB with 5 workers against
/// "curl --parallel --parallel-max 5" (target: at most 2x), and one 256 MB file against one curl (target: at most
/// 1.5x curl's best).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
public class SdkDownloadBench
{
    private NginxServer? nginx;
    private string outDir = "";
    private string curlConfig = "";
    private List<(string Url, string Md5, long Size)> files = new();

    [Params("1x256MB", "1000x64KB")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        nginx = NginxServer.Start();
        outDir = Directory.CreateTempSubdirectory("sdk-download-bench-").FullName;
        (int count, int length) = Case == "1x256MB" ? (1, 256 << 20) : (1000, 64 << 10);
        var random = new Random(1);
        var body = new byte[length];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(body);
            string name = count == 1 ? "big.bin" : $"small/{i}.bin";
            nginx.AddFile(name, body);
            files.Add((nginx.Url(name), Convert.ToHexStringLower(MD5.HashData(body)), length));
        }
        curlConfig = Path.Combine(outDir, "curl.conf");
        File.WriteAllLines(curlConfig, files.SelectMany((f, i) => new[] { $"url = \"{f.Url}\"", $"output = \"{OutPath("curl", i)}\"" }));
    }

    [IterationSetup]
    public void Empty()
    {
        foreach (var who in new[] { "curl", "sdk" })
        {
            string dir = Path.Combine(outDir, who);
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        nginx?.Dispose();
        try { Directory.Delete(outDir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void Curl() => SdkBench.Run("curl", "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "5", "--config", curlConfig);

    [Benchmark]
    public void SdkDownloader() =>
        SdkBench.Download(files.Select((f, i) => new DownloadBean(f.Url, OutPath("sdk", i), f.Md5, i.ToString(), f.Size, 3)).ToList());

    private string OutPath(string who, int i) => Path.Combine(outDir, who, i + ".bin");
}

/// <summary>What the SDK downloader benchmarks share: running a tool, and running a task to its end as the client's poll sees it.</summary>
internal static class SdkBench
{
    internal static void Run(string tool, params string[] args) => ToolProcess.Run(tool, args, tool);

    internal static void Download(List<DownloadBean> beans)
    {
        var task = new DownloadTask(string.Empty, "bench", beans, null, null, null, null, 5);
        new ZarnSpace.DownloadManager().Download(task);
        // As fast as frames could look: the first look after the last file counts.
        while (!task.IsSuc())
        {
            if (task.IsError())
                throw new InvalidOperationException(task.GetMsg());
            Thread.Sleep(1);
        }
    }
}
