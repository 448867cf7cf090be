/*
 * Checks ZarnPool: the order in which items and hooks are told, what the count covers, where a
 * hook's exception ends up, the one shared pool per item type, and use by eight threads at once.
 * Tests of a pool's own behaviour build a new one, while those of the shared pool work on state
 * that outlives them. For that reason two empty item types exist just to give one test each a
 * shared pool of its own.
 */
using System.Collections.Concurrent;
using Engine;
using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.Collections;

public class ZarnPoolTests
{
    private sealed class Item : IPoolItem
    {
        /// <summary>
        /// Items and hooks write to this one list, so it shows their order relative to each other.
        /// Being static it keeps old entries, and the test clears it before each part it checks.
        /// </summary>
        public static readonly List<string> Calls = new();

        public void OnCreated() => Calls.Add("item created");

        public void OnSpawned() => Calls.Add("item spawned");

        public void OnRecycled() => Calls.Add("item recycled");
    }

    private sealed class Plain
    {
        /// <summary>
        /// 1 while a thread holds the item and 0 while it is free, set by the concurrency test to
        /// notice an item handed out twice.
        /// </summary>
        public int InUse;
    }

    private sealed class SharedOnce;

    /// <summary>
    /// Its shared pool must not exist before the race, or the threads would just find it instead of
    /// competing to create it.
    /// </summary>
    private sealed class RacedShared;

    [Fact]
    public void ItemsAreToldBeforeTheHooksAndReusedLastInFirstOut()
    {
        Item.Calls.Clear();
        var pool = new ZarnPool<Item>();
        pool.OnCreated += _ => Item.Calls.Add("hook created");
        pool.OnSpawned += _ => Item.Calls.Add("hook spawned");
        pool.OnRecycled += _ => Item.Calls.Add("hook recycled");

        var first = pool.Spawn();
        Assert.Equal(["item created", "hook created", "item spawned", "hook spawned"], Item.Calls);

        var second = pool.Spawn();
        Item.Calls.Clear();
        pool.Recycle(first);
        pool.Recycle(second);
        Assert.Equal(["item recycled", "hook recycled", "item recycled", "hook recycled"], Item.Calls);

        Item.Calls.Clear();
        // The item recycled last comes out first. Neither spawn adds a "created" entry, since both
        // items are reused.
        Assert.Same(second, pool.Spawn());
        Assert.Same(first, pool.Spawn());
        Assert.Equal(["item spawned", "hook spawned", "item spawned", "hook spawned"], Item.Calls);
    }

    [Fact]
    public void TheCountIsItemsOutAndClearDropsTheFreeOnes()
    {
        var pool = new ZarnPool<Plain>(4);
        var a = pool.Spawn();
        pool.Spawn();
        pool.Recycle(a);
        // Null is ignored and not counted: two items out, one back, leaves 1.
        pool.Recycle(null);
        Assert.Equal(1, pool.SpawnedCount);

        pool.Clear();
        // Clear also zeroes the count, although the second item was never given back.
        Assert.Equal(0, pool.SpawnedCount);
        Assert.NotSame(a, pool.Spawn());
    }

    [Fact]
    public void HookFailuresOnSpawnAreLoggedAndOnRecycleReachTheCaller()
    {
        var pool = new ZarnPool<Plain>();
        pool.OnCreated += _ => throw new InvalidOperationException("created hook broke");
        pool.OnSpawned += _ => throw new InvalidOperationException("spawned hook broke");
        Plain item;
        using (var log = new LogCapture())
        {
            // Both hooks throw, yet the spawn still returns an item and counts it; the exceptions
            // only reach the log.
            item = pool.Spawn();
            Assert.True(log.Contains("created hook broke", LogType.Error));
            Assert.True(log.Contains("spawned hook broke", LogType.Error));
        }
        Assert.Equal(1, pool.SpawnedCount);

        pool.OnRecycled += _ => throw new InvalidOperationException("recycled hook broke");
        // The exception leaves the item outside the pool: it still counts as out, and the last
        // spawn makes another one.
        Assert.Throws<InvalidOperationException>(() => pool.Recycle(item));
        Assert.Equal(1, pool.SpawnedCount);
        // Unhooked so that the last spawn, made outside the log capture, logs no errors.
        pool.OnCreated = null;
        pool.OnSpawned = null;
        Assert.NotSame(item, pool.Spawn());
    }

    [Fact]
    public void SharedListsAndDictionariesComeBackEmpty()
    {
        var lists = ZarnPool<List<int>>.Shared;
        var list = lists.Spawn();
        list.AddRange([1, 2, 3]);
        lists.Recycle(list);
        Assert.Same(list, lists.Spawn());
        Assert.Empty(list);

        var maps = ZarnPool<Dictionary<string, int>>.Shared;
        var map = maps.Spawn();
        map["a"] = 1;
        maps.Recycle(map);
        Assert.Empty(maps.Spawn());
        Assert.Same(maps, ZarnPool<Dictionary<string, int>>.Shared);
    }

    [Fact]
    public void AnExistingSharedPoolKeepsItsHook()
    {
        var shared = ZarnPool<SharedOnce>.Shared;
        int calls = 0;
        // The pool already exists, so this returns it and drops the hook; a full spawn and recycle
        // then leaves calls at 0.
        Assert.Same(shared, ZarnPool<SharedOnce>.GetOrCreateSharePool(_ => calls++));
        shared.Recycle(shared.Spawn());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ThreadsRacingForTheSharedPoolGetOne()
    {
        var seen = new ConcurrentBag<ZarnPool<RacedShared>>();
        // Holds each thread until all eight have arrived, so that their calls overlap as closely
        // as possible.
        using var go = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            go.SignalAndWait();
            seen.Add(ZarnPool<RacedShared>.GetOrCreateSharePool());
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromMinutes(1))));
        Assert.Single(seen.Distinct());
    }

    [Fact]
    public void ConcurrentSpawnAndRecycleBalance()
    {
        var pool = new ZarnPool<Plain>();
        int created = 0;
        pool.OnCreated += _ => created++;
        int shared = 0;
        using var go = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            go.SignalAndWait();
            var held = new List<Plain>();
            for (int i = 0; i < 20_000; i++)
            {
                var item = pool.Spawn();
                // Exchange returns the previous mark; anything but 0 means another thread holds
                // this item too.
                if (Interlocked.Exchange(ref item.InUse, 1) != 0)
                    Interlocked.Increment(ref shared);
                held.Add(item);
                // Gives items back in threes. As 20,000 is 3 × 6,666 + 2, the second condition
                // returns the last two, without which the final count would not be 0.
                if (held.Count == 3 || i == 19_999)
                {
                    foreach (var h in held)
                    {
                        // The mark is cleared before the recycle, because afterwards another
                        // thread may already hold the item and would find a stale 1 or lose its
                        // own mark.
                        Volatile.Write(ref h.InUse, 0);
                        pool.Recycle(h);
                    }
                    held.Clear();
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromMinutes(2))));

        Assert.Equal(0, shared);
        Assert.Equal(0, pool.SpawnedCount);
        // One thread alone holds three items at once, so at least 3 are created; eight threads
        // holding three each never need more than 24.
        Assert.InRange(created, 3, 8 * 3);
    }

    [Fact]
    public void TheUntypedViewChecksTheItemType()
    {
        IZarnPool pool = new ZarnPool<Plain>();
        var item = pool.Spawn();
        Assert.IsType<Plain>(item);
        Assert.Throws<InvalidCastException>(() => pool.Recycle("not a pooled item"));
        pool.Recycle(null!);
        pool.Recycle(item);
        Assert.Same(item, pool.Spawn());
    }

    [Fact]
    public void SpawnAndRecycleAllocateNothingOnceWarm()
    {
        var pool = new ZarnPool<Plain>();
        // The first round creates the item, so the measured rounds only reuse it.
        pool.Recycle(pool.Spawn());
        Assert.Equal(0, Allocations.FewestBytes(() => pool.Recycle(pool.Spawn()), repeats: 1000));
    }
}
