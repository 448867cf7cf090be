/*
 * Checks setting and clearing bits by layer number and by mask.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public class XorUtilsTests
{
    /// <summary>
    /// Layer 33 wraps to bit 1, giving 2; bit 0 of 5 is already set and stays set.
    /// </summary>
    [Theory]
    [InlineData(0, 33, 2)]
    [InlineData(0, 31, int.MinValue)]
    [InlineData(5, 0, 5)]
    public void AddLayerSetsTheBitModulo32(int number, int layer, int expected) =>
        Assert.Equal(expected, XorUtils.AddLayer(number, layer));

    [Fact]
    public void DeleteAndValueOperations()
    {
        Assert.Equal(5, XorUtils.DeleteLayer(7, 33));
        Assert.Equal(0b1110, XorUtils.AddValue(0b1010, 0b0100));
        Assert.Equal(0b1000, XorUtils.DeleteValue(0b1010, 0b0110));
    }
}
