using System.Security.Cryptography;
using System.Text.Json.Nodes;
using SampleContent;
using StandIns;

namespace Bench.Launcher;

/// <summary>
/// The sample game's content on nginx and the development settings of a start-up with the SDK step off and the
/// editor flag on, so the boot component's own CDN root and version count; the player run as its own process.
/// </summary>
internal sealed class SampleRoad : IDisposable
{
    public const string ReadyLine = SampleContentBuild.ReadyLine;

    private readonly string work = Directory.CreateTempSubdirectory("boot-bench-").FullName;
    private int runs;

    /// <param name="overlays">Whether the settings turn on the statistics and node tree overlays.</param>
    public SampleRoad(bool overlays = false)
    {
        Nginx = NginxServer.Start();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string content = ContentFolder = Path.Combine(work, "content");
        var info = SampleContentBuild.Run(content, key.ExportPkcs8PrivateKeyPem());
        foreach (string file in Directory.EnumerateFiles(ContentInfo.ServedFolder(content), "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(ContentInfo.ServedFolder(content), file);
            Nginx.AddFile(relative, File.ReadAllBytes(file));
            if (relative.StartsWith(info.Version, StringComparison.Ordinal) && !relative.EndsWith(SampleContentBuild.CodeZipName, StringComparison.Ordinal)
                || relative.StartsWith("StreamingAssets", StringComparison.Ordinal))
                Files.Add(Nginx.Url(relative.Replace('\\', '/')));
        }
        var launch = new JsonObject
        {
            ["isSDK"] = false,
            ["DEBUG"] = false,
            ["RemoteLoad"] = true,
            ["RemoteURLRoot"] = Nginx.Url("/"),
            ["AssetVersion"] = info.Version,
            ["CodeSignPublicKey"] = info.PublicKeyPem,
            ["isShowRuntimeDebuger"] = overlays,
            ["isShowNodeDebuger"] = overlays,
        };
        SettingsPath = Path.Combine(work, "dev-settings.json");
        File.WriteAllText(SettingsPath, new JsonObject { ["components"] = new JsonObject { ["Launch"] = launch } }.ToJsonString());
        EmptyScene = Path.Combine(work, "empty.scene.json");
        File.WriteAllText(EmptyScene, """{"name": "Empty", "objects": []}""");
    }

    public NginxServer Nginx { get; }

    /// <summary>The content build: "content.json" and the served folder.</summary>
    public string ContentFolder { get; }

    /// <summary>A folder of this road's own, removed with it.</summary>
    public string Folder(string name) => Path.Combine(work, name);

    /// <summary>What the start-up downloads: the manifest, the configuration and the packages.</summary>
    public List<string> Files { get; } = new();

    public string SettingsPath { get; }

    public string EmptyScene { get; }

    /// <summary>A data folder no run has used.</summary>
    public string FreshData() => Path.Combine(work, "data" + runs++);

    /// <summary>Runs the player to its end; throws unless it exits with 0.</summary>
    public static void RunPlayer(params string[] args) =>
        ToolProcess.Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "Player.dll"), .. args], "the player");

    /// <summary>curl fetching <see cref="Files"/> one after the other over one connection, as one process.</summary>
    public void Curl()
    {
        ToolProcess.Run("curl", ["-s", "-f", .. Files.SelectMany(url => new[] { "-o", "/dev/null", url })], "curl");
    }

    public void Dispose()
    {
        Nginx.Dispose();
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
