using System.Text.Json.Nodes;
using BundleBuilder;
using DevServer;
using RemotePackage;
using StandIns;
using TestPeers;

namespace Player.Tests;

/// <summary>
/// The development road with faults put in its way: a copy of the sample's content served by the development server
/// (nginx, the SDK backend stand-in, the analytics collector), its settings (patchable before the player starts) and
/// a data folder, optionally on a small disk of its own.
/// </summary>
public sealed class FaultRoad : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fault-road-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> owned = new();
    private TmpfsDisk? disk;

    public FaultRoad()
    {
        Directory.CreateDirectory(folder);
        Content = Path.Combine(folder, "content");
        CopyFolder(BootRoad.ContentFolder("0.0.1"), Content);
        Host = DevServerHost.Start(new DevServerOptions { ContentFolder = Content, RunFolder = Path.Combine(folder, "run") });
        Settings = DevSettingsFile.Build(Host, Host.Content);
        Data = Path.Combine(folder, "data");
    }

    public DevServerHost Host { get; }

    /// <summary>The content copy being served; its files may be damaged or repaired while the player runs.</summary>
    public string Content { get; }

    /// <summary>The player's settings, written when the player starts.</summary>
    public JsonObject Settings { get; }

    public string Data { get; private set; }

    /// <summary>The package cache inside the data folder.</summary>
    public string Cache => Path.Combine(Data, "persistent", "RemoteBundles");

    public JsonObject Launch => Settings["components"]!["Launch"]!.AsObject();

    /// <summary>A served file of the content, by its path on the server.</summary>
    public string Served(string path) => Path.Combine(Content, "www", path.TrimStart('/'));

    private int downPort;

    /// <summary>Points the SDK at a port where nothing answers yet.</summary>
    public void SdkDown()
    {
        int port = downPort = FreePort.Next();
        var sdk = Settings["sdk"]!.AsObject();
        sdk["domain"] = "http://127.0.0.1:" + port;
        sdk["initUrl"] = "http://127.0.0.1:" + port + SdkRoutes.InitPath;
    }

    /// <summary>Starts an SDK backend answering the boot where <see cref="SdkDown"/> pointed the SDK.</summary>
    public void SdkUp()
    {
        var backend = SdkBackendStandIn.Start(downPort);
        SdkRoutes.Install(backend, Host.CdnRoot, Host.Content.Version);
        owned.Add(backend);
    }

    /// <summary>A fault server the test scripts, stopped with the road.</summary>
    public FaultServer Faults()
    {
        var server = FaultServer.Start();
        owned.Add(server);
        return server;
    }

    /// <summary>A fault server on <paramref name="port"/>, where connections were refused until now.</summary>
    public FaultServer Faults(int port)
    {
        var server = FaultServer.Start(port);
        owned.Add(server);
        return server;
    }

    /// <summary>
    /// Serves <paramref name="bundle"/> in place of the package of its name, with its size and CRC in every served
    /// configuration, so the player takes it as sound.
    /// </summary>
    public void ReplacePackage(BundleContent bundle)
    {
        string file = Served(PackageManager.ABDirectorName + "/" + bundle.Name);
        var built = bundle.Write(file);
        uint crc;
        using (var stream = File.OpenRead(file))
            crc = PackageUtils.StreamCrc(stream);
        foreach (string path in Directory.EnumerateFiles(Content, PackageManager.CONFIG_NAME, SearchOption.AllDirectories))
        {
            var config = RemoteResConfig.FromFile(path);
            var package = config.GetRemotePackageByABName(bundle.Name) ?? throw new InvalidOperationException("no package " + bundle.Name);
            package.Size = checked((int)built.Size);
            package.Crc = crc;
            config.ToFile(path);
        }
    }

    /// <summary>
    /// Moves the data folder onto a disk of its own with <paramref name="freeBytes"/> left free (a tmpfs); false with
    /// the reason when this machine cannot mount one (not root).
    /// </summary>
    public bool SmallDisk(int freeBytes, out string? why)
    {
        disk = TmpfsDisk.TryMount(256 * 1024, out why);
        if (disk == null)
            return false;
        Data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(Data);
        long fill = disk.FreeBytes - freeBytes;
        using (var filler = File.Create(Path.Combine(disk.Path, "filler")))
            filler.Write(new byte[Math.Max(fill, 0)]);
        return true;
    }

    /// <summary>Points the player at a new, empty data folder (not yet created).</summary>
    public void FreshData() => Data = Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N"));

    /// <summary>Flips one byte in the middle of a file.</summary>
    public static void Damage(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>The player, headless, on the development road's settings and this data folder.</summary>
    public PlayerProcess Start(params string[] more) => Start(windowed: false, more);

    /// <summary>The player on the development road's settings and this data folder, in a window or headless.</summary>
    public PlayerProcess Start(bool windowed, params string[] more)
    {
        string settings = Path.Combine(folder, "dev-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(settings, Settings.ToJsonString());
        string[] mode = windowed ? [] : ["--headless"];
        return PlayerProcess.Start([.. mode, "--dev-settings", settings, "--data", Data, .. more]);
    }

    /// <summary>Access-log request lines so far.</summary>
    public List<string> Requests() =>
        File.Exists(Host.Nginx.AccessLogPath) ? File.ReadAllLines(Host.Nginx.AccessLogPath).ToList() : [];

    public void Dispose()
    {
        foreach (var o in owned)
            o.Dispose();
        Host.Dispose();
        disk?.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
