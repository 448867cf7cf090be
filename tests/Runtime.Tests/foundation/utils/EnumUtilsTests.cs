/*
 * Tests the enum helpers: combining values into a uint mask, splitting a mask back into values,
 * and converting between numbers, names and values.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public class EnumUtilsTests
{
    /// <summary>
    /// AB overlaps A and B, and High is negative as an int, to exercise composite values and the
    /// top bit.
    /// </summary>
    [Flags]
    public enum Flag
    {
        None = 0,
        A = 1,
        B = 2,
        C = 8,
        AB = 3,
        High = unchecked((int)0x80000000),
    }

    public enum Signed
    {
        Minus = -1,
        Zero = 0,
    }

    [Fact]
    public void CombineMaskOrsTheValues()
    {
        Assert.Equal(11u, EnumUtils.CombineMask([Flag.A, Flag.B, Flag.C]));
        Assert.Equal(0u, EnumUtils.CombineMask(Array.Empty<Flag>()));
        // -1 has no uint equivalent and is refused instead of wrapping to 0xFFFFFFFF.
        Assert.Throws<OverflowException>(() => EnumUtils.CombineMask([Signed.Minus]));
    }

    /// <summary>
    /// A value is listed when all its bits are in the mask, so None appears each time and 3 yields
    /// AB as well as A and B. High comes last because 0x80000000 is the largest when compared
    /// unsigned.
    /// </summary>
    [Theory]
    [InlineData(0u, new[] { Flag.None })]
    [InlineData(3u, new[] { Flag.None, Flag.A, Flag.B, Flag.AB })]
    [InlineData(0x80000009u, new[] { Flag.None, Flag.A, Flag.C, Flag.High })]
    public void MaskToEnumsListsContainedValuesInUnsignedOrder(uint mask, Flag[] expected) =>
        Assert.Equal(expected, EnumUtils.MaskToEnums<Flag>(mask));

    [Fact]
    public void ParseByNumberAndName()
    {
        Assert.Equal(Flag.C, EnumUtils.EnumParse<Flag>(8));
        // Numbers aren't checked against the declared values, unlike names.
        Assert.Equal((Flag)100, EnumUtils.EnumParse<Flag>(100));
        Assert.Equal(Flag.AB, EnumUtils.EnumParse<Flag>("AB"));
        // Only an exact, single name is accepted; Enum.Parse by itself would take "8" and "A, B".
        Assert.Throws<ArgumentException>(() => EnumUtils.EnumParse<Flag>("ab"));
        Assert.Throws<ArgumentException>(() => EnumUtils.EnumParse<Flag>(""));
        Assert.Throws<ArgumentException>(() => EnumUtils.EnumParse<Flag>("8"));
        Assert.Throws<ArgumentException>(() => EnumUtils.EnumParse<Flag>("A, B"));
    }

    [Fact]
    public void NameOfAValue()
    {
        Assert.Equal("C", EnumUtils.StringEnumParse<Flag>(Flag.C));
        Assert.Equal("B", EnumUtils.StringEnumParse<Flag>(2));
        Assert.Null(EnumUtils.StringEnumParse<Flag>(100));
    }
}
