using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using WebGLAdapter;
using ZarnSpace;

namespace Bench.SdkBackend;

/// <summary>
/// The zip-pack SDK unpacking a 2,000-entry archive of about 100 MB (half-compressible entries of 50 KB) in its
/// cache folder, frames stepping as fast as they can until it answers, next to ZipFile.ExtractToDirectory of the same
/// archive. It is asked through the download step: with every listed archive on disk at its size nothing is fetched
/// and the step goes straight to unpacking. "Downloaded" unpacks an archive the list does not name (as one the
/// downloader has just checked); "OnDisk" one trusted by its size, whose listed MD5 is checked first. Target: at most
/// 1.5x ExtractToDirectory.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
public class ZipPackUnzipBench
{
    private const int Entries = 2000;
    private const int EntrySize = 50 << 10;

    private HeadlessBench? engine;
    private string work = "";
    private string archive = "";
    private string baselineDir = "";
    private string cacheDir = "";
    private string md5 = "";
    private readonly Answer answer = new();

    [Params("Downloaded", "OnDisk")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        work = Directory.CreateTempSubdirectory("zip-pack-bench-").FullName;
        archive = Path.Combine(work, "pack.zip");
        var random = new Random(1);
        var body = new byte[EntrySize];
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            for (int i = 0; i < Entries; i++)
            {
                random.NextBytes(body.AsSpan(0, EntrySize / 2));
                body.AsSpan(EntrySize / 2).Fill((byte)('a' + i % 26));
                using var stream = zip.CreateEntry($"res/{i % 40}/{i}.bin").Open();
                stream.Write(body);
            }
        }
        md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(archive)));
        baselineDir = Path.Combine(work, "baseline");
        engine = new HeadlessBench(Path.Combine(work, "engine"), null);
        GameZipSDK.GetInstance().SetListener(answer);
        // Roots make the download step usable; none is asked, since nothing is missing. Taking them empties the cache.
        GameZipCache.GetInstance().Init(new List<object?> { "http://127.0.0.1:9/" }, "bench");
        cacheDir = GameZipCache.GetInstance().GetCacheDir();
        File.Copy(archive, cacheDir + "pack.zip");
        // Listed, the archive's MD5 is checked before it is unpacked.
        long size = new FileInfo(archive).Length;
        File.WriteAllText(cacheDir + GameZipCache.LIST_SETTING, Case == "OnDisk" ? $"0|{md5}|pack.zip|{size}\n" : string.Empty);
    }

    [IterationSetup]
    public void Empty()
    {
        foreach (var dir in new[] { baselineDir, cacheDir + "res" })
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
        MyPlayerPrefs.SetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG, string.Empty);
        answer.Text = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void ExtractToDirectory() => ZipFile.ExtractToDirectory(archive, baselineDir, overwriteFiles: true);

    [Benchmark]
    public void ZipPackSdk()
    {
        GameZipSDK.GetInstance().StartDownloadZip();
        while (answer.Text == null)
            engine!.Step();
        if (!answer.Text.StartsWith("suc:", StringComparison.Ordinal))
            throw new InvalidOperationException(answer.Text);
    }

    private sealed class Answer : GameZipListener
    {
        public string? Text;

        public void OnGameZipGetInfoSuc(string path, long totalSize, long totalCount) { }

        public void OnGameZipGetInfoFail(string msg) { }

        public void OnGameZipDownloadListFail(string msg) { }

        public void OnGameZipDownloadSuc(string path) { }

        public void OnGameZipDownloading(long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) { }

        public void OnGameZipDownloadFail(string msg) { }

        public void OnResStartDecompress() { }

        public void OnResDecompressIng(long decomSize, long totalSize) { }

        public void OnResDecompressSuc(string path) => Text = "suc:" + path;

        public void OnResDecompressFail(string msg) => Text = "fail:" + msg;
    }
}
