/*
 * Checks how object pools reuse, count and destroy what is given back to them. The ObjectPool
 * tests pass in callbacks that record each call, then compare those records and the pool's counts
 * after a series of Get and Release calls. The last test uses the static list and set pools, whose
 * contents outlive the test.
 */
namespace Engine.Tests.Pool;

public class ObjectPoolTests
{
    private sealed class Item
    {
        public int Uses;
    }

    [Fact]
    public void AGivenBackObjectIsHandedOutAgainAfterItsReleaseActionAndNewOnesAreMadeOnlyWhenNoneIsKept()
    {
        var released = new List<Item>();
        var pool = new ObjectPool<Item>(() => new Item(), actionOnGet: i => i.Uses++, actionOnRelease: released.Add);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);

        Assert.Same(a, pool.Get());
        Assert.Equal(2, a.Uses);
        Assert.Equal([a], released);
        Assert.Equal((2, 0, 2), (pool.CountAll, pool.CountInactive, pool.CountActive));
        // Both existing objects are out again, so this Get has to make a third.
        Assert.NotSame(b, pool.Get());
    }

    [Fact]
    public void AnObjectGivenBackTwiceIsKeptOnceSoTwoGetsNeverShareIt()
    {
        int releases = 0;
        var pool = new ObjectPool<Item>(() => new Item(), actionOnRelease: _ => releases++);
        var a = pool.Get();
        pool.Release(a);
        pool.Release(a);
        pool.Release(null);

        Assert.Equal((1, 1), (pool.CountInactive, releases));
        // One object is kept, so the first Get takes it and the second makes a new one; had it
        // been kept twice, both would return it.
        Assert.NotSame(pool.Get(), pool.Get());
    }

    [Fact]
    public void PastItsMaximumAGivenBackObjectIsDestroyedAndClearDestroysWhatIsKept()
    {
        var destroyed = new List<Item>();
        var pool = new ObjectPool<Item>(() => new Item(), actionOnDestroy: destroyed.Add, maxSize: 2);
        var items = new[] { pool.Get(), pool.Get(), pool.Get() };
        foreach (var i in items)
            pool.Release(i);

        // The first two releases fill the two places, so the third object is destroyed and leaves
        // CountAll as well: 3 made - 1 destroyed = 2.
        Assert.Equal([items[2]], destroyed);
        Assert.Equal((2, 2), (pool.CountInactive, pool.CountAll));
        pool.Clear();
        Assert.Equal(3, destroyed.Count);
        Assert.Equal((0, 0), (pool.CountInactive, pool.CountAll));
    }

    [Fact]
    public void SharedListsAndSetsComeBackEmptyAndAreReused()
    {
        var list = ListPool<int>.Get();
        list.AddRange([1, 2, 3]);
        ListPool<int>.Release(list);
        var again = ListPool<int>.Get();
        var set = HashSetPool<string>.Get();
        set.Add("a");
        HashSetPool<string>.Release(set);

        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.Empty(HashSetPool<string>.Get());
        ListPool<int>.Release(again);
    }
}
