/*
 * Checks the two code tables, languages and currencies, through their validity tests and their
 * enum-to-code maps. In both, strict matching accepts a code only in the table's own casing, while
 * loose matching ignores case. Neither mode accepts a code the table lacks, an empty language code
 * or null.
 */
using ZarnSpace;

namespace RuntimeTests.Sdk.Ui;

public sealed class ZarnCodeTablesTests
{
    [Theory]
    [InlineData("zh-CN", true, true)]
    [InlineData("zh-cn", true, false)]
    [InlineData("zh-cn", false, true)]
    [InlineData("ID", false, true)]
    [InlineData("zh", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    public void A_language_code_is_valid_exactly_when_strict_and_in_any_case_otherwise(string? code, bool strict, bool valid) =>
        Assert.Equal(valid, ZarnLangCode.IsValid(code, strict));

    [Theory]
    [InlineData("USD", true, true)]
    [InlineData("usd", true, false)]
    [InlineData("usd", false, true)]
    [InlineData("GBP", false, false)]
    [InlineData(null, true, false)]
    public void A_currency_code_is_valid_by_the_same_rule(string? code, bool strict, bool valid) =>
        Assert.Equal(valid, ZarnCurrencyCode.IsValid(code, strict));

    [Fact]
    public void The_code_maps_pair_each_value_with_its_code()
    {
        var languages = ZarnLangCode.GetLangCodeMap();
        var currencies = ZarnCurrencyCode.GetCurrencyCodeMap();

        Assert.Equal(16, languages.Count);
        Assert.Equal("zh-HK", languages[ZarnLangEnum.zh_HK]);
        Assert.Equal(116, (int)ZarnLangEnum.id);
        // A language's text is its enum name with the underscore turned into a hyphen, as zh_HK
        // gives "zh-HK"; a currency's text is the enum name itself. A new member that breaks this
        // fails here.
        Assert.All(languages, p => Assert.Equal(p.Key.ToString().Replace('_', '-'), p.Value));
        Assert.Equal(10, currencies.Count);
        Assert.All(currencies, p => Assert.Equal(p.Key.ToString(), p.Value));
        Assert.Equal(110, (int)ZarnCurrencyEnum.IDR);
    }
}
