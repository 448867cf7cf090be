/*
 * Checks the bubble sorts and the shuffle, each on both arrays and lists, which are changed in
 * place. Sort order comes from a comparison or from a predicate that says when a pair must be
 * swapped. Shuffles are made repeatable by passing an XRandom with a fixed seed.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public class SortUtilsTests
{
    [Fact]
    public void ComparisonSortIsStable()
    {
        (int Key, string Tag)[] items = [(3, "a"), (1, "b"), (3, "c"), (2, "d"), (1, "e")];
        var list = items.ToList();
        // Equal keys must keep their input order: b stays before e for key 1, and a before c for
        // key 3.
        SortUtils.BubbleSort(items, (x, y) => x.Key - y.Key);
        SortUtils.BubbleSort(list, (x, y) => x.Key - y.Key);
        string[] expected = ["b", "e", "d", "a", "c"];
        Assert.Equal(expected, items.Select(i => i.Tag));
        Assert.Equal(expected, list.Select(i => i.Tag));
    }

    [Fact]
    public void PredicateSortSwapsPairsOutOfOrder()
    {
        var list = new List<int> { 5, 3, 9, 1, 3 };
        // The strict test is false for the two equal 3s, so they are not swapped.
        SortUtils.BubbleSort(list, (a, b) => a > b);
        Assert.Equal([1, 3, 3, 5, 9], list);

        var untouched = new List<int> { 5, 3, 9 };
        SortUtils.BubbleSort(untouched, (_, _) => false);
        Assert.Equal([5, 3, 9], untouched);
    }

    [Fact]
    public void SeededShuffleIsRepeatableAndKeepsTheElements()
    {
        var a = Enumerable.Range(0, 50).ToList();
        int[] b = Enumerable.Range(0, 50).ToArray();
        SortUtils.RamdomSort(a, new XRandom(11));
        SortUtils.RamdomSort(b, new XRandom(11));
        Assert.Equal(a, b);
        // The seed is fixed, so this can't fail by chance on a shuffle that happens to restore the
        // order.
        Assert.NotEqual(Enumerable.Range(0, 50), a);
        Assert.Equal(Enumerable.Range(0, 50), a.Order());
    }

    [Fact]
    public void ShuffleDrawsOncePerPositionOverTheWholeList()
    {
        // The exchange shuffle draws j in [0, n-1] for each i; replay the same draws by hand.
        int[] arr = [10, 20, 30, 40];
        SortUtils.RamdomSort(arr, new XRandom(5));
        var r = new XRandom(5);
        int[] expected = [10, 20, 30, 40];
        for (int i = 0; i < expected.Length; i++)
        {
            // RandomValue includes its upper bound, hence Length - 1; j may equal i, which leaves
            // that element in place.
            int j = r.RandomValue(0, expected.Length - 1);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        Assert.Equal(expected, arr);
    }

    [Fact]
    public void TinyListsAreUnchanged()
    {
        var one = new List<int> { 7 };
        SortUtils.RamdomSort(one);
        Assert.Equal([7], one);
        var none = Array.Empty<int>();
        SortUtils.RamdomSort(none);
        var platform = Enumerable.Range(0, 20).ToArray();
        SortUtils.RamdomSort(platform);
        // No generator was passed, so only the contents can be checked, not the order.
        Assert.Equal(Enumerable.Range(0, 20), platform.Order());
    }
}
