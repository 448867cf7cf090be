/*
 * Checks the records a manager keeps in its cache folder: the downloaded flags, the version file,
 * the names of versioned copies, and which files make a package count as present. The flags file
 * is a 32-bit count followed by that many 32-bit ids; Flags builds such bytes and ReadFlagsFile
 * reads them back strictly. A flag can be known in memory before it is in the file, so tests look
 * at both. To play a new start, they close the flag stream and load the flags again.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Manager;

public class LocalCacheTests
{
    /// <summary>
    /// The count is passed apart from the ids so that damaged files can be built too: Flags(3, 5,
    /// 6) claims three ids but holds two, in 12 bytes.
    /// </summary>
    private static byte[] Flags(int count, params int[] ids)
    {
        var bytes = new byte[4 + 4 * ids.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), count);
        for (int i = 0; i < ids.Length; i++)
            BitConverter.TryWriteBytes(bytes.AsSpan(4 + 4 * i, 4), ids[i]);
        return bytes;
    }

    /// <summary>
    /// Fails unless the length fits the count exactly, so a count of 3 needs 16 bytes; a stray or
    /// missing id is caught here, before ids are compared.
    /// </summary>
    private static int[] ReadFlagsFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int count = BitConverter.ToInt32(bytes, 0);
        Assert.Equal(4 + 4 * count, bytes.Length);
        return Enumerable.Range(0, count).Select(i => BitConverter.ToInt32(bytes, 4 + 4 * i)).ToArray();
    }

    [Fact]
    public void AppendsPatchTheCountAndRecordEachIdOnce()
    {
        using var scope = new ManagerScope();
        scope.Manager.LoadDownloadedFlags();
        scope.Manager.TryAddDownloadedFlag(7);
        scope.Manager.TryAddDownloadedFlag(3);
        scope.Manager.TryAddDownloadedFlag(7);
        scope.Manager.TryAddDownloadedFlag(12);
        string file = scope.CachePath("downloaded_flags.bytes");
        // The second 7 adds nothing: the count is 3 and the ids stand in the order they were first
        // recorded.
        Assert.Equal(Flags(3, 7, 3, 12), File.ReadAllBytes(file));

        // The next start reads them back and appends after them.
        scope.Manager.CloseDownloadedFlagStream();
        scope.Manager.LoadDownloadedFlags();
        scope.Manager.TryAddDownloadedFlag(1);
        Assert.Equal(new[] { 7, 3, 12, 1 }, ReadFlagsFile(file));
    }

    [Fact]
    public void AFlagWaitingForDurableDataIsKnownAtOnceAndReachesTheFileOnlyAfterIt()
    {
        using var scope = new ManagerScope();
        var manager = scope.Manager;
        manager.LoadDownloadedFlags();
        string file = scope.CachePath("downloaded_flags.bytes");
        var first = new TaskCompletionSource();
        var lost = new TaskCompletionSource();
        // Neither task has completed, so 5 and 6 are known only in memory, while 9, recorded
        // directly, is in the file at once.
        manager.AddDownloadedFlagWhenDurable(5, first.Task);
        manager.AddDownloadedFlagWhenDurable(6, lost.Task);
        manager.TryAddDownloadedFlag(9);
        Assert.True(manager.HasDownloadedFlag(5) && manager.HasDownloadedFlag(6));
        Assert.Equal(new[] { 9 }, ReadFlagsFile(file));

        // A rewrite meanwhile (the version-change cleanup) leaves the waiting ones out, and the file reads clean.
        manager.SaveDownloadedFlags();
        Assert.Equal(new[] { 9 }, ReadFlagsFile(file));

        first.SetResult();
        // Data that could not be made durable takes its flag back: 6 disappears from memory as
        // well and is not written.
        lost.SetException(new IOException("EIO"));
        // The flags may settle on another thread, so the test polls for up to ten seconds instead
        // of reading once.
        Assert.True(SpinWait.SpinUntil(() => ReadFlagsFile(file).Length == 2 && !manager.HasDownloadedFlag(6), 10_000));
        // 5 was requested before 9 but stands after it, because the file follows the order in
        // which ids are written.
        Assert.Equal(new[] { 9, 5 }, ReadFlagsFile(file));
        manager.CloseDownloadedFlagStream();
        manager.LoadDownloadedFlags();
        Assert.Equal(new[] { 5, 9 }, manager.GetDownloadedFlags().Order());
    }

    [Fact]
    public void ACleanupReplacingTheFlagsDropsOneStillWaitingForItsDataAndTheFileCountsWhatItHolds()
    {
        using var scope = new ManagerScope();
        var manager = scope.Manager;
        manager.LoadDownloadedFlags();
        string file = scope.CachePath("downloaded_flags.bytes");
        var pending = new TaskCompletionSource();
        manager.TryAddDownloadedFlag(9);
        manager.TryAddDownloadedFlag(8);
        manager.AddDownloadedFlagWhenDurable(5, pending.Task);

        // 9 and 8 are kept under new ids; 5's package is not.
        manager.ReplaceDownloadedFlags(new Dictionary<int, int> { [9] = 1, [8] = 2 });
        // The map leads from old id to new, and an id missing from it is dropped, waiting or not:
        // 9 becomes 1, 8 becomes 2 and 5 goes.
        manager.SaveDownloadedFlags();
        Assert.Equal(new[] { 1, 2 }, ReadFlagsFile(file));

        // The data of the dropped 5 arrives late. Appending 3 afterwards shows that neither a
        // stray 5 nor a wrong count got into the file.
        pending.SetResult();
        manager.TryAddDownloadedFlag(3);
        Assert.Equal(new[] { 1, 2, 3 }, ReadFlagsFile(file));
        Assert.False(manager.HasDownloadedFlag(5));
    }

    // A flag dropped while it waited (its package not kept) whose id then goes to another package that waits too:
    // the first one's data becoming durable writes nothing; the id is written once the second one's data is.
    [Fact]
    public void AFlagDroppedWhileItWaitedDoesNotWriteTheIdOfAnotherPackageNowWaitingUnderIt()
    {
        using var scope = new ManagerScope();
        var manager = scope.Manager;
        manager.LoadDownloadedFlags();
        string file = scope.CachePath("downloaded_flags.bytes");
        var dropped = new TaskCompletionSource();
        var next = new TaskCompletionSource();
        manager.AddDownloadedFlagWhenDurable(5, dropped.Task);
        // An empty map keeps nothing, so the waiting 5 is dropped and its id can be used again.
        manager.ReplaceDownloadedFlags(new Dictionary<int, int>());
        manager.SaveDownloadedFlags();
        manager.AddDownloadedFlagWhenDurable(5, next.Task);

        dropped.SetResult();
        Assert.Empty(ReadFlagsFile(file));
        Assert.True(manager.HasDownloadedFlag(5));
        next.SetResult();
        Assert.True(SpinWait.SpinUntil(() => ReadFlagsFile(file).Length == 1, 10_000));
        Assert.Equal(new[] { 5 }, ReadFlagsFile(file));
    }

    /// <summary>
    /// The expected ids are those that are whole, covered by the count and not repeated. A count of
    /// 3 with only 5 and 6 present yields both; a count of 2 before 5, 6 and 9 leaves 9 out. A
    /// negative or incomplete count yields none.
    /// </summary>
    public static TheoryData<string, byte[], int[]> DamagedFlags() => new()
    {
        // An append cut between the count and the id.
        { "count one ahead", Flags(3, 5, 6), new[] { 5, 6 } },
        { "id cut short", Flags(3, 5, 6).Concat(new byte[] { 9, 0 }).ToArray(), new[] { 5, 6 } },
        { "id listed twice", Flags(3, 5, 6, 5), new[] { 5, 6 } },
        // An id written whose count never followed.
        { "id not yet counted", Flags(2, 5, 6, 9), new[] { 5, 6 } },
        { "negative count", Flags(-2, 5), Array.Empty<int>() },
        { "count cut short", new byte[] { 1, 0 }, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(DamagedFlags))]
    public void ADamagedFlagsFileKeepsItsWholeIdsAndIsRewritten(string why, byte[] content, int[] expected)
    {
        using var scope = new ManagerScope();
        scope.WriteCache("downloaded_flags.bytes", content);
        scope.Manager.LoadDownloadedFlags();
        Assert.True(expected.Order().SequenceEqual(scope.Manager.GetDownloadedFlags().Order()), why);
        scope.Manager.TryAddDownloadedFlag(40);
        // The next append must land in a well-formed file: a count of 3 with 5 and 6 becomes a
        // count of 3 with 5, 6 and 40. Order matters here, unlike in the check above.
        Assert.Equal(expected.Append(40), ReadFlagsFile(scope.CachePath("downloaded_flags.bytes")));
    }

    [Fact]
    public void FlagsRecordedAfterAClearGoToAFreshFile()
    {
        using var scope = new ManagerScope();
        scope.Manager.LoadDownloadedFlags();
        scope.Manager.TryAddDownloadedFlag(1);
        scope.Manager.ClearCache();
        Assert.False(Directory.Exists(scope.CacheDir));
        // The same id as before the clear: if the manager still remembered it, it would be taken
        // as a repeat and no file would be written.
        scope.Manager.TryAddDownloadedFlag(1);
        Assert.Equal(new[] { 1 }, ReadFlagsFile(scope.CachePath("downloaded_flags.bytes")));
    }

    [Fact]
    public void VersionFileIsReplacedWholeWithoutLineEnd()
    {
        using var scope = new ManagerScope();
        Assert.Equal("", scope.Manager.LocalVersion);
        scope.Manager.Version = "1.2.3";
        scope.Manager.LocalVersion = "ignored: the current version is stored";
        Assert.Equal("1.2.3"u8.ToArray(), File.ReadAllBytes(scope.CachePath("version.txt")));
        scope.Manager.Version = "2";
        scope.Manager.LocalVersion = scope.Manager.Version;
        Assert.Equal("2", scope.Manager.LocalVersion);
        // Writing the version twice leaves no temporary file beside it.
        Assert.Equal(new[] { "version.txt" }, scope.CacheFiles());

        // With saving off, the recorded version reads as empty although the file has just been
        // written.
        scope.Manager.SaveToLocalDisk = false;
        Assert.Equal("", scope.Manager.LocalVersion);
    }

    /// <summary>
    /// Dots in the version become underscores. An empty version leaves the name alone, and a name
    /// without an extension gets the version at its end, so "database" with 1.0 gives
    /// "database1_0".
    /// </summary>
    [Theory]
    [InlineData("ABConfig.bytes", "0.0.1", "ABConfig0_0_1.bytes")]
    [InlineData("ABConfig.bytes", "", "ABConfig.bytes")]
    [InlineData("sub/ABConfig.bytes", "2.0.1", "sub/ABConfig2_0_1.bytes")]
    [InlineData("database", "1.0", "database1_0")]
    public void CachedCopiesCarryTheVersionBeforeTheExtension(string name, string version, string expected)
    {
        using var scope = new ManagerScope();
        Assert.Equal(scope.CacheDir + "/" + expected, scope.Manager.GetVersionConfigDeskPath(name, version));
        scope.Manager.Version = version;
        Assert.Equal(scope.CacheDir + "/" + expected, scope.Manager.GetVersionConfigDeskPath(name));
    }

    [Fact]
    public void PresenceIsTheFileNotTheFlag()
    {
        using var scope = new ManagerScope();
        var listed = Packages.Single("a/listed.ab", new byte[1]);
        var present = Packages.Single("b/present.ab", new byte[1]);
        var config = Packages.Config(listed, present);
        scope.Manager.Initialize(config, null);
        scope.Manager.LoadDownloadedFlags();
        // Reports success for the first package without putting a file in place, while the second
        // gets a file but no such report; only the second may count as present.
        scope.Manager.OnDownloadSuccess(config.PackageList![0]);
        scope.WriteCache("b/present.ab", new byte[1]);
        Assert.False(scope.Manager.IsDownloaded(config.PackageList[0]));
        Assert.True(scope.Manager.IsDownloaded(config.PackageList[1]));
        Assert.True(scope.Manager.IsABDownloaed("b/present.ab"));
        Assert.False(scope.Manager.IsABDownloaed("nothing"));
        bool? answer = null;
        scope.Manager.IsDownloadedAsync(config.PackageList[1], a => answer = a);
        // No frame is stepped in between, so the answer has to come before the call returns.
        Assert.True(answer);

        // A downloaded file still waiting for its check is not present.
        scope.WriteCache("a/listed.ab" + PackageManager.UncheckedSuffix, new byte[1]);
        Assert.False(scope.Manager.IsDownloaded(config.PackageList[0]));
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("a/../../outside.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void UnsafePackagePathsAreNeverPresentNorDownloadTargets(string path)
    {
        using var scope = new ManagerScope();
        var package = new SingleABPackageInfo { Path = path };
        Directory.CreateDirectory(scope.CacheDir);
        // Puts a real file where "../outside.ab" and "a/../../outside.ab" lead, so a path climbing
        // out of the cache would find something if it were accepted.
        File.WriteAllBytes(Path.Combine(scope.CacheDir, "..", "outside.ab"), new byte[1]);
        Assert.False(scope.Manager.IsDownloaded(package));
        Assert.Null(scope.Manager.GetDownloadDiskPath(package));
    }

    [Fact]
    public void ClearCacheWithoutSavingToDiskDeletesNothing()
    {
        using var scope = new ManagerScope();
        scope.WriteCache("a.ab", new byte[1]);
        scope.Manager.SaveToLocalDisk = false;
        scope.Manager.ClearCache();
        Assert.Equal(new[] { "a.ab" }, scope.CacheFiles());
        // The same call now removes the whole folder, which shows that the switch alone held it
        // back before.
        scope.Manager.SaveToLocalDisk = true;
        scope.Manager.ClearCache();
        Assert.False(Directory.Exists(scope.CacheDir));
    }
}
