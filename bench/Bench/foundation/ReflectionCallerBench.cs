using System.Reflection;
using BenchmarkDotNet.Attributes;
using VAzir;

namespace Bench.Foundation;

/// <summary>
/// Call an instance method by name through the reflection caller, with its caches warm, against invoking a held
/// method description. Target: within 1.2 times the baseline, allocating no more than it (the boxed result).
/// </summary>
[MemoryDiagnoser]
public class ReflectionCallerBench
{
    public sealed class Target
    {
        private int total;

        public int Add(int value) => total += value;
    }

    private readonly Target target = new();
    private readonly object?[] args = { 1 };
    private MethodInfo method = null!;
    private ReflectionCaller caller = null!;

    [GlobalSetup]
    public void Setup()
    {
        method = typeof(Target).GetMethod(nameof(Target.Add))!;
        caller = new ReflectionCaller(target);
        caller.Invoke(nameof(Target.Add), args);
    }

    [Benchmark(Baseline = true)]
    public object? HeldMethodInvoke() => method.Invoke(target, args);

    [Benchmark]
    public object? CallerInvokeByName() => caller.Invoke(nameof(Target.Add), args);
}
