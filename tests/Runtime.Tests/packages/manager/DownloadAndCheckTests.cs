/*
 * Follows one packed package through a broken transfer, a restart, a resumed download and the
 * final check, with two managers in turn on the same cache folder. The file's name carries its
 * state: "p.bytes.unchecked.cache" while partial, "p.bytes.unchecked" once complete, and "p.bytes"
 * after HandleSeparatPackage has accepted it. IsDownloaded is true only in the last state. Both
 * runs build their downloader through Start and step the engine until the recorder has seen the
 * end.
 */
using RemotePackage;
using RuntimeTests.Packages.Download;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

/// <summary>The real download engine saving where the manager says, then the manager's check and unpacking.</summary>
public class DownloadAndCheckTests
{
    [Fact]
    public void ADownloadCutByACrashResumesAfterTheRestartAndOnlyThenCountsAsPresent()
    {
        using var root = new TempDir();
        using var server = FaultServer.Start();
        var packer = new PackageDefaultPacker();
        byte[] x = DownloadTestExtensions.Bytes(300_000, 1);
        byte[] y = DownloadTestExtensions.Bytes(200_000, 2);
        byte[] pack = Packages.Pack(packer, ("b/x.ab", x), ("b/y.ab", y));
        var package = (MultiABPackageInfo)Packages.Config(Packages.Packed("p.bytes", pack, "b/x.ab", "b/y.ab")).PackageList![0];
        // The connection breaks, then the server is down until the process dies.
        server.Serve("/StreamingAssets/p.bytes", Reply.Content(pack).ResetAfter(123_456), Reply.Status(503));

        // Disposing this scope and opening another on the same root plays the restart: what the
        // second manager knows of the download comes from the files in the folder.
        using (var first = new ManagerScope(root.Path))
        {
            first.Manager.RemoteURLRoot = server.Url("/");
            first.Manager.Version = "1";
            var handler = Start(first.Manager, package, out var recorder);
            first.Engine.RunToEnd(handler, recorder);
            Assert.False(handler.IsSuccessed);
            Assert.False(first.Manager.IsDownloaded(package));
            Assert.Equal(new[] { "p.bytes.unchecked.cache" }, first.CacheFiles());
        }

        server.Serve("/StreamingAssets/p.bytes", Reply.Content(pack));
        using (var restart = new ManagerScope(root.Path))
        {
            long partial = new FileInfo(restart.CachePath("p.bytes.unchecked.cache")).Length;
            Assert.Equal(123_456, partial);
            var manager = restart.Manager;
            manager.RemoteURLRoot = server.Url("/");
            manager.Version = "1";
            // Only this run gets as far as unpacking, so only it is given the packer, the same one
            // that built the pack.
            manager.PackagePacker = packer;
            Assert.False(manager.IsDownloaded(package));
            var handler = Start(manager, package, out var recorder);
            restart.Engine.RunToEnd(handler, recorder);
            Assert.True(handler.IsSuccessed, handler.ErrorMessage);
            long cached = new FileInfo(restart.CachePath("p.bytes.unchecked")).Length;
            Assert.Equal(pack.Length, cached);
            // Bytes 0 to 123,455 are already on disk, so the request must begin at offset 123,456,
            // the length of the partial file.
            Assert.Equal($"bytes={partial}-", server.Last("/StreamingAssets/p.bytes")!.Header("Range"));
            // Downloaded, not yet checked: still absent.
            Assert.False(manager.IsDownloaded(package));

            Assert.True(manager.HandleSeparatPackage(package, out _, out string? error), error);
            Assert.True(manager.IsDownloaded(package));
            Assert.Equal(x, File.ReadAllBytes(restart.CachePath("b/x.ab")));
            Assert.Equal(y, File.ReadAllBytes(restart.CachePath("b/y.ab")));
            // The pack stays next to the bundles taken from it, and no file with an unchecked name
            // is left over.
            Assert.Equal(new[] { "b/x.ab", "b/y.ab", "p.bytes" }, restart.CacheFiles());
        }
    }

    /// <summary>
    /// Without retries the first broken reply ends the run and leaves the partial file for the next
    /// one; InterruptRecovery lets that next run continue from it. The receiver is added before
    /// Start so that it misses no report. The disk path is null for a refused package, which
    /// "p.bytes" is not.
    /// </summary>
    private static DownloadHandler Start(PackageManager manager, PackageInfo package, out Recorder recorder)
    {
        var handler = new HttpFileDownloader(manager.GetPackageRequestUrl(package.Path),
            new DiskFileSaver(manager.GetDownloadDiskPath(package)!))
        {
            RetryTimes = 0,
            InterruptRecovery = true,
        };
        recorder = new Recorder();
        handler.AddReceiver(recorder);
        handler.Start();
        return handler;
    }
}
