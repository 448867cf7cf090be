using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

/// <summary>A headless engine with a fresh package manager whose cache lies in the engine's data folder.</summary>
internal sealed class ManagerScope : IDisposable
{
    public ManagerScope(string? root = null)
    {
        Engine = new HeadlessEngine(root);
        Manager = PackageManager.Instance;
    }

    public HeadlessEngine Engine { get; }

    public PackageManager Manager { get; }

    public string CacheDir => Manager.CacheDir;

    public string CachePath(string relative) => Path.Combine(CacheDir, relative);

    public void WriteCache(string relative, byte[] content)
    {
        string path = CachePath(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    /// <summary>Every file under the cache folder, relative, with "/".</summary>
    public string[] CacheFiles() =>
        Directory.Exists(CacheDir)
            ? Directory.GetFiles(CacheDir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(CacheDir, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToArray()
            : Array.Empty<string>();

    public void Dispose() => Engine.Dispose();
}

internal static class Packages
{
    public static uint Crc(byte[] bytes) => PackageUtils.StreamCrc(new MemoryStream(bytes));

    public static SingleABPackageInfo Single(string path, byte[] content) =>
        new() { Path = path, Crc = Crc(content), Size = content.Length };

    public static MultiABPackageInfo Packed(string path, byte[] pack, params string[] bundles) =>
        new() { Path = path, Crc = Crc(pack), Size = pack.Length, AbList = bundles };

    /// <summary>A configuration of the packages, read back from its bytes so that each package has its Id.</summary>
    public static RemoteResConfig Config(params PackageInfo[] packages)
    {
        var config = new RemoteResConfig();
        foreach (var package in packages)
            config.AddRemotePackage(package);
        var group = config.AddGroup("all");
        group.AbList.AddRange(packages);
        return RemoteResConfig.From(config.ToBytes());
    }

    /// <summary>A pack of the named contents made by the packer itself.</summary>
    public static byte[] Pack(IPackagePacker packer, params (string Name, byte[] Content)[] entries)
    {
        using var dir = new TempDir();
        var files = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < entries.Length; i++)
            files.Add(new(entries[i].Name, dir.File("src" + i, entries[i].Content)));
        using var output = new MemoryStream();
        packer.Pack(files, output);
        return output.ToArray();
    }

    public static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>The two built-in packers, by name, for theories.</summary>
    public static TheoryData<string> Packers() => new() { "default", "zip" };

    public static IPackagePacker Packer(string kind) =>
        kind == "zip" ? new PackageZIPPacker() : new PackageDefaultPacker();

    /// <summary>Puts a finished download where the download engine leaves it.</summary>
    public static void Download(PackageManager manager, PackageInfo package, byte[] content)
    {
        string path = manager.GetDownloadDiskPath(package)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }
}
