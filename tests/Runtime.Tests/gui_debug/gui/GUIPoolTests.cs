/*
 * Checks that GUIPool hands back the same object after a recycle, empties lists, notifies its
 * items and tolerates null or a repeated recycle. The pool is static for each type, so the private
 * types here keep it apart from other code. The two Item tests share one pool: each must end with
 * its items still spawned, or the other would not start with a new object.
 */
using Engine.Orin.GUIExtensions;

namespace RuntimeTests.GuiDebug.Gui;

public class GUIPoolTests
{
    private sealed class Item : IGUIPoolItem
    {
        public int Spawned;
        public int Recycled;

        public void OnSpawned() => Spawned++;

        public void OnRecycled() => Recycled++;
    }

    private sealed class Scratch : List<int>
    {
    }

    [Fact]
    public void AListComesBackTheSameAndEmpty()
    {
        var list = GUIPool<Scratch>.Spawn();
        list.AddRange(new[] { 1, 2, 3 });
        GUIPool<Scratch>.Recycle(list);
        var again = GUIPool<Scratch>.Spawn();
        Assert.Same(list, again);
        Assert.Empty(again);
    }

    [Fact]
    public void AnEmptyPoolMakesANewObjectAndStillTellsItItWasSpawned()
    {
        var item = GUIPool<Item>.Spawn();
        Assert.Equal((1, 0), (item.Spawned, item.Recycled));
        GUIPool<Item>.Recycle(item);
        Assert.Equal(1, item.Recycled);
        // A null is ignored: the next spawn still returns the item.
        GUIPool<Item>.Recycle(null);
        Assert.Same(item, GUIPool<Item>.Spawn());
        Assert.Equal(2, item.Spawned);
    }

    [Fact]
    public void AnObjectGivenBackTwiceIsHandedOutOnce()
    {
        var item = GUIPool<Item>.Spawn();
        GUIPool<Item>.Recycle(item);
        GUIPool<Item>.Recycle(item);
        // The second recycle is dropped without calling OnRecycled, so the pool holds the item
        // once and the second spawn has to make a new one.
        Assert.Equal(1, item.Recycled);
        var first = GUIPool<Item>.Spawn();
        var second = GUIPool<Item>.Spawn();
        Assert.Same(item, first);
        Assert.NotSame(first, second);
    }
}
