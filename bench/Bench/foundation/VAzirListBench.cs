/*
 * Times adding 256 references to a list, counting them with foreach and clearing it, for the
 * platform list and VAzirList. Each list is a field that lives across calls, so one call must
 * leave it empty for the next.
 */
using BenchmarkDotNet.Attributes;
using VAzir.Collections;

namespace Bench.Foundation;

/// <summary>Filling, walking and clearing a reused list each frame, against the platform list.</summary>
[MemoryDiagnoser]
public class VAzirListBench
{
    private const int Count = 256;
    private readonly List<object> platform = new();
    private readonly VAzirList<object> list = new();
    private readonly object item = new();

    [Benchmark(Baseline = true)]
    public int PlatformList()
    {
        for (int i = 0; i < Count; i++)
            platform.Add(item);
        int n = 0;
        foreach (var _ in platform)
            n++;
        // Clear keeps the capacity, so later calls add without growing the array.
        platform.Clear();
        return n;
    }

    [Benchmark]
    public int VAzirList()
    {
        for (int i = 0; i < Count; i++)
            list.Add(item);
        int n = 0;
        foreach (var _ in list)
            n++;
        list.Clear();
        return n;
    }
}
