/*
 * Runs package groups end to end against a server on the local machine, one of two kinds. A test
 * describes packages and groups in a ContentSet, publishes them, opens a ManagerScope, passes the
 * server's address to GroupManager.Init and fetches the group by name. Cache files that must count
 * as present are written before Init, and GroupLogs are attached before Start so that they catch
 * the first state change. The engine moves on when the test steps it, so a test waits with
 * StepUntil on a condition and then checks logs, server hits and cache files. Where a moment must
 * be held still, a TaskCompletionSource keeps the server's reply back until the test releases it.
 */
using Engine;
using RemotePackage;
using StandIns;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

/// <summary>Whole groups downloading from real servers on 127.0.0.1 through the queues and the download engine.</summary>
public class PackageGroupDownloadTests
{
    /// <summary>
    /// Upper bound given to every StepUntil in this class: a group that never reaches the awaited
    /// state makes StepUntil return false and the assertion fail, instead of stepping for ever.
    /// </summary>
    private const double Timeout = 20;

    /// <summary>
    /// The tree is root [a, s, k], mid [s, b], leaf [c, s]. The package s is listed at all three
    /// levels, so the groups hold seven entries over five distinct files, and the counts at the end
    /// are of entries.
    /// </summary>
    [NginxFact]
    public void NestedGroupsWithSharedPackagesDownloadEverythingAndCompleteFromTheLeavesUp()
    {
        using var nginx = NginxServer.Start();
        var set = new ContentSet();
        var a = set.Package("a.ab", 180_000);
        var s = set.Package("shared/s.ab", 250_000);
        var k = set.Package("k.ab", 5_000);
        var b = set.Package("mid/b.ab", 120_000);
        var c = set.Package("leaf/c.ab", 300_000);
        var root = set.Config.AddGroup("root");
        root.AbList.AddRange([a, s, k]);
        var mid = root.AddGroup("mid");
        mid.AbList.AddRange([s, b]);
        mid.AddGroup("leaf").AbList.AddRange([c, s]);
        set.PublishOn(nginx);

        using var scope = new ManagerScope();
        // k.ab is in the cache before the run, so the root starts with one of its three packages
        // present, and the run has to mix cached and fetched packages.
        scope.WriteCache("k.ab", set.Contents["k.ab"]);
        GroupManager.Init(scope, nginx.Url("/"));
        var group = scope.Manager.GetGroup("root")!;
        var order = new List<string>();
        // Index 0 is the root, which the wait below relies on. The three logs share one order
        // list, and that is what shows the sequence of completions across groups.
        var logs = new[] { group, group.GetGroupByPath("mid")!, group.GetGroupByPath("mid/leaf")! }
            .Select(g => new GroupLog(g, order)).ToArray();
        var speeds = new List<int>();
        group.OnSpeedChanged = speeds.Add;

        group.Start();
        Assert.True(scope.Engine.StepUntil(() => logs[0].Completed > 0, Timeout), "the group did not complete");

        Assert.Equal(new[] { "leaf", "mid", "root" }, order);
        foreach (var log in logs)
        {
            // A successful run also passes through Stoped: the group first stops its work and then
            // reports Completed. Code that watches for Stoped alone therefore can't tell success
            // from a halt.
            Assert.Equal(new[] { DownloadState.Downloading, DownloadState.Stoped, DownloadState.Completed }, log.States);
            Assert.True(log.ChildrenCompletedAtCompletion);
            Assert.False(log.OffMainThread);
            Assert.Empty(log.Errors);
            log.AssertProgressNeverFalls();
            Assert.Equal(1f, log.Progress[^1]);
        }
        // The root's bar moved while only the leaf downloaded.
        Assert.True(logs[0].Progress.Count > 3, "the root reported progress " + logs[0].Progress.Count + " times");
        // Entries, not files: 3 of the root, 2 of mid and 2 of leaf make 7, with s counted three
        // times and the cached k included.
        Assert.Equal((7, 7), (group.DownloadedCount, group.TotalCount));
        Assert.Equal(1f, group.Progress);
        // The last speed reported is 0, so a display fed by this callback does not go on showing a
        // rate after the end.
        Assert.Equal(0, speeds[^1]);
        Assert.Contains(speeds, v => v > 0);
        foreach (var (path, content) in set.Contents)
            Assert.Equal(content, File.ReadAllBytes(scope.CachePath(path)));
    }

    /// <summary>
    /// The frames of a group's run: each download's hand-out, the frame its end reached the main thread, and the
    /// frame the group counted its success. A finished package is counted in the frame its end arrives, and its
    /// slot takes the next package at the group's next tick, unless that tick's one hand-out went to another slot.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 12)]
    public void AFinishedPackagesSlotIsHandedTheNextPackageAtTheFirstTickAfter(int width, int count)
    {
        using var server = FaultServer.Start();
        using var scratch = new TempDir();
        var set = new ContentSet();
        // Sizes differ by one byte per package (3,000, 3,001 and so on), and the two-digit names
        // keep the packages apart in the server's table.
        var packages = Enumerable.Range(0, count).Select(i => set.Package($"p{i:D2}.ab", 3_000 + i)).ToArray();
        set.Config.AddGroup("g").AbList.AddRange(packages);
        set.PublishConfigOn(server, scratch.Path);
        foreach (var package in packages)
            server.Serve(ContentSet.PackagePath(package.Path), Reply.Content(set.Contents[package.Path]));

        using var scope = new ManagerScope();
        GroupManager.Init(scope, server.Url("/"));
        var group = scope.Manager.GetGroup("g")!;
        group.ConcurrentCount = width;
        var log = new GroupLog(group);
        var handedOut = new List<int>();
        var ended = new List<int>();
        var counted = new List<int>();
        // The delegates are kept in variables because the finally block must remove the same
        // instances. The events belong to the type and not to this scope, so handlers left behind
        // would go on running after this test.
        Action<DownloadHandler> onStart = _ => handedOut.Add(Time.frameCount);
        Action<DownloadHandler> onStop = _ => ended.Add(Time.frameCount);
        DownloadManager.OnStart += onStart;
        DownloadManager.OnStop += onStop;
        try
        {
            group.Start();
            Assert.True(scope.Engine.StepUntil(() =>
            {
                // Entry j becomes the frame in which DownloadedCount was first seen above j. The
                // loop adds several entries at once if more than one package was counted since the
                // last look, so the list stays aligned with the count.
                while (counted.Count < group.DownloadedCount)
                    counted.Add(Time.frameCount);
                return log.Completed > 0;
            }, Timeout), "the group did not complete");
        }
        finally
        {
            DownloadManager.OnStart -= onStart;
            DownloadManager.OnStop -= onStop;
        }

        Assert.Empty(log.Errors);
        Assert.Equal(count, handedOut.Count);
        // Equal lists mean that no frame passes between the end of a download reaching the main
        // thread and the group counting it.
        Assert.Equal(ended, counted);
        // No two hand-outs share a frame, whichever slots are free.
        Assert.Equal(handedOut.Count, handedOut.Distinct().Count());
        // The first width packages fill empty slots; hand-out width + j needs the slot freed by
        // success j. With width 3, if the third package went out in frame 3 and the first success
        // was counted in frame 7, the fourth goes out in frame 8. Had that success been counted in
        // frame 2, the hand-out in frame 3 would decide, and the fourth would go out in frame 4.
        for (int j = 0; width + j < count; j++)
            Assert.Equal(Math.Max(counted[j], handedOut[width + j - 1]) + 1, handedOut[width + j]);
    }

    /// <summary>
    /// With true the parent lists k, which is already cached; with false it has no packages of its
    /// own. In both cases nothing is left for the parent itself to fetch, so the child is the one
    /// thing that can hold its completion back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AParentWithNothingMissingOfItsOwnCompletesOnlyAfterItsChildren(bool ownPackageCached)
    {
        using var server = FaultServer.Start();
        using var scratch = new TempDir();
        var gate = new TaskCompletionSource();
        var set = new ContentSet();
        var k = set.Package("k.ab", 1_000);
        var x = set.Package("x.ab", 20_000);
        var parent = set.Config.AddGroup("p");
        if (ownPackageCached)
            parent.AbList.Add(k);
        parent.AddGroup("c").AbList.Add(x);
        set.PublishConfigOn(server, scratch.Path);
        // The reply for x waits for the gate, which keeps the child unfinished for as long as the
        // test needs.
        server.Serve(ContentSet.PackagePath("x.ab"), Reply.Content(set.Contents["x.ab"]).HoldUntil(gate.Task));

        using var scope = new ManagerScope();
        scope.WriteCache("k.ab", set.Contents["k.ab"]);
        GroupManager.Init(scope, server.Url("/"));
        var group = scope.Manager.GetGroup("p")!;
        var order = new List<string>();
        var log = new GroupLog(group, order);
        // The log object itself is not needed: it is created so that the child's completion is
        // written to the shared order list.
        _ = new GroupLog(group.GetGroup("c")!, order);

        group.Start();
        Assert.True(scope.Engine.StepUntil(() => server.Hits(ContentSet.PackagePath("x.ab")) == 1, Timeout));
        // The request has arrived but its reply is held. These extra frames give the parent the
        // chance to complete too early, which the next two assertions would show.
        scope.Engine.Frames(20);
        Assert.Equal(DownloadState.Downloading, group.DownloadState);
        Assert.Empty(order);

        gate.SetResult();
        Assert.True(scope.Engine.StepUntil(() => log.Completed > 0, Timeout), "the parent did not complete");
        Assert.Equal(new[] { "c", "p" }, order);
        Assert.Equal(set.Contents["x.ab"], File.ReadAllBytes(scope.CachePath("x.ab")));
    }

    [Fact]
    public void APackageDownloadingAgainIsLeftOutOfTheLoadedLengthUntilItArrives()
    {
        using var server = FaultServer.Start();
        using var scratch = new TempDir();
        var gate = new TaskCompletionSource();
        var set = new ContentSet();
        var a = set.Package("a.ab", 10_000);
        var b = set.Package("b.ab", 20_000);
        set.Config.AddGroup("g").AbList.AddRange([a, b]);
        set.PublishConfigOn(server, scratch.Path);
        // a gets no reply of its own because it stays cached through both runs; b is held so that
        // the time between request and arrival can be measured.
        server.Serve(ContentSet.PackagePath("b.ab"), Reply.Content(set.Contents["b.ab"]).HoldUntil(gate.Task));

        using var scope = new ManagerScope();
        scope.WriteCache("a.ab", set.Contents["a.ab"]);
        scope.WriteCache("b.ab", set.Contents["b.ab"]);
        GroupManager.Init(scope, server.Url("/"));
        var g = scope.Manager.GetGroup("g")!;
        var log = new GroupLog(g);
        g.Start();
        Assert.True(scope.Engine.StepUntil(() => log.Completed == 1, Timeout), "the cached group did not complete");

        // The file of b is gone: the next run fetches it again, and until it arrives it counts for nothing.
        File.Delete(scope.CachePath("b.ab"));
        g.Start();
        // Read before any frame is stepped: Start has already noticed the missing file, and the
        // 20,000 counted for b in the first run are gone, leaving a's 10,000.
        Assert.Equal(10_000L, g.CurrentGroupDownloadedLength);
        // A hit proves that b is now on its way; the length must still be 10,000, because a
        // package under way adds nothing until it is complete.
        Assert.True(scope.Engine.StepUntil(() => server.Hits(ContentSet.PackagePath("b.ab")) == 1, Timeout), "b was not fetched");
        Assert.Equal(10_000L, g.CurrentGroupDownloadedLength);

        gate.SetResult();
        Assert.True(scope.Engine.StepUntil(() => log.Completed == 2, Timeout), "the second run did not complete");
        // 10,000 for a and 20,000 for b, once the second run has completed.
        Assert.Equal(30_000L, g.CurrentGroupDownloadedLength);
    }

    [Fact]
    public void ProgressDeepDownTheTreeMovesTheBarOfEveryAncestor()
    {
        using var server = FaultServer.Start();
        using var scratch = new TempDir();
        var set = new ContentSet();
        var x = set.Package("deep/x.ab", 120_000);
        // The one package lies three levels down, and top and mid have none of their own, so any
        // movement of top's progress must have come up through the tree.
        set.Config.AddGroup("top").AddGroup("mid").AddGroup("leaf").AbList.Add(x);
        set.PublishConfigOn(server, scratch.Path);
        // 120,000 bytes in pieces of 6,000 make 20 pieces with short pauses, which spreads the
        // transfer over several frames. Sent in one go, the file could arrive without a value
        // between 0 and 1 being reported.
        server.Serve(ContentSet.PackagePath("deep/x.ab"), Reply.Content(set.Contents["deep/x.ab"]).Drip(6_000, TimeSpan.FromMilliseconds(10)));

        using var scope = new ManagerScope();
        GroupManager.Init(scope, server.Url("/"));
        var top = scope.Manager.GetGroup("top")!;
        var log = new GroupLog(top);
        var speeds = new List<int>();
        top.OnSpeedChanged = speeds.Add;

        top.Start();
        Assert.True(scope.Engine.StepUntil(() => log.Completed > 0, Timeout), "the group did not complete");

        Assert.Contains(log.Progress, p => p > 0f && p < 1f);
        log.AssertProgressNeverFalls();
        Assert.Equal(1f, log.Progress[^1]);
        Assert.Contains(speeds, v => v > 0);
    }

    /// <summary>
    /// The list order is p1, p5a, p3, p5b, p2, with the digit as priority. Sorted, the higher
    /// number goes first; unsorted, the list order stands.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "p5", "p5", "p3", "p2", "p1" })]
    [InlineData(false, new[] { "p1", "p5", "p3", "p5", "p2" })]
    public void PackagesGoOutOnePerFrameInPriorityOrListOrderAtMostThreeAtOnce(bool sortPriority, string[] expected)
    {
        using var server = FaultServer.Start();
        using var scratch = new TempDir();
        var gate = new TaskCompletionSource();
        var set = new ContentSet();
        var group = set.Config.AddGroup("g");
        foreach (var (name, priority) in new[] { ("p1", 1), ("p5a", 5), ("p3", 3), ("p5b", 5), ("p2", 2) })
        {
            group.AbList.Add(set.Package(name, 4_000, priority));
            server.Serve(ContentSet.PackagePath(name), Reply.Content(set.Contents[name]).HoldUntil(gate.Task));
        }
        set.PublishConfigOn(server, scratch.Path);

        using var scope = new ManagerScope();
        GroupManager.Init(scope, server.Url("/"));
        var g = scope.Manager.GetGroup("g")!;
        g.SortPriority = sortPriority;
        // A package that was handed out may be running or still waiting in the queue. Look joins
        // both lists, so it sees the hand-out itself and not the start of the transfer.
        var queue = scope.Manager.QueueManager!.Policy!.NormalQueue!;
        var seen = new List<string>();
        int most = 0;
        void Look()
        {
            var now = queue.Running.Concat(queue.Waiting).Select(h => h.Package!.Path).ToArray();
            most = Math.Max(most, now.Length);
            // The filter runs lazily while seen grows, so a path found twice in one look is still
            // added once. seen thus keeps the order of first appearance.
            foreach (var path in now.Where(p => !seen.Contains(p)))
                seen.Add(path);
        }

        g.Start();
        for (int frame = 1; frame <= 10; frame++)
        {
            scope.Engine.Step();
            Look();
            // With the replies held, one package more is seen in frames 1, 2 and 3, and then the
            // count stays at 3 up to frame 10, because no slot is freed.
            Assert.Equal(Math.Min(frame, 3), seen.Count);
        }
        gate.SetResult();
        // Look has to run inside the condition: the last two packages go out after the gate opens,
        // and a look after completion would find the queue without them.
        Assert.True(scope.Engine.StepUntil(() =>
        {
            Look();
            return g.DownloadState == DownloadState.Completed;
        }, Timeout), "the group did not complete");

        // Equal priorities go in either order.
        Assert.Equal(expected, seen.Select(p => p[..2]));
        // Also proves that three were really out together, not just that the limit was kept.
        Assert.Equal(3, most);
    }

    [Fact]
    public void PauseMidGroupHandsOutNothingAndResumeContinuesThePartialFiles()
    {
        using var server = FaultServer.Start();
        using var scratch = new TempDir();
        var set = new ContentSet();
        var group = set.Config.AddGroup("g");
        string[] names = ["p0.ab", "p1.ab", "p2.ab", "p3.ab", "p4.ab"];
        foreach (var name in names)
        {
            group.AbList.Add(set.Package(name, 64_000));
            // 64,000 bytes in 32 pieces with 15 ms between them leave time to pause while the
            // files are partly written.
            server.Serve(ContentSet.PackagePath(name), Reply.Content(set.Contents[name]).Drip(2_000, TimeSpan.FromMilliseconds(15)));
        }
        set.PublishConfigOn(server, scratch.Path);

        using var scope = new ManagerScope();
        GroupManager.Init(scope, server.Url("/"));
        var g = scope.Manager.GetGroup("g")!;
        // In list order the first three names are the first three downloads, which the array first
        // below depends on.
        g.SortPriority = false;
        var log = new GroupLog(g);
        string[] first = names[..3];
        // Until a download is finished its bytes lie beside the final cache path under this
        // suffix; the resumed request continues from that file.
        string Partial(string name) => scope.CachePath(name + ".unchecked.cache");
        long PartialLength(string name) => File.Exists(Partial(name)) ? new FileInfo(Partial(name)).Length : 0;
        // A file that does not exist also raises an IOException, so a missing partial file counts
        // as not closed and the wait goes on.
        bool IsClosed(string name)
        {
            // The saver shares its file for reading only: an exclusive open succeeds once it has let go.
            try
            {
                using var probe = new FileStream(Partial(name), FileMode.Open, FileAccess.Read, FileShare.None);
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }

        g.Start();
        Assert.True(scope.Engine.StepUntil(() => first.All(n => PartialLength(n) >= 8_000), Timeout), "the first downloads did not begin");
        g.Pause();
        Assert.Equal(DownloadState.Paused, g.DownloadState);
        // A paused transfer still stores what it had read, and the file reaches its length on disk when the saver
        // closes it: wait for that rather than for a fixed time.
        Assert.True(scope.Engine.StepUntil(() => first.All(IsClosed), Timeout), "the partial files stayed open");
        // Taken after the files are closed. These lengths serve twice: to show that nothing is
        // written during the pause, and as the offsets expected in the resumed requests.
        var lengths = first.ToDictionary(n => n, PartialLength);
        float pausedProgress = g.Progress;
        scope.Engine.Frames(20);
        Assert.Equal(lengths, first.ToDictionary(n => n, PartialLength));
        Assert.Equal(pausedProgress, g.Progress);
        // p3 and p4 were still waiting for a slot, so a paused group must not have asked the
        // server for them.
        Assert.All(names[3..], n => Assert.Equal(0, server.Hits(ContentSet.PackagePath(n))));
        // Guards the test itself: with an empty or a whole file the resumption below would prove
        // nothing.
        Assert.All(first, n => Assert.InRange(lengths[n], 8_000, 63_999));

        // The slow replies are replaced before Resume, so that the rest of each file comes without
        // pauses.
        foreach (var name in names)
            server.Serve(ContentSet.PackagePath(name), Reply.Content(set.Contents[name]));
        g.Resume();
        Assert.True(scope.Engine.StepUntil(() => log.Completed > 0, Timeout), "the group did not complete");

        foreach (var name in first)
        {
            // One request before the pause and one after it. With 10,000 bytes on disk the second
            // carries "bytes=10000-", which asks for everything from that offset on.
            Assert.Equal(2, server.Hits(ContentSet.PackagePath(name)));
            Assert.Equal($"bytes={lengths[name]}-", server.Last(ContentSet.PackagePath(name))!.Header("Range"));
        }
        foreach (var name in names)
            Assert.Equal(set.Contents[name], File.ReadAllBytes(scope.CachePath(name)));
        Assert.Equal(new[] { DownloadState.Downloading, DownloadState.Paused, DownloadState.Downloading, DownloadState.Stoped, DownloadState.Completed }, log.States);
        // Holds across the pause as well: resuming must not drop the bar to the share of the
        // finished files.
        log.AssertProgressNeverFalls();
        Assert.Equal(1f, log.Progress[^1]);
        Assert.True(log.Progress.Count > 5);
    }

    /// <summary>
    /// The columns are the root's method, the child's method, and then the states expected of the
    /// root and of the child after the failure.
    /// </summary>
    public static TheoryData<PackageGroup.DownloadFileErrorHandMethod, PackageGroup.DownloadFileErrorHandMethod, DownloadState, DownloadState> ErrorMethods => new()
    {
        // Both keep going: the bad package is tried again and again.
        { PackageGroup.DownloadFileErrorHandMethod.None, PackageGroup.DownloadFileErrorHandMethod.None, DownloadState.Downloading, DownloadState.Downloading },
        // The child stops and waits for the game; the parent goes on with its own packages.
        { PackageGroup.DownloadFileErrorHandMethod.None, PackageGroup.DownloadFileErrorHandMethod.Confirm, DownloadState.Downloading, DownloadState.Stoped },
        // The parent stops, and with it the child that would have gone on.
        { PackageGroup.DownloadFileErrorHandMethod.StopAll, PackageGroup.DownloadFileErrorHandMethod.None, DownloadState.Stoped, DownloadState.Stoped },
    };

    [Theory]
    [MemberData(nameof(ErrorMethods))]
    public void EachGroupReactsToAFailureBelowItByItsOwnMethod(PackageGroup.DownloadFileErrorHandMethod rootMethod,
        PackageGroup.DownloadFileErrorHandMethod childMethod, DownloadState rootAfter, DownloadState childAfter)
    {
        using var server = FaultServer.Start();
        using var scratch = new TempDir();
        var set = new ContentSet();
        var root = set.Config.AddGroup("root");
        root.AbList.AddRange([set.Package("ok1.ab", 10_000), set.Package("ok2.ab", 10_000)]);
        // The bad package belongs to the child, so the root learns of the failure through its
        // child and then applies its own method to it.
        root.AddGroup("c").AbList.AddRange([set.Package("bad.ab", 10_000), set.Package("ok3.ab", 10_000)]);
        set.PublishConfigOn(server, scratch.Path);
        foreach (var name in new[] { "ok1.ab", "ok2.ab", "ok3.ab" })
            server.Serve(ContentSet.PackagePath(name), Reply.Content(set.Contents[name]));
        string bad = ContentSet.PackagePath("bad.ab");
        server.Serve(bad, Reply.Status(503, "down for maintenance"));

        using var scope = new ManagerScope();
        GroupManager.Init(scope, server.Url("/"));
        var group = scope.Manager.GetGroup("root")!;
        var child = group.GetGroup("c")!;
        group.ErrorHandMethod = rootMethod;
        child.ErrorHandMethod = childMethod;
        var order = new List<string>();
        var rootLog = new GroupLog(group, order);
        var childLog = new GroupLog(child, order);
        // If both groups go on, failures keep coming and the test waits for three of them. In the
        // other rows a group stops, so one is awaited and a second would be a mistake.
        bool retries = rootMethod == PackageGroup.DownloadFileErrorHandMethod.None && childMethod == PackageGroup.DownloadFileErrorHandMethod.None;

        group.Start();
        Assert.True(scope.Engine.StepUntil(() => childLog.Errors.Count >= (retries ? 3 : 1), Timeout), "no failure was reported");
        // Time for the states to settle, and for an unwanted second attempt to show up in the rows
        // where the child must have stopped.
        scope.Engine.Frames(30);

        Assert.Equal((rootAfter, childAfter), (group.DownloadState, child.DownloadState));
        // No completion may be reported by either group while bad.ab is missing.
        Assert.Empty(order);
        // Every failure reaches the group and its parent, on the main thread, with the package and its address.
        Assert.Equal(childLog.Errors, rootLog.Errors);
        Assert.All(childLog.Errors, e => Assert.Equal(("bad.ab", server.Url(bad)), (e.Path, e.Url)));
        Assert.All(childLog.Errors, e => Assert.True(e.Code > 0));
        Assert.False(rootLog.OffMainThread || childLog.OffMainThread);
        if (retries)
            Assert.True(server.Hits(bad) >= 3);
        else
            Assert.Single(childLog.Errors);
        // True for the first two rows, where the root keeps Downloading. With StopAll its own
        // packages may have been cut off, so nothing is expected of them yet.
        if (rootMethod == PackageGroup.DownloadFileErrorHandMethod.None)
        {
            // The parent's own downloads may still be running when the child fails: wait for them, not for a frame count.
            Assert.True(scope.Engine.StepUntil(() => scope.Manager.IsDownloaded(set.Config.GetRemotePackageByABName("ok1.ab"))
                && File.Exists(scope.CachePath("ok2.ab")), Timeout), "the parent did not go on with its own packages");
        }

        // The server is back; the game starts again whatever stopped.
        server.Serve(bad, Reply.Content(set.Contents["bad.ab"]));
        // In the StopAll row the root's Start takes the child along. In the Confirm row the root
        // is still Downloading and waits for its child, so the child alone is started. In the
        // first row the retries pick up the new reply by themselves.
        if (group.DownloadState == DownloadState.Stoped)
            group.Start();
        else if (child.DownloadState == DownloadState.Stoped)
            child.Start();
        Assert.True(scope.Engine.StepUntil(() => rootLog.Completed > 0, Timeout), "the group did not complete");
        Assert.Equal(new[] { "c", "root" }, order);
        Assert.Equal(1f, group.Progress);
        foreach (var (path, content) in set.Contents)
            Assert.Equal(content, File.ReadAllBytes(scope.CachePath(path)));
    }
}
