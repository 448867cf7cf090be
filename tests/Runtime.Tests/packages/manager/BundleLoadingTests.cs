/*
 * Drives bundle loads through a package manager against a scripted server and checks who is
 * answered, how often and with what. A load of an uncached bundle puts a proxy on a download
 * handler and keeps its callbacks until the download ends. Assertions made straight after a call
 * therefore look at the pending state, and those after Until, Frames or Step look at the outcome.
 * Where a test needs a failure to be final, it sets RetryTimes to 0, so one bad reply is enough.
 */
using Engine;
using RemotePackage;
using RuntimeTests.Packages.Queue;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

public class BundleLoadingTests
{
    [Fact]
    public void TwoRequestsForOneBundleShareOneDownloadAndAnswerInRequestOrder()
    {
        using var scope = new QueueScope();
        using var log = new LogCapture();
        scope.Serve(0);
        var answers = new List<(string Who, AssetBundle? Bundle)>();
        Assert.True(scope.Manager.TryLoadAssetBundle("p0", b => answers.Add(("first", b))));
        // Sits between two recording callbacks, so "third" is reached only if the exception is
        // contained; its message must then turn up in the log.
        Assert.True(scope.Manager.TryLoadAssetBundle("p0", b => throw new InvalidOperationException("caller broke")));
        Assert.True(scope.Manager.TryLoadAssetBundle("p0", b => answers.Add(("third", b))));
        // Three callers but a single waiting download: the count goes by bundle, not by callback.
        Assert.Equal(1, scope.Manager.waitLoadCount);
        Assert.Same(scope.Policy.LoadQueue, scope.Handler(0)!.CurrentDownloadQueue);

        // Two answers are all there can be, because the throwing callback adds none.
        scope.Until(() => answers.Count == 2);
        Assert.Equal(new[] { "first", "third" }, answers.Select(a => a.Who));
        Assert.NotNull(answers[0].Bundle);
        Assert.Same(answers[0].Bundle, answers[1].Bundle);
        Assert.Equal(1, scope.Server.Hits("/p0"));
        Assert.Equal(0, scope.Manager.waitLoadCount);
        Assert.False(scope.Manager.IsLoadPending("p0"));
        Assert.Contains(log.Lines, l => l.Message.Contains("caller broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ACachedBundleLoadsWithoutADownloadAndUnknownBundlesAreRefused()
    {
        using var scope = new QueueScope();
        scope.Scope.WriteCache("p1", scope.Contents[1]);
        AssetBundle? bundle = null;
        Assert.True(scope.Manager.TryLoadAssetBundle("p1", b => bundle = b));
        // With the file in the cache nothing waits and no handler is made; the bundle itself may
        // still come on a later frame, hence the wait below.
        Assert.Equal(0, scope.Manager.waitLoadCount);
        Assert.Null(scope.Handler(1));
        scope.Until(() => bundle != null);
        Assert.Equal(0, scope.Server.Hits("/p1"));

        Assert.False(scope.Manager.TryLoadAssetBundle("not/in/config", _ => throw new InvalidOperationException()));
    }

    [Fact]
    public void TheLoadTimeOutFiresOnceForDownloadsPendingWithoutABreak()
    {
        // The clock starts with p0. Three steps of 1 and one more after p1 is added make 4, short
        // of the limit of 5, and the next step reaches it. Had p1 restarted the clock at 3,
        // nothing would fire before 8.
        using var scope = new QueueScope(configure: m => m.LoadABTimeoutTime = 5);
        int fired = 0;
        scope.Manager.LoadABTimeout = () => fired++;
        scope.Engine.Step(1);
        scope.Manager.TryLoadAssetBundle("p0", _ => { });
        for (int i = 0; i < 3; i++)
            scope.Engine.Step(1);
        // A second download meanwhile does not restart the clock.
        scope.Manager.TryLoadAssetBundle("p1", _ => { });
        scope.Engine.Step(1);
        Assert.Equal(0, fired);
        scope.Engine.Step(1);
        Assert.Equal(1, fired);
        // Takes the total to 9, past the 8 at which p1 alone would have waited five, so a second
        // firing for p1 would show here.
        scope.Engine.Frames(4, 1);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void WithTheFailureHookTheCallbacksWaitForARetryThatSucceeds()
    {
        using var scope = new QueueScope(configure: m => m.RetryTimes = 0);
        scope.Server.Serve("/p0", Reply.Status(500));
        var failures = new List<(string Path, int Code)>();
        Action? retry = null;
        scope.Manager.OnDownloadABPackageFailed = (path, code, _, again) => { failures.Add((path, code)); retry = again; };
        AssetBundle? bundle = null;
        int answers = 0;
        scope.Manager.TryLoadAssetBundle("p0", b => { bundle = b; answers++; });

        scope.Until(() => retry != null);
        Assert.Equal(new[] { ("p0", DownloadErrorCode.NetError) }, failures);
        // With the hook set, a failure is the hook's business: the caller hears nothing and the
        // load stays pending, although no download is counted as waiting until the retry action
        // runs.
        Assert.Equal(0, answers);
        Assert.True(scope.Manager.IsLoadPending("p0"));
        Assert.Equal(0, scope.Manager.waitLoadCount);

        // The good content has to replace the 500 before the retry, or the new attempt would fail
        // as well.
        scope.Serve(0);
        retry!();
        Assert.Equal(1, scope.Manager.waitLoadCount);
        scope.Until(() => answers > 0);
        Assert.NotNull(bundle);
        Assert.Equal(1, answers);
        Assert.Equal(0, scope.Manager.waitLoadCount);
    }

    [Fact]
    public void WithoutTheFailureHookAFailedDownloadIsLoggedAndAnsweredWithNothing()
    {
        using var scope = new QueueScope(configure: m => m.RetryTimes = 0);
        using var log = new LogCapture();
        scope.Server.Serve("/p0", Reply.Status(404));
        var answers = new List<AssetBundle?>();
        scope.Manager.TryLoadAssetBundle("p0", answers.Add);
        scope.Manager.TryLoadAssetBundle("p0", answers.Add);
        scope.Until(() => answers.Count == 2);
        Assert.All(answers, Assert.Null);
        Assert.True(log.Contains("请求加载资源失败:p0\nErroCode:10\n", LogType.Error));
        // Answering with null also ends the load: neither a proxy nor a not-ready package stays
        // behind.
        Assert.Null(scope.Manager.GetLoadingProxy("p0"));
        Assert.Empty(scope.Manager.NotReadyPackages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/res")]
    public void ABundleFetchedOverTheNetworkFromARootThatMakesNoUrlIsLoggedAndAnsweredWithNothingOnce(string root)
    {
        using var scope = new ManagerScope();
        using var log = new LogCapture();
        var config = Packages.Config(Packages.Single("a/p.ab", new byte[1]));
        scope.Manager.Initialize(config, null);
        // The bundle is in the cache, but turning SaveToLocalDisk off makes the manager fetch it
        // over the network, which is where the unusable root matters.
        scope.WriteCache("a/p.ab", new byte[1]);
        scope.Manager.SaveToLocalDisk = false;
        scope.Manager.RemoteURLRoot = root;
        var answers = new List<AssetBundle?>();

        Assert.True(scope.Manager.TryLoadAssetBundle("a/p.ab", answers.Add));
        scope.Engine.Frames(3);

        // The true return only said that the request was accepted; the failure comes as a null
        // answer, and Single also rules out a second one.
        Assert.Null(Assert.Single(answers));
        Assert.False(scope.Manager.IsLoadPending("a/p.ab"));
        Assert.True(log.Contains("请求加载资源失败:a/p.ab\nErroCode:10\n", LogType.Error));
    }

    [Fact]
    public void CancellingTheOnlyWaitingPathStopsTheDownloadAndItsCallbackIsNeverCalled()
    {
        using var scope = new QueueScope();
        bool called = false;
        scope.Manager.TryLoadAssetBundle("p0", _ => called = true);
        var proxy = scope.Manager.GetLoadingProxy("p0")!;
        var handler = scope.Handler(0)!;
        Assert.Contains(proxy, handler.Proxys);

        scope.Manager.TryCancleLoadAssetBundle("p0");
        Assert.Equal(DownloadState.Stoped, proxy.State);
        Assert.Equal(0, handler.ProxyCount);
        Assert.Null(scope.Manager.GetLoadingProxy("p0"));
        Assert.False(scope.Manager.IsLoadPending("p0"));
        // Content is served only after the cancel, so a download still alive would have ten frames
        // to deliver and set the flag.
        scope.Serve(0);
        scope.Engine.Frames(10);
        Assert.False(called);
    }

    [Fact]
    public void LoadNotReadyHooksSeeTheStartAndTheCompletion()
    {
        using var scope = new QueueScope();
        scope.Serve(2);
        var events = new List<string>();
        scope.Manager.OnLoadNotReadyAsset = (package, start) =>
        {
            events.Add("not ready " + package.Path);
            start();
        };
        scope.Manager.OnLoadNotReadyAssetCompleted = package => events.Add("ready " + package.Path);
        scope.Manager.TryLoadAssetBundle("p2", b => events.Add("bundle " + (b != null)));
        // The hook ran inside the load call and was given the download as an action to start;
        // completion and bundle can only follow once frames are stepped.
        Assert.Equal(new[] { "not ready p2" }, events);
        Assert.Single(scope.Manager.NotReadyPackages);
        scope.Until(() => events.Count == 3);
        // Handed on to the cache load, which answers asynchronously.
        Assert.Equal(new[] { "not ready p2", "ready p2", "bundle True" }, events);
        Assert.Equal(1, scope.Server.Hits("/p2"));
    }
}
