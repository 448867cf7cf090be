/*
 * Checks that ZlibUtil writes and reads complete zlib streams, whole or as a slice, in both modes
 * chosen by isBuffer. Streams from either mode must be readable by the other, and fixed bytes from
 * Python plus .NET's ZLibStream serve as outside references.
 */
using System.IO.Compression;
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public class ZlibUtilTests
{
    public static TheoryData<int, bool> Sizes() => new()
    {
        { 0, false }, { 0, true }, { 32, false }, { 32, true }, { 1024, true }, { 200_000, false }, { 200_000, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void RoundTripsInBothModes(int size, bool isBuffer)
    {
        var data = new byte[size];
        // Seeding with the size makes the data repeatable; noise hardly compresses and zeros
        // compress well, so one input covers both.
        new Random(size).NextBytes(data.AsSpan(0, size / 2)); // half noise, half zeros
        byte[] packed = ZlibUtil.Compress(data, isBuffer);
        Assert.Equal(0x78, packed[0]); // a zlib header, not raw deflate
        // A zlib header read as a big-endian 16-bit number must be a multiple of 31.
        Assert.Equal(0, ((packed[0] << 8) | packed[1]) % 31);
        Assert.Equal(data, ZlibUtil.Decompress(packed, isBuffer));
        Assert.Equal(data, ZlibUtil.Decompress(packed, !isBuffer));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EmptyInputGivesACompleteStream(bool isBuffer)
    {
        // python3: zlib.compress(b'').hex()
        Assert.Equal(Convert.FromHexString("789c030000000001"), ZlibUtil.Compress([], isBuffer));
        Assert.Empty(ZlibUtil.Decompress(Convert.FromHexString("789c030000000001"), isBuffer));
    }

    [Fact]
    public void SliceIsCompressedAndInflatedAlone()
    {
        byte[] frame = [9, 9, .. "hello hello hello"u8, 9];
        // The text is 17 bytes: 20 in the frame less two leading bytes and one trailing byte.
        byte[] packed = ZlibUtil.Compress(frame, 2, frame.Length - 3, true);
        byte[] framed = [1, .. packed, 2];
        // The stray byte on each side would break decoding if the offset or length were ignored.
        Assert.Equal("hello hello hello"u8.ToArray(), ZlibUtil.Decompress(framed, 1, packed.Length, true));
    }

    [Fact]
    public void InflatesWhatPythonZlibWrote()
    {
        // python3: zlib.compress(b'hello hello hello hello').hex()
        byte[] fromPython = Convert.FromHexString("789ccb48cdc9c957c8402701680308b1");
        Assert.Equal("hello hello hello hello"u8.ToArray(), ZlibUtil.Decompress(fromPython, true));
        Assert.Equal("hello hello hello hello"u8.ToArray(), ZlibUtil.Decompress(fromPython, false));
    }

    [Fact]
    public void CorruptStreamIsRefusedAndSharedModeRecovers()
    {
        byte[] good = ZlibUtil.Compress("payload"u8.ToArray(), true);
        byte[] bad = [.. good];
        // Index 3 lies beyond the two header bytes, so the damage is in the compressed data; good
        // keeps its own bytes because bad is a copy.
        bad[3] ^= 0xFF;
        Assert.Throws<InvalidDataException>(() => ZlibUtil.Decompress(bad, true));
        // Decoding in the same mode after the failure shows that no broken state is left behind.
        Assert.Equal("payload"u8.ToArray(), ZlibUtil.Decompress(good, true));
    }

    [Fact]
    public void OutputChecksumIsAdler32()
    {
        byte[] data = "checksum trailer"u8.ToArray();
        byte[] packed = ZlibUtil.Compress(data, false);
        // The checksum is the last four bytes, most significant first; the cast to uint keeps a
        // set top bit from reading as negative.
        uint trailer = (uint)VAzir.Utils.BytesUtils.ReadInt(packed, packed.Length - 4, false);
        Assert.Equal(ChecksumUtil.Adler32(data), trailer);
        using var inflater = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var result = new MemoryStream();
        inflater.CopyTo(result);
        Assert.Equal(data, result.ToArray());
    }
}
