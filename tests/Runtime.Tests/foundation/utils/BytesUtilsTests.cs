/*
 * Tests the byte helpers: integers in either byte order, and UTF-8 writing, measuring and reading.
 * The final flag of the integer methods selects little-endian when true.
 */
namespace RuntimeTests.Foundation.Utils;

public class BytesUtilsTests
{
    [Fact]
    public void IntegersReadInBothByteOrders()
    {
        byte[] bytes = [0x01, 0x02, 0x03, 0x04];
        Assert.Equal(0x01020304, VAzir.Utils.BytesUtils.ReadInt(bytes, 0, false));
        Assert.Equal(0x04030201, VAzir.Utils.BytesUtils.ReadInt(bytes, 0, true));

        // The same bits 0xFFFE read as 65534 unsigned and as 65534 - 65536 = -2 signed.
        byte[] minusTwo = [0xFF, 0xFE];
        Assert.Equal(-2, VAzir.Utils.BytesUtils.ReadShort(minusTwo, 0, false));
        Assert.Equal(65534, VAzir.Utils.BytesUtils.ReadUnsignedShort(minusTwo, 0, false));
    }

    [Fact]
    public void WritesAreTheInverseOfReads()
    {
        var bytes = new byte[6];
        // The value needs 17 bits; the low 16 are stored, so 0x1ABCD becomes AB CD.
        VAzir.Utils.BytesUtils.WriteShort(0x1ABCD, bytes, 0, false);
        VAzir.Utils.BytesUtils.WriteInt(-123456, bytes, 2, true);
        Assert.Equal([0xAB, 0xCD], bytes[..2]);
        Assert.Equal(-123456, VAzir.Utils.BytesUtils.ReadInt(bytes, 2, true));
    }

    /// <summary>
    /// The rows cover one byte per char, three bytes per char, and a surrogate pair, whose two
    /// chars make one four-byte sequence.
    /// </summary>
    [Theory]
    [InlineData("abc", "616263")]
    [InlineData("中文", "E4B8ADE69687")]
    [InlineData("\uD83D\uDE00", "F09F9880")]
    public void Utf8CountsAgreeWithTheBytesWritten(string text, string hex)
    {
        byte[] expected = Convert.FromHexString(hex);
        Assert.Equal(expected, VAzir.Utils.BytesUtils.WriteUtf(text));
        Assert.Equal(expected.Length, VAzir.Utils.BytesUtils.GetUtfLength(text));
        Assert.Equal(expected.Length, VAzir.Utils.BytesUtils.GetUtfLength(text.ToCharArray(), 0, text.Length));

        // One spare byte at each end lets the text start at offset 1, showing that the offset is
        // honoured and the return value counts just the bytes written.
        var into = new byte[expected.Length + 2];
        Assert.Equal(expected.Length, VAzir.Utils.BytesUtils.WriteUtf(text, into, 1));
        Assert.Equal(expected, into[1..^1]);
    }

    [Fact]
    public void LoneSurrogateIsWrittenAsReplacementCharacter()
    {
        // A high surrogate with no partner becomes U+FFFD, three bytes in UTF-8, so the length is
        // 1 + 3 + 1 = 5.
        string text = "a" + (char)0xD800 + "b";
        byte[] expected = [0x61, 0xEF, 0xBF, 0xBD, 0x62];
        Assert.Equal(expected, VAzir.Utils.BytesUtils.WriteUtf(text));
        Assert.Equal(5, VAzir.Utils.BytesUtils.GetUtfLength(text));
        var into = new byte[5];
        Assert.Equal(5, VAzir.Utils.BytesUtils.WriteUtf(text.ToCharArray(), 0, 3, into, 0));
        Assert.Equal(expected, into);
    }

    [Fact]
    public void InvalidUtf8DecodesAsReplacementCharacters()
    {
        // 0xC3 opens a two-byte sequence but 0x62 can't continue it, so 0xC3 alone is replaced and
        // the b survives.
        Assert.Equal("a\uFFFDb", VAzir.Utils.BytesUtils.ReadUtf([0x61, 0xC3, 0x62]));
        Assert.Equal("bc", VAzir.Utils.BytesUtils.ReadUtf([0x61, 0x62, 0x63], 1, 2));
    }
}
