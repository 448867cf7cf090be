using System.Text;
using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils;

public class StreamUtilsTests
{
    /// <summary>One value: how this codec writes and reads it, the bytes it must give, and, where the formats agree,
    /// how the platform's binary writer and reader do the same.</summary>
    private sealed record Case(
        string Hex,
        object? Value,
        Action<Stream> Write,
        Func<Stream, object?> Read,
        Action<BinaryWriter>? PlatformWrite = null,
        Func<BinaryReader, object?>? PlatformRead = null);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["var 127"] = new("7F", 127, s => StreamUtils.WriteVariable(s, 127), s => StreamUtils.ReadVariableInt32(s),
            w => w.Write7BitEncodedInt(127), r => r.Read7BitEncodedInt()),
        ["var 128"] = new("8001", 128, s => StreamUtils.WriteVariable(s, 128), s => StreamUtils.ReadVariableInt32(s),
            w => w.Write7BitEncodedInt(128), r => r.Read7BitEncodedInt()),
        ["var 300"] = new("AC02", 300, s => StreamUtils.WriteVariable(s, 300), s => StreamUtils.ReadVariableInt32(s),
            w => w.Write7BitEncodedInt(300), r => r.Read7BitEncodedInt()),
        ["var -1 (32)"] = new("FFFFFFFF0F", -1, s => StreamUtils.WriteVariable(s, -1), s => StreamUtils.ReadVariableInt32(s),
            w => w.Write7BitEncodedInt(-1), r => r.Read7BitEncodedInt()),
        ["var int.MinValue"] = new("8080808008", int.MinValue, s => StreamUtils.WriteVariable(s, int.MinValue),
            s => StreamUtils.ReadVariableInt32(s), w => w.Write7BitEncodedInt(int.MinValue), r => r.Read7BitEncodedInt()),
        ["var -1 (64)"] = new("FFFFFFFFFFFFFFFFFF01", -1L, s => StreamUtils.WriteVariable(s, -1L),
            s => StreamUtils.ReadVariableInt64(s), w => w.Write7BitEncodedInt64(-1L), r => r.Read7BitEncodedInt64()),
        ["var 2^35 (64)"] = new("808080808001", 1L << 35, s => StreamUtils.WriteVariable(s, 1L << 35),
            s => StreamUtils.ReadVariableInt64(s), w => w.Write7BitEncodedInt64(1L << 35), r => r.Read7BitEncodedInt64()),
        ["int32"] = new("78563412", 0x12345678, s => StreamUtils.Write(s, 0x12345678), s => StreamUtils.ReadInt32(s),
            w => w.Write(0x12345678), r => r.ReadInt32()),
        ["int32 -1"] = new("FFFFFFFF", -1, s => StreamUtils.Write(s, -1), s => StreamUtils.ReadInt32(s),
            w => w.Write(-1), r => r.ReadInt32()),
        ["uint32"] = new("FEFFFFFF", 0xFFFFFFFEu, s => StreamUtils.Write(s, 0xFFFFFFFEu), s => StreamUtils.ReadUInt32(s),
            w => w.Write(0xFFFFFFFEu), r => r.ReadUInt32()),
        ["int64 -2"] = new("FEFFFFFFFFFFFFFF", -2L, s => StreamUtils.Write(s, -2L), s => StreamUtils.ReadInt64(s),
            w => w.Write(-2L), r => r.ReadInt64()),
        ["uint64"] = new("0807060504030201", 0x0102030405060708UL, s => StreamUtils.Write(s, 0x0102030405060708UL),
            s => StreamUtils.ReadUInt64(s), w => w.Write(0x0102030405060708UL), r => r.ReadUInt64()),
        ["int16"] = new("FEFF", (short)-2, s => StreamUtils.Write(s, (short)-2), s => StreamUtils.ReadInt16(s),
            w => w.Write((short)-2), r => r.ReadInt16()),
        ["uint16"] = new("3412", (ushort)0x1234, s => StreamUtils.Write(s, (ushort)0x1234), s => StreamUtils.ReadUInt16(s),
            w => w.Write((ushort)0x1234), r => r.ReadUInt16()),
        ["sbyte"] = new("80", (sbyte)-128, s => StreamUtils.Write(s, (sbyte)-128), s => StreamUtils.ReadSByte(s),
            w => w.Write((sbyte)-128), r => r.ReadSByte()),
        ["byte"] = new("FF", (sbyte)-1, s => StreamUtils.Write(s, (byte)255), s => StreamUtils.ReadSByte(s)),
        ["float 1"] = new("0000803F", 1.0f, s => StreamUtils.Write(s, 1.0f), s => StreamUtils.ReadSingle(s),
            w => w.Write(1.0f), r => r.ReadSingle()),
        ["double -0.5"] = new("000000000000E0BF", -0.5, s => StreamUtils.Write(s, -0.5), s => StreamUtils.ReadDouble(s),
            w => w.Write(-0.5), r => r.ReadDouble()),
        ["true"] = new("01", true, s => StreamUtils.Write(s, true), s => StreamUtils.ReadBoolean(s),
            w => w.Write(true), r => r.ReadBoolean()),
        ["false"] = new("00", false, s => StreamUtils.Write(s, false), s => StreamUtils.ReadBoolean(s),
            w => w.Write(false), r => r.ReadBoolean()),
        // A character is its UTF-16 code unit, which the platform writer would encode as UTF-8 instead.
        ["char é"] = new("E900", 'é', s => StreamUtils.Write(s, 'é'), s => StreamUtils.ReadChar(s)),
        ["char 中"] = new("2D4E", '中', s => StreamUtils.Write(s, '中'), s => StreamUtils.ReadChar(s)),
        ["text é"] = new("02C3A9", "é", s => StreamUtils.Write(s, "é"), s => StreamUtils.ReadString(s),
            w => w.Write("é"), r => r.ReadString()),
        ["text empty"] = new("00", "", s => StreamUtils.Write(s, ""), s => StreamUtils.ReadString(s),
            w => w.Write(""), r => r.ReadString()),
        ["text null"] = new("FFFFFFFF0F", null, s => StreamUtils.Write(s, (string?)null), s => StreamUtils.ReadString(s)),
        ["text utf-16"] = new("0461006200", "ab", s => StreamUtils.Write(s, "ab", Encoding.Unicode),
            s => StreamUtils.ReadString(s, Encoding.Unicode)),
        ["bytes"] = new("0102", new byte[] { 1, 2 }, s => StreamUtils.Write(s, new byte[] { 1, 2 }),
            s => StreamUtils.ReadBytes(s, 2)),
        ["bytes slice"] = new("0203", new byte[] { 2, 3 }, s => StreamUtils.Write(s, new byte[] { 1, 2, 3, 4 }, 1, 2),
            s => StreamUtils.ReadBytes(s, 2)),
        ["counted bytes"] = new("03070809", new byte[] { 7, 8, 9 }, s =>
        {
            StreamUtils.WriteVariable(s, 3);
            StreamUtils.Write(s, new byte[] { 7, 8, 9 });
        }, s => StreamUtils.ReadBytes(s)),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    private static byte[] Written(Action<Stream> write)
    {
        var stream = new MemoryStream();
        write(stream);
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ValuesHaveTheirWireBytes(string name)
    {
        var c = Cases[name];
        byte[] expected = Convert.FromHexString(c.Hex);
        Assert.Equal(expected, Written(c.Write));
        Assert.Equal(c.Value, c.Read(new MemoryStream(expected)));
        // Short reads must not change what is read.
        Assert.Equal(c.Value, c.Read(new TrickleStream(expected)));
        if (c.PlatformWrite != null)
        {
            Assert.Equal(expected, Written(s =>
            {
                using var w = new BinaryWriter(s, Encoding.UTF8, leaveOpen: true);
                c.PlatformWrite(w);
            }));
        }
        if (c.PlatformRead != null)
        {
            using var r = new BinaryReader(new MemoryStream(expected), Encoding.UTF8);
            Assert.Equal(c.Value, c.PlatformRead(r));
        }
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void TruncatedInputIsTheEndOfTheStream(string name)
    {
        var c = Cases[name];
        byte[] cut = Convert.FromHexString(c.Hex)[..^1];
        Assert.Throws<EndOfStreamException>(() => c.Read(new MemoryStream(cut)));
        Assert.Throws<EndOfStreamException>(() => c.Read(new TrickleStream(cut)));
    }

    [Fact]
    public void MixedRecordRoundTripsThroughShortReads()
    {
        string longText = string.Concat(Enumerable.Repeat("长文本-long text ", 40));
        byte[] blob = Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray();
        var stream = new MemoryStream();
        StreamUtils.Write(stream, 42);
        StreamUtils.Write(stream, "玩家");
        StreamUtils.Write(stream, longText);
        StreamUtils.WriteVariable(stream, blob.Length);
        StreamUtils.Write(stream, blob);
        StreamUtils.Write(stream, (string?)null);
        StreamUtils.Write(stream, double.NaN);
        StreamUtils.WriteVariable(stream, long.MaxValue);

        foreach (Stream input in new Stream[] { new MemoryStream(stream.ToArray()), new TrickleStream(stream.ToArray()) })
        {
            Assert.Equal(42, StreamUtils.ReadInt32(input));
            Assert.Equal("玩家", StreamUtils.ReadString(input));
            Assert.Equal(longText, StreamUtils.ReadString(input));
            Assert.Equal(blob, StreamUtils.ReadBytes(input));
            Assert.Null(StreamUtils.ReadString(input));
            Assert.True(double.IsNaN(StreamUtils.ReadDouble(input)));
            Assert.Equal(long.MaxValue, StreamUtils.ReadVariableInt64(input));
            Assert.Throws<EndOfStreamException>(() => StreamUtils.ReadBoolean(input));
        }
    }

    [Theory]
    [InlineData("FFFFFFFFFF", false, 5)]
    [InlineData("FFFFFFFF1F", false, 5)]
    [InlineData("8080808070", false, 5)]
    [InlineData("FFFFFFFFFFFFFFFFFFFFFF", true, 10)]
    [InlineData("FFFFFFFFFFFFFFFFFF02", true, 10)]
    public void OverLongVariableIntegersAreFormatErrors(string hex, bool wide, int consumed)
    {
        var stream = new MemoryStream(Convert.FromHexString(hex));
        var e = Assert.Throws<FormatException>(() =>
            wide ? StreamUtils.ReadVariableInt64(stream) : StreamUtils.ReadVariableInt32(stream));
        Assert.Equal(wide ? "int max length 64" : "int max length 32", e.Message);
        Assert.Equal(consumed, stream.Position);
    }

    [Fact]
    public void ABooleanIsTrueOnlyForOne()
    {
        var stream = new MemoryStream([2, 1, 0xFF]);
        Assert.False(StreamUtils.ReadBoolean(stream));
        Assert.True(StreamUtils.ReadBoolean(stream));
        Assert.False(StreamUtils.ReadBoolean(stream));
    }

    public static TheoryData<string, bool> HugeLengths() => new()
    {
        { "bytes", true }, { "bytes", false }, { "text", true }, { "text", false },
    };

    [Theory]
    [MemberData(nameof(HugeLengths))]
    public void ACorruptLengthAllocatesOnlyWhatArrives(string kind, bool seekable)
    {
        var input = new MemoryStream();
        StreamUtils.WriteVariable(input, int.MaxValue);
        input.Write(new byte[100]);
        Stream stream = seekable ? new MemoryStream(input.ToArray()) : new TrickleStream(input.ToArray());

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<EndOfStreamException>(() =>
        {
            if (kind == "bytes")
                StreamUtils.ReadBytes(stream);
            else
                StreamUtils.ReadString(stream);
        });
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void ALengthPastTheEndOfASeekableStreamReadsNothing()
    {
        var stream = new MemoryStream([1, 2, 3]);
        Assert.Throws<EndOfStreamException>(() => StreamUtils.ReadBytes(stream, 4));
        Assert.Equal(0, stream.Position);
        Assert.Equal(new byte[] { 1, 2, 3 }, StreamUtils.ReadBytes(stream, 3));
    }

    [Fact]
    public void ReadingIntoAnArrayFillsTheCountAcrossShortReads()
    {
        var into = new byte[5];
        Assert.Equal(3, StreamUtils.ReadBytes(new TrickleStream([9, 8, 7, 6]), into, 3));
        Assert.Equal(new byte[] { 9, 8, 7, 0, 0 }, into);
        Assert.Throws<EndOfStreamException>(() => StreamUtils.ReadBytes(new TrickleStream([1, 2]), into, 3));
    }

    [Fact]
    public void BadArgumentsNameTheParameter()
    {
        var stream = new MemoryStream();
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => StreamUtils.Write(stream, (byte[])null!)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => StreamUtils.Write(stream, null!, 0, 1)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => StreamUtils.ReadBytes(stream, -1)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => StreamUtils.ReadBytes(stream, new byte[1], -1)).ParamName);
        // A null-text marker where bytes were expected.
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(
            () => StreamUtils.ReadBytes(new MemoryStream(Convert.FromHexString("FFFFFFFF0F")))).ParamName);
    }

    [Fact]
    public void ReadingAndWritingPrimitivesAllocatesNothing()
    {
        var stream = new MemoryStream(64);
        void RoundTrip()
        {
            stream.Position = 0;
            StreamUtils.Write(stream, 7L);
            StreamUtils.WriteVariable(stream, 300);
            StreamUtils.Write(stream, 2.5f);
            stream.Position = 0;
            StreamUtils.ReadInt64(stream);
            StreamUtils.ReadVariableInt32(stream);
            StreamUtils.ReadSingle(stream);
        }
        Assert.Equal(0, Allocations.FewestBytes(RoundTrip));
    }
}
