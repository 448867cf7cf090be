/*
 * Builds a new font file from the first face of a collection, and returns other data as the same
 * array. The first loop reads the face's table records, checks that each table lies in the file
 * and adds up the padded size. The second copies the tables one after another and writes their new
 * offsets into the copied directory.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Turns the first face of a TrueType collection (.ttc) into a standalone font file, because the window's font
/// loader reads single fonts only. Table offsets are rewritten; table data is copied unchanged.
/// </summary>
internal static class FontCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    public static byte[] ExtractFirstFace(byte[] data)
    {
        if (!IsCollection(data))
            return data;
        uint numFonts = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (numFonts == 0 || data.Length < 16)
            throw new InvalidDataException("The font collection holds no fonts.");
        int dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(dir + 4));
        int headerSize = 12 + 16 * numTables;
        var tables = new (int Offset, int Length)[numTables];
        long total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var rec = data.AsSpan(dir + 12 + 16 * i, 16);
            // checked makes a value above int.MaxValue throw instead of turning negative.
            tables[i] = (checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..])), checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..])));
            if ((long)tables[i].Offset + tables[i].Length > data.Length)
                throw new InvalidDataException("A font table lies outside the collection file.");
            // Rounds up to a multiple of 4, as the second loop does: lengths 5 and 8 after a
            // 44-byte header start at 44 and 52, and the total is 60.
            total += (tables[i].Length + 3) & ~3;
        }
        var output = new byte[total];
        // The copied offsets still point into the collection until the loop below replaces them.
        data.AsSpan(dir, headerSize).CopyTo(output);
        int at = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            data.AsSpan(tables[i].Offset, tables[i].Length).CopyTo(output.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)at);
            at += (tables[i].Length + 3) & ~3;
        }
        return output;
    }
}
