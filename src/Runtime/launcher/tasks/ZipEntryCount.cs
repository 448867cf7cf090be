using System.Buffers.Binary;

/// <summary>The entry count a zip archive's end records state, read without reading its entries.</summary>
internal static class ZipEntryCount
{
    private const uint EndOfCentralDirectory = 0x06054b50;
    private const uint Zip64Locator = 0x07064b50;
    private const uint Zip64EndOfCentralDirectory = 0x06064b50;
    private const int EndLength = 22;
    private const int MaxCommentLength = ushort.MaxValue;

    /// <summary>The stated count (the 64-bit one when the archive has it), or null when no end record is found.</summary>
    public static long? Stated(ReadOnlySpan<byte> zip)
    {
        int end = -1;
        for (int at = zip.Length - EndLength; at >= 0 && at >= zip.Length - EndLength - MaxCommentLength; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip[at..]) == EndOfCentralDirectory)
            {
                end = at;
                break;
            }
        }
        if (end < 0)
            return null;
        long count = BinaryPrimitives.ReadUInt16LittleEndian(zip[(end + 10)..]);
        int locator = end - 20;
        if (count != ushort.MaxValue || locator < 0 || BinaryPrimitives.ReadUInt32LittleEndian(zip[locator..]) != Zip64Locator)
            return count;
        ulong record = BinaryPrimitives.ReadUInt64LittleEndian(zip[(locator + 8)..]);
        if (zip.Length < 56 || record > (ulong)(zip.Length - 56) || BinaryPrimitives.ReadUInt32LittleEndian(zip[(int)record..]) != Zip64EndOfCentralDirectory)
            return count;
        ulong count64 = BinaryPrimitives.ReadUInt64LittleEndian(zip[((int)record + 32)..]);
        return count64 > long.MaxValue ? long.MaxValue : (long)count64;
    }
}
