/*
 * Checks what the package manager does with its disk cache when its version changes: which files
 * survive, which downloaded flags move to new ids, and what is deleted. FillVersion1 builds a
 * version 1 cache on disk; a test then starts version 2 through StartVersion2, which uses
 * InitFromConfig, or calls HandleVersionChanged directly. The cleanup spans engine frames, so each
 * test steps the engine until a callback or a state shows the end before it checks the outcome. A
 * package's id is its position in the configuration list.
 */
using Engine;
using RemotePackage;

namespace RuntimeTests.Packages.Manager;

public class VersionChangeTests
{
    private static readonly byte[] A = Packages.Bytes("a");
    private static readonly byte[] B1 = Packages.Bytes("b, first version");
    private static readonly byte[] B2 = Packages.Bytes("b, second version");
    private static readonly byte[] D = Packages.Bytes("d, dropped later");
    private static readonly byte[] E = Packages.Bytes("e, moves in the list");
    private static readonly byte[] Pack = Packages.Bytes("stands for the pack's bytes");

    /// <summary>
    /// Ids follow from the order: a 0, b 1, c 2, d 3, e 4. Moving an entry shifts the numbers that
    /// the flag assertions expect.
    /// </summary>
    private static RemoteResConfig OldConfig() => Packages.Config(
        Packages.Single("a.ab", A),
        Packages.Single("old/b.ab", B1),
        Packages.Packed("c.bytes", Pack, "c/x.ab", "c/y.ab"),
        Packages.Single("d.ab", D),
        Packages.Single("e.ab", E));

    /// <summary>
    /// The new ids are e 0, a 1, new 2, c 3, b 4. Against OldConfig, a, c and e keep their bytes, b
    /// has others and d is gone, so kept flags go from 0 to 1, 2 to 3 and 4 to 0.
    /// </summary>
    private static RemoteResConfig NewConfig() => Packages.Config(
        Packages.Single("e.ab", E),
        Packages.Single("a.ab", A),
        Packages.Single("new.ab", Packages.Bytes("new")),
        Packages.Packed("c.bytes", Pack, "c/x.ab", "c/y.ab"),
        Packages.Single("old/b.ab", B2));

    /// <summary>A cache of version 1: every old package downloaded and flagged, a partial download, an image cache.</summary>
    private static void FillVersion1(ManagerScope scope)
    {
        var manager = scope.Manager;
        // Version has to be set before the configuration path is asked for, because the file name
        // carries it: version 1 gives ABConfig1.bytes.
        manager.Version = "1";
        manager.LocalVersion = manager.Version;
        OldConfig().ToFile(manager.GetVersionConfigDeskPath(PackageManager.CONFIG_NAME));
        scope.WriteCache("a.ab", A);
        scope.WriteCache("old/b.ab", B1);
        // The pack file is empty while its two members are present; a cleanup has to accept this
        // as a downloaded pack and keep all three files.
        scope.WriteCache("c.bytes", Array.Empty<byte>());
        scope.WriteCache("c/x.ab", Packages.Bytes("x"));
        scope.WriteCache("c/y.ab", Packages.Bytes("y"));
        scope.WriteCache("d.ab", D);
        scope.WriteCache("e.ab", E);
        scope.WriteCache("new.ab.cache", Packages.Bytes("ne"));
        scope.WriteCache("images/1/face.png", Packages.Bytes("png"));
        manager.LoadDownloadedFlags();
        foreach (int id in new[] { 0, 1, 2, 3, 4 })
            manager.TryAddDownloadedFlag(id);
        manager.CloseDownloadedFlagStream();
    }

    private static void StartVersion2(ManagerScope scope, RemoteResConfig config, List<string> events)
    {
        var manager = scope.Manager;
        manager.Version = "2";
        manager.OnVersionChanged = () => events.Add("changed:" + manager.Initialized);
        manager.InitFromConfig(config, null);
        // InitFromConfig returns with the cleanup still ahead; the manager becomes initialized
        // only in later frames.
        Assert.False(manager.Initialized);
        Assert.True(scope.Engine.StepUntil(() => manager.Initialized));
        events.Add("initialized");
    }

    [Fact]
    public void AVersionChangeKeepsUnchangedPackagesAndDeletesTheRest()
    {
        using var log = new CapturedLog();
        using var scope = new ManagerScope();
        scope.Manager.KeptCacheFolders.Add("images");
        FillVersion1(scope);
        var config = NewConfig();
        var events = new List<string>();

        StartVersion2(scope, config, events);

        Assert.Equal(new[] { "changed:False", "initialized" }, events);
        Assert.Equal(new[]
        {
            "ABConfig2.bytes", "a.ab", "c.bytes", "c/x.ab", "c/y.ab", "downloaded_flags.bytes", "e.ab",
            "images/1/face.png", "version.txt",
        }, scope.CacheFiles());
        Assert.False(Directory.Exists(scope.CachePath("old")));
        Assert.Equal("2", scope.Manager.LocalVersion);
        Assert.Equal(config.ToBytes(), File.ReadAllBytes(scope.CachePath("ABConfig2.bytes")));
        // Old ids 0 (a), 2 (c) and 4 (e) are now 1, 3 and 0.
        Assert.Equal(new[] { 0, 1, 3 }, scope.Manager.GetDownloadedFlags().Order());
        var flags = File.ReadAllBytes(scope.CachePath("downloaded_flags.bytes"));
        Assert.Equal(3, BitConverter.ToInt32(flags, 0));
        // A count of 3 and three ids, four bytes each: 4 + 3 * 4 = 16.
        Assert.Equal(16, flags.Length);
        // b, d, the partial download, the old configuration copy, the flags and the version file.
        Assert.Contains(log.Lines, l => l.Message == "版本变化，共计删除本地文件个数:6");
        Assert.True(scope.Manager.IsDownloaded(config.PackageList![3]));
        Assert.False(scope.Manager.IsDownloaded(config.PackageList[4]));
    }

    // Packages whose download finished before the change but whose data is not yet durable, or that finished while
    // the cleanup ran: a kept one is flagged under its new id once its data is durable, never before; a dropped one never.
    [Theory]
    [InlineData("before the cleanup")]
    [InlineData("while the cleanup runs")]
    public void AFlagStillWaitingForItsDataIsCarriedToItsNewIdAndWrittenOnceTheDataIsDurable(string when)
    {
        using var scope = new ManagerScope();
        FillVersion1(scope);
        var manager = scope.Manager;
        // Old ids 3 (d, dropped) and 4 (e, new id 0) finished, their data still on the way.
        manager.LoadDownloadedFlags();
        // The map goes from old id to new id, and an id without an entry loses its flag. Mapping
        // 0, 1 and 2 to themselves therefore unflags 3 and 4, which Finish can then report as
        // fresh downloads.
        manager.ReplaceDownloadedFlags(new Dictionary<int, int> { [0] = 0, [1] = 1, [2] = 2 });
        manager.SaveDownloadedFlags();
        manager.CloseDownloadedFlagStream();
        var eDurable = new TaskCompletionSource();
        var dDurable = new TaskCompletionSource();
        void Finish()
        {
            manager.AddDownloadedFlagWhenDurable(4, eDurable.Task);
            manager.AddDownloadedFlagWhenDurable(3, dDurable.Task);
        }
        if (when == "before the cleanup")
            Finish();
        else
            manager.VersionCompare = new FinishingDuringCleanup(Finish);
        string file = scope.CachePath("downloaded_flags.bytes");

        manager.Version = "2";
        bool changed = false;
        manager.HandleVersionChanged(NewConfig(), () => changed = true);
        Assert.True(scope.Engine.StepUntil(() => changed));

        // Old ids 0 (a) and 2 (c) are now 1 and 3; e (now 0) waits for its data.
        Assert.Equal(new[] { 1, 3 }, ReadFlags(file).Order());
        // In memory e already has its flag under id 0, ahead of the file, which must not name a
        // package whose data could still be lost.
        Assert.Equal(new[] { 0, 1, 3 }, manager.GetDownloadedFlags().Order());
        eDurable.SetResult();
        dDurable.SetResult();
        // The write follows the completed task without a frame being stepped, so the file is
        // polled for up to ten seconds. Three entries mean that 0 has joined 1 and 3; d is durable
        // too but has no new id and adds nothing.
        Assert.True(SpinWait.SpinUntil(() => ReadFlags(file).Length == 3, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { 0, 1, 3 }, ReadFlags(file).Order());
        Assert.Equal(new[] { 0, 1, 3 }, manager.GetDownloadedFlags().Order());
    }

    /// <summary>
    /// Reads the count and then that many ids. The manager may still hold the file open for
    /// writing, so the share mode allows other writers; without it the open could fail.
    /// </summary>
    private static int[] ReadFlags(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new BinaryReader(stream);
        int count = reader.ReadInt32();
        return Enumerable.Range(0, count).Select(_ => reader.ReadInt32()).ToArray();
    }

    /// <summary>A cleanup during whose comparison of the packages the given downloads finish.</summary>
    private sealed class FinishingDuringCleanup(Action finish) : VersionCompare
    {
        private bool finished;

        public override bool ComparePackage(PackageInfo remote, PackageInfo local)
        {
            if (!finished)
            {
                // Set before finish runs, so the downloads finish once, at the first comparison,
                // although the method is called for further packages.
                finished = true;
                finish();
            }
            return base.ComparePackage(remote, local);
        }
    }

    // Whatever a link inside the cache points to is not the cache's: neither its files nor its empty folders go.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACleanupLeavesWhatALinkInTheCachePointsTo(bool clearAll)
    {
        // This folder lies beyond the cache and holds both things a cleanup removes inside it: a
        // file no configuration lists and nested empty folders.
        using var outside = new TempDir();
        outside.File("keep.txt", Packages.Bytes("not the cache's"));
        Directory.CreateDirectory(outside.Combine("empty", "deeper"));
        using var scope = new ManagerScope();
        scope.Manager.VersionChangeClearAll = clearAll;
        FillVersion1(scope);
        Directory.CreateSymbolicLink(scope.CachePath("linked"), outside.Path);

        StartVersion2(scope, NewConfig(), new List<string>());

        Assert.True(File.Exists(outside.Combine("keep.txt")));
        Assert.True(Directory.Exists(outside.Combine("empty", "deeper")));
    }

    [Fact]
    public void AnEmptyFolderOnTheWayToAKeptFolderStays()
    {
        using var scope = new ManagerScope();
        // images/faces itself is not created. The cleanup deletes images/1/face.png, which leaves
        // images empty, yet images stays because it leads to the kept folder; other and its empty
        // child go.
        scope.Manager.KeptCacheFolders.Add("images/faces");
        FillVersion1(scope);
        Directory.CreateDirectory(scope.CachePath("images"));
        Directory.CreateDirectory(scope.CachePath("other/empty"));

        StartVersion2(scope, NewConfig(), new List<string>());

        Assert.True(Directory.Exists(scope.CachePath("images")));
        Assert.False(Directory.Exists(scope.CachePath("other")));
    }

    [Fact]
    public void ClearAllLeavesOnlyTheBookkeepingAndTheKeptFolders()
    {
        using var scope = new ManagerScope();
        scope.Manager.KeptCacheFolders.Add("images/");
        scope.Manager.VersionChangeClearAll = true;
        FillVersion1(scope);
        StartVersion2(scope, NewConfig(), new List<string>());

        Assert.Equal(new[] { "ABConfig2.bytes", "downloaded_flags.bytes", "images/1/face.png", "version.txt" },
            scope.CacheFiles());
        // Four zero bytes are a count of 0: the flag file is there again but names no ids, not
        // even those of the unchanged a, c and e.
        Assert.Equal(new byte[4], File.ReadAllBytes(scope.CachePath("downloaded_flags.bytes")));
        Assert.Equal(new[] { scope.CachePath("images") }, Directory.GetDirectories(scope.CacheDir));
    }

    [Fact]
    public void AnUnreadableOldCopyDeletesEverything()
    {
        using var log = new CapturedLog();
        using var scope = new ManagerScope();
        FillVersion1(scope);
        // These bytes do not parse as a configuration. With nothing to compare against, unchanged
        // packages go as well, and so does the image cache, since this test keeps no folder.
        File.WriteAllBytes(scope.CachePath("ABConfig1.bytes"), new byte[] { 5, 0, 5 });
        StartVersion2(scope, NewConfig(), new List<string>());

        Assert.Equal(new[] { "ABConfig2.bytes", "downloaded_flags.bytes", "version.txt" }, scope.CacheFiles());
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning
            && l.Message == "本地RemoteResConfig解析失败,将会移除所有本地文件，可能版本代码发生变化了");
    }

    [Fact]
    public void WithoutAnOldCopyTheFirstChangeDeletesAllAndTheNextOneCompares()
    {
        using var scope = new ManagerScope();
        FillVersion1(scope);
        File.Delete(scope.CachePath("ABConfig1.bytes"));
        StartVersion2(scope, OldConfig(), new List<string>());
        Assert.Equal(new[] { "ABConfig2.bytes", "downloaded_flags.bytes", "version.txt" }, scope.CacheFiles());

        // Version 2's copy now exists: a change to 3 keeps what is unchanged.
        scope.WriteCache("a.ab", A);
        // a is unchanged in NewConfig and stays; d is no longer listed and goes. Neither gets a
        // flag here, so it is the comparison of the configurations that decides.
        scope.WriteCache("d.ab", D);
        scope.Manager.Version = "3";
        scope.Manager.HandleVersionChanged(NewConfig(), () => { });
        Assert.True(scope.Engine.StepUntil(() => File.Exists(scope.CachePath("ABConfig3.bytes"))
            && scope.Manager.LocalVersion == "3"));
        scope.Engine.Step();
        Assert.Equal(new[] { "ABConfig3.bytes", "a.ab", "downloaded_flags.bytes", "version.txt" }, scope.CacheFiles());
    }

    [Fact]
    public void ACleanupThatCannotFinishReportsItInsteadOfHanging()
    {
        using var log = new CapturedLog();
        using var scope = new ManagerScope();
        FillVersion1(scope);
        // A folder where the new configuration copy must go.
        scope.Manager.KeptCacheFolders.Add("ABConfig2.bytes");
        // The folder is on the kept list so that the cleanup leaves it; writing the copy then
        // meets a folder of that name and fails.
        scope.WriteCache("ABConfig2.bytes/in-the-way", new byte[1]);
        scope.Manager.Version = "2";
        string? failure = null;
        bool continued = false;
        scope.Manager.HandleVersionChanged(NewConfig(), () => continued = true, e => failure = e);
        Assert.True(scope.Engine.StepUntil(() => failure != null));
        Assert.False(continued);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("版本变化清理失败:"));
    }
}
