/*
 * Checks that package paths colliding with names the cache keeps for itself are refused at several
 * points: a group download, the disk path of a packed package, and the manager's own path test.
 * The first test runs a full configuration start and group download against a fault server, while
 * the other two question the manager without downloading a package. Names of versioned copies
 * depend on the manager's current and recorded versions, so the last test sets both before it
 * asks.
 */
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

/// <summary>The cache's own files ("version.txt", the flags, configuration copies, partial downloads) are not packages.</summary>
public class CacheOwnFilesTests
{
    private const double Timeout = 20;

    /// <summary>
    /// Neither different case nor a leading "./" gets a name past the check.
    /// "good.ab.unchecked.cache" is the partial file of the other package in the same group.
    /// </summary>
    [Theory]
    [InlineData("version.txt")]
    [InlineData("downloaded_flags.bytes")]
    [InlineData("ABConfig1.bytes")]
    [InlineData("Version.TXT")]
    [InlineData("./version.txt")]
    [InlineData("good.ab.unchecked.cache")]
    public void APackageNamedLikeACacheFileIsRefusedWithCode80AndTheFileStaysAsItWas(string path)
    {
        using var server = FaultServer.Start();
        using var scratch = new TempDir();
        var set = new ContentSet();
        var own = set.Package(path, 1_000);
        var good = set.Package("good.ab", 1_000);
        set.Config.AddGroup("all").AbList.AddRange([own, good]);
        set.PublishConfigOn(server, scratch.Path);
        server.Serve(ContentSet.PackagePath(path), Reply.Content(set.Contents[path]));
        // Keeps the good package's reply back so its download can overlap with the handling of the
        // refused one. The 300 ms run from this line, not from the request.
        server.Serve(ContentSet.PackagePath("good.ab"), Reply.Content(set.Contents["good.ab"]).HoldUntil(Task.Delay(300)));

        using var scope = new ManagerScope();
        // Started with its cache on, the manager keeps a copy of the configuration as "ABConfig1.bytes".
        GroupManager.Init(scope, server.Url("/"));
        var manager = scope.Manager;
        // Read after the start, because the start itself writes these files.
        var ownFiles = new[] { "version.txt", "downloaded_flags.bytes", "ABConfig1.bytes" }
            .ToDictionary(f => f, f => File.ReadAllBytes(scope.CachePath(f)));
        Assert.False(manager.IsDownloaded(own));

        var group = manager.GetGroup("all")!;
        var log = new GroupLog(group);
        group.Start();
        int goodId = manager.GetPackageByPath("good.ab")!.Id;
        // Waits for both outcomes, since refusing one package must not keep the other in the group
        // from being downloaded.
        Assert.True(scope.Engine.StepUntil(() => log.Errors.Count > 0 && manager.HasDownloadedFlag(goodId), Timeout),
            "the download of the good package did not end");

        Assert.Equal((DownloadErrorCode.LocalPackageNotExist, path), (log.Errors[0].Code, log.Errors[0].Path));
        Assert.Equal("远程包路径不安全，已拒绝:" + path, log.Messages[0]);
        Assert.Equal(0, server.Hits(ContentSet.PackagePath(path)));
        Assert.False(manager.IsDownloaded(own));
        // The partial file of "good.ab" was never taken for a package either.
        Assert.Equal(set.Contents["good.ab"], File.ReadAllBytes(scope.CachePath("good.ab")));
        foreach (var (file, content) in ownFiles)
        {
            // The flags file may change, as the good package's id is added to it; its content is
            // checked by id below.
            if (file != "downloaded_flags.bytes")
                Assert.Equal(content, File.ReadAllBytes(scope.CachePath(file)));
        }
        Assert.Equal([goodId], manager.GetDownloadedFlags());
    }

    [Fact]
    public void APackedPackageListingACacheFileIsRefusedBeforeItIsDownloaded()
    {
        using var scope = new ManagerScope();
        // One colliding entry is enough to deny the whole pack a disk path; the same pack without
        // "version.txt" gets one.
        var package = new MultiABPackageInfo { Path = "p.bytes", AbList = ["b/x.ab", "version.txt"] };
        Assert.Null(scope.Manager.GetDownloadDiskPath(package));
        Assert.NotNull(scope.Manager.GetDownloadDiskPath(new MultiABPackageInfo { Path = "p.bytes", AbList = ["b/x.ab"] }));
    }

    /// <summary>
    /// A copy's name has the version before the extension with dots turned into underscores, so 3.1
    /// gives "ABConfig3_1.bytes". Only the versions 3.1 and 2.0 count, which leaves
    /// "ABConfig0_0_1.bytes" to packages. The folder is part of the match, so
    /// "sub/ABConfig3_1.bytes" is free too, but case is ignored.
    /// </summary>
    [Theory]
    [InlineData("ABConfig3_1.bytes", true)]
    [InlineData("abconfig3_1.BYTES", true)]
    [InlineData("ABConfig2_0.bytes", true)]
    [InlineData("ABConfig.bytes", false)]
    [InlineData("ABConfig0_0_1.bytes", false)]
    [InlineData("ABConfigTable.bytes", false)]
    [InlineData("ABConfig3.1.bytes", false)]
    [InlineData("sub/ABConfig3_1.bytes", false)]
    [InlineData("ABConfig3_1.ab", false)]
    [InlineData("a/b.ab.unchecked", true)]
    [InlineData("a/version.txt", false)]
    [InlineData("hotfix/manifest3_1", true)]
    [InlineData("hotfix/manifest2_0", true)]
    [InlineData("hotfix/manifest", false)]
    [InlineData("hotfix/manifestTable", false)]
    [InlineData("manifest3_1", false)]
    public void CopiesOfTheVersionedFilesAskedForInTheCurrentAndTheRecordedVersionCountAsTheCachesOwn(string path, bool own)
    {
        using var scope = new ManagerScope();
        var manager = scope.Manager;
        manager.RemoteURLRoot = "http://127.0.0.1:1/";
        // The cache recorded version 2.0 and the manager now runs 3.1: copies of both may be in the folder.
        manager.Version = "2.0";
        // The setter stores the current Version whatever is assigned, so 2.0 must be recorded
        // before Version moves on to 3.1.
        manager.LocalVersion = manager.Version;
        manager.Version = "3.1";
        // A cached copy of another versioned file, in a sub-folder and without an extension.
        manager.RequestVersionConfig("hotfix/manifest", _ => { }, _ => { }, rwCache: true);
        // No frame has been stepped since the request, so asking for "hotfix/manifest" is enough
        // to make its copies known; no answer is needed.
        Assert.Equal(own, manager.IsCacheOwnPath(path));
        Assert.Equal(!own, manager.TryGetDiskPath(path, out _));
    }
}
