/*
 * Checks the Adler-32 and CRC-32 routines against fixed zlib results, over short strings,
 * sub-ranges, empty input and 100000-byte buffers, and spot-checks the CRC lookup table. Arguments
 * after the data are offset and length.
 */
using System.Text;
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

// Reference values computed with python3's zlib, e.g. hex(zlib.adler32(b'Wikipedia')) and hex(zlib.crc32(b'345')).
public class ChecksumUtilTests
{
    // bytes((i * 31 + 7) % 256 for i in range(100000))
    private static byte[] Pattern()
    {
        // Runs 7, 38, 69 and so on; as 31 is odd, each 256-byte stretch holds every byte value
        // once.
        var data = new byte[100000];
        for (int i = 0; i < data.Length; i++)
            data[i] = (byte)((i * 31 + 7) % 256);
        return data;
    }

    [Fact]
    public void Adler32MatchesZlib()
    {
        Assert.Equal(0x11E60398u, ChecksumUtil.Adler32(Encoding.ASCII.GetBytes("Wikipedia")));
        // Adler-32 starts its low sum at 1 and its high sum at 0, so no input gives 1.
        Assert.Equal(1u, ChecksumUtil.Adler32([]));
        Assert.Equal(1u, ChecksumUtil.Adler32([1, 2, 3], 1, 0));
        // Long runs exercise the deferred modulus; all-0xFF is its worst case.
        Assert.Equal(0x76F5980Fu, ChecksumUtil.Adler32(Pattern()));
        Assert.Equal(0x149A302Cu, ChecksumUtil.Adler32(Enumerable.Repeat((byte)0xFF, 100000).ToArray()));
    }

    [Fact]
    public void Crc32MatchesZlib()
    {
        byte[] digits = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0xCBF43926u, ChecksumUtil.Crc32(digits, 0, 9));
        Assert.Equal(0x34F5B50Fu, ChecksumUtil.Crc32(digits, 2, 3)); // exactly "345"
        // For an empty range the initial inversion and the final one cancel, leaving 0.
        Assert.Equal(0u, ChecksumUtil.Crc32(digits, 4, 0));
        var data = Pattern();
        Assert.Equal(0x92858800u, ChecksumUtil.Crc32(data, 0, (uint)data.Length));
    }

    [Fact]
    public void CrcTableIsTheReflectedTable()
    {
        Assert.Equal(256, ChecksumUtil.CRC_TABLE.Length);
        Assert.Equal(0u, ChecksumUtil.CRC_TABLE[0]);
        // Entry 1 tells the bit orders apart: an unreflected table would hold the polynomial
        // 0x04C11DB7 here.
        Assert.Equal(0x77073096u, ChecksumUtil.CRC_TABLE[1]);
        Assert.Equal(0x2D02EF8Du, ChecksumUtil.CRC_TABLE[255]);
    }
}
