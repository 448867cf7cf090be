/*
 * Checks static ZarnUtils helpers with fixed inputs, without the SDK scope. Expected signatures
 * are hashed from plain text written out in the test, so the exact string being signed can be read
 * there.
 */
using StandIns;
using ZarnSpace;

namespace RuntimeTests.Sdk.Core;

/// <summary>The real-name form's shape check, request address and signature.</summary>
public sealed class ZarnUtilsRealNameTests
{
    /// <summary>
    /// Only the shape is judged: the same 17 digits pass with either X or 1 at the end. The newline
    /// row catches a pattern whose end anchor accepts a final line break, and the Arabic digits
    /// catch one that takes any Unicode digit.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002X", true)]
    [InlineData("110105194912310021", true)]
    [InlineData("11010519491231002x", false)]
    [InlineData("11010519491231002", false)]
    [InlineData("1101051949123100211", false)]
    [InlineData("110105 19491231002", false)]
    [InlineData(" 11010519491231002X", false)]
    [InlineData("11010519491231002X\n", false)]
    [InlineData("١١٠١٠٥١٩٤٩١٢٣١٠٠٢X", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_id_card_is_17_digits_then_a_digit_or_an_upper_case_X(string? card, bool valid) =>
        Assert.Equal(valid, ZarnUtils.checkIdCard(card));

    /// <summary>
    /// The joiner depends on how the address ends: "?" without a query, "&amp;" after one, nothing
    /// after a trailing "?" or "&amp;". Values go in as given, so "%20" is not escaped again.
    /// </summary>
    [Theory]
    [InlineData("http://h/v", "http://h/v?a=1&b=%20")]
    [InlineData("http://h/v?x=1", "http://h/v?x=1&a=1&b=%20")]
    [InlineData("http://h/v?", "http://h/v?a=1&b=%20")]
    [InlineData("http://h/v?x=1&", "http://h/v?x=1&a=1&b=%20")]
    public void The_request_address_joins_the_pairs_to_its_query(string url, string expected) =>
        Assert.Equal(expected, ZarnUtils.GetRequestURL(url, new Dictionary<string, string> { ["a"] = "1", ["b"] = "%20" }));

    [Fact]
    public void An_empty_map_leaves_the_address_as_it_is()
    {
        Assert.Equal("http://h/v", ZarnUtils.GetRequestURL("http://h/v", new Dictionary<string, string>()));
        // Without pairs there is no signature at all, not a hash of the salt alone.
        Assert.Null(ZarnUtils.GetSign(new Dictionary<string, string>(), "salt"));
        Assert.Null(ZarnUtils.GetSign(null, "salt"));
    }

    [Fact]
    public void The_signature_covers_the_decoded_values_in_key_order_then_the_salt()
    {
        // The keys are out of order on purpose, "name" is passed encoded but signed as "Li Lei",
        // and the old "sign" is left out. The salt follows the last value directly, as in
        // "time=5salt".
        var param = new Dictionary<string, string>
        {
            ["time"] = "5", ["card_id"] = "1", ["name"] = ZarnUtils.UrlEncode("Li Lei"), ["pid"] = "3", ["sign"] = "old", ["gid"] = "2", ["open_id"] = "u",
        };

        Assert.Equal(SignatureCheck.Md5Hex("card_id=1&gid=2&name=Li Lei&open_id=u&pid=3&time=5salt"), ZarnUtils.GetSign(param, "salt"));
        Assert.Equal(SignatureCheck.Md5Hex("card_id=1&gid=2&name=Li Lei&open_id=u&pid=3&time=5"), ZarnUtils.GetSign(param, ""));
    }
}
