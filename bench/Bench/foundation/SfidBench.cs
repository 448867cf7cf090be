using BenchmarkDotNet.Attributes;
using Engine.Orin;

namespace Bench.Foundation;

/// <summary>Ids per call from each generator, against the platform's time-ordered identifier (a version 7 GUID).
/// Instance ids are capped at 4,096 per millisecond, so their figure cannot go below about 244 ns.</summary>
[MemoryDiagnoser]
public class SfidBench
{
    private const int Ids = 1000;
    private readonly Sfid sfid = new(1);

    [Benchmark(Baseline = true, OperationsPerInvoke = Ids)]
    public Guid GuidVersion7()
    {
        Guid last = default;
        for (int i = 0; i < Ids; i++)
            last = Guid.CreateVersion7();
        return last;
    }

    [Benchmark(OperationsPerInvoke = Ids)]
    public long NewId()
    {
        long last = 0;
        for (int i = 0; i < Ids; i++)
            last = sfid.NewId();
        return last;
    }

    [Benchmark(OperationsPerInvoke = Ids)]
    public long NewGid()
    {
        long last = 0;
        for (int i = 0; i < Ids; i++)
            last = Sfid.NewGid();
        return last;
    }
}
