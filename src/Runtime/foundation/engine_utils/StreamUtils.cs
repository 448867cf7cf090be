using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Orin;

/// <summary>
/// Little-endian values, texts and byte arrays on a byte stream, with 7-bit variable-length integers (unsigned LEB128)
/// for lengths. A text is its byte count as a variable-length integer, then its bytes (UTF-8 unless told otherwise);
/// a null text is the count −1.
/// </summary>
/// <remarks>Every read takes exactly the bytes it needs, looping over short reads, and a stream that ends first is an
/// <see cref="EndOfStreamException"/>; nothing is read ahead, so the stream's position stays meaningful.</remarks>
[SkipLocalsInit]
public static class StreamUtils
{
    private const int NullTextCount = -1;

    // Texts up to this many bytes are encoded and decoded on the stack.
    private const int StackTextLimit = 256;

    // A length prefix on a stream that cannot say how much it holds is trusted only as far as bytes arrive.
    private const int UnseekableChunk = 64 * 1024;

    public static void Write(Stream stream, sbyte value) => Write(stream, (byte)value);

    public static void Write(Stream stream, byte value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.WriteByte(value);
    }

    public static void Write(Stream stream, bool value) => Write(stream, value ? (byte)1 : (byte)0);

    public static void Write(Stream stream, short value) => Write(stream, (ushort)value);

    public static void Write(Stream stream, char value) => Write(stream, (ushort)value);

    public static void Write(Stream stream, ushort value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> b = stackalloc byte[sizeof(ushort)];
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        stream.Write(b);
    }

    public static void Write(Stream stream, int value) => Write(stream, (uint)value);

    public static void Write(Stream stream, uint value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> b = stackalloc byte[sizeof(uint)];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        stream.Write(b);
    }

    public static void Write(Stream stream, long value) => Write(stream, (ulong)value);

    public static void Write(Stream stream, ulong value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> b = stackalloc byte[sizeof(ulong)];
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        stream.Write(b);
    }

    public static void Write(Stream stream, float value) => Write(stream, BitConverter.SingleToUInt32Bits(value));

    public static void Write(Stream stream, double value) => Write(stream, BitConverter.DoubleToUInt64Bits(value));

    /// <summary>Writes the byte count as a variable-length integer, then the encoded text; null writes the count −1.</summary>
    /// <param name="encoding">The text encoding; UTF-8 when null.</param>
    public static void Write(Stream stream, string? value, Encoding? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (value == null)
        {
            WriteVariable(stream, NullTextCount);
            return;
        }
        encoding ??= Encoding.UTF8;
        int count = encoding.GetByteCount(value);
        WriteVariable(stream, count);
        if (count == 0)
            return;
        byte[]? rented = null;
        Span<byte> bytes = count <= StackTextLimit
            ? stackalloc byte[StackTextLimit]
            : (rented = ArrayPool<byte>.Shared.Rent(count));
        try
        {
            int n = encoding.GetBytes(value, bytes);
            stream.Write(bytes[..n]);
        }
        finally
        {
            if (rented != null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Writes the raw bytes, without a length.</summary>
    public static void Write(Stream stream, byte[] value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(value);
        stream.Write(value, 0, value.Length);
    }

    /// <summary>Writes <paramref name="length"/> raw bytes from <paramref name="offset"/>, without a length.</summary>
    public static void Write(Stream stream, byte[] value, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(value);
        stream.Write(value, offset, length);
    }

    /// <summary>Writes the value, taken as unsigned, in 1 to 5 bytes of 7 bits, least significant group first.</summary>
    public static void WriteVariable(Stream stream, int value) => WriteVariable(stream, (long)(uint)value);

    /// <summary>Writes the value, taken as unsigned, in 1 to 10 bytes of 7 bits, least significant group first.</summary>
    public static void WriteVariable(Stream stream, long value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> b = stackalloc byte[10];
        ulong v = (ulong)value;
        int n = 0;
        while (v >= 0x80)
        {
            b[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[n++] = (byte)v;
        stream.Write(b[..n]);
    }

    public static sbyte ReadSByte(Stream stream) => (sbyte)ReadOne(stream);

    /// <summary>True only for the byte 1.</summary>
    public static bool ReadBoolean(Stream stream) => ReadOne(stream) == 1;

    public static short ReadInt16(Stream stream) => (short)ReadUInt16(stream);

    public static char ReadChar(Stream stream) => (char)ReadUInt16(stream);

    public static ushort ReadUInt16(Stream stream)
    {
        Span<byte> b = stackalloc byte[sizeof(ushort)];
        ReadExactly(stream, b);
        return BinaryPrimitives.ReadUInt16LittleEndian(b);
    }

    public static int ReadInt32(Stream stream) => (int)ReadUInt32(stream);

    public static uint ReadUInt32(Stream stream)
    {
        Span<byte> b = stackalloc byte[sizeof(uint)];
        ReadExactly(stream, b);
        return BinaryPrimitives.ReadUInt32LittleEndian(b);
    }

    public static long ReadInt64(Stream stream) => (long)ReadUInt64(stream);

    public static ulong ReadUInt64(Stream stream)
    {
        Span<byte> b = stackalloc byte[sizeof(ulong)];
        ReadExactly(stream, b);
        return BinaryPrimitives.ReadUInt64LittleEndian(b);
    }

    public static float ReadSingle(Stream stream) => BitConverter.UInt32BitsToSingle(ReadUInt32(stream));

    public static double ReadDouble(Stream stream) => BitConverter.UInt64BitsToDouble(ReadUInt64(stream));

    /// <summary>Reads a text written by <see cref="Write(Stream, string, Encoding)"/>: a negative count gives null.</summary>
    /// <param name="encoding">The text encoding; UTF-8 when null.</param>
    public static string? ReadString(Stream stream, Encoding? encoding = null)
    {
        int count = ReadVariableInt32(stream);
        if (count < 0)
            return null;
        if (count == 0)
            return string.Empty;
        encoding ??= Encoding.UTF8;
        if (count <= StackTextLimit)
        {
            Span<byte> small = stackalloc byte[StackTextLimit];
            small = small[..count];
            ReadExactly(stream, small);
            return encoding.GetString(small);
        }
        CheckAvailable(stream, count);
        if (count > UnseekableChunk && !stream.CanSeek)
            return encoding.GetString(ReadBytes(stream, count));
        byte[] rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            var bytes = rented.AsSpan(0, count);
            ReadExactly(stream, bytes);
            return encoding.GetString(bytes);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Reads a variable-length byte count, then that many bytes.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative (a null-text marker).</exception>
    public static byte[] ReadBytes(Stream stream) => ReadBytes(stream, ReadVariableInt32(stream));

    /// <summary>A new array of exactly <paramref name="count"/> bytes from the stream.</summary>
    /// <exception cref="EndOfStreamException">The stream ends first; on a seekable stream this is known before
    /// anything is read or allocated.</exception>
    public static byte[] ReadBytes(Stream stream, int count)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0)
            return [];
        CheckAvailable(stream, count);
        if (count <= UnseekableChunk || stream.CanSeek)
        {
            var bytes = new byte[count];
            ReadExactly(stream, bytes);
            return bytes;
        }
        return ReadInChunks(stream, count);
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes into the start of <paramref name="bytes"/>; returns
    /// <paramref name="count"/>.</summary>
    public static int ReadBytes(Stream stream, byte[] bytes, int count)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length);
        ReadExactly(stream, bytes.AsSpan(0, count));
        return count;
    }

    /// <summary>Reads a variable-length 32-bit integer (up to five bytes).</summary>
    /// <exception cref="FormatException">"int max length 32": more than five bytes, or bits beyond 32.</exception>
    public static int ReadVariableInt32(Stream stream) => (int)ReadVariable(stream, 32, "int max length 32");

    /// <summary>Reads a variable-length 64-bit integer (up to ten bytes).</summary>
    /// <exception cref="FormatException">"int max length 64": more than ten bytes, or bits beyond 64.</exception>
    public static long ReadVariableInt64(Stream stream) => (long)ReadVariable(stream, 64, "int max length 64");

    private static ulong ReadVariable(Stream stream, int bits, string tooLong)
    {
        ulong result = 0;
        int shift = 0;
        for (; shift + 7 < bits; shift += 7)
        {
            int b = ReadOne(stream);
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        // The last byte holds the top bits of the type and must end the number: wider values are not cut down silently.
        int last = ReadOne(stream);
        if (last >> (bits - shift) != 0)
            throw new FormatException(tooLong);
        return result | ((ulong)last << shift);
    }

    private static int ReadOne(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int b = stream.ReadByte();
        if (b < 0)
            throw new EndOfStreamException();
        return b;
    }

    private static void ReadExactly(Stream stream, Span<byte> into)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // One read is enough on a memory or file stream; only short reads take the loop.
        int n = stream.Read(into);
        if (n < into.Length)
            stream.ReadExactly(into[n..]);
    }

    // A corrupt length must not allocate what the stream cannot hold.
    private static void CheckAvailable(Stream stream, int count)
    {
        if (stream.CanSeek && count > stream.Length - stream.Position)
            throw new EndOfStreamException(
                "A length of " + count + " bytes runs past the end of the stream, " +
                Math.Max(0, stream.Length - stream.Position) + " bytes remain.");
    }

    // Grows with the bytes that actually arrive, so memory stays in proportion to the data received.
    private static byte[] ReadInChunks(Stream stream, int count)
    {
        var bytes = new byte[UnseekableChunk];
        int filled = 0;
        while (filled < count)
        {
            if (filled == bytes.Length)
                Array.Resize(ref bytes, (int)Math.Min(count, (long)bytes.Length * 2));
            int n = stream.Read(bytes, filled, bytes.Length - filled);
            if (n <= 0)
                throw new EndOfStreamException();
            filled += n;
        }
        return bytes;
    }
}
