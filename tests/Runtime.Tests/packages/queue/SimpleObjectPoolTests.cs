/*
 * Checks in which order SimpleObjectPool hands items back, when its creator and the item hooks
 * run, and that Global is a single instance. Creator delegates count their calls in a local and
 * Hooked counts its hook calls, so a reused item can be told from a new one.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Queue;

public class SimpleObjectPoolTests
{
    private sealed class Hooked : ISimpleObjectPoolItem
    {
        public int Spawned;
        public int Recycled;

        public void OnSpwaned() => Spawned++;

        public void OnRecycled() => Recycled++;
    }

    private sealed class PrivateCtor
    {
        private PrivateCtor()
        {
        }
    }

    /// <summary>
    /// Used by this one test, so no pool for it exists before the threads ask.
    /// </summary>
    private sealed class GlobalOnly
    {
    }

    [Fact]
    public void ReturnsTheLastRecycledFirstAndIgnoresNull()
    {
        int made = 0;
        var pool = new SimpleObjectPool<Hooked>(0, () => { made++; return new Hooked(); });
        var a = pool.Spwan();
        var b = pool.Spwan();
        Assert.Equal(2, made);
        pool.Recycle(null!);
        pool.Recycle(a);
        pool.Recycle(b);
        Assert.Same(b, pool.Spwan());
        Assert.Same(a, pool.Spwan());
        Assert.Equal(2, made);
        // Handed out twice, new and then reused, but recycled once in between.
        Assert.Equal(2, a.Spawned);
        Assert.Equal(1, a.Recycled);
    }

    [Fact]
    public void PreMadeItemsComeFirstWithoutARecycleHook()
    {
        int made = 0;
        var pool = new SimpleObjectPool<Hooked>(3, () => { made++; return new Hooked(); });
        Assert.Equal(3, made);
        var items = Enumerable.Range(0, 3).Select(_ => pool.Spwan()).ToList();
        Assert.Equal(3, made);
        Assert.All(items, i => Assert.Equal((1, 0), (i.Spawned, i.Recycled)));
        // The three pre-made items are out, so the fourth request has to call the creator.
        pool.Spwan();
        Assert.Equal(4, made);
    }

    [Fact]
    public void DefaultCreatorUsesANonPublicConstructor()
    {
        var pool = new SimpleObjectPool<PrivateCtor>();
        Assert.NotNull(pool.Spwan());
    }

    [Fact]
    public void GlobalIsOnePoolEvenWhenThreadsRaceForIt()
    {
        var seen = new SimpleObjectPool<GlobalOnly>[8];
        using var start = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            // Holds the threads until all eight have arrived, so that their first reads of Global
            // fall together.
            start.SignalAndWait();
            seen[i] = SimpleObjectPool<GlobalOnly>.Global;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(seen, p => Assert.Same(seen[0], p));
    }
}
