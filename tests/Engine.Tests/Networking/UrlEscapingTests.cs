/*
 * Checks that WebRequest escapes text as HTML forms do, with a space as a plus sign and other
 * characters as UTF-8 bytes in upper case hex, and that unescaping reverses it.
 */
using Engine.Networking;

namespace Engine.Tests.Networking;

public class UrlEscapingTests
{
    /// <summary>
    /// '*' stays as it is but '~' is escaped, which differs from Uri.EscapeDataString. The emoji is
    /// a surrogate pair and has to be encoded as one character of four bytes.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abcXYZ019-._*", "abcXYZ019-._*")]
    [InlineData("a b", "a+b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("x=1&y=/?#%~", "x%3D1%26y%3D%2F%3F%23%25%7E")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("😀", "%F0%9F%98%80")]
    public void EscapesAsFormsDoAndUnescapesBack(string text, string escaped)
    {
        Assert.Equal(escaped, WebRequest.EscapeURL(text));
        Assert.Equal(text, WebRequest.UnEscapeURL(escaped));
    }

    /// <summary>
    /// A percent sign without two hex digits after it is kept as text: "100%" ends too soon, and
    /// "zz" is not hex.
    /// </summary>
    [Theory]
    [InlineData("%20", " ")]
    [InlineData("%e4%b8%ad", "中")]
    [InlineData("100%", "100%")]
    [InlineData("%zz%4", "%zz%4")]
    [InlineData("a%20b+c", "a b c")]
    public void UnescapeAcceptsLowerCaseAndLeavesMalformedPercentAlone(string escaped, string text)
    {
        Assert.Equal(text, WebRequest.UnEscapeURL(escaped));
    }
}
