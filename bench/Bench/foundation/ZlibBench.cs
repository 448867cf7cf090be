/*
 * Times compressing a payload and unpacking it again, returning the unpacked length. Setup builds
 * the payload for each Size; the two ZlibUtil benchmarks differ only in the flag they pass to both
 * calls.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using VAzir.Utils;

namespace Bench.Foundation;

/// <summary>zlib round trip of command payloads; the baseline drives the platform's stream directly.</summary>
[MemoryDiagnoser]
public class ZlibBench
{
    private byte[] payload = [];

    [Params(32, 1024, 65536)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Game payloads compress moderately: repeated field layouts with varying values.
        payload = new byte[Size];
        var random = new Random(1);
        // Each 16 bytes hold 8 predictable ones and 8 random ones: bytes 16 to 23 are 2, 3, 4, 5,
        // 6, 0, 1, 2.
        for (int i = 0; i < payload.Length; i++)
            payload[i] = (byte)(i % 16 < 8 ? i % 7 : random.Next(256));
    }

    [Benchmark(Baseline = true)]
    public int PlatformStreams()
    {
        var packed = new MemoryStream();
        // Disposing the stream writes the end of the zlib data, and leaveOpen keeps packed usable
        // for reading.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(payload);
        packed.Position = 0;
        var plain = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionMode.Decompress))
            z.CopyTo(plain);
        return (int)plain.Length;
    }

    [Benchmark]
    public int SharedBuffers() => ZlibUtil.Decompress(ZlibUtil.Compress(payload, true), true).Length;

    [Benchmark]
    public int NewStreams() => ZlibUtil.Decompress(ZlibUtil.Compress(payload, false), false).Length;
}
