/*
 * Sends one message through two codecs, each writing into a buffer that is reused between calls
 * and then reading it back. Neither format is read by field name, so reads must follow the order
 * and widths of the writes exactly. Both methods add up what they read, which uses every value and
 * gives the same total: 10203 + 123456789012 + 12 + 10 + 48 + 1 = 123456799286.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using VAzir.IO;

namespace Bench.Foundation;

/// <summary>Write and read back one typical game message: ids, counters, a name, a short list and a blob.
/// The baseline does the same with the platform's binary writer and reader.</summary>
[MemoryDiagnoser]
public class ByteBufferBench
{
    private readonly ByteBuffer buffer = new(256);
    private readonly byte[] blob = new byte[48];
    private readonly MemoryStream stream = new(256);
    private const string Name = "玩家名字Player01";

    [Benchmark(Baseline = true)]
    public long BinaryWriterReader()
    {
        // Empties the stream but keeps its capacity, so later calls need not grow it again.
        stream.SetLength(0);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // `BinaryWriter` writes little-endian, so swapping first puts big-endian bytes on the
            // stream: 10203 becomes 00 00 27 DB. The reader must swap again.
            w.Write(BinaryPrimitives.ReverseEndianness(10203));
            w.Write(BinaryPrimitives.ReverseEndianness(123456789012L));
            w.Write(Name);
            w.Write((byte)5);
            for (int i = 0; i < 5; i++)
                w.Write(BinaryPrimitives.ReverseEndianness((short)i));
            w.Write7BitEncodedInt(blob.Length);
            w.Write(blob);
            w.Write(true);
        }
        stream.Position = 0;
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        long sum = BinaryPrimitives.ReverseEndianness(r.ReadInt32());
        sum += BinaryPrimitives.ReverseEndianness(r.ReadInt64());
        sum += r.ReadString().Length;
        int count = r.ReadByte();
        for (int i = 0; i < count; i++)
            sum += BinaryPrimitives.ReverseEndianness(r.ReadInt16());
        sum += r.ReadBytes(r.Read7BitEncodedInt()).Length;
        sum += r.ReadBoolean() ? 1 : 0;
        return sum;
    }

    [Benchmark]
    public long ByteBufferWriteRead()
    {
        var b = buffer;
        b.Clear();
        b.WriteInt(10203);
        b.WriteLong(123456789012L);
        b.WriteUtf(Name);
        // The count goes ahead of the list and drives the read loop below, so it must equal the
        // number of shorts written.
        b.WriteLength(5);
        for (int i = 0; i < 5; i++)
            b.WriteShort(i);
        b.WriteData(blob);
        b.WriteBoolean(true);

        long sum = b.ReadInt();
        sum += b.ReadLong();
        sum += b.ReadUtf()!.Length;
        int count = b.ReadLength();
        for (int i = 0; i < count; i++)
            sum += b.ReadShort();
        sum += b.ReadData()!.Length;
        sum += b.ReadBoolean() ? 1 : 0;
        return sum;
    }
}
