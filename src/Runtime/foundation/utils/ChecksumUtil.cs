namespace VAzir.Utils;

/// <summary>CRC-32 (reflected, polynomial 0xEDB88320) and Adler-32 (RFC 1950) checksums.</summary>
public static class ChecksumUtil
{
    private const uint AdlerModulus = 65521;

    // Largest run of bytes whose sums cannot overflow 32 bits before the modulus is taken (zlib's NMAX).
    private const int AdlerBlock = 5552;

    public static readonly uint[] CRC_TABLE = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Adler32(byte[] bytes) => Adler32(bytes, 0, (uint)bytes.Length);

    /// <summary>Adler-32 over <paramref name="len"/> bytes from <paramref name="start"/>; 1 for no bytes.</summary>
    public static uint Adler32(byte[] bytes, uint start, uint len)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan(checked((int)start), checked((int)len));
        uint a = 1, b = 0;
        while (span.Length > 0)
        {
            int n = System.Math.Min(span.Length, AdlerBlock);
            foreach (byte x in span[..n])
            {
                a += x;
                b += a;
            }
            a %= AdlerModulus;
            b %= AdlerModulus;
            span = span[n..];
        }
        return (b << 16) | a;
    }

    /// <summary>Standard CRC-32 over <paramref name="len"/> bytes from <paramref name="start"/>; 0 for no bytes.</summary>
    public static uint Crc32(byte[] bytes, uint start, uint len)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan(checked((int)start), checked((int)len));
        var table = CRC_TABLE;
        uint c = 0xFFFFFFFF;
        foreach (byte x in span)
            c = table[(c ^ x) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}
