using BenchmarkDotNet.Attributes;
using RemotePackage;
using PlatformCrc32 = System.IO.Hashing.Crc32;

namespace Bench.Packages;

/// <summary>The package check's CRC-32 over a stream next to the platform's one-shot CRC-32 of the same bytes.</summary>
[MemoryDiagnoser]
public class Crc32Bench
{
    private byte[] data = Array.Empty<byte>();
    private MemoryStream stream = new();
    private MemoryStream hiddenStream = new();

    [Params(4 * 1024, 64 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[Size];
        new Random(42).NextBytes(data);
        stream = new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true);
        // A stream whose buffer cannot be reached reads like a file: through the pooled read buffer.
        hiddenStream = new MemoryStream(data, writable: false);
    }

    [Benchmark(Baseline = true)]
    public uint Platform() => PlatformCrc32.HashToUInt32(data);

    [Benchmark]
    public uint StreamCrc()
    {
        stream.Position = 0;
        return PackageUtils.StreamCrc(stream);
    }

    [Benchmark]
    public uint StreamCrcCopying()
    {
        hiddenStream.Position = 0;
        return PackageUtils.StreamCrc(hiddenStream);
    }
}
