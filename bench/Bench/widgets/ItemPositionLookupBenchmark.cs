/*
 * Setup gives the same item sizes to the position manager and to a running-sum array, then draws
 * one seeded set of positions. Both benchmarks look up that same set, so their times compare
 * directly.
 */
using BenchmarkDotNet.Attributes;
using XOrinCore;

namespace Bench.Widgets;

/// <summary>
/// Finding the item at a position among 100,000 items of varying size: the loop list's position records next to
/// <see cref="Array.BinarySearch(Array, object)"/> over the items' cumulative start positions.
/// </summary>
[MemoryDiagnoser]
public class ItemPositionLookupBenchmark
{
    private const int Items = 100_000;
    /// <summary>
    /// Passed as OperationsPerInvoke, so reported figures are per lookup, not per loop.
    /// </summary>
    private const int Queries = 1024;
    private readonly ItemPosMgr manager = new(20f);
    private readonly float[] starts = new float[Items];
    private readonly float[] queries = new float[Queries];

    [GlobalSetup]
    public void Setup()
    {
        manager.SetItemMaxCount(Items);
        float pos = 0f;
        for (int i = 0; i < Items; i++)
        {
            // Sizes cycle through 10 to 16; the total, 1,299,995, is small enough for float to
            // hold each start exactly.
            float size = 10 + i % 7;
            manager.SetItemSize(i, size);
            starts[i] = pos;
            pos += size;
        }
        manager.Update(true);
        var random = new Random(11);
        for (int i = 0; i < Queries; i++)
            queries[i] = (float)(random.NextDouble() * pos);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    public int CumulativeBinarySearch()
    {
        int sum = 0;
        foreach (float q in queries)
        {
            int i = Array.BinarySearch(starts, q);
            // A miss returns the complement of the next larger start's index: with starts 0, 10,
            // 21, position 15 gives ~2, hence item 1.
            sum += i >= 0 ? i : ~i - 1;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int PositionRecords()
    {
        int sum = 0;
        foreach (float q in queries)
        {
            manager.GetItemIndexAndPosAtGivenPos(q, out int index, out _);
            sum += index;
        }
        // Returning the sum keeps the lookups from being optimised away.
        return sum;
    }
}
