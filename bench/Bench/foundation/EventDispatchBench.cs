/*
 * Registers the same eight counting handlers with an event source and with a multicast delegate,
 * so the two differ only in how the calls are reached. One argument array serves all calls, which
 * keeps its creation out of the figures.
 */
using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using VAzir.Event;

namespace Bench.Foundation;

/// <summary>Synchronous dispatch to eight handlers, against a plain multicast delegate doing the same calls.</summary>
[MemoryDiagnoser]
public class EventDispatchBench
{
    private const int Id = 1;
    private readonly object?[] args = { "payload" };
    private BaseEvent source = null!;
    private EventHandle multicast = null!;
    [SuppressMessage("Style", "IDE0052", Justification = "The handlers' work, kept so it is not optimised away.")]
    private int calls;

    [GlobalSetup]
    public void Setup()
    {
        source = new BaseEvent();
        for (int i = 0; i < 8; i++)
        {
            EventHandle h = _ => calls++;
            source.AddEvent(Id, h);
            multicast += h;
        }
    }

    [Benchmark(Baseline = true)]
    public void MulticastDelegate() => multicast(args);

    [Benchmark]
    public void DispatchEvent() => source.DispatchEvent(Id, args);

    /// <summary>Sixteen posts of four ids coalesce into four deliveries.</summary>
    [Benchmark]
    public void PostAndUpdate()
    {
        // `i & 3` cycles through 0 to 3, giving ids 1 to 4 four times each. `Setup` adds handlers
        // for id 1 alone.
        for (int i = 0; i < 16; i++)
            source.DispatchEventAsyn(Id + (i & 3), args);
        source.Update();
    }
}
