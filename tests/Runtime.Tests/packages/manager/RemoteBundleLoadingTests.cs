using System.Buffers.Binary;
using BundleBuilder;
using Engine;
using RemotePackage;
using RuntimeTests.Foundation;
using StandIns;
using TestPeers;
using XOrinCore;
using Facade = XOrinCore.ResourceManager;

namespace RuntimeTests.Packages.Manager;

/// <summary>
/// The whole road of a bundle load on real parts: bundles, manifest and configuration built from source assets by
/// the bundle builder, served by nginx; the resource facade loads an asset whose bundle and dependencies are not
/// cached, and a second run over the same data folder loads them from the cache without a request.
/// </summary>
public class RemoteBundleLoadingTests
{
    private const string Version = "1.0.2";
    private static readonly string[] Bundles = ["ui/main", "common/a", "common/b", "common/c"];

    [NginxTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUncachedBundleAndItsDependenciesDownloadThroughTheLoadQueueAndTheNextRunReadsTheCache(bool engineRequests)
    {
        using var content = new TempDir();
        using var nginx = NginxServer.Start();
        var built = BuildContent(content, nginx.Root);
        string dataRoot = content.Combine("data");

        // First run: nothing cached.
        using (var run = new LauncherRun(dataRoot, nginx.Url("/"), engineRequests))
        {
            var policy = run.Manager.QueueManager!.Policy!;
            var states = new Dictionary<string, List<DownloadQueue.QueueState>>
            {
                ["load"] = new(), ["normal"] = new(), ["silent"] = new(),
            };
            policy.LoadQueue!.OnStateChanged = s => states["load"].Add(s);
            policy.NormalQueue!.OnStateChanged = s => states["normal"].Add(s);
            policy.SilentQueue!.OnStateChanged = s => states["silent"].Add(s);
            var loadQueueHandlers = new HashSet<string>();
            var sample = run.Manager.BeginSampleLoadAbs("first-screen");
            run.Manager.OnLoadNotReadyAsset = (package, _) =>
            {
                var handler = run.Manager.QueueManager.GeOrCreateDownloadHandler(package, false)!;
                if (ReferenceEquals(handler.CurrentDownloadQueue, policy.LoadQueue))
                    loadQueueHandlers.Add(package.Path);
            };

            var opens = run.RecordOpens();

            var (asset, bundle) = run.Load("ui/main/hello");

            Assert.Equal("hello from the main screen", Assert.IsType<TextAsset>(asset).text);
            Assert.Equal("ui/main", bundle);
            // Each was checked as it was downloaded: the engine is not asked to read it whole again.
            Assert.Equal(Bundles.Order().Select(b => (b, 0u)), opens.Order());
            Assert.Equal(Bundles.Order(), loadQueueHandlers.Order());
            // The load queue ran alone: the other two were paused while it downloaded, then resumed.
            Assert.Equal(DownloadQueue.QueueState.Downloading, states["load"][0]);
            Assert.Equal(DownloadQueue.QueueState.Idle, states["load"][^1]);
            Assert.Equal(DownloadQueue.QueueState.Paused, states["normal"][0]);
            Assert.Equal(DownloadQueue.QueueState.Idle, states["normal"][^1]);
            Assert.Equal(DownloadQueue.QueueState.Paused, states["silent"][0]);
            Assert.Equal(DownloadQueue.QueueState.Idle, states["silent"][^1]);
            Assert.Equal(4, sample.TotalCount);
            Assert.Equal(4, sample.DownloadedCount);
            Assert.Equal(built.Sum(b => b.Size), sample.DownloadedLength);

            foreach (var b in built)
            {
                string cached = run.Manager.PathToDiskPath(b.Name);
                Assert.Equal(File.ReadAllBytes(b.Path), File.ReadAllBytes(cached));
                Assert.True(run.Manager.HasDownloadedFlag(run.Manager.GetPackageByPath(b.Name)!.Id));
            }
            Assert.Empty(Directory.GetFiles(run.Manager.CacheDir, "*" + PackageManager.UncheckedSuffix, SearchOption.AllDirectories));
            Assert.Empty(Directory.GetFiles(run.Manager.CacheDir, "*" + DiskFileSaver.CacheSuffix, SearchOption.AllDirectories));
            Assert.Equal(0, run.Manager.waitLoadCount);
        }

        // Second run, a new engine over the same data folder: a content server that records every request.
        using var recorder = FaultServer.Start();
        using (var run = new LauncherRun(dataRoot, recorder.Url("/"), engineRequests))
        {
            var opens = run.RecordOpens();
            // A file from an earlier run is checked as it opens, once: the next open in this run trusts that check.
            run.LoadBundle("common/c")!.Unload(true);
            Assert.Equal([("common/c", Crc("common/c"))], opens);
            opens.Clear();

            var (asset, bundle) = run.Load("ui/main/hello");
            Assert.Equal("hello from the main screen", Assert.IsType<TextAsset>(asset).text);
            Assert.Equal("ui/main", bundle);
            Assert.Equal(new[] { ("common/a", Crc("common/a")), ("common/b", Crc("common/b")), ("common/c", 0u), ("ui/main", Crc("ui/main")) }, opens.Order());
            Assert.Empty(recorder.Requests);
            Assert.False(run.Manager.HasFileDownloading);

            // The engine's form of the package's CRC.
            uint Crc(string name) => BinaryPrimitives.ReverseEndianness(run.Manager.GetPackageByPath(name)!.Crc);
        }
    }

    // A byte flipped in the cache after the download: the file fails its check as it opens, is deleted and fetched
    // again, and the load gets the sound bundle; nothing damaged stays behind for the next start.
    [NginxTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACachedBundleDamagedSinceItsDownloadIsFetchedAgainAndTheLoadGetsTheSoundOne(bool engineRequests)
    {
        using var content = new TempDir();
        using var nginx = NginxServer.Start(accessLog: true);
        var built = BuildContent(content, nginx.Root);
        string dataRoot = content.Combine("data");
        using (var run = new LauncherRun(dataRoot, nginx.Url("/"), engineRequests))
            run.Load("ui/main/hello");
        string cached;
        using (var run = new LauncherRun(dataRoot, nginx.Url("/"), engineRequests))
            cached = run.Manager.PathToDiskPath("common/b");
        byte[] bytes = File.ReadAllBytes(cached);
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);

        using (var run = new LauncherRun(dataRoot, nginx.Url("/"), engineRequests))
        {
            using var log = new LogCapture();
            var (asset, _) = run.Load("ui/main/hello");

            Assert.Equal("hello from the main screen", Assert.IsType<TextAsset>(asset).text);
            Assert.True(log.Contains(PackageManager.DamagedCacheLine + cached, LogType.Warning));
        }
        Assert.Equal(File.ReadAllBytes(built.Single(b => b.Name == "common/b").Path), File.ReadAllBytes(cached));
        var requests = File.ReadAllLines(nginx.AccessLogPath);
        Assert.Equal(2, requests.Count(r => r.Contains("/common/b ", StringComparison.Ordinal)));
        Assert.Equal(1, requests.Count(r => r.Contains("/common/a ", StringComparison.Ordinal)));
    }

    // A bundle of a packed package damaged in the cache between two starts: the next start finds it as it opens,
    // makes the package absent and fetches the pack again, and the load gets the sound bundles; the start after that
    // needs nothing from the server. "(older cache)": unpacked by an earlier version, whose marker records nothing.
    [NginxTheory]
    [InlineData("a byte flipped", "common/b")]
    [InlineData("cut to a third", "common/b")]
    [InlineData("deleted", "common/b")]
    [InlineData("two of them deleted", "common/a")]
    [InlineData("two of them with a byte flipped", "common/a")]
    [InlineData("cut to a third (older cache)", "common/b")]
    [InlineData("deleted (older cache)", "common/b")]
    [InlineData("its package's marker overwritten", null)]
    public void ADamagedBundleOfAPackedPackageMakesTheNextStartFetchThePackAgain(string damage, string? named)
    {
        using var content = new TempDir();
        using var nginx = NginxServer.Start(accessLog: true);
        var built = BuildContent(content, nginx.Root, packCommon: true);
        string dataRoot = content.Combine("data");
        using (var run = new LauncherRun(dataRoot, nginx.Url("/"), engineRequests: true, new PackageZIPPacker()))
            Assert.Equal("hello from the main screen", Assert.IsType<TextAsset>(run.Load("ui/main/hello").Asset).text);
        string Cached(string name) => Path.Combine(dataRoot, "persistent", "RemoteBundles", name);
        Assert.True(File.Exists(Cached("common/b")));
        byte[] bytes = File.ReadAllBytes(Cached("common/b"));
        if (damage.EndsWith("(older cache)", StringComparison.Ordinal))
            File.WriteAllBytes(Cached("common.bytes"), []);
        switch (damage)
        {
            case "a byte flipped":
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(Cached("common/b"), bytes);
                break;
            case "cut to a third":
            case "cut to a third (older cache)":
                File.WriteAllBytes(Cached("common/b"), bytes[..(bytes.Length / 3)]);
                break;
            case "two of them deleted":
                File.Delete(Cached("common/a"));
                File.Delete(Cached("common/b"));
                break;
            case "two of them with a byte flipped":
                foreach (string name in new[] { "common/a", "common/b" })
                {
                    byte[] each = File.ReadAllBytes(Cached(name));
                    each[each.Length / 2] ^= 0xFF;
                    File.WriteAllBytes(Cached(name), each);
                }
                break;
            case "its package's marker overwritten":
                File.WriteAllBytes(Cached("common.bytes"), Packages.Bytes("not a marker"));
                break;
            default:
                File.Delete(Cached("common/b"));
                break;
        }

        using (var run = new LauncherRun(dataRoot, nginx.Url("/"), engineRequests: true, new PackageZIPPacker()))
        {
            using var log = new LogCapture();
            using var loader = new FoundationLogCapture();
            var (asset, _) = run.Load("ui/main/hello");

            Assert.Equal("hello from the main screen", Assert.IsType<TextAsset>(asset).text);
            Assert.True(log.Contains(PackageManager.DamagedCacheLine + (named == null ? "" : run.Manager.PathToDiskPath(named)), LogType.Warning));
            Assert.False(log.Contains("请求加载资源失败", LogType.Error));
            Assert.DoesNotContain(loader.Lines, l => l.Contains("load failed", StringComparison.Ordinal));
            // Not the length its marker records: found before it is opened, so the engine never fails on it.
            if (damage is "cut to a third")
                Assert.False(log.Contains(run.Manager.PathToDiskPath(named!), LogType.Error));
        }
        foreach (var bundle in built)
            Assert.Equal(File.ReadAllBytes(bundle.Path), File.ReadAllBytes(Cached(bundle.Name)));
        var requests = File.ReadAllLines(nginx.AccessLogPath);
        Assert.Equal(2, requests.Count(r => r.Contains("/common.bytes ", StringComparison.Ordinal)));
        Assert.Equal(1, requests.Count(r => r.Contains("/ui/main ", StringComparison.Ordinal)));

        using var recorder = FaultServer.Start();
        using (var run = new LauncherRun(dataRoot, recorder.Url("/"), engineRequests: true, new PackageZIPPacker()))
        {
            Assert.Equal("hello from the main screen", Assert.IsType<TextAsset>(run.Load("ui/main/hello").Asset).text);
            Assert.Empty(recorder.Requests);
        }
    }

    // A disk that damages the bundle again right after the pack was fetched anew: the start fetches it once more
    // only, the bundle's load fails with its line and the bundle that needs it says so; the next start fetches it.
    [NginxFact]
    public void ABundleDamagedAgainAfterItsHealAnswersNothingOnceAndTheNextStartFetchesThePack()
    {
        using var content = new TempDir();
        using var nginx = NginxServer.Start(accessLog: true);
        BuildContent(content, nginx.Root, packCommon: true);
        string dataRoot = content.Combine("data");
        using (var run = new LauncherRun(dataRoot, nginx.Url("/"), engineRequests: true, new PackageZIPPacker()))
            run.Load("ui/main/hello");
        int Fetches() => File.ReadAllLines(nginx.AccessLogPath).Count(r => r.Contains("/common.bytes ", StringComparison.Ordinal));
        Assert.Equal(1, Fetches());

        using (var run = new LauncherRun(dataRoot, nginx.Url("/"), engineRequests: true, new PackageZIPPacker()))
        {
            using var log = new LogCapture();
            using var loader = new FoundationLogCapture();
            var open = run.Manager.OpenBundleFileAsync;
            run.Manager.OpenBundleFileAsync = (file, crc) =>
            {
                if (file.EndsWith("common/b", StringComparison.Ordinal))
                    File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
                return open(file, crc);
            };

            var (asset, _) = run.Load("ui/main/hello");

            Assert.Equal("hello from the main screen", Assert.IsType<TextAsset>(asset).text);
            Assert.Equal(2, Fetches());
            Assert.True(log.Contains(string.Format(PackageManager.LoadFailedFormat, "common/b", DownloadErrorCode.LocalPackageNotExist, ""), LogType.Error));
            Assert.Contains(loader.Lines, l => l.Contains("[ui/main] loaded without its dependency: common/b", StringComparison.Ordinal));
            Assert.False(run.Manager.IsABDownloaed("common/b"));
        }

        using (var run = new LauncherRun(dataRoot, nginx.Url("/"), engineRequests: true, new PackageZIPPacker()))
        {
            using var loader = new FoundationLogCapture();
            run.Load("ui/main/hello");
            Assert.DoesNotContain(loader.Lines, l => l.Contains("load failed", StringComparison.Ordinal));
        }
        Assert.Equal(3, Fetches());
    }

    /// <summary>Source assets built into bundles under the served "StreamingAssets/", manifest and configuration under the version.</summary>
    /// <param name="packCommon">The three common bundles go into one zip-packed package "common.bytes".</param>
    private static IReadOnlyList<BuiltBundle> BuildContent(TempDir content, string serverRoot, bool packCommon = false)
    {
        content.File("src/UI/Main/hello.txt", System.Text.Encoding.UTF8.GetBytes("hello from the main screen"));
        foreach (string name in new[] { "a", "b", "c" })
            content.File($"src/Common/{name}/{name}.txt", System.Text.Encoding.UTF8.GetBytes("shared " + name + new string('.', 20_000)));
        var description = BuildDescription.Parse("""
            { "resRoot": "Assets/Res",
              "bundles": [
                { "name": "ui/main", "assets": ["UI/Main/"], "dependencies": ["common/a", "common/b", "common/c"] },
                { "name": "common/a", "assets": ["Common/a/"] },
                { "name": "common/b", "assets": ["Common/b/"] },
                { "name": "common/c", "assets": ["Common/c/"] } ] }
            """);
        string versionFolder = Path.Combine(serverRoot, Version);
        var writer = new RemotePackageConfigWriter { OutputPath = Path.Combine(versionFolder, PackageManager.CONFIG_NAME) };
        var result = BundleBuild.Run(description, content.Combine("src"), Path.Combine(serverRoot, PackageManager.ABDirectorName),
            new BuildOptions { PackageConfig = writer });
        File.Move(result.Manifest!.Path, Path.Combine(versionFolder, AbManager.MANIFEST_NAME));
        Assert.Equal(4, writer.Written!.PackageList!.Count);
        if (packCommon)
            PackCommon(result.Bundles, Path.Combine(serverRoot, PackageManager.ABDirectorName), writer.WrittenPath!);
        return result.Bundles;
    }

    private static void PackCommon(IReadOnlyList<BuiltBundle> bundles, string served, string configPath)
    {
        var common = bundles.Where(b => b.Name.StartsWith("common/", StringComparison.Ordinal)).ToArray();
        string packPath = Path.Combine(served, "common.bytes");
        using (var output = File.Create(packPath))
            new PackageZIPPacker().Pack(common.Select(b => new KeyValuePair<string, string>(b.Name, b.Path)).ToList(), output);
        byte[] pack = File.ReadAllBytes(packPath);
        var config = new RemoteResConfig();
        var group = config.AddGroup("all");
        foreach (var package in new PackageInfo[]
        {
            RemoteResConfig.FromFile(configPath).GetRemotePackageByABName("ui/main")!,
            Packages.Packed("common.bytes", pack, common.Select(b => b.Name).ToArray()),
        })
        {
            config.AddRemotePackage(package);
            group.AbList.Add(package);
        }
        config.ToFile(configPath);
    }

    /// <summary>
    /// One start of the program as the launcher does it: the package manager with the launcher's settings and its
    /// configuration, the manifest handed to the bundle loader, and the loader's bundle hook routed to the package manager.
    /// </summary>
    private sealed class LauncherRun : IDisposable
    {
        public LauncherRun(string dataRoot, string contentRoot, bool engineRequests, IPackagePacker? packer = null)
        {
            RuntimeState.Reset();
            Facade.IS_BUNDLE = true;
            Engine = new HeadlessEngine(dataRoot);
            Manager = PackageManager.Instance;
            Manager.RemoteURLRoot = contentRoot;
            Manager.Version = Version;
            Manager.RetryTimes = 1;
            Manager.SaveToLocalDisk = true;
            Manager.UseWWWRequest = engineRequests;
            Manager.PackagePacker = packer;

            bool? configured = null;
            Manager.InitFromHttpConfig(ok => configured = ok);
            Assert.True(Engine.StepUntil(() => configured != null), "no configuration");
            Assert.True(configured);

            BundleLoaderRoute.Connect(Engine, Manager, rwCache: true);
        }

        public HeadlessEngine Engine { get; }

        public PackageManager Manager { get; }

        public (EngineObject? Asset, string? Bundle) Load(string path)
        {
            bool done = false;
            EngineObject? asset = null;
            string? bundle = null;
            Facade.Instance.LoadObject(path, (o, b) =>
            {
                asset = o;
                bundle = b;
                done = true;
            }, false);
            Assert.True(Engine.StepUntil(() => done, 30), "the load did not answer");
            return (asset, bundle);
        }

        /// <summary>Records each bundle file the manager opens, by its package path, with the CRC it asks the engine to check.</summary>
        public List<(string Name, uint Crc)> RecordOpens()
        {
            var opens = new List<(string, uint)>();
            var open = Manager.OpenBundleFileAsync;
            Manager.OpenBundleFileAsync = (file, crc) =>
            {
                opens.Add((Path.GetRelativePath(Manager.CacheDir, file).Replace('\\', '/'), crc));
                return open(file, crc);
            };
            return opens;
        }

        public AssetBundle? LoadBundle(string name)
        {
            bool done = false;
            AssetBundle? loaded = null;
            Assert.True(Manager.TryLoadAssetBundle(name, b =>
            {
                loaded = b;
                done = true;
            }));
            Assert.True(Engine.StepUntil(() => done, 30), "the bundle load did not answer");
            return loaded;
        }

        public void Dispose()
        {
            Engine.Dispose();
            RuntimeState.Reset();
        }
    }
}
