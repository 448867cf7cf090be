using System.IO.Compression;
using Engine;
using RemotePackage;

namespace WindowHost;

/// <summary>
/// Headless, without a window: unpacks one packed package of many bundles through the package manager, as a finished
/// download would be, and waits until its files are durable and its flag is in the flags file. Prints
/// "unpacked N" and exits 0, or prints what failed and exits 1. Run under a small "ulimit -n", it shows whether the
/// unpacking and the background sync stay within the descriptors the process may open.
/// </summary>
internal static class PackUnpackProbe
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    public static int Run(int bundles)
    {
        string data = Path.Combine(Path.GetTempPath(), "pack-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = EngineHost.StartHeadless(new EngineOptions { DataRoot = data });
            return Unpack(host, bundles);
        }
        catch (Exception e)
        {
            Program.Say("failed: " + Describe(e));
            return 1;
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    private static int Unpack(EngineHost host, int bundles)
    {
        var manager = PackageManager.Instance;
        manager.PackagePacker = new PackageZIPPacker();
        var names = Enumerable.Range(0, bundles).Select(i => $"b/{i / 100:D3}/{i:D5}.ab").ToArray();
        byte[] pack = Pack(names);
        var package = new MultiABPackageInfo { Id = 7, Path = "p.bytes", Size = pack.Length, Crc = PackageUtils.StreamCrc(new MemoryStream(pack)), AbList = names };
        string download = manager.GetDownloadDiskPath(package) ?? throw new InvalidOperationException("no download path");
        Directory.CreateDirectory(Path.GetDirectoryName(download)!);
        File.WriteAllBytes(download, pack);

        if (!manager.HandleSeparatPackage(package, null, out int code, out string? error, out var durable))
        {
            Program.Say($"failed: unpacking answered {code}: {error}");
            return 1;
        }
        manager.OnDownloadSuccess(package, durable);
        if (!durable.Wait(Patience))
        {
            Program.Say("failed: the files never became durable");
            return 1;
        }
        string missing = names.FirstOrDefault(n => !File.Exists(manager.PathToDiskPath(n))) ?? string.Empty;
        if (missing.Length > 0)
        {
            Program.Say("failed: missing " + missing);
            return 1;
        }
        string flags = manager.PathToDiskPath(PackageManager.DownloadedFlagsFileName);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The flag is appended by the durability continuation on the pool.
        while (!FlagWritten(flags, package.Id))
        {
            if (watch.Elapsed > Patience)
            {
                Program.Say("failed: the flag was never written");
                return 1;
            }
            host.Step();
            Thread.Sleep(5);
        }
        Program.Say("unpacked " + bundles);
        return 0;
    }

    // Thousands of files failing alike make one line, not thousands.
    private static string Describe(Exception e) => e is AggregateException { InnerExceptions.Count: > 0 } all
        ? $"{all.InnerExceptions.Count} failures, the first: {all.InnerExceptions[0].GetType().Name}: {all.InnerExceptions[0].Message}"
        : e.GetType().Name + ": " + e.Message;

    private static byte[] Pack(string[] names)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in names)
            {
                using var entry = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
                entry.Write(System.Text.Encoding.ASCII.GetBytes("bundle " + name));
            }
        }
        return memory.ToArray();
    }

    private static bool FlagWritten(string flags, int id)
    {
        try
        {
            var bytes = File.ReadAllBytes(flags);
            return bytes.Length == 8 && BitConverter.ToInt32(bytes, 0) == 1 && BitConverter.ToInt32(bytes, 4) == id;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
