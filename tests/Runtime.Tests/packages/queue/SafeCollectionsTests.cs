/*
 * Exercises SafeOperateList and SafeOperateDict while they are being changed, either by the loop
 * that walks them or by another thread. The single-threaded tests compare what a loop visited with
 * what the collection holds afterwards. The threaded ones join their writer with a time limit, so
 * that a deadlock shows up as a failed assertion instead of a hang. List snapshots come from
 * SimpleObjectPool<List<T>>.Global, which lists of the same element type share.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Queue;

public class SafeCollectionsTests
{
    // A type no other test enumerates, so the shared snapshot pool of its lists is ours alone.
    private sealed record Item(int Value);

    [Fact]
    public void RemovingTheCurrentElementInsideTheLoopSkipsNothing()
    {
        var list = new SafeOperateList<int>(new[] { 1, 2, 3, 4, 5 });
        var seen = new List<int>();
        foreach (int value in list)
        {
            seen.Add(value);
            list.Remove(value);
            // By now 1 and 2 are gone from the list and 99 goes in behind 3, 4 and 5. The loop
            // must not reach it, because it walks the snapshot taken at the start.
            if (value == 2)
                list.Add(99);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, seen);
        Assert.Equal(new[] { 99 }, list.ToArray());
    }

    [Fact]
    public void NestedEnumerationsUseDistinctSnapshots()
    {
        var list = new SafeOperateList<int> { 1, 2 };
        var pairs = new List<(int, int)>();
        foreach (int a in list)
        {
            // The inner walk starts while the outer one still holds its snapshot. If both used one
            // list, refilling it would disturb the outer position and the four pairs would not
            // come out.
            foreach (int b in list)
                pairs.Add((a, b));
        }
        Assert.Equal(new[] { (1, 1), (1, 2), (2, 1), (2, 2) }, pairs);
    }

    [Fact]
    public void EnumeratingAnEmptyListGivesItsSnapshotBack()
    {
        var pool = SimpleObjectPool<List<Item>>.Global;
        var list = new SafeOperateList<Item>();
        foreach (var _ in list)
            Assert.Fail("nothing to visit");
        // The finished foreach has disposed its enumerator, so at least that one snapshot lies
        // idle.
        int idle = pool.Count;
        Assert.True(idle >= 1);

        // Steady state: the same snapshot is taken and given back, cleared.
        var e = list.GetEnumerator();
        Assert.Equal(idle - 1, pool.Count);
        e.Dispose();
        // A second Dispose must change nothing. Recycling the snapshot twice would raise the count
        // to idle + 1 and could hand one list to two walks.
        e.Dispose();
        Assert.Equal(idle, pool.Count);
        // The pool gives out the last recycled item first, so this is the snapshot just returned.
        var again = pool.Spwan();
        Assert.Empty(again);
        pool.Recycle(again);
    }

    [Fact]
    public void InterfaceCallsAlsoTakeTheSnapshotPath()
    {
        // Typed as IList<int>, the foreach binds to IEnumerable<int>.GetEnumerator, which has to
        // protect the loop too.
        IList<int> list = new SafeOperateList<int> { 1, 2, 3 };
        var seen = new List<int>();
        foreach (int value in list)
        {
            seen.Add(value);
            list.Remove(value);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Empty(list);
    }

    [Fact]
    public void AWorkerMayAddWhileTheMainThreadWalks()
    {
        var list = new SafeOperateList<int>();
        // Set on the worker and read after Join. An exception that escaped the thread would end
        // the test process instead of failing this test.
        Exception? failure = null;
        var writer = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 200_000; i++)
                {
                    list.Add(i);
                    // Cuts the oldest values from the front, 1001 down to 501, so snapshots stay
                    // small and the rest stays ascending.
                    if (list.Count > 1000)
                        list.RemoveRange(0, 500);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        writer.Start();
        for (int round = 0; round < 200 && writer.IsAlive; round++)
        {
            int previous = -1;
            foreach (int value in list)
            {
                // A snapshot is a consistent copy: values stay in insertion order.
                Assert.True(value > previous);
                previous = value;
            }
        }
        Assert.True(writer.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failure);
    }

    [Fact]
    public void AddIfAbsentNeverDuplicatesWhileOthersChangeTheList()
    {
        var list = new SafeOperateList<int>();
        Assert.True(list.AddIfAbsent(-1));
        Assert.False(list.AddIfAbsent(-1));
        // Takes the value out again so that the race below starts without it.
        list.Remove(-1);

        // Another thread's adds and removals shift the list under the check; the check and the add stay one step.
        using var stop = new CancellationTokenSource();
        Exception? failure = null;
        var writer = new Thread(() =>
        {
            try
            {
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    // Inserting at the front moves each element up one index, so a search that did
                    // not hold the lock could step past an existing -1.
                    list.Insert(0, i);
                    if (list.Count > 200)
                        list.RemoveRange(0, 100);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        writer.Start();
        var adders = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 20_000; i++)
                list.AddIfAbsent(-1);
        })).ToList();
        adders.ForEach(t => t.Start());
        adders.ForEach(t => t.Join());
        // The writer is stopped only after the adders have finished, so the list keeps shifting
        // for as long as they run.
        stop.Cancel();
        Assert.True(writer.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failure);
        // The writer inserts values from 0 upwards, so a -1 can only come from AddIfAbsent. Two of
        // them would mean that two checks passed before either add.
        Assert.True(list.Count(x => x == -1) <= 1);
    }

    [Fact]
    public void DictTryAddReplacesAndAddOnAPresentKeyFailsWithTheLockFree()
    {
        var dict = new SafeOperateDict<string, int> { ["a"] = 1 };
        // Unlike Dictionary.TryAdd, this one overwrites a present key: "a" goes from 1 to 2.
        dict.TryAdd("a", 2);
        dict.TryAdd("b", 3);
        Assert.Equal(2, dict["a"]);
        Assert.Equal(3, dict["b"]);

        Assert.Throws<ArgumentException>(() => dict.Add("a", 5));
        // A second thread is needed, since a lock such as Monitor lets its owner in again and
        // would hide that it was still held.
        var other = new Thread(() => dict.Add("c", 4));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)), "the lock stayed taken after a failed Add");
        Assert.True(dict.TryGetValue("c", out int c) && c == 4);
    }

    [Fact]
    public void DictEnumerationSeesTheDictionaryAsItWas()
    {
        var dict = new SafeOperateDict<string, int> { ["a"] = 1, ["b"] = 2 };
        var seen = new List<string>();
        foreach (var pair in dict)
        {
            seen.Add(pair.Key);
            dict.Remove(pair.Key);
            // Adding a key during the walk would make a plain Dictionary enumerator throw on its
            // next move.
            dict["new" + pair.Key] = pair.Value;
        }
        Assert.Equal(new[] { "a", "b" }, seen.OrderBy(k => k));
        Assert.Equal(new[] { "newa", "newb" }, dict.Keys.OrderBy(k => k));
    }
}
