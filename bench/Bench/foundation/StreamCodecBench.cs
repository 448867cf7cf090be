/*
 * Times writing one fixed record to a memory stream and reading it back, once through the
 * platform's writer and reader and once through StreamUtils. Both benchmarks rewind the one shared
 * stream, write, rewind again and read the fields in the order they were written. Each folds what
 * it read into a sum, so every field must be decoded. A field added to one side has to be added to
 * its read half and to the other benchmark too.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Orin;

namespace Bench.Foundation;

/// <summary>Write and read back one mixed record on a reused memory stream: ids, a name, a short list, a blob and a few
/// flags and numbers. The baseline does the same with the platform's binary writer and reader on the same stream.</summary>
[MemoryDiagnoser]
public class StreamCodecBench
{
    /// <summary>
    /// Mixes three-byte and one-byte UTF-8 characters: 12 characters, 4 * 3 + 8 = 20 bytes.
    /// </summary>
    private const string Name = "玩家名字Player01";
    private readonly byte[] blob = new byte[48];
    /// <summary>
    /// The baseline's record takes 106 bytes, so the stream does not grow while that benchmark
    /// runs.
    /// </summary>
    private readonly MemoryStream stream = new(256);
    private BinaryWriter writer = null!;
    private BinaryReader reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Writer and reader share the stream, so neither may close it when disposed.
        writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        writer.Dispose();
        reader.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long BinaryWriterReader()
    {
        var s = stream;
        s.Position = 0;
        var w = writer;
        w.Write(10203);
        w.Write(123456789012L);
        w.Write(Name);
        w.Write7BitEncodedInt(5);
        for (int i = 0; i < 5; i++)
            w.Write((short)i);
        w.Write7BitEncodedInt(blob.Length);
        w.Write(blob);
        w.Write(true);
        w.Write(1.5f);
        w.Write(2.25);

        // No flush is needed first, as BinaryWriter passes its bytes straight to the memory
        // stream.
        s.Position = 0;
        var r = reader;
        long sum = r.ReadInt32();
        sum += r.ReadInt64();
        sum += r.ReadString().Length;
        int count = r.Read7BitEncodedInt();
        for (int i = 0; i < count; i++)
            sum += r.ReadInt16();
        sum += r.ReadBytes(r.Read7BitEncodedInt()).Length;
        sum += r.ReadBoolean() ? 1 : 0;
        sum += (long)r.ReadSingle();
        sum += (long)r.ReadDouble();
        // The sum is 123456799289: the two ids, then 12 + 10 + 48 + 1 + 1 + 2, the last two being
        // 1.5 and 2.25 cut to whole numbers.
        return sum;
    }

    [Benchmark]
    public long StreamUtilsWriteRead()
    {
        var s = stream;
        s.Position = 0;
        StreamUtils.Write(s, 10203);
        StreamUtils.Write(s, 123456789012L);
        StreamUtils.Write(s, Name);
        StreamUtils.WriteVariable(s, 5);
        for (int i = 0; i < 5; i++)
            StreamUtils.Write(s, (short)i);
        StreamUtils.WriteVariable(s, blob.Length);
        StreamUtils.Write(s, blob);
        StreamUtils.Write(s, true);
        StreamUtils.Write(s, 1.5f);
        StreamUtils.Write(s, 2.25);

        s.Position = 0;
        long sum = StreamUtils.ReadInt32(s);
        sum += StreamUtils.ReadInt64(s);
        sum += StreamUtils.ReadString(s)!.Length;
        int count = StreamUtils.ReadVariableInt32(s);
        for (int i = 0; i < count; i++)
            sum += StreamUtils.ReadInt16(s);
        // No count is passed here, unlike in the baseline: the length comes from the stream.
        sum += StreamUtils.ReadBytes(s).Length;
        sum += StreamUtils.ReadBoolean(s) ? 1 : 0;
        sum += (long)StreamUtils.ReadSingle(s);
        sum += (long)StreamUtils.ReadDouble(s);
        return sum;
    }
}
