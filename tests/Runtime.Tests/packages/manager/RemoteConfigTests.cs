/*
 * Drives the manager's start from a remote configuration and its loading of a manifest bundle,
 * against real or scripted HTTP servers. The tests set RemoteURLRoot, and usually Version, before
 * the request, because both decide the address that is asked for. InitFromHttpConfig and
 * RequestVersionConfigAb answer through callbacks, so a test steps the engine until its captured
 * variable is filled, or asserts straight away when the cache should answer inside the call. What
 * the cache folder holds afterwards shows whether a copy was kept, replaced or dropped.
 */
using Engine;
using RemotePackage;
using BundleBuilder;
using StandIns;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

public class RemoteConfigTests
{
    /// <summary>
    /// The text changes a/b.ab alone; c.ab has the same content in all configurations built here. A
    /// version change can therefore be seen to invalidate one bundle and keep the other.
    /// </summary>
    private static RemoteResConfig SampleConfig(string text) =>
        Packages.Config(Packages.Single("a/b.ab", Packages.Bytes(text)), Packages.Single("c.ab", Packages.Bytes("c")));

    /// <summary>
    /// A trailing slash on the root makes no difference. A version puts the configuration in its
    /// own folder but packages under StreamingAssets, so "a/b" has no "1.2" in its address. With an
    /// empty version or an empty root the package address loses StreamingAssets as well.
    /// </summary>
    [Theory]
    [InlineData("http://cdn/res", "1.2", "http://cdn/res/1.2/ABConfig.bytes", "http://cdn/res/StreamingAssets/a/b")]
    [InlineData("http://cdn/res/", "1.2", "http://cdn/res/1.2/ABConfig.bytes", "http://cdn/res/StreamingAssets/a/b")]
    [InlineData("http://cdn/res", "", "http://cdn/res/ABConfig.bytes", "http://cdn/res/a/b")]
    [InlineData("", "1.2", "1.2/ABConfig.bytes", "a/b")]
    public void AddressesFollowTheRootAndTheVersion(string root, string version, string configUrl, string packageUrl)
    {
        using var scope = new ManagerScope();
        scope.Manager.RemoteURLRoot = root;
        scope.Manager.Version = version;
        Assert.Equal(configUrl, scope.Manager.GetVersionRequestUrl("ABConfig.bytes"));
        Assert.Equal(packageUrl, scope.Manager.GetPackageRequestUrl("a/b"));
        // RemoteAbsUrl depends on the root and not on the version: the row with an empty version
        // still expects StreamingAssets here, although its package address has none.
        Assert.Equal(root.Length == 0 ? "" : "http://cdn/res/StreamingAssets/", scope.Manager.RemoteAbsUrl);
    }

    [NginxFact]
    public void TheConfigurationIsFetchedOnceAndThenStartsFromTheCache()
    {
        // The folder is owned by the test and not by a scope, so the second manager finds what the
        // first one cached.
        using var root = new TempDir();
        var config = SampleConfig("v1");
        using (var nginx = NginxServer.Start())
        {
            nginx.AddFile("cdn/1.0/ABConfig.bytes", config.ToBytes());
            using var scope = new ManagerScope(root.Path);
            scope.Manager.RemoteURLRoot = nginx.Url("cdn");
            scope.Manager.Version = "1.0";
            // Null means the callback has not run yet, which keeps "no answer" apart from a failed
            // start.
            bool? result = null;
            scope.Manager.InitFromHttpConfig(ok => result = ok, null, cache: true);
            // With nothing cached the answer has to wait for the request, so it must not come
            // inside the call.
            Assert.Null(result);
            Assert.True(scope.Engine.StepUntil(() => result != null));

            Assert.True(result);
            Assert.True(scope.Manager.Initialized);
            Assert.Equal(new[] { "a/b.ab", "c.ab" }, scope.Manager.Config!.PackageList!.Select(p => p.Path));
            // The cached name takes the version before the extension, with its dot turned into an
            // underscore: ABConfig.bytes at 1.0 becomes ABConfig1_0.bytes.
            Assert.Equal(config.ToBytes(), File.ReadAllBytes(scope.CachePath("ABConfig1_0.bytes")));
            Assert.Equal("1.0", scope.Manager.LocalVersion);
        }

        // nginx is gone: the cached copy answers inside the call.
        using (var restart = new ManagerScope(root.Path))
        {
            restart.Manager.RemoteURLRoot = "http://127.0.0.1:1/";
            restart.Manager.Version = "1.0";
            bool? result = null;
            restart.Manager.InitFromHttpConfig(ok => result = ok, null, cache: true);
            // The engine is not stepped here, so a start that needed a request would still have
            // null at this point.
            Assert.True(result);
            Assert.Equal(2, restart.Manager.Config!.PackageList!.Count);
        }
    }

    [NginxFact]
    public void TheLauncherWayFetchesEveryTimeAndWritesNoCopy()
    {
        using var nginx = NginxServer.Start();
        using var scope = new ManagerScope();
        nginx.AddFile("ABConfig.bytes", SampleConfig("v1").ToBytes());
        scope.Manager.RemoteURLRoot = nginx.Url("");
        bool? result = null;
        scope.Manager.InitFromHttpConfig(ok => result = ok, null, false, "ABConfig.bytes");
        Assert.True(scope.Engine.StepUntil(() => result != null));
        Assert.True(result);
        // The list is exact, so a stored ABConfig.bytes would fail the comparison.
        Assert.Equal(new[] { "downloaded_flags.bytes", "version.txt" }, scope.CacheFiles());
    }

    /// <summary>
    /// The replies are wrapped in functions so that one is built when its test runs. The string
    /// names the row in failure messages and selects the check on the cached file.
    /// </summary>
    public static TheoryData<string, Func<Reply>> BrokenReplies() => new()
    {
        { "404", () => Reply.Status(404, "nope") },
        { "garbage", () => Reply.Content(Packages.Bytes("not a configuration at all, and long enough")) },
        { "cut", () => Reply.Content(SampleConfig("x").ToBytes()).ResetAfter(5) },
    };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void AConfigurationThatCannotBeFetchedOrReadFailsTheStart(string why, Func<Reply> reply)
    {
        using var server = FaultServer.Start();
        using var log = new CapturedLog();
        using var scope = new ManagerScope();
        server.Serve("/ABConfig.bytes", reply());
        scope.Manager.RemoteURLRoot = server.Url("/");
        bool? result = null;
        scope.Manager.InitFromHttpConfig(ok => result = ok, null, true);
        Assert.True(scope.Engine.StepUntil(() => result != null), why);

        Assert.False(result);
        Assert.False(scope.Manager.Initialized);
        // The message is matched up to the line break after the configuration's name, as the rest
        // may differ between the three failures.
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("访问远程配置失败:ABConfig.bytes\n"));
        // Garbage arrives as a complete reply, so the test makes no claim about a copy of it. An
        // error status or a cut transfer must leave none.
        if (why != "garbage")
            Assert.False(File.Exists(scope.CachePath("ABConfig.bytes")));
    }

    [Fact]
    public void ADamagedCachedCopyIsFetchedAgain()
    {
        using var server = FaultServer.Start();
        using var scope = new ManagerScope();
        var config = SampleConfig("fresh");
        server.Serve("/2/ABConfig.bytes", Reply.Content(config.ToBytes()));
        scope.Manager.RemoteURLRoot = server.Url("/");
        scope.Manager.Version = "2";
        // The recorded version equals the requested one, so the damaged copy is the reason for the
        // fetch and not a version change.
        scope.WriteCache("version.txt", Packages.Bytes("2"));
        // Seven bytes are the start of a valid configuration, so the file exists under the right
        // name but cannot be read whole.
        scope.WriteCache("ABConfig2.bytes", config.ToBytes()[..7]);
        bool? result = null;
        scope.Manager.InitFromHttpConfig(ok => result = ok, null, true);
        Assert.True(scope.Engine.StepUntil(() => result != null));
        Assert.True(result);
        Assert.Equal(1, server.Hits("/2/ABConfig.bytes"));
        Assert.Equal(config.ToBytes(), File.ReadAllBytes(scope.CachePath("ABConfig2.bytes")));
    }

    [NginxFact]
    public void AVersionChangeFetchedFromNginxCleansTheCacheBeforeStarting()
    {
        using var nginx = NginxServer.Start();
        using var scope = new ManagerScope();
        var v1 = SampleConfig("one");
        var v2 = SampleConfig("two");
        nginx.AddFile("1/ABConfig.bytes", v1.ToBytes());
        nginx.AddFile("2/ABConfig.bytes", v2.ToBytes());
        scope.Manager.RemoteURLRoot = nginx.Url("");
        scope.Manager.Version = "1";
        bool? result = null;
        scope.Manager.InitFromHttpConfig(ok => result = ok, null, true);
        Assert.True(scope.Engine.StepUntil(() => result != null));
        // Both bundles are written by hand with the contents version 1 describes, as if they had
        // been downloaded.
        scope.WriteCache("a/b.ab", Packages.Bytes("one"));
        scope.WriteCache("c.ab", Packages.Bytes("c"));
        // The first manager has to be gone before Instance is read, so that the second start runs
        // on a new one over the same cache.
        EngineObject.DestroyImmediate(scope.Manager.gameObject);

        var manager = PackageManager.Instance;
        manager.RemoteURLRoot = nginx.Url("");
        manager.Version = "2";
        // Without this reset the first start's answer would end the wait below at once.
        result = null;
        manager.InitFromHttpConfig(ok => result = ok, null, true);
        Assert.True(scope.Engine.StepUntil(() => result != null));
        Assert.True(result);
        // Version 2 describes a/b.ab as "two", so the cached "one" is removed along with
        // ABConfig1.bytes. c.ab is unchanged between the versions and stays.
        Assert.Equal(new[] { "ABConfig2.bytes", "c.ab", "downloaded_flags.bytes", "version.txt" }, scope.CacheFiles());
    }

    [NginxFact]
    public void TheManifestBundleIsFetchedThroughTheCacheOrOpenedFromMemory()
    {
        using var nginx = NginxServer.Start();
        using var scope = new ManagerScope();
        byte[] manifest = new BundleContent("database").AddText("abdatabase", new string('m', 70_000)).ToBytes();
        nginx.AddFile("cdn/3/database", manifest);
        scope.Manager.RemoteURLRoot = nginx.Url("cdn");
        scope.Manager.Version = "3";

        // Both callbacks store into this variable, so the type tells which one ran: an AssetBundle
        // for success, a string for an error.
        object? got = null;
        scope.Manager.RequestVersionConfigAb("database", b => got = b, e => got = e, rwCache: true);
        Assert.True(scope.Engine.StepUntil(() => got != null));
        var bundle = Assert.IsType<AssetBundle>(got);
        Assert.True(bundle.Contains("abdatabase"));
        // The name has no extension, so the version simply goes at its end.
        Assert.Equal(manifest, File.ReadAllBytes(scope.CachePath("database3")));
        bundle.Unload(true);

        // The copy now answers at once, without a request.
        File.Delete(Path.Combine(nginx.Root, "cdn/3/database"));
        got = null;
        scope.Manager.RequestVersionConfigAb("database", b => got = b, e => got = e, rwCache: true);
        // The type is checked without stepping the engine, which proves the callback ran inside
        // the call.
        Assert.IsType<AssetBundle>(got).Unload(true);

        got = null;
        // The file returns to the server and the cached copy goes, so the bundle can come from the
        // request alone. A database3 found afterwards would have been written in spite of rwCache
        // being false.
        nginx.AddFile("cdn/3/database", manifest);
        File.Delete(scope.CachePath("database3"));
        scope.Manager.RequestVersionConfigAb("database", b => got = b, e => got = e, rwCache: false);
        Assert.True(scope.Engine.StepUntil(() => got != null));
        bundle = Assert.IsType<AssetBundle>(got);
        Assert.Equal(70_000, bundle.LoadAsset<TextAsset>("abdatabase")!.text.Length);
        Assert.False(File.Exists(scope.CachePath("database3")));
        bundle.Unload(true);

        got = null;
        scope.Manager.RequestVersionConfigAb("missing", b => got = b, e => got = e, rwCache: false);
        Assert.True(scope.Engine.StepUntil(() => got != null));
        Assert.IsType<string>(got);
    }

    [Fact]
    public void ACachedManifestThatDoesNotOpenIsFetchedAndWrittenAgain()
    {
        using var server = FaultServer.Start();
        using var scope = new ManagerScope();
        byte[] manifest = Packages.Bytes("the manifest's bytes");
        server.Serve("/database", Reply.Content(manifest));
        scope.Manager.RemoteURLRoot = server.Url("/");
        scope.WriteCache("database", Packages.Bytes("stale"));
        var seen = new List<string>();
        // The hook stands in for opening the cached file. It records what the file holds at that
        // moment and returns null, which counts as a bundle that does not open.
        scope.Manager.CustomReadLocalAssetBundleImpl = path =>
        {
            seen.Add(File.ReadAllText(path));
            return null;
        };
        bool done = false, answeredNull = false;
        // Either callback ends the wait, but answeredNull becomes true only if the success
        // callback receives a null bundle.
        scope.Manager.RequestVersionConfigAb("database", b => { answeredNull = b == null; done = true; }, _ => done = true, true);
        Assert.True(scope.Engine.StepUntil(() => done));
        Assert.True(answeredNull);
        // The order shows the path taken: the stale copy is tried, the fetched bytes replace it,
        // and the file is opened once more. The second failure starts no further request, as the
        // single hit confirms.
        Assert.Equal(new[] { "stale", "the manifest's bytes" }, seen);
        Assert.Equal(1, server.Hits("/database"));
    }
}
