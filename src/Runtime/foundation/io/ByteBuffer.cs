using System.Buffers.Binary;
using System.Text;

namespace VAzir.IO;

/// <summary>Growable big-endian read/write buffer: writes append at the top, reads consume from the position.
/// Byte data and text are prefixed with a variable-length length code.</summary>
/// <remarks>Every refusal throws an <see cref="ArgumentException"/> whose message is the buffer's text form followed by
/// what was refused. A failed read leaves position and top as they were. Not thread-safe.</remarks>
public class ByteBuffer : ICloneable
{
    public const int capacity = 32;

    /// <summary>Largest byte count a data or text read accepts.</summary>
    public const int maxDataLength = 1048576;

    public const string emptyString = "";

    public static readonly byte[] EMPTY_ARRAY = [];

    private const string TypeName = "VAzir.IO.ByteBuffer";

    // Largest count a length code can carry.
    private const int MaxLength = 0x1FFFFFFF;

    private byte[] mArray;
    private int mTop;
    private int mPosition;

    public ByteBuffer() : this(capacity)
    {
    }

    public ByteBuffer(int capacity)
    {
        if (capacity < 1)
            throw Refused(TypeName + "[0,0,0]", " <init>, invalid capatity:" + capacity);
        mArray = new byte[capacity];
    }

    /// <summary>Wraps <paramref name="data"/> itself (no copy); everything in it is unread.</summary>
    public ByteBuffer(byte[] data)
    {
        if (data == null)
            throw Refused(TypeName + "[0,0,0]", " <init>, null data");
        mArray = data;
        mTop = data.Length;
    }

    /// <summary>Wraps <paramref name="data"/> itself; the unread bytes are <paramref name="length"/> from <paramref name="index"/>.</summary>
    public ByteBuffer(byte[] data, int index, int length)
    {
        if (data == null)
            throw Refused(TypeName + "[0,0,0]", " <init>, null data");
        string state = TypeName + "[0,0," + data.Length + "]";
        if (index < 0 || index > data.Length)
            throw Refused(state, " <init>, invalid index:" + index);
        if (length < 0 || length > data.Length - index)
            throw Refused(state, " <init>, invalid length:" + length);
        mArray = data;
        mPosition = index;
        mTop = index + length;
    }

    /// <summary>Index just past the last valid byte. Raising it past the capacity grows the array.</summary>
    public int Top
    {
        get => mTop;
        set
        {
            if (value < mPosition)
                throw Refused(" SetTop, invalid top:" + value);
            if (value > mArray.Length)
                SetCapacity(value);
            mTop = value;
        }
    }

    /// <summary>Index of the next byte to read, from 0 to the top.</summary>
    public int Position
    {
        get => mPosition;
        set
        {
            if (value < 0 || value > mTop)
                throw Refused(" setOffset, invalid offset:" + value);
            mPosition = value;
        }
    }

    public int Capacity() => mArray.Length;

    /// <summary>The unread byte count.</summary>
    public int Length() => mTop - mPosition;

    /// <summary>The backing array itself, shared.</summary>
    public byte[] GetArray() => mArray;

    /// <summary>Grows (never shrinks) so that the capacity is at least <paramref name="len"/>, keeping the first top bytes.</summary>
    public void SetCapacity(int len)
    {
        int current = mArray.Length;
        if (current >= len)
            return;
        long c = current;
        while (c < len)
            c = 2 * c + 1;
        if (c > Array.MaxLength)
            c = len;
        var array = new byte[c];
        Buffer.BlockCopy(mArray, 0, array, 0, mTop);
        mArray = array;
    }

    /// <summary>Empties the buffer; the array and its bytes stay.</summary>
    public void Clear()
    {
        mPosition = 0;
        mTop = 0;
    }

    /// <summary>A new array with the unread bytes; the position does not move.</summary>
    public byte[] ToArray() => mArray.AsSpan(mPosition, mTop - mPosition).ToArray();

    public byte Read(int pos) => mArray[pos];

    public void Write(int b, int pos) => mArray[pos] = unchecked((byte)b);

    // ---- typed reads ----

    public bool ReadBoolean() => mArray[Take(1)] != 0;

    public byte ReadByte() => mArray[Take(1)];

    public int ReadUnsignedByte() => mArray[Take(1)];

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(mArray.AsSpan(Take(2), 2));

    public int ReadUnsignedShort() => BinaryPrimitives.ReadUInt16BigEndian(mArray.AsSpan(Take(2), 2));

    public char ReadChar() => (char)BinaryPrimitives.ReadUInt16BigEndian(mArray.AsSpan(Take(2), 2));

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(mArray.AsSpan(Take(4), 4));

    public float ReadFloat() => BitConverter.Int32BitsToSingle(ReadInt());

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(mArray.AsSpan(Take(8), 8));

    public double ReadDouble() => BitConverter.Int64BitsToDouble(ReadLong());

    // ---- typed writes ----

    public void WriteBoolean(bool b) => PutTyped(1)[0] = b ? (byte)1 : (byte)0;

    public void WriteByte(int b) => PutTyped(1)[0] = unchecked((byte)b);

    public void WriteShort(int s) => BinaryPrimitives.WriteInt16BigEndian(PutTyped(2), unchecked((short)s));

    public void WriteChar(int c) => WriteShort(c);

    public void WriteInt(int i) => BinaryPrimitives.WriteInt32BigEndian(PutTyped(4), i);

    public void WriteFloat(float f) => WriteInt(BitConverter.SingleToInt32Bits(f));

    public void WriteLong(long l) => BinaryPrimitives.WriteInt64BigEndian(PutTyped(8), l);

    public void WriteDouble(double d) => WriteLong(BitConverter.DoubleToInt64Bits(d));

    // ---- length codes, data and text ----

    /// <summary>Writes the shortest length code of <paramref name="len"/> (0 to 0x1FFFFFFF).</summary>
    public void WriteLength(int len)
    {
        if (len < 0 || len > MaxLength)
            throw Refused(" writeLength, invalid len:" + len);
        if (len <= 0x7F)
            WriteByte(len + 0x80);
        else if (len <= 0x3FFF)
            WriteShort(len + 0x4000);
        else
            WriteInt(len + 0x20000000);
    }

    /// <summary>Reads a length code in any of its three forms, chosen by the first byte.</summary>
    public int ReadLength()
    {
        if (mTop - mPosition < 1)
            throw Refused(" setOffset, invalid offset:" + (mPosition + 1));
        int first = mArray[mPosition];
        if (first >= 0x80)
        {
            mPosition++;
            return first - 0x80;
        }
        if (first >= 0x40)
            return ReadUnsignedShort() - 0x4000;
        if (first >= 0x20)
            return ReadInt() - 0x20000000;
        throw Refused(" readLength, invalid number:" + first);
    }

    /// <summary>The whole array as a data code; null writes the code of a missing value.</summary>
    public void WriteData(byte[]? data)
    {
        if (data == null)
            WriteLength(0);
        else
            WriteData(data, 0, data.Length);
    }

    public void WriteData(byte[]? data, int pos, int len)
    {
        if (data == null)
        {
            WriteLength(0);
            return;
        }
        if (len < 0 || len >= MaxLength)
            throw Refused(" writeLength, invalid len:" + (len + 1L));
        // Check the source range before anything is written, so a bad range leaves no half-written value.
        var source = data.AsSpan(pos, len);
        WriteLength(len + 1);
        source.CopyTo(Put(len));
    }

    /// <summary>Null for a missing value, the shared <see cref="EMPTY_ARRAY"/> for an empty one, else a new array.</summary>
    public byte[]? ReadData()
    {
        int n = ReadPayloadLength(" readData, data overflow:");
        if (n < 0)
            return null;
        if (n == 0)
            return EMPTY_ARRAY;
        int start = Take(n);
        return mArray.AsSpan(start, n).ToArray();
    }

    /// <summary>Writes text in the platform's default encoding (UTF-8).</summary>
    public void WriteString(string? str) => WriteString(str, Encoding.Default);

    public void WriteString(string? str, string charsetName)
    {
        Encoding encoding;
        try
        {
            encoding = Encoding.GetEncoding(charsetName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            throw Refused(" writeString, invalid charsetName:" + charsetName + " " + e.Message, e);
        }
        WriteString(str, encoding);
    }

    private void WriteString(string? str, Encoding encoding)
    {
        if (str == null)
        {
            WriteLength(0);
            return;
        }
        if (str.Length == 0)
        {
            WriteLength(1);
            return;
        }
        int n = encoding.GetByteCount(str);
        WriteLength(CodeOf(n));
        encoding.GetBytes(str, Put(n));
    }

    public string? ReadString() => ReadString(Encoding.Default, " readString, data overflow:");

    public string? ReadString(string charsetName)
    {
        Encoding encoding;
        try
        {
            encoding = Encoding.GetEncoding(charsetName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            throw Refused(" readString, invalid charsetName:" + charsetName + " " + e.Message, e);
        }
        return ReadString(encoding, " readString, data overflow:");
    }

    /// <summary>Writes text as UTF-8; null writes the code of a missing value.</summary>
    public void WriteUtf(string? str)
    {
        if (str == null)
        {
            WriteLength(0);
            return;
        }
        int n = VAzir.Utils.BytesUtils.GetUtfLength(str);
        WriteLength(CodeOf(n));
        Put(n); // may replace the array, so it is read only afterwards
        VAzir.Utils.BytesUtils.WriteUtf(str, mArray, mTop - n);
    }

    public string? ReadUtf() => ReadString(Encoding.UTF8, " readUTF, data overflow:");

    private string? ReadString(Encoding encoding, string overflowFragment)
    {
        int n = ReadPayloadLength(overflowFragment);
        if (n < 0)
            return null;
        if (n == 0)
            return emptyString;
        int start = Take(n);
        return encoding.GetString(mArray, start, n);
    }

    // ---- bulk copies ----

    public void Write(byte[] data, int pos, int len) => WriteBytes(data, pos, len);

    public void WriteBytes(byte[] b) => WriteBytes(b, 0, b.Length);

    public void WriteBytes(byte[] b, int offset, int len)
    {
        if (len < 1)
            return;
        ArgumentNullException.ThrowIfNull(b);
        var source = b.AsSpan(offset, len);
        source.CopyTo(Put(len));
    }

    /// <summary>Appends <paramref name="len"/> bytes of <paramref name="b"/> starting <paramref name="offset"/> bytes
    /// after its read position; <paramref name="b"/> is not changed.</summary>
    public void WriteBytes(ByteBuffer b, uint offset, uint len)
    {
        ArgumentNullException.ThrowIfNull(b);
        WriteBytes(b.mArray, checked(b.mPosition + (int)offset), checked((int)len));
    }

    public void Read(byte[] data, int pos, int len) => ReadBytes(data, pos, len);

    /// <summary>Copies <paramref name="len"/> unread bytes into <paramref name="bytes"/> at <paramref name="pos"/>.</summary>
    public void ReadBytes(byte[] bytes, int pos, int len)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        var target = bytes.AsSpan(pos, len);
        int start = Take(len);
        mArray.AsSpan(start, len).CopyTo(target);
    }

    /// <summary>Copies <paramref name="len"/> unread bytes into <paramref name="data"/> at index <paramref name="pos"/>,
    /// growing it as needed; <paramref name="data"/> then reads exactly those bytes.</summary>
    public void ReadBytes(ByteBuffer data, int pos, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(pos);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        if (mTop - mPosition < len)
            throw Refused(" setOffset, invalid offset:" + (mPosition + len));
        int end = checked(pos + len);
        if (end + 1L > data.mArray.Length)
            data.SetCapacity(System.Math.Max(data.mTop + len + 32, end));
        int start = Take(len);
        Buffer.BlockCopy(mArray, start, data.mArray, pos, len);
        data.mTop = end;
        data.mPosition = pos;
    }

    /// <summary>Reads a data code from <paramref name="data"/> into this buffer, replacing its contents.
    /// Returns null, leaving this buffer alone, for a missing value.</summary>
    public ByteBuffer? BytesRead(ByteBuffer data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int n = data.ReadPayloadLength(" bytesRead, data overflow:");
        if (n < 0)
            return null;
        int start = data.Take(n);
        if (n > mArray.Length)
            mArray = new byte[n];
        Buffer.BlockCopy(data.mArray, start, mArray, 0, n);
        mPosition = 0;
        mTop = n;
        return this;
    }

    /// <summary>Writes this buffer's unread bytes into <paramref name="data"/> as one data code; the position stays.</summary>
    public void BytesWrite(ByteBuffer data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.WriteData(mArray, mPosition, mTop - mPosition);
    }

    // ---- identity ----

    /// <summary>Same top, same position and same bytes from index 0 to the top.</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj))
            return true;
        if (obj is not ByteBuffer other)
            return false;
        return mTop == other.mTop && mPosition == other.mPosition
            && mArray.AsSpan(0, mTop).SequenceEqual(other.mArray.AsSpan(0, mTop));
    }

    public override int GetHashCode()
    {
        int h = 17;
        for (int i = mTop - 1; i >= 0; i--)
            h = unchecked(h * 65537 + mArray[i]);
        return h;
    }

    public override string ToString() => TypeName + "[" + mTop + "," + mPosition + "," + mArray.Length + "]";

    /// <summary>A copy with the same top and position and an array of exactly top bytes.</summary>
    public object Clone()
    {
        try
        {
            var copy = new byte[mTop];
            Buffer.BlockCopy(mArray, 0, copy, 0, mTop);
            return new ByteBuffer(copy) { mPosition = mPosition };
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(ToString() + " clone, capacity=" + mArray.Length, e);
        }
    }

    // ---- internals ----

    // Claims size unread bytes and returns where they start; the position stays on failure.
    private int Take(int size)
    {
        int start = mPosition;
        if (mTop - start < size)
            throw Refused(" setOffset, invalid offset:" + ((long)start + size));
        mPosition = start + size;
        return start;
    }

    // Claims size bytes at the top for a typed value, growing with 32 bytes of slack first, and returns them.
    private Span<byte> PutTyped(int size) => Put(size, slack: true);

    // Claims size bytes at the top for a bulk copy, growing to just what it needs first, and returns them.
    private Span<byte> Put(int size) => Put(size, slack: false);

    private Span<byte> Put(int size, bool slack)
    {
        int start = mTop;
        int end = checked(start + size);
        if (end > mArray.Length)
            SetCapacity(slack ? checked(start + 32) : end);
        mTop = end;
        return mArray.AsSpan(start, size);
    }

    // The byte count of a data or text value: -1 for a missing one, 0 for an empty one.
    private int ReadPayloadLength(string overflowFragment)
    {
        int n = ReadLength() - 1;
        if (n > maxDataLength)
            throw Refused(overflowFragment + n);
        return n;
    }

    private int CodeOf(int byteCount)
    {
        if (byteCount >= MaxLength)
            throw Refused(" writeLength, invalid len:" + (byteCount + 1L));
        return byteCount + 1;
    }

    private ArgumentException Refused(string fragment) => new(ToString() + fragment);

    private ArgumentException Refused(string fragment, Exception inner) => new(ToString() + fragment, inner);

    private static ArgumentException Refused(string state, string fragment) => new(state + fragment);
}
