/*
 * Pins down the reuse rules of the small allocation savers: weak reference pools, arrays shared by
 * length, a shared scratch list and a converting pair.
 */
using Engine.Orin;

namespace RuntimeTests.Foundation.Collections;

public class SmallPoolsTests
{
    [Fact]
    public void WeakReferencesAreReusedWithTheirTargetCleared()
    {
        var pool = new WeakReferencePool();
        object a = new(), b = new();
        var reference = pool.Spawn(a);
        Assert.Same(a, reference.Target);
        // Recycling clears the target at once. The null that follows is accepted and must not
        // disturb the pool, as the next Spawn still returns this reference.
        pool.Recycle(reference);
        pool.Recycle(null);
        Assert.Null(reference.Target);
        Assert.Same(reference, pool.Spawn(b));
        Assert.Same(b, reference.Target);
        pool.Recycle(reference);
        pool.Clear();
        // Clear dropped the pooled reference, so Spawn has to supply another.
        Assert.NotSame(reference, pool.Spawn(a));

        var typed = new WeakReferencePool<string>(2);
        var text = new string('x', 3);
        var typedReference = typed.Spawn(text);
        typed.Recycle(typedReference);
        Assert.False(typedReference.TryGetTarget(out _));
        Assert.Same(typedReference, typed.Spawn(text));
        Assert.True(typedReference.TryGetTarget(out var target) && ReferenceEquals(text, target));
    }

    [Fact]
    public void ArraysOfOneLengthAreSharedAndRefilled()
    {
        var first = TList<int>.ToArray(new List<int> { 1, 2, 3 });
        // Both inputs have three items, so the second call overwrites the array that first points
        // to: first now reads 7, 8, 9 too. A caller that keeps a result must copy it.
        var second = TList<int>.ToArray(new[] { 7, 8, 9 });
        Assert.Same(first, second);
        Assert.Equal([7, 8, 9], second);
        Assert.Empty(TList<int>.ToArray(new List<int>()));
        Assert.Equal(2, TList<int>.ToArray(new List<int> { 4, 5 }).Length);
    }

    [Fact]
    public void TheScratchListHoldsOnlyTheLastRange()
    {
        TList<string>.TempRange(["a", "b"]);
        // The second call replaces "a" and "b" instead of appending to them.
        var temp = TList<string>.TempRange(["c"]);
        Assert.Same(TList<string>.Temp, temp);
        Assert.Equal(["c"], temp);
        Assert.Empty(TList<string>.Empty);
        Assert.Throws<NotSupportedException>(() => ((IList<string>)TList<string>.Empty).Add("x"));
    }

    [Fact]
    public void PairsConvertTheirMembers()
    {
        var pair = new TPair<object?, object?>("key", null);
        var converted = pair.To<string, Uri>();
        Assert.Equal("key", converted.Key);
        Assert.Null(converted.Value);
        // Members are cast, not formatted: a boxed 42 does not become "42".
        Assert.Throws<InvalidCastException>(() => new TPair<object, object>(42, "v").To<string, string>());

        Assert.Null(TPair<string, string>.Default.Key);
        var mutable = TPair<string, int>.Default;
        // Changing the value obtained from Default must not show in the next read of Default.
        mutable.Value = 3;
        Assert.Equal(3, mutable.Value);
        Assert.Equal(0, TPair<string, int>.Default.Value);
    }
}
