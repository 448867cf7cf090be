/*
 * Checks how TextUtils joins array elements with commas, whole or as a slice, with or without a
 * caller's StringBuilder.
 */
using System.Globalization;
using System.Text;
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public class TextUtilsTests
{
    [Fact]
    public void BytesAsDecimalNumbers()
    {
        byte[] bytes = [1, 2, 255];
        Assert.Equal("1,2,255", TextUtils.ToString(bytes));
        // The arguments are a start index and a count: two elements from index 1 give 2 and 255.
        Assert.Equal("2,255", TextUtils.ToString(bytes, 1, 2));
        Assert.Equal("", TextUtils.ToString(Array.Empty<byte>()));
        // Null stays null, while an empty array gives an empty string.
        Assert.Null(TextUtils.ToString((byte[]?)null));
        Assert.Null(TextUtils.ToString((int[]?)null, 0, 0));
    }

    [Fact]
    public void NullElementsAppendNothing()
    {
        string?[] items = ["a", null, "c"];
        Assert.Equal("a,,c", TextUtils.ToString(items));
    }

    [Fact]
    public void CallerBuilderIsEmptiedFirst()
    {
        var sb = new StringBuilder("stale");
        Assert.Equal("-1,2", TextUtils.ToString([-1, 2, 3], 0, 2, sb));
        Assert.Equal("-1,2", sb.ToString());
    }

    [Fact]
    public void NumbersIgnoreTheCurrentCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // With the German decimal comma the result would be "1,5,-2", which can't be told from
            // three numbers.
            Assert.Equal("1.5,-2", TextUtils.ToString([1.5, -2.0]));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
