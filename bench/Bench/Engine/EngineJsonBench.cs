/*
 * Holds one server list in two shapes, because the engine's utility works on fields while the
 * platform serializer by default sees only public properties. `Setup` writes the field version to
 * JSON once, and both read benchmarks parse that same string. The write benchmarks start from
 * object graphs of equal content. Property names must repeat the field names letter for letter,
 * since the default matching is case-sensitive.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;

namespace Bench;

/// <summary>
/// Read and write a typical backend answer (a server list of 20 entries) with the engine's JSON utility, over saved
/// fields. The baseline does the same with the platform serializer's own reflection path over properties.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EngineJsonBench
{
    public sealed class FieldServer
    {
        public int id;
        public string name = "";
        public string ip = "";
        public int port;
        public int state;
        public List<int> tags = new();
    }

    public sealed class FieldReply
    {
        public int errorCode;
        public string? errorMessage;
        public List<FieldServer> servers = new();
    }

    public sealed class PropertyServer
    {
        public int id { get; set; }
        public string name { get; set; } = "";
        public string ip { get; set; } = "";
        public int port { get; set; }
        public int state { get; set; }
        public List<int> tags { get; set; } = new();
    }

    public sealed class PropertyReply
    {
        public int errorCode { get; set; }
        public string? errorMessage { get; set; }
        public List<PropertyServer> servers { get; set; } = new();
    }

    /// <summary>
    /// Kept in one instance because the serializer caches type metadata on its options; new options
    /// for each call would add that cost to the baseline.
    /// </summary>
    private static readonly JsonSerializerOptions Plain = new();
    private string json = "";
    private FieldReply fields = new();
    private PropertyReply properties = new();

    [GlobalSetup]
    public void Setup()
    {
        // Entry 4, for example, gets port 9004, state 4 % 3 = 1 and tags 4 and 8.
        fields = new FieldReply
        {
            servers = Enumerable.Range(1, 20).Select(i => new FieldServer
            {
                id = i, name = "服务器" + i, ip = "10.0.0." + i, port = 9000 + i, state = i % 3, tags = { i, i * 2 },
            }).ToList(),
        };
        json = EngineJson.ToJson(fields);
        // Filled from the engine's own output to keep both graphs alike. A name without a matching
        // property would be skipped silently and leave its default value.
        properties = JsonSerializer.Deserialize<PropertyReply>(json, Plain)!;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("read")]
    public int PlatformReadProperties() => JsonSerializer.Deserialize<PropertyReply>(json, Plain)!.servers.Count;

    [Benchmark, BenchmarkCategory("read")]
    public int EngineReadFields() => EngineJson.FromJson<FieldReply>(json)!.servers.Count;

    /// <summary>
    /// The default encoder escapes non-ASCII text, so the three Chinese characters of each name
    /// take 18 characters here.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("write")]
    public int PlatformWriteProperties() => JsonSerializer.Serialize(properties, Plain).Length;

    [Benchmark, BenchmarkCategory("write")]
    public int EngineWriteFields() => EngineJson.ToJson(fields).Length;
}
