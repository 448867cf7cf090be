/*
 * Fixes the wire format and buffer rules of ByteBuffer, a growable byte array with a read position
 * and a write end called Top. Writes append at Top, reads advance Position, and Position may never
 * pass Top. Written captures the bytes one write produces, and Over turns hex into a readable
 * buffer, so most format tests compare hex in both directions. The expected messages start with
 * the class name and [top,position,capacity], which makes them a check of the buffer's state at
 * the moment of failure as well.
 */
using VAzir.IO;

namespace RuntimeTests.Foundation.IO;

public class ByteBufferTests
{
    /// <summary>
    /// Runs the write on a fresh buffer. ToArray returns the bytes from Position to Top, which here
    /// is everything written because nothing has been read.
    /// </summary>
    private static byte[] Written(Action<ByteBuffer> write)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        return buffer.ToArray();
    }

    /// <summary>
    /// The buffer starts with Top at the number of bytes and Position at 0, ready to read.
    /// </summary>
    private static ByteBuffer Over(string hex) => new(Convert.FromHexString(hex));

    /// <summary>
    /// The leading bits give the size of the code: 0x80 marks one byte for values to 0x7F, 0x40 two
    /// bytes to 0x3FFF, and 0x20 four bytes to 0x1FFFFFFF. So 0x80 no longer fits one byte and
    /// becomes 0x4000 + 0x80, written 4080.
    /// </summary>
    [Theory]
    [InlineData(0, "80")]
    [InlineData(0x7F, "FF")]
    [InlineData(0x80, "4080")]
    [InlineData(0x3FFF, "7FFF")]
    [InlineData(0x4000, "20004000")]
    [InlineData(0x1FFFFFFF, "3FFFFFFF")]
    public void LengthCodesUseTheShortestForm(int length, string hex)
    {
        Assert.Equal(Convert.FromHexString(hex), Written(b => b.WriteLength(length)));
        Assert.Equal(length, Over(hex).ReadLength());
    }

    /// <summary>
    /// 0x20000000 is the first value that would collide with the four-byte marker. The refusal
    /// comes before any byte is written, so Top stays 0.
    /// </summary>
    [Theory]
    [InlineData(0x20000000)]
    [InlineData(-1)]
    public void LengthCodeOutOfRangeIsRefused(int length)
    {
        var buffer = new ByteBuffer();
        var e = Assert.Throws<ArgumentException>(() => buffer.WriteLength(length));
        Assert.Equal("VAzir.IO.ByteBuffer[0,0,32] writeLength, invalid len:" + length, e.Message);
        Assert.Equal(0, buffer.Top);
    }

    /// <summary>
    /// 4005 spends two bytes and 20000005 four on a 5 that would fit in one. In 8105 the first byte
    /// is already the whole code, giving 1, and 05 is left unread.
    /// </summary>
    [Theory]
    [InlineData("4005", 5)]
    [InlineData("8105", 1)]
    [InlineData("20000005", 5)]
    public void LongerFormsThanNeededAreAccepted(string hex, int expected) => Assert.Equal(expected, Over(hex).ReadLength());

    /// <summary>
    /// 0x1F has none of the three marker bits set, so no code size can be chosen; the message
    /// reports the byte as decimal 31.
    /// </summary>
    [Fact]
    public void FirstByteBelow0x20IsRefusedAndThePositionStays()
    {
        var buffer = Over("1F00");
        var e = Assert.Throws<ArgumentException>(() => buffer.ReadLength());
        Assert.Equal("VAzir.IO.ByteBuffer[2,0,2] readLength, invalid number:31", e.Message);
        Assert.Equal(0, buffer.Position);
    }

    /// <summary>
    /// Covers no byte at all, one of two and three of four. A failed read must leave Position at 0
    /// and not halfway through the code.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("40")]
    [InlineData("200000")]
    public void TruncatedLengthCodeFailsWithThePositionError(string hex)
    {
        var buffer = Over(hex);
        var e = Assert.Throws<ArgumentException>(() => buffer.ReadLength());
        Assert.Contains(" setOffset, invalid offset:", e.Message);
        Assert.Equal(0, buffer.Position);
    }

    /// <summary>
    /// The stored number is the length plus one, which frees 0 to mean null: 80 is null, 81 is
    /// empty and 84 announces three bytes.
    /// </summary>
    [Fact]
    public void DataCodesDistinguishMissingAndEmpty()
    {
        Assert.Equal([0x80], Written(b => b.WriteData(null)));
        Assert.Equal([0x81], Written(b => b.WriteData([])));
        Assert.Equal([0x84, 1, 2, 3], Written(b => b.WriteData([1, 2, 3])));
        Assert.Equal([0x83, 2, 3], Written(b => b.WriteData([1, 2, 3, 4], 1, 2)));
        // For a null array the offset and count are ignored, and the null code is written.
        Assert.Equal([0x80], Written(b => b.WriteData(null, 0, 5)));

        var buffer = Over("80" + "81" + "84010203");
        Assert.Null(buffer.ReadData());
        // An empty value yields the shared empty array, not a new one.
        Assert.Same(ByteBuffer.EMPTY_ARRAY, buffer.ReadData());
        Assert.Equal([1, 2, 3], buffer.ReadData());
        Assert.Equal(0, buffer.Length());
    }

    /// <summary>
    /// Text uses the same length-plus-one code, counted in encoded bytes and not in characters. The
    /// sample has one character of three UTF-8 bytes and three of one byte, so 6 + 1 = 7 gives 87.
    /// </summary>
    [Fact]
    public void TextCodesDistinguishMissingAndEmpty()
    {
        Assert.Equal([0x80], Written(b => b.WriteString(null)));
        Assert.Equal([0x81], Written(b => b.WriteString("")));
        Assert.Equal([0x80], Written(b => b.WriteUtf(null)));
        Assert.Equal([0x81], Written(b => b.WriteUtf("")));
        Assert.Equal(Convert.FromHexString("87E4B8AD616263"), Written(b => b.WriteUtf("中abc")));
        Assert.Equal(Convert.FromHexString("87E4B8AD616263"), Written(b => b.WriteString("中abc")));
        // This charset takes one byte per character, so two characters give 2 + 1 = 3, code 83.
        // The same charset must be named when reading.
        Assert.Equal(Convert.FromHexString("83FEFF"), Written(b => b.WriteString("\u00FE\u00FF", "iso-8859-1")));

        var buffer = Over("80" + "81" + "87E4B8AD616263" + "87E4B8AD616263" + "83FEFF");
        Assert.Null(buffer.ReadUtf());
        Assert.Equal("", buffer.ReadString());
        Assert.Equal("中abc", buffer.ReadUtf());
        Assert.Equal("中abc", buffer.ReadString());
        Assert.Equal("\u00FE\u00FF", buffer.ReadString("iso-8859-1"));
    }

    [Fact]
    public void UnknownCharsetIsRefused()
    {
        var buffer = new ByteBuffer();
        var e = Assert.Throws<ArgumentException>(() => buffer.WriteString("x", "no-such-charset"));
        // Top is 0 in the message and after it, so a refused charset leaves no half-written length
        // code behind.
        Assert.StartsWith("VAzir.IO.ByteBuffer[0,0,32] writeString, invalid charsetName:no-such-charset ", e.Message);
        Assert.Equal(0, buffer.Top);
        // The message shows position 0 although a length code stands first, so at the time of
        // refusal nothing had been consumed.
        e = Assert.Throws<ArgumentException>(() => Over("8278").ReadString("no-such-charset"));
        Assert.StartsWith("VAzir.IO.ByteBuffer[2,0,2] readString, invalid charsetName:no-such-charset ", e.Message);
    }

    /// <summary>
    /// The kind selects the reader: 0 for bytes, 1 for ReadUtf and 2 for ReadString. All three
    /// share the limit of 1048576 bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ExactlyOneMebibyteIsReadAndOneMoreIsRefused(int kind)
    {
        foreach (int size in new[] { ByteBuffer.maxDataLength, ByteBuffer.maxDataLength + 1 })
        {
            var payload = new byte[size];
            // A nonzero last byte makes a copy that stops one byte short visible.
            payload[^1] = 0x5A;
            var buffer = new ByteBuffer();
            buffer.WriteData(payload); // writing is never limited
            // Even the smaller size plus one is above 0x3FFF, so the length code takes four bytes.
            Assert.Equal(4 + size, buffer.Top);

            Func<object?> read = kind switch
            {
                0 => () => buffer.ReadData(),
                1 => () => buffer.ReadUtf(),
                _ => () => buffer.ReadString(),
            };
            string fragment = kind switch { 0 => "readData", 1 => "readUTF", _ => "readString" };
            if (size == ByteBuffer.maxDataLength)
            {
                object? value = read();
                if (value is byte[] bytes)
                    Assert.Equal(payload, bytes);
                else
                    Assert.Equal(size, ((string)value!).Length);
                Assert.Equal(0, buffer.Length());
            }
            else
            {
                var e = Assert.Throws<ArgumentException>(read);
                // The message names the data length, 1048577, and not the stored code, which is
                // one higher.
                Assert.EndsWith(" " + fragment + ", data overflow:1048577", e.Message);
            }
        }
    }

    /// <summary>
    /// Code 86 means 6 - 1 = 5 bytes. The code itself is consumed, so Position is 1, and the data
    /// would end at 1 + 5 = 6, past Top at 5.
    /// </summary>
    [Fact]
    public void TruncatedDataLeavesThePositionAfterTheLengthCode()
    {
        var buffer = Over("8601020304"); // announces 5 bytes, holds 4
        var e = Assert.Throws<ArgumentException>(() => buffer.ReadData());
        Assert.Equal("VAzir.IO.ByteBuffer[5,1,5] setOffset, invalid offset:6", e.Message);
        Assert.Equal(1, buffer.Position);
    }

    [Fact]
    public void TypedValuesAreBigEndian()
    {
        Assert.Equal(Convert.FromHexString("3F800000"), Written(b => b.WriteFloat(1.0f)));
        Assert.Equal(Convert.FromHexString("FFFFFFFE"), Written(b => b.WriteInt(-2)));
        // Only the low 16 bits are kept, so 0x1ABCD is written as ABCD without an error.
        Assert.Equal(Convert.FromHexString("ABCD"), Written(b => b.WriteShort(0x1ABCD)));
        Assert.Equal(Convert.FromHexString("0102030405060708"), Written(b => b.WriteLong(0x0102030405060708)));
        Assert.Equal(Convert.FromHexString("3FF0000000000000"), Written(b => b.WriteDouble(1.0)));
        Assert.Equal(Convert.FromHexString("01007F"), Written(b =>
        {
            b.WriteBoolean(true);
            b.WriteBoolean(false);
            // Only the low 8 bits are kept: 0x17F becomes 7F.
            b.WriteByte(0x17F);
        }));
        Assert.Equal(Convert.FromHexString("4E2D"), Written(b => b.WriteChar('中')));

        // The same two bytes give -2 when signed and 65534 when unsigned.
        Assert.Equal(-2, Over("FFFE").ReadShort());
        Assert.Equal(65534, Over("FFFE").ReadUnsignedShort());
        Assert.Equal('中', Over("4E2D").ReadChar());
        Assert.Equal(1.0f, Over("3F800000").ReadFloat());
        Assert.Equal(1.0, Over("3FF0000000000000").ReadDouble());
        Assert.Equal(0x0102030405060708, Over("0102030405060708").ReadLong());
        Assert.Equal(255, Over("FF").ReadUnsignedByte());
        // Any nonzero byte tested here counts as true, not just the 1 that WriteBoolean produces.
        Assert.True(Over("02").ReadBoolean());
    }

    [Fact]
    public void MixedMessageRoundTrips()
    {
        var w = new ByteBuffer();
        w.WriteInt(int.MinValue);
        w.WriteUtf("名字");
        w.WriteLong(long.MaxValue);
        // The stored 301 needs a two-byte length code, so the mixed message also covers that size.
        w.WriteData(new byte[300]);
        w.WriteFloat(float.NaN);
        w.WriteDouble(-0.0);
        w.WriteLength(0x4000);

        var r = new ByteBuffer(w.ToArray());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal("名字", r.ReadUtf());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(300, r.ReadData()!.Length);
        Assert.True(float.IsNaN(r.ReadFloat()));
        // Comparing with 0.0 would pass for either sign, so the sign bit is checked directly.
        Assert.True(double.IsNegative(r.ReadDouble()));
        Assert.Equal(0x4000, r.ReadLength());
        Assert.Equal(0, r.Length());
    }

    /// <summary>
    /// The limit for reads is Top, not the array size: 8 + 4 = 12 exceeds 10, although the capacity
    /// is 32.
    /// </summary>
    [Fact]
    public void ShortReadFailsAndLeavesPositionAndTop()
    {
        var buffer = new ByteBuffer();
        buffer.Top = 10;
        buffer.Position = 8;
        var e = Assert.Throws<ArgumentException>(() => buffer.ReadInt());
        Assert.Equal("VAzir.IO.ByteBuffer[10,8,32] setOffset, invalid offset:12", e.Message);
        Assert.Equal(8, buffer.Position);
        Assert.Equal(10, buffer.Top);
    }

    /// <summary>
    /// Capacity c grows to 2c + 1, repeated until the request fits. From 32 the steps are 65, 131
    /// and 263, so a need of 100 ends at 131 and one of 200 at 263.
    /// </summary>
    [Fact]
    public void GrowthDoublesPlusOne()
    {
        var buffer = new ByteBuffer();
        buffer.Write(new byte[30], 0, 30);
        buffer.WriteInt(1); // 30 + 4 > 32: SetCapacity(62)
        Assert.Equal(65, buffer.Capacity());

        var bulk = new ByteBuffer();
        bulk.Write(new byte[100], 0, 100);
        Assert.Equal(131, bulk.Capacity());

        var kept = new ByteBuffer();
        kept.WriteInt(0x11223344);
        kept.SetCapacity(200);
        Assert.Equal(263, kept.Capacity());
        Assert.Equal(0x11223344, kept.ReadInt());
        // A request below the current capacity is ignored; the buffer does not shrink.
        kept.SetCapacity(10);
        Assert.Equal(263, kept.Capacity());
    }

    /// <summary>
    /// With capacity 4 and five bytes, one step to 9 is enough. Asking for 32 spare bytes, as the
    /// typed writes do, would end at 39. Both bulk methods must follow the same rule.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 9)]     // a short bulk copy grows to top + len, not top + 32
    [InlineData(4, 8, 9)]
    [InlineData(32, 33, 65)]
    [InlineData(4, 4, 4)]     // fits: no growth
    public void BulkWriteGrowsToWhatItNeeds(int capacity, int len, int expected)
    {
        var buffer = new ByteBuffer(capacity);
        buffer.WriteBytes(new byte[len]);
        Assert.Equal(expected, buffer.Capacity());

        var viaWrite = new ByteBuffer(capacity);
        viaWrite.Write(new byte[len], 0, len);
        Assert.Equal(expected, viaWrite.Capacity());
    }

    [Fact]
    public void TypedWriteGrowsWithSlack()
    {
        var buffer = new ByteBuffer(4);
        // Fills the array exactly, without growth, so that the single byte that follows is what
        // triggers it.
        buffer.WriteBytes(new byte[4]);
        buffer.WriteByte(1); // SetCapacity(4 + 32): 4 -> 9 -> 19 -> 39
        Assert.Equal(39, buffer.Capacity());
    }

    /// <summary>
    /// The allowed range is 0 to the array length for the index, and the index plus the length may
    /// not pass the array's end: in five bytes, 2 + 4 = 6 is refused.
    /// </summary>
    [Fact]
    public void ConstructionRefusals()
    {
        Assert.EndsWith(" <init>, invalid capatity:0", Assert.Throws<ArgumentException>(() => new ByteBuffer(0)).Message);
        Assert.EndsWith(" <init>, null data", Assert.Throws<ArgumentException>(() => new ByteBuffer(null!)).Message);
        Assert.EndsWith(" <init>, null data", Assert.Throws<ArgumentException>(() => new ByteBuffer(null!, 0, 0)).Message);
        Assert.EndsWith(" <init>, invalid index:6", Assert.Throws<ArgumentException>(() => new ByteBuffer(new byte[5], 6, 0)).Message);
        Assert.EndsWith(" <init>, invalid index:-1", Assert.Throws<ArgumentException>(() => new ByteBuffer(new byte[5], -1, 0)).Message);
        Assert.EndsWith(" <init>, invalid length:4", Assert.Throws<ArgumentException>(() => new ByteBuffer(new byte[5], 2, 4)).Message);
        Assert.EndsWith(" <init>, invalid length:-1", Assert.Throws<ArgumentException>(() => new ByteBuffer(new byte[5], 2, -1)).Message);
    }

    /// <summary>
    /// Index 2 and length 3 set Position to 2 and Top to 5 inside the caller's own array. The last
    /// 9 lies beyond Top, so the fourth read fails although the array still holds a byte.
    /// </summary>
    [Fact]
    public void SliceOfAnArrayIsWrappedWithoutCopy()
    {
        byte[] data = [9, 9, 1, 2, 3, 9];
        var buffer = new ByteBuffer(data, 2, 3);
        Assert.Same(data, buffer.GetArray());
        Assert.Equal(1, buffer.ReadByte());
        Assert.Equal(2, buffer.ReadByte());
        Assert.Equal(3, buffer.ReadByte());
        Assert.Throws<ArgumentException>(() => buffer.ReadByte());
        Assert.Equal("VAzir.IO.ByteBuffer[5,5,6]", buffer.ToString());
    }

    /// <summary>
    /// Position has to stay between 0 and Top from both sides: Top cannot drop below Position, and
    /// Position cannot rise above Top.
    /// </summary>
    [Fact]
    public void TopAndPositionChecks()
    {
        var buffer = new ByteBuffer();
        buffer.Top = 100; // grows
        Assert.Equal(131, buffer.Capacity());
        buffer.Position = 100;
        Assert.EndsWith(" SetTop, invalid top:99", Assert.Throws<ArgumentException>(() => buffer.Top = 99).Message);
        Assert.EndsWith(" setOffset, invalid offset:101", Assert.Throws<ArgumentException>(() => buffer.Position = 101).Message);
        Assert.EndsWith(" setOffset, invalid offset:-1", Assert.Throws<ArgumentException>(() => buffer.Position = -1).Message);
        // Clear resets both markers but keeps the grown array, so the capacity remains 131.
        buffer.Clear();
        Assert.Equal((0, 0, 131), (buffer.Top, buffer.Position, buffer.Capacity()));
    }

    /// <summary>
    /// Clear must reset Position along with Top. If Position stayed at 2, the 7 written at index 0
    /// could not be read back.
    /// </summary>
    [Fact]
    public void ClearAfterReads()
    {
        var buffer = Over("0102030405");
        buffer.ReadShort();
        buffer.Clear();
        Assert.Equal(0, buffer.Top);
        Assert.Equal(0, buffer.Position);
        buffer.WriteByte(7);
        Assert.Equal(7, buffer.ReadByte());
    }

    [Fact]
    public void ArrayCopiesMoveOnlyTheReadPosition()
    {
        var buffer = Over("0102030405");
        var into = new byte[6];
        // The offset, 1, applies to the destination array; the source is read from its own
        // Position.
        buffer.ReadBytes(into, 1, 3);
        Assert.Equal([0, 1, 2, 3, 0, 0], into);
        Assert.Equal(3, buffer.Position);
        // Two bytes are unread and three are requested. The check has to come before the copy, or
        // the destination would already be changed when the exception is thrown.
        Assert.Throws<ArgumentException>(() => buffer.Read(into, 0, 3));
        Assert.Equal(3, buffer.Position);
        Assert.Equal([0, 1, 2, 3, 0, 0], into); // nothing stale was copied

        var source = Over("0A0B0C0D");
        source.ReadByte();
        var target = new ByteBuffer();
        // The offset counts from the source's Position: 1 + 1 = 2, so copying starts at 0C. The
        // source itself does not advance.
        target.WriteBytes(source, 1, 2);
        Assert.Equal([0x0C, 0x0D], target.ToArray());
        Assert.Equal(1, source.Position);
        target.WriteBytes([0xEE]);
        // A count of zero appends nothing, so EF is missing from the result.
        target.WriteBytes([0xEF], 0, 0);
        Assert.Equal([0x0C, 0x0D, 0xEE], target.ToArray());
    }

    /// <summary>
    /// The bytes are stored in the target at pos, with Position set to pos and Top to pos + len.
    /// The rows include an end inside the initial 32 bytes, 10 + 5 = 15, and ends beyond it, such
    /// as 40 + 30 = 70, which force growth.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 5)]
    [InlineData(10, 5)]
    [InlineData(40, 30)]
    [InlineData(200, 100)]
    public void ReadBytesIntoBufferCopiesExactlyLenWhateverPos(int pos, int len)
    {
        var payload = new byte[len];
        // Counting from 1 keeps each payload byte different from an untouched zero; the largest
        // row, 100, still fits a byte.
        for (int i = 0; i < len; i++)
            payload[i] = (byte)(i + 1);
        var source = new ByteBuffer(payload);
        var target = new ByteBuffer(); // capacity 32, top 0

        source.ReadBytes(target, pos, len);

        Assert.Equal(len, source.Position);
        Assert.Equal(pos, target.Position);
        // Length is the unread count, Top minus Position, and so does not include the gap before
        // pos.
        Assert.Equal(len, target.Length());
        Assert.Equal(payload, target.ToArray());
        Assert.True(target.Capacity() >= pos + len);
    }

    /// <summary>
    /// A refused transfer must change neither side: the source keeps its Position and the target
    /// its Top.
    /// </summary>
    [Fact]
    public void ReadBytesIntoBufferNeedsEnoughUnreadBytes()
    {
        var source = Over("010203");
        var target = new ByteBuffer();
        Assert.Throws<ArgumentException>(() => source.ReadBytes(target, 0, 4));
        Assert.Equal(0, source.Position);
        Assert.Equal(0, target.Top);
    }

    [Fact]
    public void BytesReadAndBytesWriteCarryOneDataValue()
    {
        var inner = new ByteBuffer();
        inner.WriteInt(0x01020304);
        inner.ReadByte(); // only unread bytes travel
        var outer = new ByteBuffer();
        // Writes the three unread bytes as one data value, code 3 + 1 = 84, without advancing the
        // inner buffer.
        inner.BytesWrite(outer);
        Assert.Equal(1, inner.Position);
        Assert.Equal(Convert.FromHexString("84020304"), outer.ToArray());

        var small = new ByteBuffer(2);
        // BytesRead fills the buffer it is called on and returns that same buffer, while it
        // consumes the value from its argument.
        Assert.Same(small, small.BytesRead(outer));
        Assert.Equal(3, small.Capacity()); // replaced by an array of exactly the count
        Assert.Equal([2, 3, 4], small.ToArray());
        Assert.Equal(0, outer.Length());

        var missing = Over("80");
        var untouched = Over("55");
        // A null value is reported by a null return, and the receiving buffer keeps its old
        // content.
        Assert.Null(untouched.BytesRead(missing));
        Assert.Equal([0x55], untouched.ToArray());
    }

    /// <summary>
    /// BytesRead applies the same one-mebibyte limit as the other readers, although writing such a
    /// value succeeds.
    /// </summary>
    [Fact]
    public void BytesReadRefusesOverflow()
    {
        var outer = new ByteBuffer();
        outer.WriteData(new byte[ByteBuffer.maxDataLength + 1]);
        var e = Assert.Throws<ArgumentException>(() => new ByteBuffer().BytesRead(outer));
        Assert.EndsWith(" bytesRead, data overflow:1048577", e.Message);
    }

    [Fact]
    public void EqualityCoversTopPositionAndAllBytes()
    {
        var a = Over("010203");
        var b = Over("010203");
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        b.ReadByte();
        Assert.NotEqual(a, b); // same bytes, different positions
        Assert.False(a.Equals("010203"));
        Assert.True(a.Equals(a));

        // h = 17; for byte in reversed(data): h = (h * 65537 + byte) mod 2^32, as signed
        Assert.Equal(17, new ByteBuffer().GetHashCode());
        // The bytes enter from last to first, 3, 2, 1. The unchecked block lets the constant
        // arithmetic wrap as the hash does.
        Assert.Equal(unchecked(((17 * 65537 + 3) * 65537 + 2) * 65537 + 1), a.GetHashCode());
    }

    [Fact]
    public void CloneHasExactlyTopBytes()
    {
        var buffer = new ByteBuffer();
        buffer.WriteShort(0x0102);
        buffer.ReadByte();
        var copy = (ByteBuffer)buffer.Clone();
        // Equality includes Position, so this also shows that the clone kept the read position of
        // 1.
        Assert.Equal(buffer, copy);
        // The clone's array is cut to Top, 2 bytes, and does not take over the capacity of 32.
        Assert.Equal(2, copy.Capacity());
        Assert.NotSame(buffer.GetArray(), copy.GetArray());

        var empty = (ByteBuffer)new ByteBuffer().Clone();
        Assert.Equal(0, empty.Capacity());
        // A clone of an empty buffer has capacity 0, which the constructor refuses as an argument,
        // so the first write has to be able to grow from nothing.
        empty.WriteInt(5);
        Assert.Equal(5, empty.ReadInt());
    }

    [Fact]
    public void AbsoluteAccessDoesNotMove()
    {
        var buffer = Over("0000");
        // The value comes first and the index second. Only the low 8 bits of 0x1AB are stored, and
        // Top stays at 2.
        buffer.Write(0x1AB, 1);
        Assert.Equal(0xAB, buffer.Read(1));
        Assert.Equal(0, buffer.Position);
        Assert.Equal(2, buffer.Top);
    }
}
