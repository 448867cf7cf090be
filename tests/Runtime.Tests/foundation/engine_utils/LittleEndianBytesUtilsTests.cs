namespace RuntimeTests.Foundation.EngineUtils;

/// <summary>The global little-endian <c>BytesUtils</c>, beside the foundation's own of the same name.</summary>
public class LittleEndianBytesUtilsTests
{
    [Fact]
    public void ShortsAreLowByteFirstAndAdvanceThePosition()
    {
        byte[] data = [0x34, 0x12, 0xFF, 0xFF];
        int position = 0;
        Assert.Equal(0x1234, global::BytesUtils.ReadShort(data, ref position));
        Assert.Equal(65535, global::BytesUtils.ReadShort(data, ref position));
        Assert.Equal(4, position);

        position = 2;
        global::BytesUtils.WriteShort(data, ref position, 0x1ABCD);
        Assert.Equal(4, position);
        global::BytesUtils.WriteShort(data, 0, 0x0102);
        Assert.Equal(new byte[] { 0x02, 0x01, 0xCD, 0xAB }, data);
    }

    [Fact]
    public void APositionOutsideTheArrayFails()
    {
        byte[] data = [0, 0];
        int position = 1;
        Assert.Throws<IndexOutOfRangeException>(() => global::BytesUtils.ReadShort(data, ref position));
        Assert.Throws<IndexOutOfRangeException>(() => global::BytesUtils.WriteShort(data, ref position, 0x0201));
        Assert.Equal(1, position);
        Assert.Equal(new byte[] { 0, 0x01 }, data);
    }
}
