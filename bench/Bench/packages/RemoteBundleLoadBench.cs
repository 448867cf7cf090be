using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BundleBuilder;
using Engine;
using RemotePackage;
using StandIns;
using XOrinCore;
using Facade = XOrinCore.ResourceManager;

namespace Bench.Packages;

/// <summary>
/// From the resource facade's request to its callback for an asset whose bundle and three dependencies are not
/// cached: configuration and manifest are in place, the four packages download from nginx on 127.0.0.1 through
/// the load queue, pass their CRC and load from the cache. The baseline fetches the same four files with one curl
/// process (parallel transfers) in the same run. Frames are stepped back to back, so the figure is the system's own
/// overhead over the transfers, not a frame rate.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 25, invocationCount: 1)]
public class RemoteBundleLoadBench
{
    private const string Version = "1.0.0";
    private static readonly string[] Bundles = ["ui/main", "common/a", "common/b", "common/c"];
    private static readonly MethodInfo DropFacade =
        typeof(Facade).GetMethod("DropInstance", BindingFlags.Static | BindingFlags.NonPublic)!;

    private NginxServer? nginx;
    private string work = string.Empty;
    private HeadlessBench? engine;
    private int run;

    /// <summary>Engine web requests (the launcher's setting) or the HTTP client transport.</summary>
    [Params(true, false)]
    public bool EngineRequests { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        nginx = NginxServer.Start();
        work = Directory.CreateTempSubdirectory("remote-load-bench-").FullName;
        string source = Path.Combine(work, "src");
        Directory.CreateDirectory(Path.Combine(source, "UI/Main"));
        File.WriteAllText(Path.Combine(source, "UI/Main/hello.txt"), "hello");
        var random = new Random(7);
        foreach (string name in new[] { "a", "b", "c" })
        {
            Directory.CreateDirectory(Path.Combine(source, "Common", name));
            var bytes = new byte[256 * 1024];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(source, "Common", name, name + ".bytes"), bytes);
        }
        var description = BuildDescription.Parse("""
            { "bundles": [
                { "name": "ui/main", "assets": ["UI/Main/"], "dependencies": ["common/a", "common/b", "common/c"] },
                { "name": "common/a", "assets": ["Common/a/"] },
                { "name": "common/b", "assets": ["Common/b/"] },
                { "name": "common/c", "assets": ["Common/c/"] } ] }
            """);
        string versionFolder = Path.Combine(nginx.Root, Version);
        var result = BundleBuild.Run(description, source, Path.Combine(nginx.Root, PackageManager.ABDirectorName),
            new BuildOptions { PackageConfig = new RemotePackageConfigWriter { OutputPath = Path.Combine(versionFolder, PackageManager.CONFIG_NAME) } });
        File.Move(result.Manifest!.Path, Path.Combine(versionFolder, AbManager.MANIFEST_NAME));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        nginx?.Dispose();
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }

    [IterationSetup(Target = nameof(LoadThroughPackageManager))]
    public void StartProgram()
    {
        DropFacade.Invoke(null, null);
        Facade.IS_BUNDLE = true;
        engine = new HeadlessBench(Path.Combine(work, "data" + run++), null);
        var manager = PackageManager.Instance;
        manager.RemoteURLRoot = nginx!.Url("/");
        manager.Version = Version;
        manager.RetryTimes = 1;
        manager.UseWWWRequest = EngineRequests;
        bool? configured = null;
        manager.InitFromHttpConfig(ok => configured = ok);
        Until(() => configured != null);
        AssetBundle? manifest = null;
        manager.RequestVersionConfigAb(AbManager.MANIFEST_NAME, b => manifest = b, e => throw new InvalidOperationException(e), true);
        Until(() => manifest != null);
        AbManager.LoadManifaestImpl = (_, answer) => answer(manifest);
        AbManager.LoadImpl = (name, _, answer) =>
        {
            if (!PackageManager.Instance.TryLoadAssetBundle(name, answer))
                answer(null);
        };
        // The facade and its loader exist before the clock starts, as they do in the running game.
        _ = Facade.Instance.getAbManager();
        engine.Step();
    }

    [IterationCleanup(Target = nameof(LoadThroughPackageManager))]
    public void StopProgram()
    {
        engine?.Dispose();
        engine = null;
        DropFacade.Invoke(null, null);
        AbManager.LoadImpl = null;
        AbManager.LoadManifaestImpl = null;
    }

    [Benchmark(Baseline = true)]
    public void CurlSameFiles() => ToolProcess.Run("curl",
        ["-s", "-f", "--parallel", .. Bundles.SelectMany(bundle => new[] { "-o", "/dev/null", nginx!.Url(PackageManager.ABDirectorName + "/" + bundle) })],
        "curl");

    [Benchmark]
    public EngineObject LoadThroughPackageManager()
    {
        EngineObject? asset = null;
        bool done = false;
        Facade.Instance.LoadObject("ui/main/hello", (o, _) => { asset = o; done = true; }, false);
        Until(() => done);
        return asset ?? throw new InvalidOperationException("the bundle did not load");
    }

    private void Until(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 30)
                throw new TimeoutException("no answer");
            engine!.Step();
            Thread.Yield();
        }
    }
}
