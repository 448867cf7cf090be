using System.Buffers.Binary;
using System.Text;

namespace VAzir.Utils;

/// <summary>Integers and UTF-8 text in byte arrays. <c>isLittleEndian</c> false means big-endian (network order).</summary>
public static class BytesUtils
{
    // The default UTF-8 instance replaces invalid sequences and lone surrogates with U+FFFD and writes no BOM,
    // so byte counts always agree with the bytes written.
    private static readonly Encoding Utf8 = Encoding.UTF8;

    public static short ReadShort(byte[] bytes, int startIndex, bool isLittleEndian)
    {
        var span = bytes.AsSpan(startIndex, 2);
        return isLittleEndian ? BinaryPrimitives.ReadInt16LittleEndian(span) : BinaryPrimitives.ReadInt16BigEndian(span);
    }

    public static int ReadUnsignedShort(byte[] bytes, int startIndex, bool isLittleEndian)
    {
        var span = bytes.AsSpan(startIndex, 2);
        return isLittleEndian ? BinaryPrimitives.ReadUInt16LittleEndian(span) : BinaryPrimitives.ReadUInt16BigEndian(span);
    }

    public static int ReadInt(byte[] bytes, int startIndex, bool isLittleEndian)
    {
        var span = bytes.AsSpan(startIndex, 4);
        return isLittleEndian ? BinaryPrimitives.ReadInt32LittleEndian(span) : BinaryPrimitives.ReadInt32BigEndian(span);
    }

    /// <summary>Writes the low 16 bits of <paramref name="i"/> at <paramref name="pos"/>.</summary>
    public static void WriteShort(int i, byte[] bytes, int pos, bool isLittleEndian)
    {
        var span = bytes.AsSpan(pos, 2);
        if (isLittleEndian)
            BinaryPrimitives.WriteInt16LittleEndian(span, unchecked((short)i));
        else
            BinaryPrimitives.WriteInt16BigEndian(span, unchecked((short)i));
    }

    public static void WriteInt(int i, byte[] bytes, int pos, bool isLittleEndian)
    {
        var span = bytes.AsSpan(pos, 4);
        if (isLittleEndian)
            BinaryPrimitives.WriteInt32LittleEndian(span, i);
        else
            BinaryPrimitives.WriteInt32BigEndian(span, i);
    }

    public static string ReadUtf(byte[] data) => Utf8.GetString(data);

    public static string ReadUtf(byte[] data, int pos, int length) => Utf8.GetString(data, pos, length);

    public static int GetUtfLength(string str) => Utf8.GetByteCount(str);

    public static int GetUtfLength(char[] chars, int index, int len) => Utf8.GetByteCount(chars, index, len);

    /// <summary>A new array with the UTF-8 bytes of the text.</summary>
    public static byte[] WriteUtf(string str) => Utf8.GetBytes(str);

    /// <summary>Writes the UTF-8 bytes into <paramref name="data"/> at <paramref name="pos"/>; returns the byte count.
    /// The caller makes room first (<see cref="GetUtfLength(string)"/>).</summary>
    public static int WriteUtf(string str, byte[] data, int pos) => Utf8.GetBytes(str, 0, str.Length, data, pos);

    public static int WriteUtf(char[] chars, int index, int len, byte[] data, int pos) =>
        Utf8.GetBytes(chars, index, len, data, pos);
}
