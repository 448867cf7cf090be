/*
 * Checks how PatchList chooses the entries to download and how it keeps the last finished list.
 * The tests put files of chosen lengths where the beans point, call Needed, and look at both the
 * returned entries and the files left on disk, since Needed also deletes files that must not be
 * resumed. KeepAsBackup is tried with a list that exists and one that does not.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Update;

/// <summary>The list files of the resource updates: which entries are fetched, and the backup the next update compares with.</summary>
public sealed class PatchListTests : Sdk.SdkScope
{
    /// <summary>
    /// Creates the folder on each read, which does nothing when it is already there.
    /// </summary>
    private string Folder => Directory.CreateDirectory(Path.Combine(Engine.Root, "patch")).FullName;

    private DownloadBean Bean(string name, long size, string md5 = "new") =>
        new("http://127.0.0.1:9/" + name, Path.Combine(Folder, name), md5, name, size, 3);

    /// <summary>The file found before (null: none), whether the list changed since the last update, and what
    /// follows: whether the entry is fetched and whether the file is left for the download to resume.</summary>
    [Theory]
    [InlineData("a file of the listed size", 10, false, false, true)]
    [InlineData("a file of the listed size, the list changed", 10, true, false, true)]
    [InlineData("a longer file", 11, false, true, false)]
    [InlineData("a shorter file", 4, false, true, true)]
    [InlineData("a shorter file, the list changed", 4, true, true, false)]
    [InlineData("no file", null, false, true, false)]
    public void AnEntryIsFetchedUnlessItsFileHasTheListedSize(string what, int? found, bool listModified, bool fetched, bool fileKept)
    {
        // The listed size is 10. A file of 11 bytes is deleted, as nothing can be resumed from it.
        // One of 4 bytes is kept for resuming, but only while the list is unchanged, because after
        // a change its bytes may belong to older content.
        var bean = Bean("a.bin", 10);
        if (found is int length)
            File.WriteAllBytes(bean.localPath, new byte[length]);

        // Without a backup there are no earlier md5s to compare, so only length and listModified
        // decide.
        var needed = PatchList.Needed([bean], listModified, backup: null);

        Assert.True(fetched == needed.Contains(bean), what);
        Assert.True(fileKept == File.Exists(bean.localPath), what);
    }

    /// <summary>
    /// Both files have the listed 3 bytes and would pass by size. Only the step from "md5-a" to
    /// "md5-b" makes the first one needed.
    /// </summary>
    [Fact]
    public void AnEntryWhoseMd5ChangedSinceTheBackupIsFetchedWholeAndTheOthersAreNot()
    {
        var changed = Bean("changed.bin", 3, "md5-b");
        var same = Bean("same.bin", 3, "md5-a");
        File.WriteAllBytes(changed.localPath, new byte[3]);
        File.WriteAllBytes(same.localPath, new byte[3]);

        var needed = PatchList.Needed([changed, same], false, new() { ["changed.bin"] = "md5-a", ["same.bin"] = "md5-a" });

        Assert.Equal([changed], needed);
        // Deleted so that the download starts at byte 0 instead of resuming from old content.
        Assert.False(File.Exists(changed.localPath));
        Assert.True(File.Exists(same.localPath));
    }

    [Fact]
    public void ACompletedListReplacesTheBackupAndOneThatCannotBeCopiedLeavesTheOlder()
    {
        string backup = Path.Combine(Folder, "list.backup");
        File.WriteAllText(backup, "older");
        string list = Path.Combine(Folder, "list.settings");
        File.WriteAllText(list, "newer");

        PatchList.KeepAsBackup(list, backup);
        Assert.Equal("newer", File.ReadAllText(backup));

        // A missing source is logged and not thrown, and the backup from the call before survives.
        PatchList.KeepAsBackup(Path.Combine(Folder, "missing.settings"), backup);
        Assert.Equal("newer", File.ReadAllText(backup));
        Assert.Contains(Lines(LogType.Error), l => l.Contains("missing.settings", StringComparison.Ordinal));
    }
}
