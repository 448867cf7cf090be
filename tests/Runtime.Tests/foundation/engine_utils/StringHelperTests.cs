using System.Text;
using Engine.Orin;

namespace RuntimeTests.Foundation.EngineUtils;

public class StringHelperTests
{
    [Theory]
    [InlineData("Item", new string[0], "Item")]
    [InlineData("Item", new[] { "Item", "Item 1" }, "Item 2")]
    [InlineData("Item", new[] { "Other" }, "Item")]
    [InlineData("Item 3", new string[0], "Item 4")]
    [InlineData("Item 3", new[] { "Item 4" }, "Item 5")]
    [InlineData("Item x", new[] { "Item x" }, "Item x 1")]
    [InlineData("Item 2", new[] { "item 3" }, "Item 3")]
    public void UniqueNamesCountUp(string name, string[] names, string expected)
    {
        Assert.Equal(expected, StringHelper.UniqueName(names, name));
        Assert.Equal(expected, StringHelper.UniqueName(names.ToList(), name));
        Assert.Equal(expected, StringHelper.UniqueName(names.Select(n => (Name: n, Id: 0)).ToArray(), name, e => e.Name));
    }

    [Theory]
    [InlineData("ABCdef", "abc", true)]
    [InlineData("abc", "ABCD", false)]
    [InlineData("ÄBC", "äbc", false)]
    [InlineData("x", "", true)]
    public void AsciiCaseIsIgnoredAtTheStart(string str, string val, bool expected)
    {
        Assert.Equal(expected, StringHelper.IStartsWith(str, val));
        Assert.Equal(expected, StringHelper.IEndsWith(new string(str.Reverse().ToArray()), new string(val.Reverse().ToArray())));
    }

    [Fact]
    public void ComparisonsAndHashes()
    {
        Assert.True(StringHelper.IEquals("Hello", "hELLO"));
        Assert.True(StringHelper.IContains("Hello World", "o w"));
        Assert.Equal(6, StringHelper.IIndexOf("Hello World", "WORLD"));
        Assert.True(StringHelper.StartsWith("Hello", "He"));
        Assert.False(StringHelper.StartsWith("Hello", "he"));
        Assert.True(StringHelper.EndsWith("Hello", "llo"));
        Assert.Equal(StringHelper.LowerHashCode("assets/Icon"), StringHelper.LowerHashCode("ASSETS/icon"));
        Assert.NotEqual(StringHelper.LowerHashCode("Ä"), StringHelper.LowerHashCode("ä"));
        Assert.Equal(0xFFFF, StringHelper.LowerHashCode("\uFFFF"));
        Assert.False(StringHelper.IEndsWith("a", "ab"));
    }

    [Fact]
    public void LineEndsBecomeNewlines() => Assert.Equal("a\nb\nc\n\nd", StringHelper.AdjustWrap("a\r\nb\rc\n\r\nd"));

    [Fact]
    public void ByteOrderMarksAreTrimmed()
    {
        var withMark = new UTF8Encoding(true);
        Assert.Equal(new byte[] { 0x41 }, StringHelper.TrimBom(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, withMark));
        var plain = new byte[] { 0x41, 0x42 };
        Assert.Same(plain, StringHelper.TrimBom(plain, withMark));
        Assert.Equal(new byte[] { 0x41, 0x00 }, StringHelper.TrimBom(new byte[] { 0xFF, 0xFE, 0x41, 0x00 }, withMark, Encoding.Unicode));
        Assert.Equal("A", StringHelper.TrimBom("\uFEFFA", withMark));
        Assert.Equal("AB", StringHelper.TrimBom("AB", withMark));
        Assert.Equal("", StringHelper.TrimBom("", withMark));
    }

    [Fact]
    public void AnEncodingWithoutAMarkNeverMatches()
    {
        var noMark = new UTF8Encoding(false);
        var bytes = new byte[] { 0x41, 0x42 };
        Assert.Same(bytes, StringHelper.TrimBom(bytes, noMark));
        Assert.Same(bytes, StringHelper.TrimBom(bytes, noMark, new UTF8Encoding(true)));
        Assert.Equal("\uFEFFA", StringHelper.TrimBom("\uFEFFA", noMark));
    }

    [Theory]
    [InlineData("http://example.com", true)]
    [InlineData("https://user:p%40ss@www.example.org:8080/path/to?q=1&x=y", true)]
    [InlineData("ftp://localhost:21/files/a.txt", true)]
    [InlineData("http://192.168.1.20/", true)]
    [InlineData("http://example.cn/", true)]
    [InlineData("http://0.1.2.3/", false)]
    [InlineData("http://256.1.1.1", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("http://example.toolong", false)]
    [InlineData("http://exa mple.com", false)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Urls(string? url, bool expected) => Assert.Equal(expected, StringHelper.CheckIsUrl(url));

    [Fact]
    public void PatternsMatchUnlessTheTextIsBlank()
    {
        Assert.True(StringHelper.RegexMatch("abc123", "[0-9]+"));
        Assert.False(StringHelper.RegexMatch("abc", "[0-9]+"));
        Assert.False(StringHelper.RegexMatch(" \t ", ".*"));
    }
}
