using System.Buffers;
using BenchmarkDotNet.Attributes;
using Engine.Orin;

namespace Bench.Foundation;

/// <summary>Take one object and give it back, against renting and returning an array from the platform's shared pool.</summary>
[MemoryDiagnoser]
public class ZarnPoolBench
{
    private readonly ZarnPool<List<int>> pool = new();

    [GlobalSetup]
    public void Setup() => pool.Recycle(pool.Spawn());

    [Benchmark(Baseline = true)]
    public int ArrayPoolRentReturn()
    {
        var array = ArrayPool<int>.Shared.Rent(16);
        int n = array.Length;
        ArrayPool<int>.Shared.Return(array);
        return n;
    }

    [Benchmark]
    public int ZarnPoolSpawnRecycle()
    {
        var list = pool.Spawn();
        int n = list.Capacity;
        pool.Recycle(list);
        return n;
    }
}
