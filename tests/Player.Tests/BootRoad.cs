using System.Security.Cryptography;
using System.Text.Json.Nodes;
using SampleContent;
using StandIns;
using TestPeers;

namespace Player.Tests;

/// <summary>
/// The start-up road with the SDK step off and the editor flag on, so the boot component's own CDN root and version
/// count: the sample game's content (versions "0.0.1" and "0.0.2", built once per test run with a key made for it)
/// served by nginx with its access log (or by the scripted fault server, each file by its path), a data folder for the
/// player, and the development settings that point the player at them.
/// </summary>
public sealed class BootRoad : IDisposable
{
    public const string ReadyLine = SampleContentBuild.ReadyLine;

    private static readonly Lazy<(string Folder, string PublicKey)> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "boot-road-" + Guid.NewGuid().ToString("N"));
    private string servedFolder = string.Empty;

    public BootRoad(bool faultServer = false)
    {
        Directory.CreateDirectory(folder);
        if (faultServer)
        {
            Fault = FaultServer.Start();
            RootUrl = Fault.Url("/");
        }
        else
        {
            Nginx = NginxServer.Start(accessLog: true);
            RootUrl = Nginx.Url("/");
        }
        Serve("0.0.1");
    }

    /// <summary>
    /// Serves the content build of <paramref name="version"/> in place of the one before: packages lie beside the
    /// versions, and two builds of one package differ (their code signatures do), so one build is served at a time.
    /// </summary>
    public void Serve(string version)
    {
        string served = Path.Combine(Built.Value.Folder, version, ContentInfo.ServedFolderName);
        servedFolder = served;
        if (Fault != null)
        {
            foreach (string file in Directory.EnumerateFiles(served, "*", SearchOption.AllDirectories))
                Fault.Serve("/" + Path.GetRelativePath(served, file).Replace('\\', '/'), Reply.Content(File.ReadAllBytes(file)));
            return;
        }
        foreach (string entry in Directory.EnumerateFileSystemEntries(Nginx!.Root))
        {
            if (Directory.Exists(entry))
                Directory.Delete(entry, recursive: true);
            else
                File.Delete(entry);
        }
        CopyFolder(served, Nginx.Root);
    }

    /// <summary>The content build of a version, as the development server serves it.</summary>
    public static string ContentFolder(string version) => Path.Combine(Built.Value.Folder, version);

    /// <summary>The content server, unless the fault server serves.</summary>
    public NginxServer? Nginx { get; }

    public FaultServer? Fault { get; }

    /// <summary>The content root.</summary>
    public string RootUrl { get; }

    /// <summary>A served file's bytes, by its path on the server.</summary>
    public byte[] Served(string path) => File.ReadAllBytes(Path.Combine(servedFolder, path.TrimStart('/')));

    /// <summary>The player's data folder.</summary>
    public string Data => Path.Combine(folder, "data");

    /// <summary>The persistent data folder inside it.</summary>
    public string Persistent => Path.Combine(Data, "persistent");

    /// <summary>Writes the development settings for a resource version and returns their path.</summary>
    public string Settings(string version = "0.0.1", Action<JsonObject>? launch = null)
    {
        var fields = new JsonObject
        {
            ["isSDK"] = false,
            ["DEBUG"] = false,
            ["RemoteLoad"] = true,
            ["RemoteURLRoot"] = RootUrl,
            ["AssetVersion"] = version,
            ["CodeSignPublicKey"] = Built.Value.PublicKey,
        };
        launch?.Invoke(fields);
        var settings = new JsonObject
        {
            ["components"] = new JsonObject { ["Launch"] = fields },
            ["content"] = new JsonObject { ["cdn"] = RootUrl, ["version"] = version },
        };
        string path = Path.Combine(folder, "dev-settings-" + version + ".json");
        File.WriteAllText(path, settings.ToJsonString());
        return path;
    }

    /// <summary>The player, headless, as inside the editor, on these settings and this data folder.</summary>
    public PlayerProcess Start(string settings, params string[] more) =>
        PlayerProcess.Start(["--headless", "--editor", "--dev-settings", settings, "--data", Data, .. more]);

    /// <summary>Access-log request lines so far, from <paramref name="from"/> on ("GET /0.0.1/database HTTP/1.1 200").</summary>
    public List<string> Requests(int from = 0)
    {
        string log = Nginx!.AccessLogPath;
        return File.Exists(log) ? File.ReadAllLines(log).Skip(from).ToList() : [];
    }

    /// <summary>Requests for packages among <paramref name="requests"/>.</summary>
    public static List<string> PackageRequests(IEnumerable<string> requests) =>
        requests.Where(r => r.Contains(" /StreamingAssets/", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        Nginx?.Dispose();
        Fault?.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private static (string, string) Build()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = key.ExportPkcs8PrivateKeyPem();
        string root = Path.Combine(Path.GetTempPath(), "boot-road-content-" + Guid.NewGuid().ToString("N"));
        string publicKey = "";
        foreach (string version in new[] { "0.0.1", "0.0.2" })
            publicKey = SampleContentBuild.Run(Path.Combine(root, version), pem, version: version).PublicKeyPem;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        };
        return (root, publicKey);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
