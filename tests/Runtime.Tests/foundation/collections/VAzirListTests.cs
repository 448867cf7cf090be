/*
 * Pins down how VAzirList differs from the standard List: its indexer reaches the whole storage,
 * Clear keeps the old items, ToArray hands out the storage itself, and bad indexes are often
 * tolerated. Tests fill a list through Of and read it back through Items, so they also exercise
 * Add and the enumerator. Size is the count in use and can be set from outside; Capacity is the
 * length of the storage.
 */
using VAzir.Collections;

namespace RuntimeTests.Foundation.Collections;

public class VAzirListTests
{
    /// <summary>
    /// Goes through Add, so a list of 1 to 32 items has 32 slots, a number that several tests rely
    /// on.
    /// </summary>
    private static VAzirList<T> Of<T>(params T[] items)
    {
        var list = new VAzirList<T>();
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    private static List<T> Items<T>(VAzirList<T> list)
    {
        var items = new List<T>();
        foreach (var item in list)
            items.Add(item);
        return items;
    }

    [Fact]
    public void StorageStartsAt32SlotsAndDoubles()
    {
        var list = new VAzirList<int>();
        // No storage exists before the first Add, so even index 0 is out of range.
        Assert.Equal(0, list.Capacity);
        Assert.Throws<IndexOutOfRangeException>(() => list[0]);

        list.Add(0);
        Assert.Equal(32, list.Capacity);
        // Items 2 to 32 fill the first storage; the 33rd forces the step to 64.
        for (int i = 1; i < 33; i++)
            list.Add(i);
        Assert.Equal(64, list.Capacity);
        Assert.Equal(Enumerable.Range(0, 33), Items(list));

        // Unlike Clear, Release gives the storage up, so the next Add starts again at 32.
        list.Release();
        Assert.Equal(0, list.Size);
        list.Add(7);
        Assert.Equal(32, list.Capacity);
    }

    [Fact]
    public void TheIndexerIsBoundedByTheCapacityNotTheSize()
    {
        var list = Of("a");
        // One Add made slots 0 to 31 reachable. Writing to slot 5 is allowed but leaves Size at 1,
        // so enumeration would not show it.
        list[5] = "beyond size";
        Assert.Equal("beyond size", list[5]);
        Assert.Equal(1, list.Size);
        Assert.Throws<IndexOutOfRangeException>(() => list[32]);
        Assert.Throws<IndexOutOfRangeException>(() => list[-1] = "x");
    }

    [Fact]
    public void ClearKeepsTheStorageAndItsContents()
    {
        var list = Of("a", "b");
        list.Clear();
        Assert.Equal(0, list.Size);
        Assert.Equal(32, list.Capacity);
        // Clear resets only the size. Old items stay referenced by the storage until they are
        // overwritten or the storage is dropped.
        Assert.Equal("a", list[0]);
        Assert.Empty(Items(list));
    }

    [Theory]
    [InlineData(-1, "a,b,c,x")]
    [InlineData(3, "a,b,c,x")]
    [InlineData(9, "a,b,c,x")]
    [InlineData(0, "x,a,b,c")]
    [InlineData(2, "a,b,x,c")]
    public void InsertShiftsInsideTheListAndAppendsOtherwise(int index, string expected)
    {
        var list = Of("a", "b", "c");
        // With three items, index 3 equals the size and is treated like -1 and 9: the item goes to
        // the end and nothing is thrown.
        list.Insert(index, "x");
        Assert.Equal(expected, string.Join(",", Items(list)));
    }

    [Fact]
    public void InsertGrowsAFullStorage()
    {
        var list = Of(Enumerable.Range(1, 32).ToArray());
        // Exactly 32 items leave no free slot, so this insert must grow the storage and also shift
        // every item by one.
        list.Insert(0, 0);
        Assert.Equal(64, list.Capacity);
        Assert.Equal(Enumerable.Range(0, 33), Items(list));
        var empty = new VAzirList<int>();
        empty.Insert(0, 5);
        Assert.Equal(new[] { 5 }, Items(empty));
    }

    [Theory]
    [InlineData(-1, "a,b,c")]
    [InlineData(3, "a,b,c")]
    [InlineData(0, "b,c")]
    [InlineData(2, "a,b")]
    public void RemoveAtIgnoresBadIndexes(int index, string expected)
    {
        var list = Of("a", "b", "c");
        list.RemoveAt(index);
        Assert.Equal(expected, string.Join(",", Items(list)));
        // When an item was removed, the slot freed at the end must be cleared, so the list does
        // not keep a stale reference there.
        if (list.Size == 2)
            Assert.Null(list[2]);
    }

    [Fact]
    public void NullIsNeverFoundButCanBeRemoved()
    {
        var list = Of("a", null, "b", null);
        Assert.False(list.Contains(null));
        Assert.Equal(-1, list.IndexOf(null));
        // Remove handles null although IndexOf reports -1 for it, and takes only the first one: a,
        // null, b, null becomes a, b, null.
        Assert.True(list.Remove(null));
        Assert.Equal(new[] { "a", "b", null }, Items(list));
        Assert.Equal(1, list.IndexOf("b"));
        // Builds a separate string instance, so a match shows comparison by value, not by
        // reference.
        Assert.True(list.Contains(new string('b', 1)));
        Assert.False(new VAzirList<string>().Remove("a"));
        Assert.False(new VAzirList<string>().Contains("a"));
    }

    [Fact]
    public void FindingUsesTheElementsOwnEquality()
    {
        var list = Of(new Key(1), new Key(2));
        Assert.Equal(1, list.IndexOf(new Key(2)));
        Assert.True(list.Remove(new Key(1)));
        Assert.Equal(new[] { new Key(2) }, Items(list));
        Assert.False(list.Remove(new Key(9)));
    }

    [Fact]
    public void PopTakesTheLastElementAndClearsItsSlot()
    {
        var list = Of("a", "b");
        Assert.Equal("b", list.Pop());
        // Slot 1 is past the size but still within the capacity, so the indexer can show that Pop
        // cleared it.
        Assert.Null(list[1]);
        Assert.Equal("a", list.Pop());
        // Popping an empty list returns the default value, null or 0, instead of throwing.
        Assert.Null(list.Pop());
        Assert.Null(new VAzirList<string>().Pop());
        Assert.Equal(0, new VAzirList<int>().Pop());
    }

    [Fact]
    public void ToArrayTrimsAndSharesTheStorage()
    {
        var list = Of(1, 2, 3);
        // The storage is first cut to the three items and then returned without a copy, which is
        // why the write to array[0] shows up in the list.
        var array = list.ToArray()!;
        Assert.Equal(new[] { 1, 2, 3 }, array);
        array[0] = 9;
        Assert.Equal(9, list[0]);
        Assert.Equal(3, list.Capacity);
        list.Add(4);
        // Growth from 3 slots goes to the minimum of 32, not to 6. The list now has a new storage,
        // so the earlier array is no longer shared with it.
        Assert.Equal(32, list.Capacity);

        var empty = new VAzirList<int>();
        empty.Add(1);
        empty.Clear();
        // An empty list yields null, not an empty array, and loses its storage, so callers must
        // check the result.
        Assert.Null(empty.ToArray());
        Assert.Equal(0, empty.Capacity);
    }

    [Fact]
    public void TrimLeavesAFullStorageAlone()
    {
        var list = Of(Enumerable.Range(0, 32).ToArray());
        // With 32 items in 32 slots this is the storage itself. Getting the same array after Trim
        // shows that nothing was reallocated.
        var before = list.ToArray();
        list.Trim();
        Assert.Same(before, list.ToArray());
    }

    public static IEnumerable<object[]> Permutations()
    {
        static IEnumerable<int[]> Permute(int[] items)
        {
            // Zero items give one empty permutation, so n = 0 still sorts one list.
            if (items.Length <= 1)
            {
                yield return items;
                yield break;
            }
            for (int i = 0; i < items.Length; i++)
            {
                // Drops the item by position; each remaining order is then put behind items[i].
                var rest = items.Where((_, j) => j != i).ToArray();
                foreach (var tail in Permute(rest))
                    yield return new[] { items[i] }.Concat(tail).ToArray();
            }
        }
        // Sizes 0 to 6 give 1 + 1 + 2 + 6 + 24 + 120 + 720 = 874 inputs, enough to reach every
        // order of a short list.
        for (int n = 0; n <= 6; n++)
            yield return new object[] { n, Permute(Enumerable.Range(1, n).ToArray()).ToArray() };
    }

    [Theory]
    [MemberData(nameof(Permutations))]
    public void SortOrdersEveryPermutation(int n, int[][] permutations)
    {
        foreach (var permutation in permutations)
        {
            var list = Of(permutation);
            // Subtraction cannot overflow with values from 1 to 6.
            list.Sort((a, b) => a - b);
            Assert.Equal(Enumerable.Range(1, n), Items(list));
        }
    }

    [Fact]
    public void SortIsStableAndLeavesSlotsBeyondTheSizeAlone()
    {
        var list = Of((2, "a"), (1, "b"), (2, "c"), (1, "d"), (0, "e"), (2, "f"));
        list.Add((-1, "beyond"));
        // Hides the seventh item without removing it. Its key of -1 would sort to the front if
        // Sort looked past the size.
        list.Size = 6;
        list.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        // Equal keys keep their order of insertion: e has key 0, b and d have 1, and a, c and f
        // have 2.
        Assert.Equal("e,b,d,a,c,f", string.Join(",", Items(list).Select(p => p.Item2)));
        Assert.Equal((-1, "beyond"), list[6]);
    }

    [Fact]
    public void SortOfFewerThanTwoElementsNeverCompares()
    {
        int compares = 0;
        var one = Of(1);
        one.Sort((a, b) => { compares++; return 0; });
        new VAzirList<int>().Sort((a, b) => { compares++; return 0; });
        Assert.Equal(0, compares);
    }

    [Fact]
    public void TheEnumeratorReadsTheSizeAfreshAndCannotReset()
    {
        var list = Of(1, 2, 3);
        var seen = new List<int>();
        foreach (var item in list)
        {
            seen.Add(item);
            // Changing the list inside foreach does not throw, as it would with the standard List.
            // The 4 added at item 1 is removed again at item 2, so the walk ends after 3.
            if (item == 1)
                list.Add(4);
            if (item == 2)
                list.RemoveAt(list.Size - 1);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen);

        var enumerator = list.GetEnumerator();
        Assert.True(enumerator.MoveNext());
        Assert.Equal(1, enumerator.Current);
        Assert.Throws<NotSupportedException>(() => enumerator.Reset());
        Assert.Empty(Items(new VAzirList<int>()));
    }

    [Fact]
    public void AnUncheckedSizeNeverWalksOffTheStorage()
    {
        var list = Of(1);
        list.Size = 100;
        // The size claims 100 items but the storage has 32, so the walk stops there, giving the 1
        // and then 31 zeros.
        Assert.Equal(32, Items(list).Count);
    }

    /// <summary>
    /// A record compares by value, so separately built keys with the same number are equal.
    /// </summary>
    private sealed record Key(int Value);
}
