using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace RuntimeTests.SdkBackend.Update;

/// <summary>ZIP archives made in tests, including the ones a broken or hostile server would send.</summary>
public static class ZipFixture
{
    private const uint EndOfCentralDirectory = 0x06054b50;

    /// <summary>An archive of <paramref name="entries"/> in order; a name ending with "/" is a folder entry.</summary>
    public static byte[] Build(params (string Name, byte[] Data)[] entries) => Build(CompressionLevel.Optimal, entries);

    public static byte[] Build(CompressionLevel level, params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var entry = archive.CreateEntry(name, level);
                if (name.EndsWith('/'))
                    continue;
                using var stream = entry.Open();
                stream.Write(data);
            }
        }
        return memory.ToArray();
    }

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// <paramref name="zip"/> with entry <paramref name="index"/> stating <paramref name="size"/> uncompressed bytes,
    /// in its local and its central header, whatever its data inflates to.
    /// </summary>
    public static byte[] WithStatedSize(byte[] zip, int index, uint size)
    {
        var bytes = (byte[])zip.Clone();
        int central = CentralHeader(bytes, index);
        int local = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(central + 42));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + 24), size);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(local + 22), size);
        return bytes;
    }

    /// <summary>
    /// <paramref name="zip"/> with one byte of entry <paramref name="index"/>'s data flipped: its checksum no longer
    /// holds (stored entries read on to their stated size; a deflated one may also fail to inflate).
    /// </summary>
    public static byte[] WithDamagedData(byte[] zip, int index)
    {
        var bytes = (byte[])zip.Clone();
        int local = LocalHeader(bytes, index);
        bytes[local + 30 + Short(bytes, local + 26) + Short(bytes, local + 28)] ^= 0x5a;
        return bytes;
    }

    /// <summary>One entry of <paramref name="length"/> zero bytes, deflated: about a thousandth of that on the wire.</summary>
    public static byte[] Zeros(string name, long length)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
            var zeros = new byte[1 << 20];
            for (long at = 0; at < length; at += zeros.Length)
                stream.Write(zeros, 0, (int)Math.Min(zeros.Length, length - at));
        }
        return memory.ToArray();
    }

    /// <summary>The first <paramref name="length"/> bytes: an archive cut short in transit.</summary>
    public static byte[] Truncated(byte[] zip, int length) => zip[..length];

    private static int LocalHeader(byte[] bytes, int index) =>
        (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(CentralHeader(bytes, index) + 42));

    // Where entry index's central directory header starts: found from the end record, then header by header.
    private static int CentralHeader(byte[] bytes, int index)
    {
        int end = bytes.Length - 22;
        while (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end)) != EndOfCentralDirectory)
            end--;
        int central = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 16));
        for (int i = 0; i < index; i++)
            central += 46 + Short(bytes, central + 28) + Short(bytes, central + 30) + Short(bytes, central + 32);
        return central;
    }

    private static int Short(byte[] bytes, int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
}
