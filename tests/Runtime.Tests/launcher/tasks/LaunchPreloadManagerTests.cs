/*
 * Checks the development preloader, which maps short paths to URLs, shares one download among
 * requests for the same path and retries failures, along with the start-up steps built on it. The
 * manager, its server root and its timeout are static, so the tests reset the manager around each
 * case and reach it through Over. Downloads advance only while the engine steps frames, whereas a
 * path that is already received or unknown is answered inside the call. A login flag test and the
 * base configuration step, run over a real bundle, complete the set.
 */
using BundleBuilder;
using Engine;
using RuntimeTests.Resources;
using StandIns;
using TestPeers;

namespace RuntimeTests.Launcher.Tasks;

/// <summary>The development preloader and the spare start-up steps against real servers and built bundles.</summary>
public sealed class LaunchPreloadManagerTests : IDisposable
{
    /// <summary>
    /// Serves as the request key, the bundle's name and the file name on the server. DllFile is
    /// built from it so that these cannot drift apart.
    /// </summary>
    private const string Dll = "dll_5f0c3b8d9e2a41f6a7b1c0d2e3f48596";
    private const string DllFile = "/CDN/StreamingAssets/" + Dll;
    private readonly HeadlessEngine engine = new();

    /// <summary>
    /// Clears the static manager before the test as well as after it, so nothing received elsewhere
    /// can answer a request here.
    /// </summary>
    public LaunchPreloadManagerTests() => LaunchPreloadManager.Reset();

    public void Dispose()
    {
        LaunchPreloadManager.Reset();
        engine.Dispose();
    }

    /// <summary>
    /// Resets first, then sets the root, and only then takes the instance. The root must end in a
    /// slash, as the table's paths are appended starting with "CDN/".
    /// </summary>
    private static LaunchPreloadManager Over(string root)
    {
        LaunchPreloadManager.Reset();
        LaunchPreloadManager.ContentServerRoot = root;
        return LaunchPreloadManager.Instance;
    }

    private static byte[] Bundle(string name) => new BundleContent(name).AddText("Assets/Res/" + name + "/a.txt", "code").ToBytes();

    [Fact]
    public void TheTableNamesSixPathsUnderTheContentServer()
    {
        var preload = Over("http://dev.example:81/");
        // The same instance is handed out until the next Reset.
        Assert.Same(preload, LaunchPreloadManager.Instance);
        Assert.Equal("http://dev.example:81/CDN/0.0.1/database", preload.GetUrlByPath("database"));
        Assert.Equal("http://dev.example:81/CDN/0.0.1/ABConfig.bytes", preload.GetUrlByPath("ABConfig.bytes"));
        Assert.Equal("http://dev.example:81" + DllFile, preload.GetUrlByPath(Dll));
        // Only the beginning is compared, because the file name on the server carries a suffix
        // that the key leaves out.
        Assert.StartsWith("http://dev.example:81/CDN/StreamingAssets/fonts/fzzy_font_", preload.GetUrlByPath("fonts/fzzy_font"));
        Assert.Null(preload.GetUrlByPath("elsewhere"));
    }

    [Fact]
    public void RequestsForOnePathJoinOneWebRequestAndEachCallbackAnswersOnce()
    {
        using var server = FaultServer.Start();
        server.Serve(DllFile, Reply.Content(Bundle(Dll)));
        var preload = Over(server.Url("/"));
        var answers = new List<string>();
        // Both requests are made before any frame is stepped, so the second finds the first still
        // under way and joins it.
        preload.RequestAssetBundle(Dll, ok => answers.Add("first " + ok));
        preload.RequestAssetBundle(Dll, ok => answers.Add("second " + ok));
        Assert.True(engine.StepUntil(() => answers.Count == 2));
        // Further frames would expose a callback that is answered twice.
        engine.Frames(3);
        Assert.Equal(new[] { "first True", "second True" }, answers);
        Assert.Equal(1, server.Hits(DllFile));
        Assert.Equal(Dll, preload.GetLoadedAssetBundle(Dll)!.name);

        // Received before: true at once, no request, and the earlier callbacks stay quiet.
        preload.RequestAssetBundle(Dll, ok => answers.Add("third " + ok));
        Assert.Equal(new[] { "first True", "second True", "third True" }, answers);
        engine.Frames(3);
        Assert.Equal(1, server.Hits(DllFile));
        // A path that was never requested gives null, just like one whose download failed.
        Assert.Null(preload.GetLoadedAssetBundle("database"));
    }

    [Fact]
    public void AFailingPathIsTriedFourTimesThenAnswersFalseAndALaterRequestStartsAfresh()
    {
        using var server = FaultServer.Start();
        server.Serve("/CDN/0.0.1/ABConfig.bytes", Reply.Status(500));
        var preload = Over(server.Url("/"));
        var answers = new List<string>();
        preload.RequestBytes("ABConfig.bytes", ok => answers.Add("first " + ok));
        Assert.True(engine.StepUntil(() => answers.Count == 1));
        // The callback hears nothing of the single attempts; its one false comes after the fourth.
        Assert.Equal(4, server.Hits("/CDN/0.0.1/ABConfig.bytes"));
        Assert.Null(preload.GetLoadedBytes("ABConfig.bytes"));

        // The fourth attempt of the next round succeeds; only the new callback hears it.
        server.Serve("/CDN/0.0.1/ABConfig.bytes", Reply.Status(500), Reply.Status(500), Reply.Status(500), Reply.Status(500),
            Reply.Status(500), Reply.Status(503), Reply.Status(404), Reply.Text("config"));
        // The server picks replies by the path's total hits. The first four entries cover the
        // attempts already spent, and this round receives 500, 503, 404 and then "config".
        preload.RequestBytes("ABConfig.bytes", ok => answers.Add("second " + ok));
        Assert.True(engine.StepUntil(() => answers.Count == 2));
        engine.Frames(3);
        Assert.Equal(new[] { "first False", "second True" }, answers);
        // Four attempts from the failed round plus four from this one.
        Assert.Equal(8, server.Hits("/CDN/0.0.1/ABConfig.bytes"));
        Assert.Equal("config", System.Text.Encoding.UTF8.GetString(preload.GetLoadedBytes("ABConfig.bytes")!));
    }

    [Fact]
    public void AStalledAttemptTimesOutAndTheNextOneIsTried()
    {
        using var server = FaultServer.Start();
        // The first attempt never gets an answer and the second gets the text, which is why two
        // hits are expected below.
        server.Serve("/CDN/0.0.1/database", Reply.Hang(), Reply.Text("manifest"));
        var preload = Over(server.Url("/"));
        // Shortened so that the hanging attempt ends quickly. The value is static, so the finally
        // block puts it back even when an assertion throws.
        LaunchPreloadManager.TimeoutSeconds = 1;
        try
        {
            var answers = new List<bool>();
            preload.RequestBytes("database", answers.Add);
            Assert.True(engine.StepUntil(() => answers.Count == 1));
            engine.Frames(3);
            Assert.Equal(new[] { true }, answers);
            Assert.Equal(2, server.Hits("/CDN/0.0.1/database"));
            Assert.Equal("manifest", System.Text.Encoding.UTF8.GetString(preload.GetLoadedBytes("database")!));
        }
        finally
        {
            LaunchPreloadManager.TimeoutSeconds = 30;
        }
    }

    [Fact]
    public void ADownloadThatHoldsNoBundleCountsAsReceivedWithNull()
    {
        using var server = FaultServer.Start();
        var preload = Over(server.Url("/"));

        // What a host answers for a download that succeeded yet gave no bundle.
        preload.BundleArrived(Dll, 0, success: true, bundle: null);

        var answers = new List<bool>();
        preload.RequestAssetBundle(Dll, answers.Add);
        // A received path answers true even though its bundle is null, so a caller must still
        // check what GetLoadedAssetBundle returns.
        Assert.Equal(new[] { true }, answers);
        Assert.Null(preload.GetLoadedAssetBundle(Dll));
        engine.Frames(3);
        Assert.Empty(server.Requests);

        // A body the engine cannot read as a bundle is a failed download, tried four times.
        server.Serve("/CDN/0.0.1/database", Reply.Text("not a bundle"));
        preload.RequestAssetBundle("database", answers.Add);
        // The list already holds the true from above, so the second entry is the answer to this
        // request.
        Assert.True(engine.StepUntil(() => answers.Count == 2));
        Assert.Equal(new[] { true, false }, answers);
        Assert.Equal(4, server.Hits("/CDN/0.0.1/database"));
    }

    [Fact]
    public void APathWithoutAUrlAnswersFalseAtOnceWithoutARequest()
    {
        using var server = FaultServer.Start();
        var preload = Over(server.Url("/"));
        var answers = new List<bool>();
        preload.RequestBytes("not/in/table", answers.Add);
        preload.RequestAssetBundle("not/in/table", answers.Add);
        // Checked before any frame is stepped: without a URL both kinds of request call back
        // inside the call.
        Assert.Equal(new[] { false, false }, answers);
        engine.Frames(3);
        Assert.Empty(server.Requests);
    }

    [NginxFact]
    public void TheStepsCompleteOnceTheirFilesArriveAndWaitWhenTheyFail()
    {
        using var nginx = NginxServer.Start();
        nginx.AddFile("CDN/0.0.1/database", Bundle("database"));
        nginx.AddFile("CDN/StreamingAssets/fonts/fzzy_font_3c2b1a0f9e8d7c6b5a4f3e2d1c0b9a8f", "font bytes");
        // ABConfig.bytes is deliberately not added to the server, so the third step's download
        // fails.
        Over(nginx.Url("/"));
        int done = 0;
        // The steps add 1, 10 and 100, so the sum tells which have completed: 11 means the
        // manifest and the font, and 111 would mean the missing file as well.
        var manifest = new PreloadAssetBundleLaunchTask { path = "database", finishBack = () => done++ };
        var font = new PreloadBytesLaunchTask { path = "fonts/fzzy_font", finishBack = () => done += 10 };
        var missing = new PreloadBytesLaunchTask { path = "ABConfig.bytes", finishBack = () => done += 100 };
        manifest.Run();
        font.Run();
        missing.Run();
        Assert.True(engine.StepUntil(() => done == 11));
        var settled = false;
        // Joins the missing step's round or, if that is over, starts another. Either way, once
        // this answers the step's own request has failed too, and done must still be 11.
        LaunchPreloadManager.Instance.RequestBytes("ABConfig.bytes", _ => settled = true);
        Assert.True(engine.StepUntil(() => settled));
        Assert.Equal(11, done);
        Assert.Equal("font bytes", System.Text.Encoding.UTF8.GetString(LaunchPreloadManager.Instance.GetLoadedBytes("fonts/fzzy_font")!));
    }

    [Fact]
    public void TheConnectionFlagLastsUntilTheNextFrame()
    {
        var state = new GameObject("Login").AddComponent<LoginStateManager>();
        // Lets the new component pass its first frame before the flag is set, so the clearing seen
        // later belongs to an ordinary frame.
        engine.Step();
        state.isConnectOK = true;
        // Reading the flag does not use it up; the next engine step clears it.
        Assert.True(state.isConnectOK);
        state.getIsShowRank();
        engine.Step();
        Assert.False(state.isConnectOK);
    }
}

/// <summary>The base configuration step over a built bundle in bundle mode.</summary>
public sealed class LoadBaseConfigLaunchTaskTests
{
    private sealed class ConfigScope : ResourceTestScope
    {
        public ConfigScope() : base("base-config-")
        {
            // The bundle has to be on disk before Start brings up the resources in bundle mode.
            WriteBundles(new List<BundleContent>
            {
                new BundleContent(LoadBaseConfigLaunchTask.ConfigBundle).AddText(ResRoot + "/ConfigSubByteNew/pack_1/a.bytes", "cfg"),
            });
            Start(bundleMode: true);
        }

        /// <summary>
        /// Gives 0 both for a bundle that is not loaded and for one that is loaded without
        /// references.
        /// </summary>
        public int Refs(string bundle) => Resources.getAbManager()!.AbDict.TryGetValue(bundle, out var info) ? info.RefCount : 0;
    }

    [Fact]
    public void TheStepCompletesOnceTheBundleIsLoadedAndKeepsItReferenced()
    {
        using var scope = new ConfigScope();
        int done = 0;
        new LoadBaseConfigLaunchTask { finishBack = () => done++ }.Run();
        scope.Until(() => done == 1);
        // Extra frames would reveal a second completion or a late release of the bundle, whose
        // count must stay at 1.
        scope.Engine.Frames(3);
        Assert.Equal(1, done);
        Assert.Equal(1, scope.Refs(LoadBaseConfigLaunchTask.ConfigBundle));
    }
}
