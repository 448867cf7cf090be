/*
 * Checks the handler that carries out a package's download: verification and repeated attempts,
 * the files left in the cache, recycling, and pause with resume. The first two tests run a request
 * from proxy to server and read the outcome from the recorder, the cache and the downloaded flag.
 * The others use the handler's own methods, where a change in the transfer may need further engine
 * frames before it shows.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Queue;

public class PackageDownloadHandlerTests
{
    [Fact]
    public void ACrcFailureDownloadsAgainAndTheFourthFailureReachesTheProxies()
    {
        // The configuration's CRC does not match what the server sends.
        using var scope = new QueueScope(edit: packages => packages[0].Crc ^= 0x5A5A5A5A);
        scope.Serve(0);
        var (proxy, recorder) = scope.Request(0);
        proxy.Start();
        scope.Until(() => recorder.Steps.Contains("stop"));

        // The first download and three repeats, since each one brings the same bytes and fails the
        // same check.
        Assert.Equal(4, scope.Server.Hits("/p0"));
        // Only the last two steps are compared, so what was reported during the repeats is left
        // open.
        Assert.Equal(new[] { "failed:90", "stop" }, recorder.Steps.TakeLast(2));
        Assert.DoesNotContain("success", recorder.Steps);
        Assert.DoesNotContain(scope.Scope.CacheFiles(), f => f.StartsWith("p0", StringComparison.Ordinal));
        Assert.False(scope.Manager.HasDownloadedFlag(scope.Package(0).Id));
        Assert.True(proxy.DownloadFailed);
    }

    [Fact]
    public void ACheckedDownloadEndsAtItsPathWithItsFlagAndNoPartialFile()
    {
        using var scope = new QueueScope();
        scope.Serve(1);
        var (proxy, recorder) = scope.Request(1);
        proxy.Start();
        scope.Until(() => recorder.Steps.Contains("stop"));
        Assert.Equal(new[] { "start", "success", "stop" }, recorder.Steps);
        // The whole listing is compared, so a leftover partial file would show up as an extra
        // entry.
        Assert.Equal(new[] { "downloaded_flags.bytes", "p1", "version.txt" }, scope.Scope.CacheFiles());
        Assert.True(scope.Manager.HasDownloadedFlag(scope.Package(1).Id));
    }

    [Fact]
    public void AHandlerIsBlankOnceRecycled()
    {
        using var scope = new QueueScope();
        var handler = new PackageDownloadHandler(scope.Manager);
        handler.OnSpwaned();
        handler.Package = scope.Package(2);
        handler.AddProxy(new PackageDownloadHandlerProxy(scope.Package(2)) { State = DownloadState.Paused });
        // Adding the same proxy again is ignored, so it counts once.
        handler.AddProxy(handler.Proxys[0]);
        Assert.Equal(1, handler.ProxyCount);
        // Derived from the proxies: one paused proxy gives Paused, and with none left, as after
        // recycling, it is Stoped.
        Assert.Equal(DownloadState.Paused, handler.ExpectState);
        Assert.Equal(scope.Package(2).Id, handler.Id);
        Assert.Equal(scope.Server.Url("/p2"), handler.Url);
        Assert.Equal(PackageDownloadHandler.EndCheckTimes, handler.RetryTimes);

        handler.OnRecycled();
        Assert.Equal(0, handler.Id);
        Assert.Equal(string.Empty, handler.Url);
        Assert.Equal(0, handler.ProxyCount);
        Assert.Equal(DownloadState.Stoped, handler.ExpectState);
        Assert.Null(handler.Download);
    }

    [Fact]
    public void ResumeWithoutAPauseDoesNothingAndAfterAPauseEveryResumeResumes()
    {
        using var scope = new QueueScope();
        var (proxy, _) = scope.Request(0);
        proxy.Start();
        var handler = scope.Handler(0)!;
        var download = handler.Download!;
        handler.Resume();
        Assert.False(handler.IsPuased);
        Assert.Equal(DownloadHandler.DownloadState.Downloading, download.State);

        handler.Pause();
        scope.Until(() => download.State == DownloadHandler.DownloadState.Paused);
        handler.Resume();
        scope.Until(() => download.State == DownloadHandler.DownloadState.Downloading);
        // The flag stays true after a Resume, so it says that a pause took place, not that the
        // transfer is paused now. Use the download's State for that.
        Assert.True(handler.IsPuased);
        handler.Pause();
        scope.Until(() => download.State == DownloadHandler.DownloadState.Paused);
        handler.Resume();
        scope.Until(() => download.State == DownloadHandler.DownloadState.Downloading);
    }
}
