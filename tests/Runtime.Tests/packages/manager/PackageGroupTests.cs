/*
 * Checks what package groups report and how they complete without a server or any stepping of the
 * engine. Most tests get their group from Tree, which writes a small configuration, reads it back
 * and gives it to the scope's manager. Files of the configured length are then written to the
 * cache to stand for downloaded packages, and the group's measures, queries or callbacks are
 * compared with sums worked out from the sizes 10, 20, 30 and 40. A ManagerScope must be open
 * before a group is used, since it sets up the engine and the manager.
 */
using Engine;
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

/// <summary>Content, measures and completion of package groups, before and without downloads.</summary>
public class PackageGroupTests
{
    /// <summary>"g" with a (10), b (20), c (30) and the child "child" with d (40); the manager knows the configuration.</summary>
    private static PackageGroup Tree(ManagerScope scope, out PackageInfo[] packages)
    {
        // The packages are registered in the order a, b, c, d, and the tests pick them by index:
        // packages[2] is c with 30 bytes. A package put in between would shift those indices.
        var set = new ContentSet();
        var a = set.Package("a.ab", 10);
        var b = set.Package("b.ab", 20);
        var c = set.Package("c.ab", 30);
        var d = set.Package("d.ab", 40);
        var g = set.Config.AddGroup("g");
        g.AbList.AddRange([a, b, c]);
        g.AddGroup("child").AbList.Add(d);
        using var dir = new TempDir();
        var config = RemoteResConfig.FromFile(set.WriteConfig(dir.Path));
        scope.Manager.InitFromConfig(config, null);
        // Taken from the configuration that was read back, so these are the objects the manager's
        // groups hold and not the ones made above.
        packages = config.PackageList!.ToArray();
        return scope.Manager.GetGroup("g")!;
    }

    [Fact]
    public void AGroupFromTheConfigurationCountsItsOwnPackagesAndItsChildrens()
    {
        using var scope = new ManagerScope();
        var group = Tree(scope, out var packages);
        var child = group.GetGroup("child")!;

        Assert.Same(group, child.Parent);
        Assert.Same(child, group.GetGroupByPath("child"));
        // The Current figures cover the group's own packages, 10 + 20 + 30 = 60; the others add
        // the child's d, which gives 4 packages and 100 bytes.
        Assert.Equal((3, 4, 60L, 100L), (group.CurrentGroupTotalCount, group.TotalCount, group.CurrentGroupTotalLength, group.TotalLength));
        Assert.Equal(new[] { "a.ab", "b.ab", "c.ab" }, group.Packages.Select(p => p.Path));

        // Before any run the cache decides: a (10) and c (30) are there.
        scope.WriteCache(packages[0].Path, new byte[10]);
        scope.WriteCache(packages[2].Path, new byte[30]);
        Assert.Equal(DownloadState.None, group.DownloadState);
        // Both pairs are equal because the child's d is not cached and adds nothing. The progress
        // values still differ, as the same 40 bytes are measured against 60 and against 100.
        Assert.Equal((2, 2, 40L, 40L), (group.CurrentGroupDownloadedCount, group.DownloadedCount, group.CurrentGroupDownloadedLength, group.DownloadedLength));
        Assert.Equal(40f / 60f, group.CurrentGroupProgress, 5);
        Assert.Equal(0.4f, group.Progress, 5);
        Assert.False(group.IsCurrentComplete());
        Assert.False(group.IsComplete());
    }

    [Fact]
    public void ContentRefusesRepeatsAndUnknownBundlePaths()
    {
        using var scope = new ManagerScope();
        var group = Tree(scope, out var packages);
        using var log = new LogCapture();

        // The Try form answers a repeat and null with false and leaves the content as it was;
        // AddDownloadFile throws for the same repeat.
        Assert.False(group.TryAddDownloadFile(packages[1]));
        Assert.False(group.TryAddDownloadFile(null));
        Assert.Equal(60, group.CurrentGroupTotalLength);
        Assert.Throws<ArgumentException>(() => group.AddDownloadFile(packages[1]));

        // A path unknown to the manager is logged as an error and skipped without an exception, so
        // the totals below rise by d alone.
        group.AddDownloadFile("no/such.ab");
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message == "未找到package信息:no/such.ab");
        // d is already in the child, yet g accepts it: repeats are judged within one group. The
        // own length becomes 60 + 40 = 100.
        group.AddDownloadFile("d.ab");
        Assert.Equal((4, 100L), (group.CurrentGroupTotalCount, group.CurrentGroupTotalLength));

        Assert.Throws<ArgumentException>(() => group.AddGroup(new PackageGroup("child")));
        // A group below itself would make every measure recurse for ever.
        Assert.Throws<ArgumentException>(() => group.GetGroup("child")!.AddGroup(group));
    }

    [Fact]
    public void AsyncQueriesAnswerOnceWithTheSameFiguresAsTheMeasures()
    {
        using var scope = new ManagerScope();
        var empty = new PackageGroup("empty");
        var answers = new List<(int, int, long, long)>();
        empty.GetProgressAsync((dc, tc, dl, tl) => answers.Add((dc, tc, dl, tl)));
        // No frame has been stepped, so the empty group answered inside the call.
        Assert.Equal(new[] { (0, 0, 0L, 0L) }, answers);

        var group = Tree(scope, out var packages);
        scope.WriteCache(packages[2].Path, new byte[30]);
        scope.WriteCache(packages[3].Path, new byte[40]);
        answers.Clear();
        group.GetProgressAsync((dc, tc, dl, tl) => answers.Add((dc, tc, dl, tl)));
        // c and d are cached: 2 of 4 packages and 30 + 40 = 70 of 100 bytes.
        Assert.Equal(new[] { (2, 4, 70L, 100L) }, answers);
        Assert.Equal((group.DownloadedCount, group.TotalCount, group.DownloadedLength, group.TotalLength), answers[0]);

        var complete = new List<bool>();
        group.IsCompleteAsync(complete.Add);
        group.GetGroup("child")!.IsCompleteAsync(complete.Add);
        group.IsCurrentCompleteAsync(complete.Add);
        // The answers stand in the order of the calls: the whole tree lacks a and b, the child has
        // its d, and the group's own content lacks a and b again.
        Assert.Equal(new[] { false, true, false }, complete);
    }

    [Fact]
    public void AGroupWithEverythingCachedCompletesInsideStartAfterItsChildren()
    {
        using var scope = new ManagerScope();
        var group = Tree(scope, out var packages);
        foreach (var package in packages)
            scope.WriteCache(package.Path, new byte[package.Size]);
        var order = new List<string>();
        var log = new GroupLog(group, order);
        var childLog = new GroupLog(group.GetGroup("child")!, order);

        group.Start();

        // No frame is stepped between Start and these checks, so the whole run, children included,
        // took place within the call.
        Assert.Equal(new[] { DownloadState.Downloading, DownloadState.Stoped, DownloadState.Completed }, log.States);
        Assert.Equal(log.States, childLog.States);
        Assert.Equal(new[] { "child", "g" }, order);
        // With nothing to fetch there are no steps in between, and the bar is reported once, at
        // its end.
        Assert.Equal(new[] { 1f }, log.Progress);
        Assert.Equal((4, 100L, 1f), (group.DownloadedCount, group.DownloadedLength, group.Progress));
        var complete = new List<bool>();
        group.IsCompleteAsync(complete.Add);
        Assert.Equal(new[] { true }, complete);

        // Started again, a completed group re-examines the cache and completes again.
        group.Start();
        Assert.Equal(2, log.Completed);
    }

    [Fact]
    public void ClearLeavesAnEmptyGroupThatCompletesAtOnce()
    {
        using var scope = new ManagerScope();
        var group = Tree(scope, out _);
        var child = group.GetGroup("child")!;

        group.Clear(clearSubGroups: true);

        Assert.Equal((0, 0L, 0), (group.TotalCount, group.TotalLength, group.Children.Count));
        // Clearing the subgroups also unties them from the parent; the child object lives on
        // without one.
        Assert.Null(child.Parent);
        var log = new GroupLog(group);
        group.Start();
        Assert.Equal(DownloadState.Completed, group.DownloadState);
        Assert.Equal(1, log.Completed);
        // An empty group is Completed and yet has progress 0, as there is no length to measure.
        // Completion must be read from the state, not from a progress of 1.
        Assert.Equal(0f, group.Progress);
    }

    [Fact]
    public void AThrowingObserverIsLoggedAndTheGroupStillCompletes()
    {
        using var scope = new ManagerScope();
        var group = new PackageGroup("g");
        int completed = 0;
        // Both observers throw on each call, while OnCompleted just counts, so the count shows
        // whether the group got past the exceptions.
        group.OnStateChanged = _ => throw new InvalidOperationException("state observer");
        group.OnSpeedChanged = _ => throw new InvalidOperationException("speed observer");
        group.OnCompleted = () => completed++;
        using var log = new LogCapture();

        group.Start();

        Assert.Equal((DownloadState.Completed, 1), (group.DownloadState, completed));
        // One entry for each state change: Downloading, Stoped and Completed. An exception in one
        // notification does not keep the later ones from being sent.
        Assert.Equal(3, log.Lines.Count(l => l.Message.Contains("state observer", StringComparison.Ordinal)));
        Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("speed observer", StringComparison.Ordinal)));
    }
}
