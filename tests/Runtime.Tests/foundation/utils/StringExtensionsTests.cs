/*
 * Checks the null-tolerant string helpers, calling StartsWith, EndsWith and Split in static form
 * because string's own instance methods would win over extensions of the same name.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public class StringExtensionsTests
{
    [Theory]
    [InlineData(null, 'a', false, false)]
    [InlineData("", 'a', false, false)]
    [InlineData("abc", 'a', true, false)]
    [InlineData("abc", 'c', false, true)]
    [InlineData("a", 'a', true, true)]
    public void FirstAndLastCharacter(string? text, char c, bool starts, bool ends)
    {
        Assert.Equal(starts, StringExtensions.StartsWith(text, c));
        Assert.Equal(ends, StringExtensions.EndsWith(text, c));
    }

    [Fact]
    public void NullOrEmptyAndSplit()
    {
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True("".IsNullOrEmpty());
        Assert.False(" ".IsNullOrEmpty());
        // Four bars are two adjacent separators, so an empty piece lies between them unless the
        // options remove it.
        Assert.Equal(["a", "", "b"], StringExtensions.Split("a||||b", "||", StringSplitOptions.None));
        Assert.Equal(["a", "b"], StringExtensions.Split("a||||b", "||", StringSplitOptions.RemoveEmptyEntries));
    }
}
